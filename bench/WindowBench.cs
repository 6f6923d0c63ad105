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
/// instancing shader, lit, shadowed and fogged per fragment the same way (a shadow pass into a depth
/// framebuffer as raylib's shadow-map example makes it, the same 2048² map and test spread); and the same
/// extras drawn the plain raylib way: the sky's gradient, the ground square and, in each of its rounds, the
/// particles alive in the game at its start as camera-facing quads. The HUD is not in it. Each round runs
/// both with shadows on and with them off (the quality setting). Rounds alternate so that drift of the machine hits both alike. Needs a display
/// as tall as the window: xvfb-run -a -s "-screen 0 1280x1400x24".
/// </summary>
public sealed class WindowBench : IBenchmark
{
    const int Level = 3; // the fourth level (0-based)
    const double WarmupSeconds = 2.5;
    const int Rounds = 6;
    const int FramesPerRound = 100;

    public string Name => "window";

    public void Run(bool json)
    {
        if (!DisplayPreflight.DisplayUsable(out var why))
        {
            Console.Error.WriteLine("window: " + WindowHost.NoDisplayMessage(why));
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-window-bench-" + Environment.ProcessId);
        Application.DataPath = dir;
        try
        {
            Measure(json);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Measure(bool json)
    {
        using var host = new WindowHost(new WindowHostOptions { TargetFps = 0, Title = "window bench", Seed = 12345 });
        Input.Source = new Bot();
        GameContent.Register(new GameOptions { AnalyticsUrl = "http://127.0.0.1:9/" });
        SaveExtension.Save(new PlayerData { Level = Level, currentLevel = Level, isTutor = 1 }, PlayerDataInstaller.saveKey);
        SceneManager.Load(0);

        host.Step();
        long firstFrameBytes = RenderStats.UploadBytes;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmupSeconds) host.Step();

        using var baseline = new BareScene();
        warm.Restart();
        while (warm.Elapsed.TotalSeconds < 1.0) baseline.Frame();

        var engine = new List<double>();
        var bare = new List<double>();
        var engineOff = new List<double>();
        var bareOff = new List<double>();
        long bytes = 0, maxBytes = 0, instanceBytes = 0;
        int draws = 0, instances = 0;
        for (int r = 0; r < Rounds; r++)
        {
            RenderSettings.Shadows = true;
            for (int i = 0; i < FramesPerRound; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                engine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                bytes += RenderStats.UploadBytes;
                maxBytes = Math.Max(maxBytes, RenderStats.UploadBytes);
                instanceBytes += RenderStats.InstanceBytes;
                draws += RenderStats.DrawCalls;
            }
            baseline.TakeParticles();
            BareRound(baseline, bare, shadows: true);
            RenderSettings.Shadows = false;
            for (int i = 0; i < FramesPerRound; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                engineOff.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            BareRound(baseline, bareOff, shadows: false);
        }
        RenderSettings.Shadows = true;
        instances = SceneManager.FindObjectsOfType<MeshRenderer>().Count;
        int frames = Rounds * FramesPerRound;
        double median = Percentile(engine, 0.5), p99 = Percentile(engine, 0.99);
        double baseMedian = Percentile(bare, 0.5), baseP99 = Percentile(bare, 0.99);
        double ratio = median / baseMedian;
        double offMedian = Percentile(engineOff, 0.5), offP99 = Percentile(engineOff, 0.99), baseOffMedian = Percentile(bareOff, 0.5);
        double offRatio = offMedian / baseOffMedian;
        double bytesPerFrame = (double)bytes / frames;
        double drawsPerFrame = (double)draws / frames;
        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(inv,
                "{{\"bench\":\"window\",\"frame_ms\":{0:F3},\"p99_ms\":{1:F3},\"baseline_frame_ms\":{2:F3},\"ratio\":{3:F3},\"upload_bytes_per_frame\":{4:F0},\"draw_calls\":{5:F1},\"no_shadows_frame_ms\":{6:F3},\"no_shadows_baseline_frame_ms\":{7:F3},\"no_shadows_ratio\":{8:F3}}}",
                median, p99, baseMedian, ratio, bytesPerFrame, drawsPerFrame, offMedian, baseOffMedian, offRatio));
            return;
        }
        Console.WriteLine(string.Format(inv, "window: level {0} in a {1}x{2} window, bot, seed 12345, {3} frames a series in {4} alternating rounds after {5} s of warm-up",
            Level + 1, Screen.Width, Screen.Height, frames, Rounds, WarmupSeconds));
        Console.WriteLine(string.Format(inv, "  shadows on"));
        Console.WriteLine(string.Format(inv, "  game frame         median {0:F3} ms, p99 {1:F3} ms ({2} mesh renderers now)", median, p99, instances));
        Console.WriteLine(string.Format(inv, "  bare raylib        median {0:F3} ms, p99 {1:F3} ms ({2} meshes in {3} instanced draws, ground, {4:F0} particles a round)", baseMedian, baseP99, baseline.Meshes, baseline.Draws, (double)baseline.ParticlesSeen / (Rounds + 1)));
        Console.WriteLine(string.Format(inv, "  ratio              {0:F3} (target <= 1.15)", ratio));
        Console.WriteLine(string.Format(inv, "  shadows off"));
        Console.WriteLine(string.Format(inv, "  game frame         median {0:F3} ms, p99 {1:F3} ms", offMedian, offP99));
        Console.WriteLine(string.Format(inv, "  bare raylib        median {0:F3} ms", baseOffMedian));
        Console.WriteLine(string.Format(inv, "  ratio              {0:F3}", offRatio));
        Console.WriteLine(string.Format(inv, "  vertex bytes sent  {0:F0} per frame ({1:F0} of them instance data: placements and particles), at most {2} (target <= 65536); first frame {3}",
            bytesPerFrame, (double)instanceBytes / frames, maxBytes, firstFrameBytes));
        Console.WriteLine(string.Format(inv, "  draw calls         {0:F1} per frame (shadows on)", drawsPerFrame));
    }

    static void BareRound(BareScene baseline, List<double> into, bool shadows)
    {
        baseline.Shadows = shadows;
        for (int i = 0; i < FramesPerRound; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            baseline.Frame();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    static double Percentile(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>The meshes of the scene as they stand, drawn with raylib's own calls and nothing of the engine.</summary>
    sealed unsafe class BareScene : IDisposable
    {
        // raylib's instancing shader (its example), lit per fragment as the engine lights: the hemisphere
        // ambient, the sun with a 3 × 3 bilinear spread of shadow-map tests, and fog by distance
        const string Vs = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec3 worldPosition;
            out vec3 worldNormal;
            void main()
            {
                vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
                worldPosition = world.xyz;
                worldNormal = mat3(instanceTransform) * vertexNormal;
                gl_Position = mvp * world;
            }
            """;

        const string Fs = """
            #version 330
            in vec3 worldPosition;
            in vec3 worldNormal;
            uniform vec4 colDiffuse;
            uniform vec3 lightDir;
            uniform float ambient;
            uniform float lit;
            uniform vec3 skyLight;
            uniform vec3 groundBounce;
            uniform vec3 lightColor;
            uniform vec3 eye;
            uniform vec3 fogColor;
            uniform float fogStart;
            uniform float fogDensity;
            uniform float shadows;
            uniform mat4 lightVP;
            uniform sampler2D shadowMap;
            uniform float texel;
            out vec4 finalColor;
            float sunVisible(vec3 n, float facing)
            {
                if (shadows < 0.5) return 1.0;
                vec4 ls = lightVP * vec4(worldPosition + n * (0.05 + 0.12 * (1.0 - facing)), 1.0);
                vec3 c = ls.xyz / ls.w * 0.5 + 0.5;
                if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
                vec2 t = c.xy / texel - 0.5;
                vec2 f = fract(t);
                vec2 corner = (floor(t) + 0.5) * texel;
                float seen = 0.0;
                for (int i = -1; i <= 2; i++)
                {
                    float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
                    for (int j = -1; j <= 2; j++)
                    {
                        float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
                        seen += (c.z - 0.002 > texture(shadowMap, corner + vec2(i, j) * texel).r ? 0.0 : 1.0) * wx * wy;
                    }
                }
                vec2 e = abs(c.xy - 0.5) * 2.0;
                return mix(seen / 9.0, 1.0, smoothstep(0.85, 1.0, max(e.x, e.y)));
            }
            void main()
            {
                vec3 color = colDiffuse.rgb;
                if (lit > 0.5)
                {
                    vec3 n = normalize(worldNormal);
                    float facing = max(dot(n, -lightDir), 0.0);
                    vec3 hemisphere = mix(groundBounce, skyLight, n.y * 0.5 + 0.5);
                    float sun = facing > 0.0 ? facing * sunVisible(n, facing) : 0.0;
                    color = clamp(color * (ambient * hemisphere + (1.0 - ambient) * sun * lightColor), 0.0, 1.0);
                }
                float d = max(distance(worldPosition, eye) - fogStart, 0.0) * fogDensity;
                finalColor = vec4(mix(color, fogColor, 1.0 - exp(-d * d)), colDiffuse.a);
            }
            """;

        // the shadow pass: depth only
        const string DepthVs = """
            #version 330
            in vec3 vertexPosition;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
            """;

        const string DepthFs = """
            #version 330
            void main() { }
            """;

        const int ShadowSize = 2048;

        readonly RMesh[] meshes = new RMesh[4];
        readonly Shader shader, depthShader;
        readonly int litLoc, shadowsLoc, lightVPLoc, shadowMapLoc;
        readonly List<(int Mesh, RColor Color, bool Lit, Matrix4x4[] Transforms)> batches = new();
        readonly Camera3D camera, lightCamera;
        readonly float near, far;
        readonly RColor sky;
        readonly List<(Vector3 Position, float Half, RColor Color)> particles = new();
        readonly Vector3 right, up;
        readonly bool ground;
        readonly RColor groundColor;
        readonly Matrix4x4[] groundTransform = new Matrix4x4[1];
        readonly RenderTexture2D shadowTarget;
        readonly RColor skyTop, skyLow;
        readonly bool skyGradient;
        RMaterial material, depthMaterial;

        /// <summary>Whether the sun casts shadows (a shadow pass, then the map read in the lit pass).</summary>
        public bool Shadows { get; set; } = true;

        public BareScene()
        {
            for (int i = 0; i < meshes.Length; i++) meshes[i] = Upload(MeshInstances.MirroredMesh((PrimitiveMesh)i));
            shader = Raylib.LoadShaderFromMemory(Vs, Fs);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            litLoc = Raylib.GetShaderLocation(shader, "lit");
            var light = RenderSettings.LightDirection;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), new Vector3(light.X, light.Y, -light.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), RenderSettings.Ambient, ShaderUniformDataType.Float);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            SetVec3("skyLight", RenderSettings.SkyLight);
            SetVec3("groundBounce", RenderSettings.GroundBounce);
            SetVec3("lightColor", RenderSettings.LightColor);
            SetVec3("fogColor", RenderSettings.FogColor);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogStart"), RenderSettings.FogStart, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogDensity"), RenderSettings.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texel"), 1f / ShadowSize, ShaderUniformDataType.Float);
            shadowsLoc = Raylib.GetShaderLocation(shader, "shadows");
            lightVPLoc = Raylib.GetShaderLocation(shader, "lightVP");
            shadowMapLoc = Raylib.GetShaderLocation(shader, "shadowMap");
            depthShader = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
            depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthShader, "instanceTransform");
            depthMaterial = Raylib.LoadMaterialDefault();
            depthMaterial.Shader = depthShader;
            // raylib's shadow-map example: a framebuffer with a depth texture and no colour
            shadowTarget = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            shadowTarget.Texture.Width = shadowTarget.Texture.Height = ShadowSize;
            shadowTarget.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false), Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 };
            Rlgl.FramebufferAttach(shadowTarget.Id, shadowTarget.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);

            var groups = new Dictionary<(int, uint, bool), List<Matrix4x4>>();
            foreach (var r in SceneManager.FindObjectsOfType<MeshRenderer>())
            {
                if (r.Material is null || !r.SceneObject.ActiveInHierarchy || !r.Enabled) continue;
                for (int part = 0; part < r.PartCount; part++)
                {
                    Meshes++;
                    var (mesh, m, at, turn, size) = r.DrawnPart(part);
                    var c = new RColor(Channel(m!.Color.R), Channel(m.Color.G), Channel(m.Color.B), Channel(m.Color.A));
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
            var f = p + t.Forward;
            var u = t.Up;
            camera = new Camera3D(new Vector3(p.X, p.Y, -p.Z), new Vector3(f.X, f.Y, -f.Z), new Vector3(u.X, u.Y, -u.Z), cam.FieldOfView, CameraProjection.Perspective);
            near = cam.NearClip;
            far = cam.FarClip;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "eye"), new Vector3(p.X, p.Y, -p.Z), ShaderUniformDataType.Vec3);
            var bg = cam.BackgroundColor;
            skyGradient = RenderSettings.SkyGradient;
            skyTop = new RColor(Channel(bg.R), Channel(bg.G), Channel(bg.B), (byte)255);
            var fog = RenderSettings.FogColor;
            skyLow = new RColor(Channel(fog.R), Channel(fog.G), Channel(fog.B), (byte)255);
            sky = skyGradient ? skyLow : skyTop;
            // the light looks down its line at the ground ahead of the view, over the same square as the engine's
            var flat = Vector3.Normalize(t.Forward with { Y = 0f });
            var focus = p + flat * (RenderSettings.ShadowDistance * 0.6f);
            focus.Y = RenderSettings.GroundHeight;
            var dir = RenderSettings.LightDirection;
            var from = focus - dir * 150f;
            lightCamera = new Camera3D(new Vector3(from.X, from.Y, -from.Z), new Vector3(focus.X, focus.Y, -focus.Z), Vector3.UnitY, RenderSettings.ShadowDistance * 2f, CameraProjection.Orthographic);

            right = t.Right;
            up = t.Up;
            TakeParticles();
            ground = RenderSettings.GroundEnabled;
            float e = RenderSettings.GroundExtent, y = RenderSettings.GroundHeight;
            var gc = RenderSettings.GroundColor;
            groundColor = new RColor(Channel(gc.R), Channel(gc.G), Channel(gc.B), Channel(gc.A));
            groundTransform[0] = Model(new Vector3(p.X, y, p.Z), Quaternion.Identity, new Vector3(2f * e, 1f, 2f * e));
        }

        public int Meshes { get; }

        void SetVec3(string name, Engine.Color c) =>
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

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
            ParticlesSeen += particles.Count;
        }

        void Take(ParticleSystem ps, ReadOnlySpan<ParticleSystem.Particle> live, bool second)
        {
            foreach (var q in live)
            {
                var (size, c) = ps.Look(q, second);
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
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        public int Draws => batches.Count;

        static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

        // raylib-layout model matrix in raylib's right-handed space (z mirrored)
        static Matrix4x4 Model(Vector3 p, Quaternion q, Vector3 s)
        {
            var m = Raymath.MatrixScale(s.X, s.Y, s.Z);
            m = Raymath.MatrixMultiply(m, Raymath.QuaternionToMatrix(new Quaternion(-q.X, -q.Y, q.Z, q.W)));
            return Raymath.MatrixMultiply(m, Raymath.MatrixTranslate(p.X, p.Y, -p.Z));
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            var lightVP = Matrix4x4.Identity;
            if (Shadows)
            {
                Raylib.BeginTextureMode(shadowTarget);
                Raylib.ClearBackground(RColor.White);
                Rlgl.SetClipPlanes(1.0, 320.0);
                Raylib.BeginMode3D(lightCamera);
                lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                Rlgl.SetCullFace(0);
                for (int i = 0; i < batches.Count; i++)
                {
                    var (mesh, color, _, transforms) = batches[i];
                    if (color.A < 255) continue;
                    Raylib.DrawMeshInstanced(meshes[mesh], depthMaterial, transforms, transforms.Length);
                }
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }
            Raylib.ClearBackground(sky);
            if (skyGradient) Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight() / 3, skyTop, skyLow);
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(camera);
            float shadows = Shadows ? 1f : 0f;
            Raylib.SetShaderValue(shader, shadowsLoc, shadows, ShaderUniformDataType.Float);
            if (Shadows)
            {
                Raylib.SetShaderValueMatrix(shader, lightVPLoc, lightVP);
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(shadowTarget.Depth.Id);
                Raylib.SetShaderValue(shader, shadowMapLoc, 1, ShaderUniformDataType.Int);
                Rlgl.ActiveTextureSlot(0);
            }
            if (ground)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = groundColor;
                Raylib.SetShaderValue(shader, litLoc, 1f, ShaderUniformDataType.Float);
                Raylib.DrawMeshInstanced(meshes[(int)PrimitiveMesh.Plane], material, groundTransform, 1);
            }
            for (int i = 0; i < batches.Count; i++)
            {
                var (mesh, color, lit, transforms) = batches[i];
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                float l = lit ? 1f : 0f;
                Raylib.SetShaderValue(shader, litLoc, l, ShaderUniformDataType.Float);
                Raylib.DrawMeshInstanced(meshes[mesh], material, transforms, transforms.Length);
            }
            Rlgl.DisableDepthMask();
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < particles.Count; i++)
            {
                var (at, h, c) = particles[i];
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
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
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            if (Shadows)
            {
                Rlgl.ActiveTextureSlot(1);
                Rlgl.DisableTexture();
                Rlgl.ActiveTextureSlot(0);
            }
            Raylib.EndDrawing();
        }

        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

        public void Dispose()
        {
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(shader);
            Raylib.UnloadShader(depthShader);
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
            Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        }
    }
}
