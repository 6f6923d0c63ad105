using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace WindowSmoke;

/// <summary>
/// Opens the window on a small scene and writes a screenshot:
/// <c>WindowSmoke smoke|demo [--screenshot PATH] [--frames N] [--width W] [--height H] [--held WxH,WxH]</c>.
/// The smoke scene is what the smoke test checks pixel by pixel; the demo scene is a fuller picture.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string scene = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "smoke";
        var o = new WindowHostOptions { Title = "Window smoke", Width = 360, Height = 640 };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--screenshot": o = o with { ScreenshotPath = Next() }; break;
                case "--frames": o = o with { Frames = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--width": o = o with { Width = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--height": o = o with { Height = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--log-input": Scenes.LogInput = true; break;
                case "--no-shadows": Scenes.Shadows = false; break;
                case "--held": o = o with { HeldScreenSize = HeldSizes(Next()) }; break;
                case "--play-aspect": o = o with { MaxPlayAspect = float.Parse(Next(), CultureInfo.InvariantCulture) }; break;
            }
        }
        SceneManager.Register(0, scene, scene switch { "demo" => Scenes.Demo, "cameras" => Scenes.TwoCameras, "changes" => Scenes.Changes, "light" => Scenes.Light, "wide" => Scenes.Wide, "streams" => Scenes.Streams, _ => Scenes.Smoke });
        return WindowHost.Run(o, () => SceneManager.Load(0));
    }

    /// <summary>The screen sizes a replay would hold: the first for the first 3 frames played, the next from there on.</summary>
    static Func<(int, int)?> HeldSizes(string text)
    {
        var sizes = text.Split(',').Select(s => s.Split('x')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
        return () => sizes[Math.Min(sizes.Length - 1, Time.FrameCount / 3)];
    }
}

public static class Scenes
{
    /// <summary>The bar's rectangle: pinned to the top centre, 20 px down, 240 × 24 px.</summary>
    public static readonly Vector2 BarSize = new(240f, 24f);
    public const float BarTopMargin = 20f;

    /// <summary>Adds a behaviour that logs the pointer, the touch and key presses (for checks by hand).</summary>
    public static bool LogInput { get; set; }

    /// <summary>Whether the light scene casts shadows.</summary>
    public static bool Shadows { get; set; } = true;

    /// <summary>
    /// The light scene: grey ground under a sun straight overhead, a slab floating 3 units over the origin
    /// (its shadow is the 2 × 2 square round the origin, at the centre of the view), a red point light low
    /// over the ground to the right, and thick blue fog,
    /// the camera 10 up and 10 back looking down at the origin at 45°.
    /// </summary>
    public static void Light()
    {
        RenderSettings.GroundEnabled = true;
        RenderSettings.GroundColor = new Color(0.6f, 0.6f, 0.6f);
        RenderSettings.LightDirection = -Vector3.UnitY;
        RenderSettings.Ambient = 0.3f;
        RenderSettings.FogColor = new Color(0f, 0f, 1f);
        RenderSettings.FogStart = 0f;
        RenderSettings.FogDensity = LightFogDensity;
        RenderSettings.Shadows = Shadows;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 10f, -10f);
        cam.Transform.EulerAngles = new Vector3(45f, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 60f;
        Box("Slab", new Vector3(0f, 3f, 0f), new Color(0.8f, 0.8f, 0.8f), new Vector3(2f, 0.2f, 2f));
        // a red glow low over the ground 3.2 units right of the origin, reaching 2.5 units
        var glow = new SceneObject("Glow");
        glow.Transform.Position = new Vector3(3.2f, 0.4f, 0f);
        var light = glow.AddComponent<PointLight>();
        light.Color = new Color(1f, 0f, 0f);
        light.Intensity = 3f;
        light.Range = 2.5f;
    }

    /// <summary>The light scene's fog: a fifth of the blue at the view's centre (14 units off), four fifths at its top edge (39).</summary>
    public const float LightFogDensity = 0.0335f;

