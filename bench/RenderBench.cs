using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Image = Engine.UI.Image;
using Material = Engine.Rendering.Material;
using Transform = Engine.Transform;

namespace Bench;

/// <summary>
/// Frame cost of the window host: 500 lit boxes, 200 particles and a UI screen, against the same frame
/// drawn with raw Raylib-cs calls in the same window and run: the boxes with DrawCube through the matrix
/// stack, the particles alive at the start of each round as camera-facing quads, and the UI's rectangles
/// and labels where the layout puts them. Rounds alternate between the two so that drift of the machine
/// hits both alike; both warm up for at least 2 s. Needs a display (xvfb-run -a -s "-screen 0 1280x720x24").
/// </summary>
public sealed class RenderBench : IBenchmark
{
    const int Boxes = 500;
    const int Particles = 200;
    const double WarmupSeconds = 2.0;
    const int Rounds = 4;
    const int FramesPerRound = 150;

    public string Name => "render";

    public void Run(bool json)
    {
        if (!DisplayPreflight.DisplayUsable(out var why))
        {
            Console.Error.WriteLine("render: " + WindowHost.NoDisplayMessage(why));
            return;
        }
        using var host = new WindowHost(new WindowHostOptions { TargetFps = 0, Title = "render bench" });
        SceneManager.Register(0, "Render bench", Build);
        SceneManager.Load(0);

        host.Step();
        var boxes = RawBoxes(out var camera);
        var ui = RawUI();
        var particles = new List<(Vector3, float, Raylib_cs.Color)>();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmupSeconds)
        {
            for (int i = 0; i < 20; i++) host.Step();
            TakeParticles(particles);
            for (int i = 0; i < 20; i++) DrawRaw(boxes, particles, ui, camera);
        }

