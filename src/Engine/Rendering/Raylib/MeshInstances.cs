using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The mesh renderers as the GPU holds them. Each primitive's vertices and indices are uploaded once, at
/// the first frame. Every part of a renderer owns a slot in its group's instance buffers (the world
/// position, rotation and scale it is drawn at, its object's pose with the part's local placement applied,
/// and its colour), grouped by primitive, by winding (a negative scale turns a shape inside out), by
/// opacity (see-through shapes draw after the solid ones) and by whether it is lit. A slot lives in three
/// streams, each with a buffer of its own: the position (12 bytes), the rotation (8) and the look, scale
/// and colour (16). A slot is rewritten when its transform, colour or look changed, and only the streams
/// whose values differ go up again: a car driving straight sends its 12 position bytes, not all 36, and a
/// scene that stands still sends nothing. The whole scene draws in one instanced call per group.
/// Lighting runs in our own shader, per vertex, with the formula of <see cref="RenderSettings.Shade"/>:
/// per face on the box's flat normals, smooth on the round shapes, as the CPU-lit drawing did before.
/// </summary>
internal sealed unsafe class MeshInstances : IDisposable
{
    const int CullFront = 0, CullBack = 1;
    const int PositionAttrib = 0, NormalAttrib = 2, PlaceAttrib = 6, ScaleAttrib = 7, RotationAttrib = 8, TintAttrib = 9;
    const int Meshes = 4;
    const int GroupsPerMesh = 8;       // winding × opacity × lit
    const int MinCapacity = 64;

    // slots closer than this many apart go up in one transfer, saving calls for a few bytes
    const int MergeGap = 8;

    /// <summary>
    /// A slot's rotation in raylib's mirrored space: a unit quaternion in signed 16-bit fixed point (about
    /// 3·10⁻⁵ off, a tenth of a millimetre across a hundred metres). Its position is a plain Vector3.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 2)]
    internal struct Turn : IEquatable<Turn>
    {
        public short X, Y, Z, W;

        public readonly bool Equals(Turn o) => X == o.X && Y == o.Y && Z == o.Z && W == o.W;
    }

    /// <summary>A slot's look: the scale as floats and the colour as RGBA8.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    internal struct Look : IEquatable<Look>
    {
        public Vector3 Scale;
        public uint Tint;

        public readonly bool Equals(Look o) => Scale == o.Scale && Tint == o.Tint;
    }

    /// <summary>The instance streams of a group, as marks of what a slot needs sent.</summary>
    [Flags]
    internal enum Streams : byte
    {
        None = 0,
        Position = 1 << 0,
        Rotation = 1 << 1,
        Look = 1 << 2,
        All = Position | Rotation | Look,
    }

    const int StreamCount = 3;

    /// <summary>Bytes a slot takes in each stream, in the order of <see cref="Streams"/>' marks.</summary>
    internal static readonly int PositionBytes = sizeof(Vector3), RotationBytes = sizeof(Turn), LookBytes = sizeof(Look);

