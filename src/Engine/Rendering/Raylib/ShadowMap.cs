using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The directional light's depth map: a square depth texture in a framebuffer of its own, and the light's
/// orthographic view over a square of the ground. The square's centre is snapped to whole texels of the
/// map, so shadows stand still on the ground while the view moves instead of crawling at their edges.
/// Everything here is in raylib's mirrored space.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texels along a side of the map.</summary>
    public const int Size = 2048;

    /// <summary>The texture unit the lit shader reads the map from (unit 0 stays rlgl's).</summary>
    public const int TextureUnit = 1;

    // how far up the light's line the map's eye stands, and how deep it sees, in world units
    const float EyeDistance = 150f;
    const float Depth = 320f;

    readonly uint framebuffer;

    public ShadowMap()
    {
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return;
        DepthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        if (DepthTexture == 0) return;
        Rlgl.FramebufferAttach(framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(framebuffer);
        // depth read outside the map counts as "nothing in the way": its border clamps to the edge texels,
        // and the lit shader ignores what lies past the map anyway
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    /// <summary>False where the GL would not take a depth texture as a framebuffer's target: drawing goes on unshadowed.</summary>
    public bool Ready { get; }

    public uint DepthTexture { get; }

    /// <summary>The light's view and projection, raylib's layout, for the last <see cref="Aim"/>.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Points the light's view at a square of half side <paramref name="halfSize"/> round <paramref name="focus"/>.</summary>
    public void Aim(Vector3 focus, Vector3 lightDirection, float halfSize)
    {
        var forward = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(forward.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var trueUp = Vector3.Cross(right, forward);
        float texel = 2f * halfSize / Size;
        float x = Vector3.Dot(focus, right), y = Vector3.Dot(focus, trueUp);
        focus += right * (MathF.Round(x / texel) * texel - x) + trueUp * (MathF.Round(y / texel) * texel - y);
        var view = Raymath.MatrixLookAt(focus - forward * EyeDistance, focus, trueUp);
        var projection = Raymath.MatrixOrtho(-halfSize, halfSize, -halfSize, halfSize, 1.0, Depth);
        ViewProjection = Raymath.MatrixMultiply(view, projection);
    }

    /// <summary>Draws into the map from here on (the batch must be flushed first).</summary>
    public void Begin()
    {
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Back to the window's framebuffer and viewport.</summary>
    public void End()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
    }
}
