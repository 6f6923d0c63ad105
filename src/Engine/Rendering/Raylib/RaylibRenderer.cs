using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RCamera = Raylib_cs.Camera3D;

namespace Engine.Rendering;

/// <summary>
/// Draws the scene with raylib, inside BeginDrawing/EndDrawing: for each active camera in ascending depth
/// the light's shadow map, its clear (and sky), the ground, the mesh renderers and the particles; then the
/// UI (world labels, then canvases in draw order). The mesh renderers live on the GPU
/// (<see cref="MeshInstances"/>): each frame sends only the placements that changed and draws each group
/// of shapes with one instanced call, lit, shadowed and fogged in our own shader, the ground among them;
/// the particles are one more instanced call (<see cref="ParticleInstances"/>). The sky and the UI go
/// through rlgl's batch. Allocation-free per frame.
/// </summary>
internal sealed unsafe class RaylibRenderer
{
    const int TextBufferBytes = 4096;

    readonly List<Camera> cameras = new();
    readonly List<Canvas> canvases = new();
    readonly MeshInstances meshes = new();
    readonly ParticleInstances particles = new();
    readonly byte[] textBuffer = new byte[TextBufferBytes];
    int uiDraws;
    bool lastUIText;
    Font font;

    public RaylibRenderer()
    {
        font = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Draws a full frame (call between BeginDrawing and EndDrawing): the scene across the whole window,
    /// the UI in the engine's screen, which starts this many window pixels from the window's top-left corner.
    /// </summary>
    public void DrawFrame(int uiOffsetX = 0, int uiOffsetY = 0)
    {
        RenderStats.BeginFrame();
        meshes.Update(RenderRegistry.Meshes, RenderRegistry.MeshSlots);
        particles.Update(RenderRegistry.Particles);
        SortCameras();
        if (cameras.Count == 0) Raylib.ClearBackground(Conv.C(RenderSettings.DefaultSkyColor));
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i]);
        cameras.Clear();
        bool moved = uiOffsetX != 0 || uiOffsetY != 0;
        if (moved)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(uiOffsetX, uiOffsetY, 0f);
        }
        DrawUI();
        if (moved)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    void SortCameras()
    {
        cameras.Clear();
        var all = RenderRegistry.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsDestroyed) continue;
            int j = cameras.Count;
            while (j > 0 && cameras[j - 1].Depth > c.Depth) j--;
            cameras.Insert(j, c);
        }
    }

    internal static RCamera ToRaylib(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        return cam.Orthographic
            // raylib's orthographic fovy is the full view height
            ? new RCamera(Conv.P(pos), Conv.P(pos + fwd), Conv.P(up), cam.OrthographicSize * 2f, CameraProjection.Orthographic)
            : new RCamera(Conv.P(pos), Conv.P(pos + fwd), Conv.P(up), cam.FieldOfView, CameraProjection.Perspective);
    }

    void DrawCamera(Camera cam)
    {
        // the light's view goes first, while nothing of this camera's is in the framebuffer yet
        if (!cam.Orthographic) meshes.DrawShadows(cam);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(Conv.C(RenderSettings.SkyGradient ? RenderSettings.FogColor : cam.BackgroundColor));
                if (RenderSettings.SkyGradient && !cam.Orthographic) DrawSky(cam);
                break;
            case CameraClearFlags.DepthOnly:
                // glClear honours the colour mask: masking colour leaves a depth-only clear
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.SetClipPlanes(Math.Max(1e-4f, cam.NearClip), Math.Max(cam.NearClip + 1e-3f, cam.FarClip));
        Raylib.BeginMode3D(ToRaylib(cam));
        var eye = cam.Transform.Position;
        meshes.PlaceGround(eye);
        meshes.Draw(eye);
        DrawParticles(cam);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// A sky that is lightest at the horizon: the fog colour at eye level, fading into the camera's colour
    /// by <see cref="SkyFadeDegrees"/> above it and that colour higher up, drawn across the view before
    /// the scene (which covers what lies below the horizon).
    /// </summary>
    static void DrawSky(Camera cam)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var t = cam.Transform;
        var flat = t.Forward with { Y = 0f };
        if (flat.LengthSquared() < 1e-6f) return;
        flat = Vector3.Normalize(flat);
        float horizon = SkyRow(cam, t.Position + flat * 1000f, w, h);
        float top = SkyRow(cam, t.Position + (flat * MathF.Cos(SkyFadeDegrees * MathUtil.Deg2Rad) + Vector3.UnitY * MathF.Sin(SkyFadeDegrees * MathUtil.Deg2Rad)) * 1000f, w, h);
        if (float.IsNaN(horizon) || float.IsNaN(top) || top >= horizon) return;
        var zenith = Conv.C(cam.BackgroundColor);
        var low = Conv.C(RenderSettings.FogColor);
        int y0 = (int)MathF.Floor(top), y1 = (int)MathF.Ceiling(horizon);
        if (y0 > 0) Raylib.DrawRectangle(0, 0, w, y0, zenith);
        Raylib.DrawRectangleGradientV(0, y0, w, Math.Max(1, y1 - y0), zenith, low);
        CountBatch(8);
    }

    /// <summary>The sky fades from the horizon's colour into the camera's over this many degrees of height.</summary>
    const float SkyFadeDegrees = 38f;

    // the framebuffer row (from the top) a far world point shows at, or NaN behind the camera
    static float SkyRow(Camera cam, Vector3 world, int w, int h)
    {
        var p = cam.WorldToScreenPoint(world, w, h);
        return p.Z <= 0f ? float.NaN : h - p.Y;
    }

    // rlgl's batch goes up at its flush: counted here at its vertex size, one draw per flush or texture change
    static void CountBatch(int vertices, int draws = 1)
    {
        RenderStats.UploadBytes += (long)vertices * RenderStats.BatchVertexBytes;
        RenderStats.DrawCalls += draws;
    }

    // particles are squares turned to the camera: two triangles each, where a cube would cost twelve
    void DrawParticles(Camera cam)
    {
        var rot = cam.Transform.Rotation;
        particles.Draw(Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot));
    }

    // ---- UI ----

    /// <summary>When set, every UI shape and label drawn is also recorded here as raylib draws it (for tools comparing against bare raylib).</summary>
    internal static List<UIDrawOp>? Capture;

    void DrawUI()
    {
        uiDraws = 0;
        UIEvents.GetCanvasesInDrawOrder(canvases);
        // labels outside any canvas take the scale of the first one, so they grow and shrink with the UI
        float looseScale = canvases.Count > 0 ? canvases[0].ScaleFactor : 1f;
        var loose = UIRegistry.LooseWorldTexts;
        for (int i = 0; i < loose.Count; i++)
            if (loose[i].IsActiveAndEnabled) DrawWorldText(loose[i], looseScale);
        for (int i = 0; i < canvases.Count; i++) DrawTree(canvases[i].Transform, UIRect.FullScreen, canvases[i].ScaleFactor);
        canvases.Clear();
    }

    void DrawTree(Transform t, UIRect parentRect, float scale)
    {
        var so = t.SceneObject;
        var rect = parentRect;
        var pivot = new Vector2(0.5f, 0.5f);
        if (so.GetComponent<Canvas>() is null && so.GetComponent<RectTransform>() is { Enabled: true } rt)
        {
            rect = UILayout.Compute(parentRect, rt, scale);
            pivot = rt.Pivot;
        }
        var drawn = UILayout.Scaled(rect, pivot, t.LossyScale);
        float angle = AngleOf(t);
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UI.Image img when img.Enabled:
                    if (img.Shadow.A > 0f)
                    {
                        float o = img.ShadowOffset * scale;
                        DrawFilled(drawn with { X = drawn.X + o, Y = drawn.Y - o }, pivot, angle, img.Shadow, img.FillAmount, img.FillDirection);
                    }
                    DrawFilled(drawn, pivot, angle, img.DrawColor, img.FillAmount, img.FillDirection);
                    if (img.Edge.A > 0f) DrawEdge(drawn, pivot, angle, img.Edge, img.EdgeWidth * scale);
                    break;
                case Slider sl when sl.Enabled:
                    DrawFilled(drawn, pivot, angle, sl.BackgroundColor, 1f, sl.FillDirection);
                    DrawFilled(drawn, pivot, angle, sl.FillColor, sl.NormalizedValue, sl.FillDirection);
                    break;
                case Text txt when txt.Enabled:
                    if (txt.FollowsWorld) DrawWorldText(txt, scale);
                    else DrawRectText(txt, drawn, pivot, angle, scale);
                    break;
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) DrawTree(children[i], rect, scale);
    }

    // rlgl draws quads of one texture together: a change between the shapes' texture and the font's is a new draw
    void CountUI(int quads, bool text)
    {
        RenderStats.UploadBytes += (long)quads * 4 * RenderStats.BatchVertexBytes;
        if (uiDraws == 0 || lastUIText != text) RenderStats.DrawCalls++;
        uiDraws++;
        lastUIText = text;
    }

    // turn about the screen normal, counter-clockwise on screen in degrees
    static float AngleOf(Transform t)
    {
        var r = t.Right;
        if (MathF.Abs(r.Y) < 1e-6f && r.X > 0f) return 0f;
        return MathF.Atan2(r.Y, r.X) * MathUtil.Rad2Deg;
    }

    void DrawFilled(UIRect r, Vector2 pivot, float angle, Color color, float fill, FillDirection dir)
    {
        if (fill <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        float h = Screen.Height;
        var p = r.PointAt(pivot);
        float w = r.Width, hh = r.Height;
        // raylib draws from a top-left origin with y down; the origin point is where the pivot sits
        var origin = new Vector2(w * pivot.X, hh * (1f - pivot.Y));
        if (dir == FillDirection.Horizontal) w *= fill;
        else
        {
            origin.Y -= hh * (1f - fill);
            hh *= fill;
        }
        DrawRect(new Rectangle(p.X, h - p.Y, w, hh), origin, -angle, Conv.C(color));
        CountUI(1, text: false);
    }

    // four strips inside the rectangle, each turned with it about the pivot
    void DrawEdge(UIRect r, Vector2 pivot, float angle, Color color, float width)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        float w = MathF.Min(width, MathF.Min(r.Width, r.Height) * 0.5f);
        float h = Screen.Height;
        var p = r.PointAt(pivot);
        var c = Conv.C(color);
        var at = new Vector2(p.X, h - p.Y);
        // the origin is where the pivot sits, measured from each strip's own top-left corner
        float left = r.Width * pivot.X, top = r.Height * (1f - pivot.Y);
        DrawRect(new Rectangle(at.X, at.Y, r.Width, w), new Vector2(left, top), -angle, c);
        DrawRect(new Rectangle(at.X, at.Y, r.Width, w), new Vector2(left, top - r.Height + w), -angle, c);
        DrawRect(new Rectangle(at.X, at.Y, w, r.Height - 2f * w), new Vector2(left, top - w), -angle, c);
        DrawRect(new Rectangle(at.X, at.Y, w, r.Height - 2f * w), new Vector2(left - r.Width + w, top - w), -angle, c);
        CountUI(4, text: false);
    }

    // one rectangle turned about its origin, recorded as drawn when a capture is on
    static void DrawRect(Rectangle rect, Vector2 origin, float rotation, RColor color)
    {
        Raylib.DrawRectanglePro(rect, origin, rotation, color);
        Capture?.Add(UIDrawOp.Rect(rect, origin, rotation, color));
    }

    static readonly Vector2[] OutlineDirections = { new(1f, 1f), new(-1f, 1f), new(1f, -1f), new(-1f, -1f) };

    int Encode(string s)
    {
        int max = TextBufferBytes - 1;
        int n = Encoding.UTF8.GetByteCount(s) <= max ? Encoding.UTF8.GetBytes(s, textBuffer) : Encoding.UTF8.GetBytes(s.AsSpan(0, Math.Min(s.Length, max / 4)), textBuffer);
        textBuffer[n] = 0;
        return n;
    }

    void DrawRectText(Text txt, UIRect r, Vector2 pivot, float angle, float scale)
    {
        if (string.IsNullOrEmpty(txt.Value)) return;
        int letters = Encode(txt.Value);
        CountUI(letters, text: true);
        float size = txt.FontSize * scale, spacing = size / 10f;
        fixed (byte* b = textBuffer)
        {
            var measure = Raylib.MeasureTextEx(font, (sbyte*)b, size, spacing);
            if (measure.X > r.Width && r.Width > 0f)
            {
                // a label never spills out of its rectangle: it shrinks to the width instead
                size *= r.Width / measure.X;
                spacing = size / 10f;
                measure = Raylib.MeasureTextEx(font, (sbyte*)b, size, spacing);
            }
            float left = txt.Alignment switch
            {
                TextAlignment.Left => r.X,
                TextAlignment.Right => r.XMax - measure.X,
                _ => r.X + (r.Width - measure.X) * 0.5f,
            };
            float top = r.Y + (r.Height + measure.Y) * 0.5f; // engine y of the text's top edge
            float h = Screen.Height;
            var p = r.PointAt(pivot);
            var position = new Vector2(p.X, h - p.Y);
            var origin = new Vector2(p.X - left, (h - p.Y) - (h - top));
            if (txt.Outline.A > 0f)
            {
                // the ring is the text drawn four times round its place, on the diagonals, in the outline's
                // colour: with the font's square strokes that closes the ring at a little under half the cost of eight
                float o = MathF.Max(1f, size / 16f);
                var oc = Conv.C(txt.Outline);
                for (int k = 0; k < OutlineDirections.Length; k++)
                {
                    var d = OutlineDirections[k] * o;
                    Raylib.DrawTextPro(font, (sbyte*)b, position + d, origin, -angle, size, spacing, oc);
                    Capture?.Add(UIDrawOp.Text(textBuffer.AsSpan(0, letters), position + d, origin, -angle, size, spacing, oc));
                }
                CountUI(OutlineDirections.Length * letters, text: true);
            }
            Raylib.DrawTextPro(font, (sbyte*)b, position, origin, -angle, size, spacing, Conv.C(txt.Color));
            Capture?.Add(UIDrawOp.Text(textBuffer.AsSpan(0, letters), position, origin, -angle, size, spacing, Conv.C(txt.Color)));
        }
    }

    void DrawWorldText(Text txt, float scale = 1f)
    {
        if (string.IsNullOrEmpty(txt.Value)) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(txt.WorldPoint);
        if (s.Z <= 0f) return;
        int letters = Encode(txt.Value);
        CountUI(letters, text: true);
        float size = txt.FontSize * scale, spacing = size / 10f;
        fixed (byte* b = textBuffer)
        {
            var measure = Raylib.MeasureTextEx(font, (sbyte*)b, size, spacing);
            float x = s.X + txt.ScreenOffset.X * scale - measure.X * 0.5f;
            float y = Screen.Height - (s.Y + txt.ScreenOffset.Y * scale) - measure.Y * 0.5f;
            if (txt.Outline.A > 0f)
            {
                // the same ring as a label in a rectangle has
                float o = MathF.Max(1f, size / 16f);
                var oc = Conv.C(txt.Outline);
                for (int k = 0; k < OutlineDirections.Length; k++)
                {
                    var at = new Vector2(x, y) + OutlineDirections[k] * o;
                    Raylib.DrawTextEx(font, (sbyte*)b, at, size, spacing, oc);
                    Capture?.Add(UIDrawOp.Text(textBuffer.AsSpan(0, letters), at, Vector2.Zero, 0f, size, spacing, oc));
                }
                CountUI(OutlineDirections.Length * letters, text: true);
            }
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(x, y), size, spacing, Conv.C(txt.Color));
            Capture?.Add(UIDrawOp.Text(textBuffer.AsSpan(0, letters), new Vector2(x, y), Vector2.Zero, 0f, size, spacing, Conv.C(txt.Color)));
        }
    }
}