    /// <summary>
    /// The wide scene: a red box ahead, a blue mark the UI puts on the box's projection each frame (as the
    /// aiming mark is put), and a green box off to the left, outside a portrait play area's view.
    /// </summary>
    public static void Wide()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        // a flat, unlit square facing the camera: its projection is centred on its centre's
        var target = Box("Red", new Vector3(1.5f, 0.8f, 10f), Color.Red, new Vector3(1.2f, 1.2f, 0.02f));
        target.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        Box("Green", new Vector3(-6f, 0f, 10f), Color.Green, new Vector3(1.5f, 1.5f, 1.5f));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var mark = RectTransform.Create("Mark", canvas.Transform, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f)).SceneObject;
        mark.AddComponent<Image>().Color = Color.Blue;
        var follow = mark.AddComponent<MarkOnPoint>();
        follow.view = camera;
        follow.target = target.Transform;
    }

    public static void Smoke()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 2f, -6f);
        cam.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 60f;

        Box("Red", new Vector3(2f, 0.5f, 0f), Color.Red);
        Box("Blue", new Vector3(0f, 0.5f, 4f), Color.Blue);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = RectTransform.Create("Bar", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -BarTopMargin), BarSize).SceneObject;
        bar.AddComponent<Image>().Color = Color.Green;

        var label = RectTransform.Create("Label", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 40f)).SceneObject;
        var text = label.AddComponent<Text>();
        text.Value = "SMOKE 42";
        text.FontSize = 30f;
        if (LogInput) new SceneObject("Input log").AddComponent<InputLog>();
    }

    static SceneObject Box(string name, Vector3 at, Color color, Vector3? scale = null, Vector3? euler = null, PrimitiveMesh mesh = PrimitiveMesh.Box)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        if (scale is { } s) so.Transform.LocalScale = s;
        if (euler is { } e) so.Transform.EulerAngles = e;
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        return so;
    }

    /// <summary>The smoke scene with a second, orthographic camera drawn over it (depth-only clear) showing a sphere far away.</summary>
    public static void TwoCameras()
    {
        Smoke();
        var so = new SceneObject("Overlay camera");
        so.Transform.Position = new Vector3(100f, 0f, -10f);
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 4f;
        cam.Depth = 1f;
        cam.ClearFlags = CameraClearFlags.DepthOnly;
        Box("Far ball", new Vector3(100f, -2f, 0f), Color.Yellow, new Vector3(2f, 2f, 2f), mesh: PrimitiveMesh.Sphere);
    }

    /// <summary>
    /// Four boxes in a row seen from the front (left to right: red, green, blue, yellow), changed at frame 4:
    /// the red one destroyed (its slot on the GPU is taken by another), the green one moved up, the blue one
    /// recoloured to magenta, the yellow one's renderer switched off. What the window then shows must be
    /// the new state, with nothing left of the old. The green box also draws a cyan diamond 2.5 below itself
    /// and an orange ball 4 to the right of that (a second renderer with two parts at local placements,
    /// the ball in a material of its own), which must go up with it. At frame 6 a white box appears
    /// where the red one was.
    /// </summary>
    public static void Changes()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var red = Box("Red", new Vector3(-3f, 0f, 0f), Color.Red);
        var green = Box("Green", new Vector3(-1f, 0f, 0f), Color.Green);
        var part = green.AddComponent<MeshRenderer>();
        part.Material = new Material(new Color(0f, 1f, 1f));
        part.SetLocalPlacement(new Vector3(0f, -2.5f, 0f), Rotations.Euler(new Vector3(0f, 0f, 45f)), new Vector3(0.8f, 0.8f, 0.8f));
        part.AddPart(PrimitiveMesh.Sphere, new Vector3(4f, -2.5f, 0f), Quaternion.Identity, new Vector3(0.8f, 0.8f, 0.8f),
            new Material(new Color(1f, 0.25f, 0f)) { Unlit = true });
        var blue = Box("Blue", new Vector3(1f, 0f, 0f), Color.Blue);
        var yellow = Box("Yellow", new Vector3(3f, 0f, 0f), Color.Yellow);
        new SceneObject("Changer").AddComponent<Changer>().Set(red, green, blue, yellow);
    }

    /// <summary>
    /// Three boxes in a row (left to right: red, green, blue), each changed in one way on its own frame, and
    /// a line on standard output per frame with the placement bytes the frame before it sent, by stream
    /// (<see cref="StreamLog"/>): frame 4 moves the red box, frame 6 recolours the green one to yellow, frame
    /// 8 turns the blue one, frame 10 moves and turns the red one, frame 12 destroys the red one (the blue
    /// one's slot takes its place). The last frame shows the red box gone, the green one yellow and the blue
    /// one turned where it stood.
    /// </summary>
    public static void Streams()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var red = Box("Red", new Vector3(-2f, 0f, 0f), Color.Red);
        var green = Box("Green", new Vector3(0f, 0f, 0f), Color.Green);
        var blue = Box("Blue", new Vector3(2f, 0f, 0f), Color.Blue);
        new SceneObject("Stream log").AddComponent<StreamLog>().Set(red, green, blue);
    }

    /// <summary>A road with a few cars and a turret, an explosion, a health bar, a slider and labels.</summary>
    public static void Demo()
    {
        RenderSettings.GroundEnabled = true;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 4.5f, -7f);
        cam.Transform.EulerAngles = new Vector3(18f, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 60f;

        Box("Road", new Vector3(0f, 0.01f, 40f), new Color(0.25f, 0.25f, 0.27f), new Vector3(6f, 1f, 100f), mesh: PrimitiveMesh.Plane);
        for (int i = 0; i < 12; i++)
            Box("Stripe", new Vector3(0f, 0.02f, i * 6f), new Color(0.95f, 0.9f, 0.6f), new Vector3(0.2f, 1f, 2f), mesh: PrimitiveMesh.Plane);

        // the player's vehicle and turret
        Box("Vehicle", new Vector3(0f, 0.6f, -2f), new Color(0.2f, 0.45f, 0.85f), new Vector3(2f, 0.8f, 3f));
        Box("Turret base", new Vector3(0f, 1.2f, -2f), new Color(0.35f, 0.35f, 0.4f), new Vector3(0.9f, 0.4f, 0.9f), mesh: PrimitiveMesh.Cylinder);
        Box("Barrel", new Vector3(0f, 1.45f, -1.2f), new Color(0.2f, 0.2f, 0.22f), new Vector3(0.2f, 1.4f, 0.2f), new Vector3(80f, 0f, 0f), PrimitiveMesh.Cylinder);

        Car(new Vector3(-1.6f, 0f, 9f), new Color(0.85f, 0.2f, 0.15f), 8f);
        Car(new Vector3(1.7f, 0f, 15f), new Color(0.95f, 0.65f, 0.1f), -12f);
        Car(new Vector3(0.2f, 0f, 24f), new Color(0.5f, 0.2f, 0.7f), 0f);
        Box("Ball", new Vector3(-3.8f, 0.6f, 6f), new Color(0.9f, 0.9f, 0.9f), new Vector3(1.2f, 1.2f, 1.2f), mesh: PrimitiveMesh.Sphere);
        for (int i = 0; i < 6; i++)
        {
            Box("Tree", new Vector3(i % 2 == 0 ? -5f : 5f, 1.5f, 4f + i * 7f), new Color(0.2f, 0.55f, 0.25f), new Vector3(1.4f, 3f, 1.4f), mesh: PrimitiveMesh.Sphere);
        }

        var boom = new SceneObject("Explosion");
        boom.Transform.Position = new Vector3(1.7f, 1.2f, 15f);
        var ps = boom.AddComponent<ParticleSystem>();
        ps.BurstCount = 120;
        ps.Lifetime = 1.2f;
        ps.StartSize = 0.35f;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = 60f;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var hp = RectTransform.Create("Health", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(260f, 22f)).SceneObject;
        var slider = hp.AddComponent<Slider>();
        slider.MaxValue = 100f;
        slider.Value = 70f;
        slider.FillColor = new Color(0.3f, 0.9f, 0.3f);

        var rage = RectTransform.Create("Rage", canvas.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(18f, 220f)).SceneObject;
        var img = rage.AddComponent<Image>();
        img.Color = new Color(1f, 0.35f, 0.1f);
        img.FillDirection = FillDirection.Vertical;
        img.FillAmount = 0.6f;

        var level = RectTransform.Create("Level", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(300f, 30f)).SceneObject;
        var t = level.AddComponent<Text>();
        t.Value = "LEVEL 3";
        t.FontSize = 24f;

        var hint = new SceneObject("Hint");
        hint.Transform.Position = new Vector3(-1.6f, 2.2f, 9f);
        var ht = hint.AddComponent<Text>();
        ht.Value = "SHOOT!";
        ht.FontSize = 20f;
        ht.Color = Color.Yellow;
    }

    static void Car(Vector3 at, Color color, float yaw)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = at;
        car.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var body = new SceneObject("Body", car.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        body.Transform.LocalScale = new Vector3(1.8f, 0.7f, 3.2f);
        var r = body.AddComponent<MeshRenderer>();
        r.Material = new Material(color);
        var cab = new SceneObject("Cab", car.Transform);
        cab.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.3f);
        cab.Transform.LocalScale = new Vector3(1.5f, 0.6f, 1.6f);
        cab.AddComponent<MeshRenderer>().Material = new Material(new Color(0.15f, 0.15f, 0.2f));
        for (int i = 0; i < 4; i++)
        {
            var wheel = new SceneObject("Wheel", car.Transform);
            wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.95f : 0.95f, 0.35f, i < 2 ? 1.1f : -1.1f);
            wheel.Transform.LocalScale = new Vector3(0.7f, 0.25f, 0.7f);
            wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            var wr = wheel.AddComponent<MeshRenderer>();
            wr.Mesh = PrimitiveMesh.Cylinder;
            wr.Material = new Material(new Color(0.08f, 0.08f, 0.08f));
        }
    }
}

