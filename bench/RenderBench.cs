/*
 * Times the engine's window host against a bare raylib frame of the same scene and prints the two
 * frame times, their ratio and the bytes the engine allocates per frame. Run opens the window,
 * loads the scene that Build makes, then alternates timed batches of host.Step and bare.Frame.
 * Before each bare batch a snapshot refreshes what BareWindowFrame draws, outside both timings.
 * The byte counts gathered in the engine batch set how much instance data the bare batch sends, so
 * the engine has to go first in each round.
 */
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
/// drawn with bare raylib in the same window and run (<see cref="BareWindowFrame"/>: the same instanced,
/// lit and shadowed boxes from persistent buffers, the particles alive at the start of each round, the
/// UI's shapes and labels as drawn). Rounds alternate between the two so that drift of the machine
/// hits both alike; both warm up for at least 2 s. Needs a display (xvfb-run -a -s "-screen 0 1280x720x24").
/// </summary>
public sealed class RenderBench : IBenchmark
{
    const int Boxes = 500;
    const int Particles = 200;
    const double WarmupSeconds = 2.0;
    const int Rounds = 4;
    /// <summary>
    /// Four rounds of 150 make 600 timed frames of each kind, the divisor for every average below.
    /// </summary>
    const int FramesPerRound = 150;

    public string Name => "render";

    public void Run(bool json)
    {
        // Without a usable display the reason goes to standard error and Run returns, so standard
        // output carries no result line.
        if (!DisplayPreflight.DisplayUsable(out var why))
        {
            Console.Error.WriteLine("render: " + WindowHost.NoDisplayMessage(why));
            return;
        }
        // A frame cap would add waiting to both timings, as both kinds of frame are drawn in this
        // window.
        using var host = new WindowHost(new WindowHostOptions { TargetFps = 0, Title = "render bench" });
        SceneManager.Register(0, "Render bench", Build);
        SceneManager.Load(0);

        // One engine frame runs before the first snapshot, so that the scene has been through a
        // frame when it is read.
        host.Step();
        // Built after the host because its constructor uploads to the GPU and needs the open
        // window. The using order also disposes it before the host, while that window still
        // exists.
        using var bare = new BareWindowFrame { Shadows = RenderSettings.Shadows };
        var hud = new List<UIDrawOp>();
        WindowBench.Snapshot(host, bare, hud);
        var warm = Stopwatch.StartNew();
        // The clock is read only between batches of 20 engine and 20 bare frames, so the warm-up
        // ends up to one batch late.
        while (warm.Elapsed.TotalSeconds < WarmupSeconds)
        {
            for (int i = 0; i < 20; i++) host.Step();
            WindowBench.Snapshot(host, bare, hud);
            for (int i = 0; i < 20; i++) bare.Frame();
        }

        double engineMs = 0, rawMs = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            // Read before the stopwatch starts and again after it stops, so only the engine's
            // frames count, and only what this thread allocates.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long positionBytes = 0, rotationBytes = 0, lookBytes = 0;
            sw.Restart();
            for (int i = 0; i < FramesPerRound; i++)
            {
                host.Step();
                positionBytes += RenderStats.PositionBytes;
                rotationBytes += RenderStats.RotationBytes;
                lookBytes += RenderStats.LookBytes;
            }
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engineMs += sw.Elapsed.TotalMilliseconds;

            WindowBench.Snapshot(host, bare, hud);
            // Turns the round's byte totals into average slots per frame. At 12 bytes a position,
            // 9,000 bytes over 150 frames are 60 bytes a frame, or 5 slots.
            bare.Changed = ChangedSlots.From(positionBytes, rotationBytes, lookBytes, FramesPerRound);
            sw.Restart();
            for (int i = 0; i < FramesPerRound; i++) bare.Frame();
            sw.Stop();
            rawMs += sw.Elapsed.TotalMilliseconds;
        }
        int frames = Rounds * FramesPerRound;
        double frame = engineMs / frames, baseline = rawMs / frames, ratio = frame / baseline;
        double alloc = (double)allocated / frames;
        // Counted once after the last round, so it is the number alive at the end and can differ
        // from the Particles cap.
        int alive = 0;
        foreach (var ps in SceneManager.FindObjectsOfType<ParticleSystem>()) alive += ps.ParticleCount;
        // Keeps a point as the decimal separator whatever the machine's locale, which the JSON
        // needs.
        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            // The doubled braces are string.Format's escape for the literal braces of the JSON
            // object.
            Console.WriteLine(string.Format(inv, "{{\"bench\":\"render\",\"baseline\":\"" + BareWindowFrame.Version + "\",\"frame_ms\":{0:F3},\"baseline_frame_ms\":{1:F3},\"ratio\":{2:F3},\"alloc_bytes_per_frame\":{3:F1}}}",
                frame, baseline, ratio, alloc));
            return;
        }
        Console.WriteLine(string.Format(inv, "render: window {0}x{1}, {2} boxes, {3} particles alive, UI screen, {4} frames", Screen.Width, Screen.Height, Boxes, alive, frames));
        Console.WriteLine(string.Format(inv, "  engine frame      {0:F3} ms", frame));
        Console.WriteLine(string.Format(inv, "  raw raylib frame  {0:F3} ms (baseline {1}: the same GPU work, lit and shadowed like ours, particles and UI)", baseline, BareWindowFrame.Version));
        Console.WriteLine(string.Format(inv, "  ratio             {0:F3}", ratio));
        Console.WriteLine(string.Format(inv, "  allocated         {0:F1} bytes per frame", alloc));
    }

    static void Build()
    {
        // BareWindowFrame reads Camera.Main without a null check, so the scene must have a main
        // camera.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 12f, -30f);
        cam.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
        cam.AddComponent<Camera>();

        // The fixed seed gives the same boxes on each run. Every call of F takes the next number,
        // so adding or reordering calls changes all the boxes after it.
        var rnd = new Random(7);
        float F(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        for (int i = 0; i < Boxes; i++)
        {
            var so = new SceneObject("Box");
            // Against the camera's z of -30, the boxes lie 25 to 70 units ahead along z.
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
        // Each element uses the same point as anchor and pivot, so its offset is the distance from
        // that edge or corner of the canvas.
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
            // Labels start at 20, 54 and 88. With a height of 30 they leave gaps of 4 and end at
            // 118, inside the panel's 10 to 130.
            var label = Element("Label", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f + i * 34f), new Vector2(280f, 30f));
            label.SceneObject.AddComponent<Text>().Value = "Score 1234 / line " + i;
        }
        var button = Element("Restart", canvas.Transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(80f, 40f));
        button.SceneObject.AddComponent<Image>().Color = Color.Gray;
        button.SceneObject.AddComponent<Button>();
    }

    static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        RectTransform.Create(name, parent, anchor, pivot, pos, size);
}
