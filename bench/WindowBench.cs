/*
 * Times the game against a plain raylib drawing of the same scene, in one window and one process.
 * Run checks for a display, points the data path at a temporary folder and hands over to Measure,
 * which saves a player, loads the game and steps it through a warm-up. Only then is BareScene
 * built, because its constructor copies the renderers, camera, light and ground from the engine's
 * static state as they stand. Blocks of game frames and baseline frames then take turns, and
 * Percentile reduces both lists of times to the figures printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Quelmo;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;
using Transform = Engine.Transform;
using TurretRoad;
using TurretRoad.Bots;
using TurretRoad.Content;

namespace Bench;

/// <summary>
/// The real game in the window at the start of the fourth level, the bot playing, seed 12345: frame time
/// (median and 99th percentile of BeginDrawing to after EndDrawing, the game's frame included), vertex
/// bytes sent and draw calls per frame. The baseline, in the same window and run, draws the same meshes
/// (a snapshot of every mesh renderer after the warm-up, the engine's unit meshes) with bare raylib from GPU
/// buffers: each mesh uploaded once, one DrawMeshInstanced per primitive and colour with raylib's
/// instancing shader, lit per vertex the same way; and the same extras drawn the plain raylib way: the
/// ground square and, in each of its rounds, the particles alive in the game at its start as camera-facing
/// quads. The HUD is not in it. Rounds alternate so that drift of the machine hits both alike. Needs a display
/// as tall as the window: xvfb-run -a -s "-screen 0 1280x1400x24".
/// </summary>
public sealed class WindowBench : IBenchmark
{
    const int Level = 3; // the fourth level (0-based)
    /// <summary>
    /// Real seconds on a stopwatch, so the number of frames stepped in the warm-up depends on the
    /// machine.
    /// </summary>
    const double WarmupSeconds = 2.5;
    const int Rounds = 6;
    /// <summary>
    /// Six rounds of 100 give 600 samples a side, which leaves six samples above the 99th
    /// percentile.
    /// </summary>
    const int FramesPerRound = 100;

    public string Name => "window";

    public void Run(bool json)
    {
        // Without a usable display only stderr gets a message, so a reader of the JSON on stdout
        // finds nothing there.
        if (!DisplayPreflight.DisplayUsable(out var why))
        {
            Console.Error.WriteLine("window: " + WindowHost.NoDisplayMessage(why));
            return;
        }
        // The process id keeps benches running at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-window-bench-" + Environment.ProcessId);
        Application.DataPath = dir;
        try
        {
            Measure(json);
        }
        finally
        {
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so a
            // run that wrote nothing also ends quietly.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Measure(bool json)
    {
        // The report below spells out this seed as text, so the two must be changed together.
        using var host = new WindowHost(new WindowHostOptions { TargetFps = 0, Title = "window bench", Seed = 12345 });
        Input.Source = new Bot();
        GameContent.Register(new GameOptions { AnalyticsUrl = "http://127.0.0.1:9/" });
        // The save comes before the scene loads, so that the level is already stored when the game
        // starts.
        SaveExtension.Save(new PlayerData { Level = Level, currentLevel = Level, isTutor = 1 }, PlayerDataInstaller.saveKey);
        SceneManager.Load(0);

        // The first frame is stepped by itself because its upload is reported apart and stays out
        // of the average and the maximum.
        host.Step();
        long firstFrameBytes = RenderStats.UploadBytes;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmupSeconds) host.Step();

        // Built after the warm-up so that the copied scene is one in play, and after the host
        // because uploading meshes and loading a shader need the window's graphics context.
        using var baseline = new BareScene();
        // The baseline gets a warm-up of its own, so the cost of its first draws does not land in
        // the samples.
        warm.Restart();
        while (warm.Elapsed.TotalSeconds < 1.0) baseline.Frame();

        var engine = new List<double>();
        var bare = new List<double>();
        long bytes = 0, maxBytes = 0, instanceBytes = 0;
        int draws = 0, instances = 0;
        for (int r = 0; r < Rounds; r++)
        {
            for (int i = 0; i < FramesPerRound; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                engine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // The counters are read after each step and outside the timed span, so the
                // bookkeeping adds nothing to the frame time.
                bytes += RenderStats.UploadBytes;
                maxBytes = Math.Max(maxBytes, RenderStats.UploadBytes);
                instanceBytes += RenderStats.InstanceBytes;
                draws += RenderStats.DrawCalls;
            }
            // Refreshed outside the timing. The game is not stepped during the baseline's block,
            // so these particles stay still for its 100 frames.
            baseline.TakeParticles();
            for (int i = 0; i < FramesPerRound; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                baseline.Frame();
                bare.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        // Counted after the last round and without the baseline's filters, so it can differ from
        // the number of meshes in the snapshot.
        instances = SceneManager.FindObjectsOfType<MeshRenderer>().Count;
        // Frames of one side only: the byte and draw totals come from the game's blocks alone.
        int frames = Rounds * FramesPerRound;
        double median = Percentile(engine, 0.5), p99 = Percentile(engine, 0.99);
        double baseMedian = Percentile(bare, 0.5), baseP99 = Percentile(bare, 0.99);
        // Above 1 the game is slower than bare raylib: 2.3 ms against 2.0 ms gives 1.15.
        double ratio = median / baseMedian;
        double bytesPerFrame = (double)bytes / frames;
        double drawsPerFrame = (double)draws / frames;
        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(inv,
                "{{\"bench\":\"window\",\"frame_ms\":{0:F3},\"p99_ms\":{1:F3},\"baseline_frame_ms\":{2:F3},\"ratio\":{3:F3},\"upload_bytes_per_frame\":{4:F0},\"draw_calls\":{5:F1}}}",
                median, p99, baseMedian, ratio, bytesPerFrame, drawsPerFrame));
            return;
        }
        Console.WriteLine(string.Format(inv, "window: level {0} in a {1}x{2} window, bot, seed 12345, {3} frames in {4} alternating rounds after {5} s of warm-up",
            Level + 1, Screen.Width, Screen.Height, frames, Rounds, WarmupSeconds));
        Console.WriteLine(string.Format(inv, "  game frame         median {0:F3} ms, p99 {1:F3} ms ({2} mesh renderers now)", median, p99, instances));
        // The particles are divided by Rounds + 1 because BareScene's constructor takes a snapshot
        // too, making seven with six rounds.
        Console.WriteLine(string.Format(inv, "  bare raylib        median {0:F3} ms, p99 {1:F3} ms ({2} meshes in {3} instanced draws, ground, {4:F0} particles a round)", baseMedian, baseP99, baseline.Meshes, baseline.Draws, (double)baseline.ParticlesSeen / (Rounds + 1)));
        Console.WriteLine(string.Format(inv, "  ratio              {0:F3} (target <= 1.15)", ratio));
        Console.WriteLine(string.Format(inv, "  vertex bytes sent  {0:F0} per frame ({1:F0} of them instance data: placements and particles), at most {2} (target <= 65536); first frame {3}",
            bytesPerFrame, (double)instanceBytes / frames, maxBytes, firstFrameBytes));
        Console.WriteLine(string.Format(inv, "  draw calls         {0:F1} per frame", drawsPerFrame));
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a time that was really measured and not an
    /// interpolation. The list must hold at least one value.
    /// </summary>
    static double Percentile(List<double> values, double q)
    {
        // Sorts a copy, which leaves the caller's list in the order of measurement.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // With 600 values, q = 0.5 gives index 299 and q = 0.99 gives index 593. The clamp below
        // turns the -1 of q = 0 into the first value.
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>The meshes of the scene as they stand, drawn with raylib's own calls and nothing of the engine.</summary>
    sealed unsafe class BareScene : IDisposable
    {
        // raylib's instancing shader (its example), with the engine's ambient + diffuse light per vertex
        const string Vs = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            uniform vec4 colDiffuse;
            uniform vec3 lightDir;
            uniform float ambient;
            uniform float lit;
            out vec4 shaded;
            void main()
            {
                vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
                float shade = lit > 0.5 ? ambient + (1.0 - ambient) * max(dot(n, -lightDir), 0.0) : 1.0;
                shaded = vec4(colDiffuse.rgb * shade, colDiffuse.a);
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            }
            """;

        const string Fs = """
            #version 330
            in vec4 shaded;
            out vec4 finalColor;
            void main() { finalColor = shaded; }
            """;

        /// <summary>
        /// Indexed by the numeric value of PrimitiveMesh, the same number that the batches carry as
        /// Mesh.
        /// </summary>
        readonly RMesh[] meshes = new RMesh[4];
        readonly Shader shader;
        readonly int litLoc;
        readonly List<(int Mesh, RColor Color, bool Lit, Matrix4x4[] Transforms)> batches = new();
        readonly Camera3D camera;
        readonly RColor sky;
        /// <summary>
        /// Kept in the engine's space and mirrored while drawing, unlike the transforms, the camera
        /// and the ground corners, which are stored already mirrored.
        /// </summary>
        readonly List<(Vector3 Position, float Half, RColor Color)> particles = new();
        readonly Vector3 right, up;
        readonly bool ground;
        readonly RColor groundColor;
        readonly Vector3[] groundCorners = new Vector3[4];
        RMaterial material;

        public BareScene()
        {
            for (int i = 0; i < meshes.Length; i++) meshes[i] = Upload(MeshInstances.MirroredMesh((PrimitiveMesh)i));
            shader = Raylib.LoadShaderFromMemory(Vs, Fs);
            // DrawMeshInstanced looks in the MatrixModel slot for the attribute that receives the
            // per-instance matrices, so the slot must hold an attribute location here and not a
            // uniform's.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            // Kept because this uniform changes from batch to batch; the light's direction and
            // ambient level are set once.
            litLoc = Raylib.GetShaderLocation(shader, "lit");
            var light = RenderSettings.LightDirection;
            // The direction has its z negated like everything else handed to raylib, or the light
            // would fall from the wrong side on the mirrored scene.
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), new Vector3(light.X, light.Y, -light.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), RenderSettings.Ambient, ShaderUniformDataType.Float);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;

            // One list of matrices for each mesh, colour and lighting mode, since an instanced
            // draw has a single mesh, colour and lit value.
            var groups = new Dictionary<(int, uint, bool), List<Matrix4x4>>();
            foreach (var r in SceneManager.FindObjectsOfType<MeshRenderer>())
            {
                if (r.Material is null || !r.SceneObject.ActiveInHierarchy || !r.Enabled) continue;
                for (int part = 0; part < r.PartCount; part++)
                {
                    // Counts drawn parts, so a renderer with three parts adds three.
                    Meshes++;
                    var (mesh, m, at, turn, size) = r.DrawnPart(part);
                    // Rounded to bytes before grouping, so colours that differ by less than a byte
                    // step can share a draw.
                    var c = new RColor(Channel(m!.Color.R), Channel(m.Color.G), Channel(m.Color.B), Channel(m.Color.A));
                    // Red sits in the lowest byte and alpha in the highest: (255, 128, 0, 255)
                    // packs to 0xFF0080FF. The loop below unpacks in the same order, and its byte
                    // casts drop the higher bits.
                    var key = ((int)mesh, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24), !m.Unlit);
                    if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Matrix4x4>();
                    list.Add(Model(at, turn, size));
                }
            }
            foreach (var ((mesh, packed, lit), list) in groups)
                batches.Add((mesh, new RColor((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)(packed >> 24)), lit, list.ToArray()));
            var cam = Engine.Rendering.Camera.Main!;
            var t = cam.Transform;
            var p = t.Position;
            // Camera3D wants a point to look at, not a direction, so forward is added to the
            // position before z is mirrored.
            var f = p + t.Forward;
            var u = t.Up;
            camera = new Camera3D(new Vector3(p.X, p.Y, -p.Z), new Vector3(f.X, f.Y, -f.Z), new Vector3(u.X, u.Y, -u.Z), cam.FieldOfView, CameraProjection.Perspective);
            var bg = cam.BackgroundColor;
            sky = new RColor(Channel(bg.R), Channel(bg.G), Channel(bg.B), (byte)255);

            // Read once, like the camera itself: the baseline's view stays fixed while the game
            // goes on.
            right = t.Right;
            up = t.Up;
            // Taken here so that the baseline's warm-up already draws particles.
            TakeParticles();
            ground = RenderSettings.GroundEnabled;
            // The ground is drawn outside the instancing shader, so its light is worked out once
            // for a normal pointing up and multiplied into its colour.
            float e = RenderSettings.GroundExtent, y = RenderSettings.GroundHeight, shade = RenderSettings.Shade(Vector3.UnitY);
            var gc = RenderSettings.GroundColor;
            groundColor = new RColor(Channel(gc.R * shade), Channel(gc.G * shade), Channel(gc.B * shade), Channel(gc.A));
            // A square centred below the camera, with sides of twice the extent: a camera at x =
            // 10 and an extent of 50 cover x from -40 to 60.
            groundCorners[0] = new Vector3(p.X - e, y, -(p.Z - e));
            groundCorners[1] = new Vector3(p.X + e, y, -(p.Z - e));
            groundCorners[2] = new Vector3(p.X + e, y, -(p.Z + e));
            groundCorners[3] = new Vector3(p.X - e, y, -(p.Z + e));
        }

        public int Meshes { get; }

        public int Particles => particles.Count;

        /// <summary>The particles alive in the game now, to draw until the next call.</summary>
        public void TakeParticles()
        {
            particles.Clear();
            foreach (var ps in SceneManager.FindObjectsOfType<ParticleSystem>())
            {
                if (!ps.SceneObject.ActiveInHierarchy || !ps.Enabled) continue;
                // the second burst under the first, as the engine draws them
                Take(ps, ps.SecondAlive, true);
                Take(ps, ps.Alive, false);
            }
            // Adds up over the snapshots, while the list itself holds only the latest.
            ParticlesSeen += particles.Count;
        }

        void Take(ParticleSystem ps, ReadOnlySpan<ParticleSystem.Particle> live, bool second)
        {
            foreach (var q in live)
            {
                var (size, c) = ps.Look(q, second);
                // Half the size, because the quad reaches that far to each side of its centre.
                particles.Add((q.Position, size * 0.5f, new RColor(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A))));
            }
        }

        public long ParticlesSeen { get; private set; }

        // the engine's own unit meshes, so both sides draw the very same vertices
        static RMesh Upload((Vector3[] Positions, Vector3[] Normals, ushort[] Indices) g)
        {
            var mesh = new RMesh(g.Positions.Length, g.Indices.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocIndices();
            g.Positions.CopyTo(mesh.VerticesAs<Vector3>());
            g.Normals.CopyTo(mesh.NormalsAs<Vector3>());
            g.Indices.CopyTo(mesh.IndicesAs<ushort>());
            // False asks for static buffers, as the vertices do not change again. The mesh goes by
            // reference because the upload writes its buffer ids into the struct, so it must come
            // before the return.
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        public int Draws => batches.Count;

        /// <summary>
        /// Adding 0.5 before the cast rounds to the nearest: 0.5 becomes 128 and 1 becomes 255.
        /// Values out of range, such as a colour brightened past 1, are clamped first and cannot
        /// wrap.
        /// </summary>
        static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

        // raylib-layout model matrix in raylib's right-handed space (z mirrored)
        static Matrix4x4 Model(Vector3 p, Quaternion q, Vector3 s)
        {
            // MatrixMultiply applies its left matrix first, so a point is scaled, then turned,
            // then moved. Another order would stretch along turned axes or swing the object around
            // the origin.
            var m = Raymath.MatrixScale(s.X, s.Y, s.Z);
            // Mirroring z reverses turns about x and y and leaves those about z: a quarter turn
            // about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
            m = Raymath.MatrixMultiply(m, Raymath.QuaternionToMatrix(new Quaternion(-q.X, -q.Y, q.Z, q.W)));
            return Raymath.MatrixMultiply(m, Raymath.MatrixTranslate(p.X, p.Y, -p.Z));
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            if (ground)
            {
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(groundColor.R, groundColor.G, groundColor.B, groundColor.A);
                var g = groundCorners;
                Vertex(g[0]); Vertex(g[1]); Vertex(g[2]);
                Vertex(g[0]); Vertex(g[2]); Vertex(g[3]);
                Rlgl.End();
                // Rlgl only collects these vertices, while DrawMeshInstanced draws at once.
                // Flushing here puts the ground down before the meshes.
                Rlgl.DrawRenderBatchActive();
            }
            for (int i = 0; i < batches.Count; i++)
            {
                var (mesh, color, lit, transforms) = batches[i];
                // One material serves all the batches, so its colour and the lit uniform must be
                // set before each draw.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                float l = lit ? 1f : 0f;
                Raylib.SetShaderValue(shader, litLoc, l, ShaderUniformDataType.Float);
                Raylib.DrawMeshInstanced(meshes[mesh], material, transforms, transforms.Length);
            }
            // Particles are still tested against the meshes' depth but write none, so one quad
            // does not cut out another behind it.
            Rlgl.DisableDepthMask();
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < particles.Count; i++)
            {
                var (at, h, c) = particles[i];
                // Flushes first if the batch has no room for six more vertices, so a quad is not
                // split between two batches.
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // The camera's own axes, scaled to half the size, turn the quad towards the
                // viewer. From them come the corners a, b, d and f: lower left, lower right, upper
                // right and upper left.
                var r = right * h;
                var u = up * h;
                var a = at - r - u;
                var b = at + r - u;
                var d = at + r + u;
                var f = at - r + u;
                Vertex(Mirror(a)); Vertex(Mirror(f)); Vertex(Mirror(d));
                Vertex(Mirror(a)); Vertex(Mirror(d)); Vertex(Mirror(b));
            }
            Rlgl.End();
            // The depth mask counts when the batch is drawn, not when vertices are added, so the
            // flush must come before the mask is switched on again.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // Submits the frame and swaps the buffers inside the timed span, just as the game's
            // own step is timed whole.
            Raylib.EndDrawing();
        }

        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

        /// <summary>
        /// Runs while the window is still open: Measure declares the host first, and using
        /// declarations are disposed in reverse order.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(shader);
        }
    }
}