/// <summary>Makes the changes of <see cref="Scenes.Changes"/> in its frame tick at frame 4.</summary>
public sealed class Changer : Behaviour
{
    SceneObject? red, green, blue, yellow;

    public void Set(SceneObject r, SceneObject g, SceneObject b, SceneObject y) => (red, green, blue, yellow) = (r, g, b, y);

    protected override void Update()
    {
        if (Time.FrameCount == 6)
        {
            // drawn in the GPU slot the destroyed red box gave up
            var white = new SceneObject("White");
            white.Transform.Position = new Vector3(-3f, 0f, 0f);
            white.AddComponent<MeshRenderer>().Material = new Material(Color.White) { Unlit = true };
        }
        if (Time.FrameCount != 4) return;
        Destroy(red!);
        green!.Transform.Position = new Vector3(-1f, 2.5f, 0f);
        blue!.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 0f, 1f);
        yellow!.GetComponent<MeshRenderer>()!.Enabled = false;
    }
}

/// <summary>
/// Makes the changes of <see cref="Scenes.Streams"/> and writes, each frame, what the frame before sent of
/// the mesh placements: "sent F position P rotation R look L" (bytes).
/// </summary>
public sealed class StreamLog : Behaviour
{
    SceneObject? red, green, blue;

    public void Set(SceneObject r, SceneObject g, SceneObject b) => (red, green, blue) = (r, g, b);

