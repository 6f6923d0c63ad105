using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RCamera = Raylib_cs.Camera3D;

namespace Engine.Rendering;

/// <summary>
/// Draws the scene with raylib, inside BeginDrawing/EndDrawing: for each active camera in ascending depth
/// its clear, the ground, the mesh renderers and the particles; then the UI (world labels, then canvases in
/// draw order). Shapes are lit on the CPU (per face for boxes, per vertex for the round ones) and sent as
/// one batched stream of triangles, which needs no shader. Allocation-free per frame.
/// </summary>
internal sealed unsafe class RaylibRenderer
{
    const int Triangles = 4; // RL_TRIANGLES
    const int TextBufferBytes = 4096;

    static readonly Vector3[] boxCorners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    // each face: outward normal and four corners going counter-clockwise seen from outside (left-handed)
    static readonly (Vector3 Normal, int A, int B, int C, int D)[] boxFaces = BuildBoxFaces();

    readonly List<Camera> cameras = new();
    readonly List<Canvas> canvases = new();
    readonly Vector3[] corner = new Vector3[8];
    readonly Vector3[] scratchPos = new Vector3[PrimitiveGeometry.MaxVertices];
    readonly RColor[] scratchCol = new RColor[PrimitiveGeometry.MaxVertices];
    readonly byte[] textBuffer = new byte[TextBufferBytes];
    Font font;

    public RaylibRenderer()
    {
        font = Raylib.GetFontDefault();
    }