    internal const string VertexShader = """
        #version 330
        layout(location = 0) in vec3 meshPosition;
        layout(location = 2) in vec3 meshNormal;
        layout(location = 6) in vec3 place;
        layout(location = 7) in vec3 size;
        layout(location = 8) in vec4 turn;
        layout(location = 9) in vec4 tint;
        uniform mat4 viewProjection;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 baseColor;
        vec3 rotate(vec4 q, vec3 v)
        {
            vec3 t = 2.0 * cross(q.xyz, v);
            return v + q.w * t + cross(q.xyz, t);
        }
        void main()
        {
            vec4 q = normalize(turn);
            vec3 world = place + rotate(q, meshPosition * size);
            // normals scale by the inverse, so stretched shapes still shade right; a flat axis adds nothing
            vec3 inv = vec3(size.x != 0.0 ? 1.0 / size.x : 0.0, size.y != 0.0 ? 1.0 / size.y : 0.0, size.z != 0.0 ? 1.0 / size.z : 0.0);
            worldNormal = rotate(q, meshNormal * inv);
            worldPosition = world;
            baseColor = tint;
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    // per fragment: the hemisphere ambient, the sun with its shadow (a spread of depth tests, so the edge is
    // soft rather than stair-stepped), then the fog by distance from the eye
    internal const string FragmentShader = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 baseColor;
        uniform vec3 lightDirection;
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
        uniform mat4 lightViewProjection;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 fragColor;
        float sunVisible(vec3 n, float facing)
        {
            if (shadows < 0.5) return 1.0;
            // nudged off the face, more where the light grazes it, so a lit face never shadows itself
            vec3 p = worldPosition + n * (0.05 + 0.12 * (1.0 - facing));
            vec4 ls = lightViewProjection * vec4(p, 1.0);
            vec3 c = ls.xyz / ls.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            // a 3 × 3 texel spread whose outer row and column are weighted by where the point falls
            // between texels: 16 depth tests that blend smoothly instead of stepping texel by texel
            vec2 t = c.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 corner = (floor(t) + 0.5) * shadowTexel;
            float seen = 0.0;
            for (int i = -1; i <= 2; i++)
            {
                float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
                for (int j = -1; j <= 2; j++)
                {
                    float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
                    float depth = texture(shadowMap, corner + vec2(i, j) * shadowTexel).r;
                    seen += (c.z - 0.002 > depth ? 0.0 : 1.0) * wx * wy;
                }
            }
            seen /= 9.0;
            // towards the edge of the shadowed square the shadows thin out instead of ending on a line
            vec2 e = abs(c.xy - 0.5) * 2.0;
            return mix(seen, 1.0, smoothstep(0.85, 1.0, max(e.x, e.y)));
        }
        void main()
        {
            vec3 color = baseColor.rgb;
            if (lit > 0.5)
            {
                float len = length(worldNormal);
                vec3 n = len > 0.0 ? worldNormal / len : worldNormal;
                float a = clamp(ambient, 0.0, 1.0);
                float facing = max(-dot(n, lightDirection), 0.0);
                vec3 hemisphere = mix(groundBounce, skyLight, n.y * 0.5 + 0.5);
                float sun = facing > 0.0 ? facing * sunVisible(n, facing) : 0.0;
                vec3 light = a * hemisphere + (1.0 - a) * sun * lightColor;
                // flashes nearby (explosions): brightest at the centre, gone at their range
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 to = pointPosition[i] - worldPosition;
                    float d = length(to);
                    float fall = max(1.0 - d / pointRange[i], 0.0);
                    light += pointColor[i] * fall * fall * max(dot(n, to / max(d, 1e-4)), 0.0);
                }
                color = clamp(color * light, 0.0, 1.0);
            }
            float d = max(distance(worldPosition, eye) - fogStart, 0.0) * fogDensity;
            fragColor = vec4(mix(color, fogColor, 1.0 - exp(-d * d)), baseColor.a);
        }
        """;

    // the shadow pass: the same placements seen from the light, depth only
    internal const string DepthVertexShader = """
        #version 330
        layout(location = 0) in vec3 meshPosition;
        layout(location = 6) in vec3 place;
        layout(location = 7) in vec3 size;
        layout(location = 8) in vec4 turn;
        uniform mat4 lightViewProjection;
        vec3 rotate(vec4 q, vec3 v)
        {
            vec3 t = 2.0 * cross(q.xyz, v);
            return v + q.w * t + cross(q.xyz, t);
        }
        void main() { gl_Position = lightViewProjection * vec4(place + rotate(normalize(turn), meshPosition * size), 1.0); }
        """;

    internal const string DepthFragmentShader = """
        #version 330
        void main() { }
        """;

    sealed class Geometry
    {
        public uint PositionVbo, NormalVbo, IndexVbo;
        public int IndexCount;
    }

    sealed class Group
    {
        public required Geometry Geometry;
        public bool Flipped;
        public bool Lit;
        public Vector3[] Positions = new Vector3[MinCapacity];
        public Turn[] Turns = new Turn[MinCapacity];
        public Look[] Looks = new Look[MinCapacity];
        public MeshInstanceSlot[] Owners = new MeshInstanceSlot[MinCapacity];
        public Streams[] Dirty = new Streams[MinCapacity];
        public int Count;
        // per stream, the first and last slot marked
        public readonly int[] DirtyMin = [int.MaxValue, int.MaxValue, int.MaxValue];
        public readonly int[] DirtyMax = [-1, -1, -1];
        public uint Vao, PositionVbo, TurnVbo, LookVbo;
        public int GpuCapacity;
        public bool Reupload;
    }

