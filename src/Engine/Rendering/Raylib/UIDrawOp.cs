using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>One UI draw as raylib was asked for it: a turned rectangle, or a label in the default font.</summary>
internal readonly record struct UIDrawOp(bool IsText, Rectangle Area, Vector2 Position, Vector2 Origin, float Rotation, float Size, float Spacing, Raylib_cs.Color Color, byte[]? Letters)
{
    public static UIDrawOp Rect(Rectangle area, Vector2 origin, float rotation, Raylib_cs.Color color) =>
        new(false, area, default, origin, rotation, 0f, 0f, color, null);

    /// <summary>A label; its letters are copied with a closing zero, as raylib reads them.</summary>
    public static UIDrawOp Text(ReadOnlySpan<byte> letters, Vector2 position, Vector2 origin, float rotation, float size, float spacing, Raylib_cs.Color color) =>
        new(true, default, position, origin, rotation, size, spacing, color, [.. letters, 0]);
}