    protected override void Update()
    {
        int f = Time.FrameCount;
        Console.WriteLine(FormattableString.Invariant($"sent {f - 1} position {RenderStats.PositionBytes} rotation {RenderStats.RotationBytes} look {RenderStats.LookBytes}"));
        switch (f)
        {
            case 4: red!.Transform.Position += new Vector3(0f, 1f, 0f); break;
            case 6: green!.GetComponent<MeshRenderer>()!.Material!.Color = Color.Yellow; break;
            case 8: blue!.Transform.EulerAngles = new Vector3(0f, 0f, 45f); break;
            case 10:
                red!.Transform.Position += new Vector3(0f, -1f, 0f);
                red.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
                break;
            case 12: Destroy(red!); break;
        }
    }
}

/// <summary>Logs what the engine's input reports, one line per event.</summary>
public sealed class InputLog : Behaviour
{
    protected override void Update()
    {
        if (Input.PrimaryDown) Console.WriteLine("primary down at " + Input.MousePosition);
        if (Input.PrimaryUp) Console.WriteLine("primary up at " + Input.MousePosition);
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved)
            Console.WriteLine("touch moved " + Input.GetTouch(0).DeltaPosition + " axes " + Input.GetAxis(Input.MouseX) + ", " + Input.GetAxis(Input.MouseY));
        if (Input.GetKeyDown(Key.R)) Console.WriteLine("R down");
    }

    protected override void OnApplicationFocus(bool hasFocus) => Console.WriteLine("focus " + hasFocus);

    protected override void OnApplicationQuit() => Console.WriteLine("quit");
}

/// <summary>Puts its UI rectangle on a world point's projection every frame.</summary>
public sealed class MarkOnPoint : Behaviour
{
    public Camera? view;
    public Transform? target;

    protected override void LateUpdate()
    {
        if (view is null || target is null) return;
        var p = view.WorldToScreenPoint(target.Position);
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }
}