    readonly Geometry[] geometry = new Geometry[Meshes];

    // slots given up by renderers gone, for the next ones: copies come and go with every shot; room up
    // front for a busy level's, so the stack does not regrow while the first level plays
    readonly Stack<MeshInstanceSlot> free = new(FreeSlotRoom);

    const int FreeSlotRoom = 1024;
    readonly Group[] groups = new Group[Meshes * GroupsPerMesh];
    readonly Group ground;
    readonly Shader program, depthProgram;
    readonly uint shader;
    readonly int viewProjectionLoc, lightLoc, ambientLoc, litLoc, skyLightLoc, groundBounceLoc, lightColorLoc, eyeLoc,
        fogColorLoc, fogStartLoc, fogDensityLoc, shadowsLoc, lightViewProjectionLoc, shadowMapLoc, shadowTexelLoc, depthLightLoc,
        pointCountLoc, pointPositionLoc, pointColorLoc, pointRangeLoc;
    readonly Vector3[] pointPositions = new Vector3[PointLight.MaxDrawn];
    readonly Vector3[] pointColors = new Vector3[PointLight.MaxDrawn];
    readonly float[] pointRanges = new float[PointLight.MaxDrawn];
    readonly float[] pointBrightness = new float[PointLight.MaxDrawn];
    readonly ShadowMap shadowMap;
    bool shadowsDrawn;
    int frame;

    public MeshInstances()
    {
        program = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        shader = program.Id;
        viewProjectionLoc = Raylib.GetShaderLocation(program, "viewProjection");
        lightLoc = Raylib.GetShaderLocation(program, "lightDirection");
        ambientLoc = Raylib.GetShaderLocation(program, "ambient");
        litLoc = Raylib.GetShaderLocation(program, "lit");
        skyLightLoc = Raylib.GetShaderLocation(program, "skyLight");
        groundBounceLoc = Raylib.GetShaderLocation(program, "groundBounce");
        lightColorLoc = Raylib.GetShaderLocation(program, "lightColor");
        eyeLoc = Raylib.GetShaderLocation(program, "eye");
        fogColorLoc = Raylib.GetShaderLocation(program, "fogColor");
        fogStartLoc = Raylib.GetShaderLocation(program, "fogStart");
        fogDensityLoc = Raylib.GetShaderLocation(program, "fogDensity");
        shadowsLoc = Raylib.GetShaderLocation(program, "shadows");
        lightViewProjectionLoc = Raylib.GetShaderLocation(program, "lightViewProjection");
        shadowMapLoc = Raylib.GetShaderLocation(program, "shadowMap");
        shadowTexelLoc = Raylib.GetShaderLocation(program, "shadowTexel");
        pointCountLoc = Raylib.GetShaderLocation(program, "pointCount");
        pointPositionLoc = Raylib.GetShaderLocation(program, "pointPosition");
        pointColorLoc = Raylib.GetShaderLocation(program, "pointColor");
        pointRangeLoc = Raylib.GetShaderLocation(program, "pointRange");
        depthProgram = Raylib.LoadShaderFromMemory(DepthVertexShader, DepthFragmentShader);
        depthLightLoc = Raylib.GetShaderLocation(depthProgram, "lightViewProjection");
        shadowMap = new ShadowMap();
        for (int m = 0; m < Meshes; m++) geometry[m] = Upload((PrimitiveMesh)m);
        for (int g = 0; g < groups.Length; g++)
            groups[g] = new Group { Geometry = geometry[g / GroupsPerMesh], Flipped = (g & 1) != 0, Lit = (g & 2) != 0 };
        ground = new Group { Geometry = geometry[(int)PrimitiveMesh.Plane], Lit = true };
    }

    /// <summary>Instances drawn by the last <see cref="Draw"/>, over every group.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Whether the shadow map could be made on this GL (a depth texture a framebuffer accepts).</summary>
    public bool ShadowsAvailable => shadowMap.Ready;