    /// <summary>Draws a full frame (call between BeginDrawing and EndDrawing).</summary>
    public void DrawFrame()
    {
        SortCameras();
        if (cameras.Count == 0) Raylib.ClearBackground(Conv.C(RenderSettings.DefaultSkyColor));
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i]);
        cameras.Clear();
        DrawUI();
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
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(Conv.C(cam.BackgroundColor));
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
        if (RenderSettings.GroundEnabled) DrawGround(cam.Transform.Position);
        var meshes = RenderRegistry.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.Material is not { } m || r.IsDestroyed) continue;
            var cache = r.DrawCache ??= new MeshDrawCache();
            var t = r.Transform;
            if (!cache.IsCurrent(t, r.Mesh, m))
            {
                if (r.Mesh == PrimitiveMesh.Box) BuildBox(cache, t, m);
                else BuildMesh(cache, PrimitiveGeometry.For(r.Mesh), t, m);
            }
            Send(cache);
        }
        DrawParticles(cam);
        Raylib.EndMode3D();
    }

    void DrawGround(Vector3 around)
    {
        float e = RenderSettings.GroundExtent, y = RenderSettings.GroundHeight;
        var c = Conv.Shaded(RenderSettings.GroundColor, RenderSettings.Shade(Vector3.UnitY));
        var a = new Vector3(around.X - e, y, around.Z - e);
        var b = new Vector3(around.X + e, y, around.Z - e);
        var d = new Vector3(around.X + e, y, around.Z + e);
        var f = new Vector3(around.X - e, y, around.Z + e);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        FastRlgl.Color4ub(c.R, c.G, c.B, c.A);
        // (a, d, b) and (a, f, d) wind upwards in our world; mirrored they face up in raylib's
        Emit(a, d, b);
        Emit(a, f, d);
        Rlgl.End();
    }

    // emits a triangle wound outward in our world, reversed for the mirror
    static void Emit(Vector3 a, Vector3 b, Vector3 c)
    {
        FastRlgl.Vertex3f(a.X, a.Y, -a.Z);
        FastRlgl.Vertex3f(c.X, c.Y, -c.Z);
        FastRlgl.Vertex3f(b.X, b.Y, -b.Z);
    }

    void BuildBox(MeshDrawCache cache, Transform t, Material m)
    {
        var pos = t.Position;
        var scale = t.LossyScale;
        var basis = Matrix4x4.CreateFromQuaternion(t.Rotation);
        cache.Begin(t, PrimitiveMesh.Box, m, 36);
        for (int i = 0; i < 8; i++) corner[i] = pos + Vector3.Transform(boxCorners[i] * scale, basis);
        // a negative scale turns the box inside out: its faces flip and so does their winding
        bool flip = scale.X * scale.Y * scale.Z < 0f;
        var faces = boxFaces;
        for (int f = 0; f < faces.Length; f++)
        {
            var face = faces[f];
            var n = Vector3.Transform(face.Normal, basis);
            var c = m.Unlit ? Conv.C(m.Color) : Conv.Shaded(m.Color, RenderSettings.Shade(flip ? -n : n));
            if (!flip)
            {
                cache.Triangle(corner[face.A], corner[face.B], corner[face.C], c, c, c);
                cache.Triangle(corner[face.A], corner[face.C], corner[face.D], c, c, c);
            }
            else
            {
                cache.Triangle(corner[face.A], corner[face.C], corner[face.B], c, c, c);
                cache.Triangle(corner[face.A], corner[face.D], corner[face.C], c, c, c);
            }
        }
    }

    void BuildMesh(MeshDrawCache cache, PrimitiveGeometry g, Transform t, Material m)
    {
        var pos = t.Position;
        var scale = t.LossyScale;
        var basis = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var inv = new Vector3(Inv(scale.X), Inv(scale.Y), Inv(scale.Z));
        var ps = g.Positions;
        var ns = g.Normals;
        for (int i = 0; i < ps.Length; i++)
        {
            scratchPos[i] = pos + Vector3.Transform(ps[i] * scale, basis);
            if (m.Unlit) scratchCol[i] = Conv.C(m.Color);
            else
            {
                // normals transform by the inverse scale so stretched spheres still shade right
                var n = Vector3.Transform(ns[i] * inv, basis);
                float len = n.Length();
                scratchCol[i] = Conv.Shaded(m.Color, RenderSettings.Shade(len > 0f ? n / len : n));
            }
        }
        var tris = g.Triangles;
        bool flip = scale.X * scale.Y * scale.Z < 0f;
        cache.Begin(t, g == PrimitiveGeometry.Sphere ? PrimitiveMesh.Sphere : g == PrimitiveGeometry.Cylinder ? PrimitiveMesh.Cylinder : PrimitiveMesh.Plane, m, tris.Length);
        for (int i = 0; i < tris.Length; i += 3)
        {
            int a = tris[i], b = flip ? tris[i + 2] : tris[i + 1], c = flip ? tris[i + 1] : tris[i + 2];
            cache.Triangle(scratchPos[a], scratchPos[b], scratchPos[c], scratchCol[a], scratchCol[b], scratchCol[c]);
        }
    }

    static void Send(MeshDrawCache cache)
    {
        int n = cache.Count;
        var ps = cache.Positions;
        var cs = cache.Colors;
        Rlgl.CheckRenderBatchLimit(n);
        Rlgl.Begin(Triangles);
        uint last = 0;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = cs[i];
            uint packed = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            if (!any || packed != last)
            {
                FastRlgl.Color4ub(c.R, c.G, c.B, c.A);
                last = packed;
                any = true;
            }
            var p = ps[i];
            FastRlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }

    static float Inv(float v) => v == 0f ? 0f : 1f / v;

    // particles are squares turned to the camera: two triangles each, where a cube would cost twelve
    void DrawParticles(Camera cam)
    {
        var systems = RenderRegistry.Particles;
        if (systems.Count == 0) return;
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // fading particles blend over the scene without hiding each other in the depth buffer
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var alive = ps.Alive;
            if (alive.Length == 0) continue;
            Rlgl.CheckRenderBatchLimit(alive.Length * 6);
            Rlgl.Begin(Triangles);
            for (int i = 0; i < alive.Length; i++)
            {
                ref readonly var p = ref alive[i];
                float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
                float h = ps.SizeAt(t) * 0.5f;
                if (h <= 0f) continue;
                var c = Conv.C(ps.ColorAt(t));
                FastRlgl.Color4ub(c.R, c.G, c.B, c.A);
                var r = right * h;
                var u = up * h;
                var a = p.Position - r - u;
                var b = p.Position + r - u;
                var d = p.Position + r + u;
                var e = p.Position - r + u;
                // wound to face the camera (towards −forward) in our world
                Emit(a, e, d);
                Emit(a, d, b);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Paints the window beside a letterboxed play area (x and width in window pixels): the scene's sky
    /// fading into its ground, darkened, with a light edge along the play area, so the margins belong to the level.
    /// </summary>
    public void DrawMargins(int playX, int playWidth)
    {
        int ww = Screen.WindowWidth, wh = Screen.WindowHeight;
        var sky = Conv.C(Shade(SkyColor(), 0.45f));
        var ground = Conv.C(Shade(RenderSettings.GroundColor, 0.35f));
        Raylib.ClearBackground(ground);
        Raylib.DrawRectangleGradientV(0, 0, playX, wh, sky, ground);
        Raylib.DrawRectangleGradientV(playX + playWidth, 0, ww - playX - playWidth, wh, sky, ground);
        var edge = Conv.C(new Color(1f, 1f, 1f, 0.25f));
        Raylib.DrawRectangle(playX - 3, 0, 3, wh, edge);
        Raylib.DrawRectangle(playX + playWidth, 0, 3, wh, edge);
    }

    Color SkyColor()
    {
        var all = RenderRegistry.Cameras;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) return all[i].BackgroundColor;
        return RenderSettings.DefaultSkyColor;
    }

    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    // ---- UI ----

    void DrawUI()
    {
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
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UI.Image img when img.Enabled:
                    DrawFilled(drawn, pivot, angle, img.DrawColor, img.FillAmount, img.FillDirection);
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

    // turn about the screen normal, counter-clockwise on screen in degrees
    static float AngleOf(Transform t)
    {
        var r = t.Right;
        if (MathF.Abs(r.Y) < 1e-6f && r.X > 0f) return 0f;
        return MathF.Atan2(r.Y, r.X) * MathUtil.Rad2Deg;
    }

    static void DrawFilled(UIRect r, Vector2 pivot, float angle, Color color, float fill, FillDirection dir)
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
        Raylib.DrawRectanglePro(new Rectangle(p.X, h - p.Y, w, hh), origin, -angle, Conv.C(color));
    }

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
        Encode(txt.Value);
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
            Raylib.DrawTextPro(font, (sbyte*)b, position, origin, -angle, size, spacing, Conv.C(txt.Color));
        }
    }

    void DrawWorldText(Text txt, float scale = 1f)
    {
        if (string.IsNullOrEmpty(txt.Value)) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(txt.WorldPoint);
        if (s.Z <= 0f) return;
        Encode(txt.Value);
        float size = txt.FontSize * scale, spacing = size / 10f;
        fixed (byte* b = textBuffer)
        {
            var measure = Raylib.MeasureTextEx(font, (sbyte*)b, size, spacing);
            float x = s.X + txt.ScreenOffset.X * scale - measure.X * 0.5f;
            float y = Screen.Height - (s.Y + txt.ScreenOffset.Y * scale) - measure.Y * 0.5f;
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(x, y), size, spacing, Conv.C(txt.Color));
        }
    }

    static (Vector3, int, int, int, int)[] BuildBoxFaces()
    {
        // corners: 0..3 at z = −0.5 (bottom-left, bottom-right, top-right, top-left), 4..7 the same at z = +0.5
        var faces = new (Vector3 N, int A, int B, int C, int D)[]
        {
            (-Vector3.UnitZ, 0, 1, 2, 3),
            (Vector3.UnitZ, 4, 5, 6, 7),
            (Vector3.UnitX, 1, 5, 6, 2),
            (-Vector3.UnitX, 0, 4, 7, 3),
            (Vector3.UnitY, 3, 2, 6, 7),
            (-Vector3.UnitY, 0, 1, 5, 4),
        };
        for (int i = 0; i < faces.Length; i++)
        {
            var f = faces[i];
            var n = Vector3.Cross(boxCorners[f.B] - boxCorners[f.A], boxCorners[f.C] - boxCorners[f.A]);
            // walk the quad the other way round when its winding faces inward
            if (Vector3.Dot(n, f.N) < 0f) faces[i] = (f.N, f.A, f.D, f.C, f.B);
        }
        return faces;
    }
}