        double engineMs = 0, rawMs = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < FramesPerRound; i++) host.Step();
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engineMs += sw.Elapsed.TotalMilliseconds;

            TakeParticles(particles);
            sw.Restart();
            for (int i = 0; i < FramesPerRound; i++) DrawRaw(boxes, particles, ui, camera);
            sw.Stop();
            rawMs += sw.Elapsed.TotalMilliseconds;
        }
        int frames = Rounds * FramesPerRound;
        double frame = engineMs / frames, baseline = rawMs / frames, ratio = frame / baseline;
        double alloc = (double)allocated / frames;
        int alive = 0;
        foreach (var ps in SceneManager.FindObjectsOfType<ParticleSystem>()) alive += ps.ParticleCount;
        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(inv, "{{\"bench\":\"render\",\"frame_ms\":{0:F3},\"baseline_frame_ms\":{1:F3},\"ratio\":{2:F3},\"alloc_bytes_per_frame\":{3:F1}}}",
                frame, baseline, ratio, alloc));
            return;
        }
        Console.WriteLine(string.Format(inv, "render: window {0}x{1}, {2} boxes, {3} particles alive, UI screen, {4} frames", Screen.Width, Screen.Height, Boxes, alive, frames));
        Console.WriteLine(string.Format(inv, "  engine frame      {0:F3} ms", frame));
        Console.WriteLine(string.Format(inv, "  raw raylib frame  {0:F3} ms (the same boxes, particles and UI)", baseline));
        Console.WriteLine(string.Format(inv, "  ratio             {0:F3}", ratio));
        Console.WriteLine(string.Format(inv, "  allocated         {0:F1} bytes per frame", alloc));
    }

    static void Build()
    {
        // the raw side draws no shadow pass; the window bench measures the shadowed frame against a like baseline
        RenderSettings.Shadows = false;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 12f, -30f);
        cam.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
        cam.AddComponent<Camera>();

        var rnd = new Random(7);
        float F(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        for (int i = 0; i < Boxes; i++)
        {
            var so = new SceneObject("Box");
            so.Transform.Position = new Vector3(F(-15f, 15f), F(0f, 10f), F(-5f, 40f));
            so.Transform.EulerAngles = new Vector3(F(0f, 360f), F(0f, 360f), F(0f, 360f));
            so.Transform.LocalScale = new Vector3(F(0.3f, 2f), F(0.3f, 2f), F(0.3f, 2f));
            so.AddComponent<MeshRenderer>().Material = new Material(new Color(F(0.2f, 1f), F(0.2f, 1f), F(0.2f, 1f)));
        }

        var fx = new SceneObject("Particles");
        fx.Transform.Position = new Vector3(0f, 4f, 10f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.MaxParticles = Particles;
        ps.BurstCount = Particles;
        ps.Lifetime = 1f;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = Particles;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = Element("Panel", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(300f, 120f));
        bg.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var hp = Element("Health", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(260f, 22f));
        var slider = hp.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 100f;
        slider.Value = 70f;
        var rage = Element("Rage", canvas.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(18f, 200f));
        var img = rage.SceneObject.AddComponent<Image>();
        img.FillDirection = FillDirection.Vertical;
        img.FillAmount = 0.5f;
        for (int i = 0; i < 3; i++)
        {
            var label = Element("Label", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f + i * 34f), new Vector2(280f, 30f));
            label.SceneObject.AddComponent<Text>().Value = "Score 1234 / line " + i;
        }
        var button = Element("Restart", canvas.Transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(80f, 40f));
        button.SceneObject.AddComponent<Image>().Color = Color.Gray;
        button.SceneObject.AddComponent<Button>();
    }

    static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        RectTransform.Create(name, parent, anchor, pivot, pos, size);

    /// <summary>The scene's boxes as raylib matrices and colours, mirrored into raylib's right-handed world.</summary>
    static (Matrix4x4 M, Raylib_cs.Color C)[] RawBoxes(out Camera3D camera)
    {
        var list = new List<(Matrix4x4, Raylib_cs.Color)>();
        foreach (var r in SceneManager.FindObjectsOfType<MeshRenderer>())
        {
            var (p, q, s) = r.DrawnPose;
            var m = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(s.X, s.Y, s.Z),
                Raymath.QuaternionToMatrix(new Quaternion(-q.X, -q.Y, q.Z, q.W))), Raymath.MatrixTranslate(p.X, p.Y, -p.Z));
            var c = r.Material!.Color;
            list.Add((m, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255)));
        }
        camera = RaylibRenderer.ToRaylib(Camera.Main!);
        return list.ToArray();
    }

    static Raylib_cs.Color C(Color c) => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>The particles alive in the scene now, centre, half size and colour.</summary>
    static void TakeParticles(List<(Vector3, float, Raylib_cs.Color)> into)
    {
        into.Clear();
        foreach (var ps in SceneManager.FindObjectsOfType<ParticleSystem>())
        {
            // the second burst under the first, as the engine draws them
            Take(ps, ps.SecondAlive, true, into);
            Take(ps, ps.Alive, false, into);
        }

        static void Take(ParticleSystem ps, ReadOnlySpan<ParticleSystem.Particle> live, bool second, List<(Vector3, float, Raylib_cs.Color)> into)
        {
            foreach (var q in live)
            {
                var (size, colour) = ps.Look(q, second);
                into.Add((q.Position, size * 0.5f, C(colour)));
            }
        }
    }

    /// <summary>The UI as laid out: filled rectangles (raylib pixels, top-left origin) and labels with their boxes.</summary>
    static (List<(Rectangle, Raylib_cs.Color)> Rects, List<(string, Rectangle, float, Raylib_cs.Color)> Labels) RawUI()
    {
        var rects = new List<(Rectangle, Raylib_cs.Color)>();
        var labels = new List<(string, Rectangle, float, Raylib_cs.Color)>();
        float h = Screen.Height;
        Rectangle R(UIRect r) => new(r.X, h - r.Y - r.Height, r.Width, r.Height);
        foreach (var rt in SceneManager.FindObjectsOfType<RectTransform>())
        {
            var r = rt.Rect;
            var so = rt.SceneObject;
            if (so.GetComponent<Image>() is { } img)
            {
                var f = r;
                if (img.FillDirection == FillDirection.Vertical) f = new UIRect(r.X, r.Y, r.Width, r.Height * img.FillAmount);
                else f = new UIRect(r.X, r.Y, r.Width * img.FillAmount, r.Height);
                rects.Add((R(f), C(img.DrawColor)));
            }
            if (so.GetComponent<Slider>() is { } sl)
            {
                rects.Add((R(r), C(sl.BackgroundColor)));
                rects.Add((R(new UIRect(r.X, r.Y, r.Width * sl.NormalizedValue, r.Height)), C(sl.FillColor)));
            }
            if (so.GetComponent<Text>() is { } t) labels.Add((t.Value, R(r), t.FontSize, C(t.Color)));
        }
        return (rects, labels);
    }

    static void DrawRaw((Matrix4x4 M, Raylib_cs.Color C)[] boxes, List<(Vector3 P, float H, Raylib_cs.Color C)> particles,
        (List<(Rectangle, Raylib_cs.Color)> Rects, List<(string, Rectangle, float, Raylib_cs.Color)> Labels) ui, Camera3D camera)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.BeginMode3D(camera);
        for (int i = 0; i < boxes.Length; i++)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(boxes[i].M);
            Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, boxes[i].C);
            Rlgl.PopMatrix();
        }
        // the camera's axes, mirrored like everything else into raylib's right-handed space
        var right = Vector3.Normalize(Vector3.Cross(camera.Target - camera.Position, camera.Up));
        var up = Vector3.Normalize(Vector3.Cross(right, camera.Target - camera.Position));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < particles.Count; i++)
        {
            var (p, hs, c) = particles[i];
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var m = new Vector3(p.X, p.Y, -p.Z);
            var r = right * hs;
            var u = up * hs;
            Vertex(m - r - u); Vertex(m + r - u); Vertex(m + r + u);
            Vertex(m - r - u); Vertex(m + r + u); Vertex(m - r + u);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        foreach (var (rect, c) in ui.Rects) Raylib.DrawRectangleRec(rect, c);
        foreach (var (text, rect, size, c) in ui.Labels)
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(rect.X, rect.Y), size, size / 10f, c);
        Raylib.EndDrawing();
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