    /// <summary>
    /// Brings every slot up to date with the enabled renderers (once per frame, before any camera draws):
    /// new renderers get a slot (kept beside them in the registry), changed ones are rewritten, renderers
    /// gone since the last frame give theirs up for reuse. Then the changed slots go to the GPU.
    /// </summary>
    public void Update(List<MeshRenderer> renderers, List<MeshInstanceSlot?> slots)
    {
        frame++;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Material is not { } m || r.IsDestroyed)
            {
                // its slot, if it had one, is given up below with those of the renderers gone
                slots[i] = null;
                continue;
            }
            var t = r.Transform;
            // one slot per part, linked from the first's
            var slot = slots[i] ??= Rent();
            for (var part = r.Shape; ; part = part.Next)
            {
                slot.Frame = frame;
                var pm = part.Material ?? m;
                if (slot.Group < 0 || slot.TransformVersion != t.Version || !ReferenceEquals(slot.Shape, part) || slot.Color != pm.Color || slot.Unlit != pm.Unlit)
                    Write(slot, r, part, t, pm);
                if (part.Next is null) break;
                slot = slot.Next ??= Rent();
            }
        }
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            for (int i = group.Count - 1; i >= 0; i--)
            {
                var owner = group.Owners[i];
                if (owner.Frame == frame) continue;
                Remove(group, i);
                free.Push(owner);
            }
            Send(group);
        }
    }

    /// <summary>
    /// The endless ground for the camera about to draw: a flat square of <see cref="RenderSettings.GroundExtent"/>
    /// round <paramref name="around"/>, lit, shadowed and fogged like every mesh; it sends its 12 position bytes when it moved.
    /// </summary>
    public void PlaceGround(Vector3 around)
    {
        if (!RenderSettings.GroundEnabled)
        {
            ground.Count = 0;
            return;
        }
        float e = RenderSettings.GroundExtent;
        var c = Conv.C(RenderSettings.GroundColor);
        var position = Conv.P(new Vector3(around.X, RenderSettings.GroundHeight, around.Z));
        var look = new Look { Scale = new Vector3(2f * e, 1f, 2f * e), Tint = Pack(c) };
        var changed = Streams.All;
        if (ground.Count == 1) changed = Changed(ground, 0, position, ground.Turns[0], look);
        if (changed == Streams.None) return;
        Put(ground, 0, position, new Turn { W = short.MaxValue }, look);
        ground.Count = 1;
        MarkDirty(ground, 0, changed);
        Send(ground);
    }

    /// <summary>
    /// Draws the solid shapes into the shadow map as the light sees them, over a square round the ground
    /// ahead of this camera (call before BeginMode3D; the caller's viewport is put back). Does nothing with
    /// shadows off or where the GL has no depth texture to draw into.
    /// </summary>
    public void DrawShadows(Camera cam)
    {
        shadowsDrawn = false;
        if (!RenderSettings.Shadows || !shadowMap.Ready) return;
        var t = cam.Transform;
        var flat = t.Forward with { Y = 0f };
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        float reach = RenderSettings.ShadowDistance;
        var focus = t.Position + flat * (reach * 0.6f);
        focus.Y = RenderSettings.GroundEnabled ? RenderSettings.GroundHeight : 0f;
        shadowMap.Aim(Conv.P(focus), Conv.P(RenderSettings.LightDirection), reach);
        Rlgl.DrawRenderBatchActive();
        shadowMap.Begin();
        Rlgl.EnableShader(depthProgram.Id);
        var lvp = shadowMap.ViewProjection;
        Rlgl.SetUniformMatrix(depthLightLoc, lvp);
        // the faces turned away from the light go into the map: the lit faces then sit in front of what
        // they are tested against, and a shape never shadows its own lit side
        for (int m = 0; m < Meshes; m++)
        {
            for (int k = 0; k < 4; k++)
            {
                var group = groups[m * GroupsPerMesh + k];
                if (group.Count == 0) continue;
                Rlgl.SetCullFace(group.Flipped ? CullBack : CullFront);
                Rlgl.EnableVertexArray(group.Vao);
                Rlgl.DrawVertexArrayElementsInstanced(0, group.Geometry.IndexCount, null, group.Count);
                RenderStats.DrawCalls++;
            }
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        shadowMap.End();
        shadowsDrawn = true;
    }

    /// <summary>Draws the ground and every group with one instanced call each; call inside BeginMode3D.</summary>
    public void Draw(Vector3 eye)
    {
        // what rlgl holds back goes first, and its own shader comes back after
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(viewProjectionLoc, viewProjection);
        var light = Conv.P(RenderSettings.LightDirection);
        Rlgl.SetUniform(lightLoc, &light, (int)ShaderUniformDataType.Vec3, 1);
        float ambient = RenderSettings.Ambient;
        Rlgl.SetUniform(ambientLoc, &ambient, (int)ShaderUniformDataType.Float, 1);
        SetColor(skyLightLoc, RenderSettings.SkyLight);
        SetColor(groundBounceLoc, RenderSettings.GroundBounce);
        SetColor(lightColorLoc, RenderSettings.LightColor);
        SetColor(fogColorLoc, RenderSettings.FogColor);
        var e = Conv.P(eye);
        Rlgl.SetUniform(eyeLoc, &e, (int)ShaderUniformDataType.Vec3, 1);
        float fogStart = RenderSettings.FogStart, fogDensity = RenderSettings.FogDensity;
        Rlgl.SetUniform(fogStartLoc, &fogStart, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(fogDensityLoc, &fogDensity, (int)ShaderUniformDataType.Float, 1);
        float shadows = shadowsDrawn ? 1f : 0f;
        Rlgl.SetUniform(shadowsLoc, &shadows, (int)ShaderUniformDataType.Float, 1);
        if (shadowsDrawn)
        {
            Rlgl.SetUniformMatrix(lightViewProjectionLoc, shadowMap.ViewProjection);
            float texel = 1f / ShadowMap.Size;
            Rlgl.SetUniform(shadowTexelLoc, &texel, (int)ShaderUniformDataType.Float, 1);
            int unit = ShadowMap.TextureUnit;
            Rlgl.SetUniform(shadowMapLoc, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(shadowMap.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        SetPointLights();
        int drawn = 0;
        if (ground.Count > 0)
        {
            float one = 1f;
            Rlgl.SetUniform(litLoc, &one, (int)ShaderUniformDataType.Float, 1);
            Rlgl.EnableVertexArray(ground.Vao);
            Rlgl.DrawVertexArrayElementsInstanced(0, ground.Geometry.IndexCount, null, 1);
            RenderStats.DrawCalls++;
        }
        // solid groups first, see-through ones over them
        for (int pass = 0; pass < 2; pass++)
        {
            for (int m = 0; m < Meshes; m++)
            {
                for (int k = 0; k < 4; k++)
                {
                    var group = groups[m * GroupsPerMesh + pass * 4 + k];
                    if (group.Count == 0) continue;
                    float lit = group.Lit ? 1f : 0f;
                    Rlgl.SetUniform(litLoc, &lit, (int)ShaderUniformDataType.Float, 1);
                    if (group.Flipped) Rlgl.SetCullFace(CullFront);
                    Rlgl.EnableVertexArray(group.Vao);
                    Rlgl.DrawVertexArrayElementsInstanced(0, group.Geometry.IndexCount, null, group.Count);
                    if (group.Flipped) Rlgl.SetCullFace(CullBack);
                    RenderStats.DrawCalls++;
                    drawn += group.Count;
                }
            }
        }
        Rlgl.DisableVertexArray();
        if (shadowsDrawn)
        {
            Rlgl.ActiveTextureSlot(ShadowMap.TextureUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        InstanceCount = drawn;
    }

    /// <summary>The brightest point lights of the frame (at most <see cref="PointLight.MaxDrawn"/>) into the shader.</summary>
    void SetPointLights()
    {
        int n = 0;
        var lights = RenderRegistry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            float b = l.Brightness;
            if (b <= 1e-3f || l.Range <= 0f) continue;
            int at = n < pointBrightness.Length ? n++ : -1;
            if (at < 0)
            {
                // full: it takes the place of the dimmest, if it is brighter
                int dimmest = 0;
                for (int k = 1; k < n; k++) if (pointBrightness[k] < pointBrightness[dimmest]) dimmest = k;
                if (pointBrightness[dimmest] >= b) continue;
                at = dimmest;
            }
            pointBrightness[at] = b;
            pointPositions[at] = Conv.P(l.Position);
            pointColors[at] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * b;
            pointRanges[at] = l.Range;
        }
        Rlgl.SetUniform(pointCountLoc, &n, (int)ShaderUniformDataType.Int, 1);
        if (n == 0) return;
        fixed (Vector3* p = pointPositions) Rlgl.SetUniform(pointPositionLoc, p, (int)ShaderUniformDataType.Vec3, n);
        fixed (Vector3* c = pointColors) Rlgl.SetUniform(pointColorLoc, c, (int)ShaderUniformDataType.Vec3, n);
        fixed (float* r = pointRanges) Rlgl.SetUniform(pointRangeLoc, r, (int)ShaderUniformDataType.Float, n);
    }

    static void SetColor(int loc, Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    MeshInstanceSlot Rent()
    {
        if (!free.TryPop(out var slot)) return new MeshInstanceSlot();
        slot.Next = null;
        return slot;
    }

    void Write(MeshInstanceSlot slot, MeshRenderer r, MeshRenderer.MeshShape part, Transform t, Material m)
    {
        var mesh = part.Mesh;
        var (pos, rot, scale) = r.PoseOf(part);
        bool flipped = scale.X * scale.Y * scale.Z < 0f;
        bool seeThrough = m.Color.A < 1f;
        int g = (int)mesh * GroupsPerMesh + (seeThrough ? 4 : 0) + (m.Unlit ? 0 : 2) + (flipped ? 1 : 0);
        var group = groups[g];
        // under the mirror S = diag(1, 1, −1) a rotation q becomes (−x, −y, z, w); a scale stays as it is
        var position = Conv.P(pos);
        var turn = new Turn { X = Snorm(-rot.X), Y = Snorm(-rot.Y), Z = Snorm(rot.Z), W = Snorm(rot.W) };
        var look = new Look { Scale = scale, Tint = Pack(Conv.C(m.Color)) };
        // a slot new to its group holds what the last one there left: all of it goes up
        var changed = Streams.All;
        if (slot.Group == g) changed = Changed(group, slot.Index, position, turn, look);
        else
        {
            if (slot.Group >= 0) Remove(groups[slot.Group], slot.Index);
            Add(group, slot, g);
        }
        slot.TransformVersion = t.Version;
        slot.Shape = part;
        slot.Color = m.Color;
        slot.Unlit = m.Unlit;
        if (changed == Streams.None) return;
        Put(group, slot.Index, position, turn, look);
        MarkDirty(group, slot.Index, changed);
    }

    static Streams Changed(Group group, int i, Vector3 position, Turn turn, Look look) =>
        (group.Positions[i] != position ? Streams.Position : Streams.None)
        | (!group.Turns[i].Equals(turn) ? Streams.Rotation : Streams.None)
        | (!group.Looks[i].Equals(look) ? Streams.Look : Streams.None);

    static void Put(Group group, int i, Vector3 position, Turn turn, Look look)
    {
        group.Positions[i] = position;
        group.Turns[i] = turn;
        group.Looks[i] = look;
    }

    static short Snorm(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    static uint Pack(Raylib_cs.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    static void Add(Group group, MeshInstanceSlot slot, int g)
    {
        if (group.Count == group.Owners.Length)
        {
            int n = group.Owners.Length * 2;
            Array.Resize(ref group.Positions, n);
            Array.Resize(ref group.Turns, n);
            Array.Resize(ref group.Looks, n);
            Array.Resize(ref group.Owners, n);
            Array.Resize(ref group.Dirty, n);
        }
        int i = group.Count++;
        group.Owners[i] = slot;
        slot.Group = g;
        slot.Index = i;
    }

    // the last slot moves into the hole, every stream of it, so the buffers stay packed
    static void Remove(Group group, int i)
    {
        var gone = group.Owners[i];
        gone.Group = -1;
        gone.Index = -1;
        int last = --group.Count;
        if (i != last)
        {
            Put(group, i, group.Positions[last], group.Turns[last], group.Looks[last]);
            var moved = group.Owners[last];
            group.Owners[i] = moved;
            moved.Index = i;
            MarkDirty(group, i, Streams.All);
        }
        group.Owners[last] = null!;
        group.Dirty[last] = Streams.None;
    }

    static void MarkDirty(Group group, int i, Streams streams)
    {
        group.Dirty[i] |= streams;
        for (int k = 0; k < StreamCount; k++)
        {
            if (((int)streams & 1 << k) == 0) continue;
            if (i < group.DirtyMin[k]) group.DirtyMin[k] = i;
            if (i > group.DirtyMax[k]) group.DirtyMax[k] = i;
        }
    }

    void Send(Group group)
    {
        if (group.Count > group.GpuCapacity) Grow(group);
        if (group.Reupload)
        {
            group.Reupload = false;
            for (int k = 0; k < StreamCount; k++) Transfer(group, k, 0, group.Count);
            Array.Clear(group.Dirty, 0, group.Count);
        }
        else
        {
            for (int k = 0; k < StreamCount; k++) SendStream(group, k);
        }
        for (int k = 0; k < StreamCount; k++)
        {
            group.DirtyMin[k] = int.MaxValue;
            group.DirtyMax[k] = -1;
        }
    }

    // the marked slots of one stream, in runs: marks a few slots apart go up together
    static void SendStream(Group group, int k)
    {
        var mark = (Streams)(1 << k);
        var dirty = group.Dirty;
        int max = Math.Min(group.DirtyMax[k], group.Count - 1);
        int i = group.DirtyMin[k];
        while (i <= max)
        {
            if ((dirty[i] & mark) == 0) { i++; continue; }
            int start = i, end = i, gap = 0;
            for (i++; i <= max && gap <= MergeGap; i++)
            {
                if ((dirty[i] & mark) != 0) { end = i; gap = 0; }
                else gap++;
            }
            for (int s = start; s <= end; s++) dirty[s] &= ~mark;
            Transfer(group, k, start, end - start + 1);
            i = end + 1;
        }
    }

    static void Transfer(Group group, int stream, int start, int count)
    {
        if (count <= 0) return;
        int bytes;
        switch (stream)
        {
            case 0:
                bytes = Transfer(group.PositionVbo, group.Positions, start, count);
                RenderStats.PositionBytes += bytes;
                break;
            case 1:
                bytes = Transfer(group.TurnVbo, group.Turns, start, count);
                RenderStats.RotationBytes += bytes;
                break;
            default:
                bytes = Transfer(group.LookVbo, group.Looks, start, count);
                RenderStats.LookBytes += bytes;
                break;
        }
        RenderStats.UploadBytes += bytes;
        RenderStats.InstanceBytes += bytes;
    }

    static int Transfer<T>(uint vbo, T[] data, int start, int count) where T : unmanaged
    {
        int bytes = count * sizeof(T);
        fixed (T* p = &data[start]) Rlgl.UpdateVertexBuffer(vbo, p, bytes, start * sizeof(T));
        return bytes;
    }

    // bigger buffers are new ones: the group's vertex array is built again around them
    void Grow(Group group)
    {
        int capacity = MinCapacity;
        while (capacity < group.Count) capacity <<= 1;
        if (group.Vao != 0) Rlgl.UnloadVertexArray(group.Vao);
        UnloadStreams(group);
        group.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(group.Vao);
        var geo = group.Geometry;
        Rlgl.EnableVertexBuffer(geo.PositionVbo);
        Rlgl.SetVertexAttribute(PositionAttrib, 3, GlTypes.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionAttrib);
        Rlgl.EnableVertexBuffer(geo.NormalVbo);
        Rlgl.SetVertexAttribute(NormalAttrib, 3, GlTypes.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalAttrib);
        Rlgl.EnableVertexBufferElement(geo.IndexVbo);
        group.PositionVbo = Rlgl.LoadVertexBuffer(null, capacity * PositionBytes, true);
        Rlgl.EnableVertexBuffer(group.PositionVbo);
        InstanceAttribute(PlaceAttrib, 3, GlTypes.Float, false, PositionBytes, 0);
        group.TurnVbo = Rlgl.LoadVertexBuffer(null, capacity * RotationBytes, true);
        Rlgl.EnableVertexBuffer(group.TurnVbo);
        InstanceAttribute(RotationAttrib, 4, GlTypes.Short, true, RotationBytes, 0);
        group.LookVbo = Rlgl.LoadVertexBuffer(null, capacity * LookBytes, true);
        Rlgl.EnableVertexBuffer(group.LookVbo);
        InstanceAttribute(ScaleAttrib, 3, GlTypes.Float, false, LookBytes, 0);
        InstanceAttribute(TintAttrib, 4, GlTypes.UnsignedByte, true, LookBytes, sizeof(Vector3));
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        group.GpuCapacity = capacity;
        group.Reupload = true;
    }

    static void UnloadStreams(Group group)
    {
        if (group.PositionVbo != 0) Rlgl.UnloadVertexBuffer(group.PositionVbo);
        if (group.TurnVbo != 0) Rlgl.UnloadVertexBuffer(group.TurnVbo);
        if (group.LookVbo != 0) Rlgl.UnloadVertexBuffer(group.LookVbo);
        group.PositionVbo = group.TurnVbo = group.LookVbo = 0;
    }

    static void InstanceAttribute(int index, int components, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute((uint)index, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)index);
        Rlgl.SetVertexAttributeDivisor((uint)index, 1);
    }

    static Geometry Upload(PrimitiveMesh mesh)
    {
        var (p, n, idx) = MirroredMesh(mesh);
        var geo = new Geometry { IndexCount = idx.Length };
        Rlgl.DisableVertexArray();
        fixed (Vector3* pp = p) geo.PositionVbo = Rlgl.LoadVertexBuffer(pp, p.Length * 12, false);
        fixed (Vector3* np = n) geo.NormalVbo = Rlgl.LoadVertexBuffer(np, n.Length * 12, false);
        fixed (ushort* ip = idx) geo.IndexVbo = Rlgl.LoadVertexBufferElement(ip, idx.Length * 2, false);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        RenderStats.UploadBytes += p.Length * 24 + idx.Length * 2;
        return geo;
    }

    /// <summary>A primitive's unit mesh mirrored into raylib's right-handed space: positions, normals, 16-bit triangle indices.</summary>
    internal static (Vector3[] Positions, Vector3[] Normals, ushort[] Indices) MirroredMesh(PrimitiveMesh mesh)
    {
        var (positions, normals, triangles) = mesh == PrimitiveMesh.Box ? BoxMesh() : RoundMesh(PrimitiveGeometry.For(mesh));
        // the mirror turns each triangle's winding round
        var p = new Vector3[positions.Length];
        var n = new Vector3[normals.Length];
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = Conv.P(positions[i]);
            n[i] = Conv.P(normals[i]);
        }
        var idx = new ushort[triangles.Length];
        for (int i = 0; i < triangles.Length; i += 3)
        {
            idx[i] = (ushort)triangles[i];
            idx[i + 1] = (ushort)triangles[i + 2];
            idx[i + 2] = (ushort)triangles[i + 1];
        }
        return (p, n, idx);
    }

    static (Vector3[], Vector3[], int[]) RoundMesh(PrimitiveGeometry g) => (g.Positions, g.Normals, g.Triangles);

    // the unit box with a normal per face: four corners a face, so each face shades flat
    static (Vector3[], Vector3[], int[]) BoxMesh()
    {
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        var p = new Vector3[24];
        var n = new Vector3[24];
        var t = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (normal, u, v) = faces[f];
            int b = f * 4;
            p[b] = (normal - u - v) * 0.5f;
            p[b + 1] = (normal + u - v) * 0.5f;
            p[b + 2] = (normal + u + v) * 0.5f;
            p[b + 3] = (normal - u + v) * 0.5f;
            for (int k = 0; k < 4; k++) n[b + k] = normal;
            // keep (a, b, c) wound so that (b − a) × (c − a) points out, as the primitives are
            bool outward = Vector3.Dot(Vector3.Cross(p[b + 1] - p[b], p[b + 2] - p[b]), normal) > 0f;
            int[] order = outward ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
            for (int k = 0; k < 6; k++) t[f * 6 + k] = b + order[k];
        }
        return (p, n, t);
    }

    public void Dispose()
    {
        if (ground.Vao != 0) Rlgl.UnloadVertexArray(ground.Vao);
        UnloadStreams(ground);
        shadowMap.Dispose();
        Raylib.UnloadShader(depthProgram);
        foreach (var g in groups)
        {
            if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
            UnloadStreams(g);
        }
        foreach (var geo in geometry)
        {
            Rlgl.UnloadVertexBuffer(geo.PositionVbo);
            Rlgl.UnloadVertexBuffer(geo.NormalVbo);
            Rlgl.UnloadVertexBuffer(geo.IndexVbo);
        }
        Raylib.UnloadShader(program);
    }
}
