using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The two rlgl calls made once per vertex, called through raw function pointers without the GC
/// transition of an ordinary P/Invoke: they only copy a few numbers into rlgl's vertex buffer (the batch
/// is never flushed inside them, as callers reserve room first), and a lit frame makes tens of thousands
/// of them. When the exports cannot be found the ordinary bindings are used.
/// </summary>
internal static unsafe class FastRlgl
{
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void> vertex3f;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> color4ub;

    static FastRlgl()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (NativeLibrary.TryGetExport(lib, "rlVertex3f", out var v) && NativeLibrary.TryGetExport(lib, "rlColor4ub", out var c))
            {
                vertex3f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void>)v;
                color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)c;
            }
        }
        catch (DllNotFoundException)
        {
        }
        catch (BadImageFormatException)
        {
        }
    }

    public static void Vertex3f(float x, float y, float z)
    {
        if (vertex3f != null) vertex3f(x, y, z);
        else Rlgl.Vertex3f(x, y, z);
    }

    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (color4ub != null) color4ub(r, g, b, a);
        else Rlgl.Color4ub(r, g, b, a);
    }
}
