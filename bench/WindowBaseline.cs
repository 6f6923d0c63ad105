/*
 * Redraws a frozen copy of the engine's scene straight through raylib and rlgl, as a yardstick for
 * the engine's frame time. The constructor uploads meshes, shaders and textures; Take then copies
 * the scene into arrays sorted by draw state and rebuilds the instance buffers; Frame sends part
 * of those arrays again and issues the draws. The light and fog settings are the exception to the
 * snapshot, as DrawMeshes reads them each frame. A window must be open from construction to
 * Dispose, and Take must run before Frame. ChangedSlots converts the engine's byte counts into the
 * slots Frame sends.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Transform = Engine.Transform;

namespace Bench;

/// <summary>
/// The game's frame as a skilled user of bare raylib would draw it, issuing the same GPU work as the
/// engine: each primitive's mesh uploaded once into its own vertex array; per group (primitive, winding,
/// opacity, lit) persistent instance buffers holding the same placements in the same three streams
/// (positions 12 bytes a slot, rotations 8, scale and colour 16), of which each frame sends as many slots
/// of each stream as the engine sent of it (<see cref="Changed"/>, in runs); one instanced draw per
/// group with the same shaders (lit, shadowed, fogged, the point lights); the same shadow pass into a
/// 2048² depth map; the particles instanced in two draws (covering, then glowing) from a buffer sent whole
/// each frame; the sky's gradient and the HUD, every label and shape of it drawn with raylib's own calls.
/// What it draws is a snapshot of the game (<see cref="Take"/>), so none of the engine's per-frame work is
/// in it: the ratio against it is our overhead.
/// </summary>
sealed unsafe class BareWindowFrame : IDisposable
{
    /// <summary>
    /// Printed with the results, so that figures measured against different baselines can be told
    /// apart.
    /// </summary>
    public const string Version = "bare-raylib-v3";

    /// <summary>
    /// Eight groups per mesh cover the combinations of three flags: flipped, lit and see-through.
    /// The shadow map sits on texture unit 1, which leaves unit 0 to the other textures.
    /// </summary>
    const int Meshes = 4, GroupsPerMesh = 8, ShadowSize = 2048, ShadowUnit = 1;
    /// <summary>
    /// These slots must agree with the attribute locations the shaders read; a mismatch would feed
    /// one stream's data into another's input.
    /// </summary>
    const int PositionAttrib = 0, NormalAttrib = 2, PlaceAttrib = 6, ScaleAttrib = 7, RotationAttrib = 8, TintAttrib = 9;
    const int CornerAttrib = 0, CentreAttrib = 6, HalfAttrib = 7;
    /// <summary>
    /// The light's eye stands 150 units before the focus point and its depth range ends at 320, so
    /// casters are caught from about 149 units before the focus to 170 beyond it.
    /// </summary>
    const float ShadowEyeDistance = 150f, ShadowDepth = 320f;

    /// <summary>
    /// A rotation packed into 8 bytes, each component a signed 16-bit fraction written by Snorm.
    /// BuildVao marks the attribute as normalised, so the shader reads values from -1 to 1 again.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 2)]
    struct Turn
    {
        public short X, Y, Z, W;
    }

    /// <summary>
    /// Sixteen bytes, with the scale at offset 0 and the tint at 12. BuildVao repeats these
    /// offsets, so the fields cannot be moved alone.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    struct Look
    {
        public Vector3 Scale;
        public uint Tint;
    }

    const int Streams = 3;

    /// <summary>
    /// Twenty bytes: the centre at offset 0, the half size at 12 and the tint at 16, as
    /// BuildSpriteVao declares them.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    struct Sprite
    {
        public Vector3 Centre;
        public float Half;
        public uint Tint;
    }

    /// <summary>
    /// All placements that share a mesh and draw state, drawn by one instanced call. The arrays may
    /// be longer than Count and only the first Count slots are valid, while the GPU buffers are
    /// sized for Count exactly.
    /// </summary>
    sealed class Group
    {
        public int Mesh;
        public bool Flipped, Lit, SeeThrough;
        public Vector3[] Positions = [];
        public Turn[] Turns = [];
        public Look[] Looks = [];
        public int Count;
        public uint Vao, PositionVbo, TurnVbo, LookVbo;
    }

    /// <summary>
    /// Data grows with the snapshot on the CPU, while Capacity is the number of slots in the GPU
    /// buffer. Capacity starts at 0, so the first send that has particles builds the buffer.
    /// </summary>
    sealed class SpriteBatch
    {
        public Sprite[] Data = new Sprite[256];
        public int Count;
        public uint Vao, Vbo;
        public int Capacity;
    }

    /// <summary>
    /// One static copy of each mesh, referenced by the vertex arrays of all groups that use it, so
    /// these buffers stay alive while groups are rebuilt.
    /// </summary>
    readonly uint[] positionVbo = new uint[Meshes], normalVbo = new uint[Meshes], indexVbo = new uint[Meshes];
    readonly int[] indexCount = new int[Meshes];
    readonly Group[] groups = new Group[Meshes * GroupsPerMesh];
    /// <summary>
    /// Kept outside the groups array, so the ground casts no shadow, is not counted in Instances
    /// and is never sent again by SendChanged. Its single slot is filled in TakeCamera.
    /// </summary>
    readonly Group ground = new() { Mesh = (int)PrimitiveMesh.Plane, Lit = true, Positions = new Vector3[1], Turns = new Turn[1], Looks = new Look[1] };
    readonly SpriteBatch cover = new(), glow = new();
    readonly Shader lit, depth, sprites;
    readonly int viewProjectionLoc, lightLoc, ambientLoc, litLoc, skyLightLoc, groundBounceLoc, lightColorLoc, eyeLoc, fogColorLoc,
        fogStartLoc, fogDensityLoc, shadowsLoc, lightVPLoc, shadowMapLoc, shadowTexelLoc, pointCountLoc, pointPositionLoc, pointColorLoc,
        pointRangeLoc, depthVPLoc, spriteVPLoc, rightLoc, upLoc, spriteScaleLoc, spriteLoc;
    readonly uint shadowFramebuffer, shadowTexture, cornerVbo, cornerIndexVbo;
    readonly Texture2D spriteTexture;
    readonly Font font;
    readonly List<UIDrawOp> hud = new();
    readonly Vector3[] pointPositions = new Vector3[4], pointColors = new Vector3[4];
    readonly float[] pointRanges = new float[4];
    /// <summary>
    /// Where each stream's next run begins, as a group and a slot in it. They carry over between
    /// frames, so successive frames move on through the buffers.
    /// </summary>
    readonly int[] cursorGroup = new int[Streams], cursorSlot = new int[Streams];
    int pointCount;
    Camera3D camera;
    Matrix4x4 lightViewProjection;
    float near, far;
    /// <summary>
    /// The eye is stored already mirrored into raylib's space, but right and up are stored as the
    /// engine gives them and mirrored in DrawSprites.
    /// </summary>
    Vector3 eye, right, up;
    RColor skyTop, skyLow, clear;
    int skyFrom, skyTo;
    bool skyGradient;

    /// <summary>Whether the sun casts shadows (the quality setting).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Slots of each stream sent each frame: as many as the engine sends for what moved.</summary>
    public ChangedSlots Changed { get; set; }

    public int Instances { get; private set; }

    public int Particles => cover.Count + glow.Count;

    public int HudDraws => hud.Count;

    public BareWindowFrame()
    {
        for (int m = 0; m < Meshes; m++) UploadMesh(m);
        for (int g = 0; g < groups.Length; g++)
        {
            // The index holds the mesh times 8 plus three flag bits, and Take must compute it the
            // same way. Group 14 is mesh 1 with remainder 6: lit and see-through, not flipped.
            groups[g] = new Group { Mesh = g / GroupsPerMesh, Flipped = (g & 1) != 0, Lit = (g & 2) != 0, SeeThrough = (g & 4) != 0 };
        }
        BuildVao(ground, 1);
        // Compiles the engine's own shader sources, so the cost per vertex and pixel is the same
        // on both sides.
        lit = Raylib.LoadShaderFromMemory(MeshInstances.VertexShader, MeshInstances.FragmentShader);
        // Names must match the uniforms in the shader source. A name that is not found gives -1,
        // and OpenGL silently ignores a value set there.
        viewProjectionLoc = Raylib.GetShaderLocation(lit, "viewProjection");
        lightLoc = Raylib.GetShaderLocation(lit, "lightDirection");
        ambientLoc = Raylib.GetShaderLocation(lit, "ambient");
        litLoc = Raylib.GetShaderLocation(lit, "lit");
        skyLightLoc = Raylib.GetShaderLocation(lit, "skyLight");
        groundBounceLoc = Raylib.GetShaderLocation(lit, "groundBounce");
        lightColorLoc = Raylib.GetShaderLocation(lit, "lightColor");
        eyeLoc = Raylib.GetShaderLocation(lit, "eye");
        fogColorLoc = Raylib.GetShaderLocation(lit, "fogColor");
        fogStartLoc = Raylib.GetShaderLocation(lit, "fogStart");
        fogDensityLoc = Raylib.GetShaderLocation(lit, "fogDensity");
        shadowsLoc = Raylib.GetShaderLocation(lit, "shadows");
        lightVPLoc = Raylib.GetShaderLocation(lit, "lightViewProjection");
        shadowMapLoc = Raylib.GetShaderLocation(lit, "shadowMap");
        shadowTexelLoc = Raylib.GetShaderLocation(lit, "shadowTexel");
        pointCountLoc = Raylib.GetShaderLocation(lit, "pointCount");
        pointPositionLoc = Raylib.GetShaderLocation(lit, "pointPosition");
        pointColorLoc = Raylib.GetShaderLocation(lit, "pointColor");
        pointRangeLoc = Raylib.GetShaderLocation(lit, "pointRange");
        depth = Raylib.LoadShaderFromMemory(MeshInstances.DepthVertexShader, MeshInstances.DepthFragmentShader);
        depthVPLoc = Raylib.GetShaderLocation(depth, "lightViewProjection");
        sprites = Raylib.LoadShaderFromMemory(ParticleInstances.VertexShader, ParticleInstances.FragmentShader);
        spriteVPLoc = Raylib.GetShaderLocation(sprites, "viewProjection");
        rightLoc = Raylib.GetShaderLocation(sprites, "cameraRight");
        upLoc = Raylib.GetShaderLocation(sprites, "cameraUp");
        spriteScaleLoc = Raylib.GetShaderLocation(sprites, "spriteScale");
        spriteLoc = Raylib.GetShaderLocation(sprites, "sprite");
        // raylib's shadow-map example: a framebuffer with a depth texture and no colour
        shadowFramebuffer = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture and not a renderbuffer, because DrawMeshes has to
        // sample this depth map.
        shadowTexture = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(shadowFramebuffer, shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var corners = stackalloc Vector2[] { new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f) };
        // Two triangles wound the same way over the square from -1 to 1, so face culling treats
        // both halves alike.
        var cornerIndices = stackalloc ushort[] { 0, 2, 3, 0, 1, 2 };
        // An index buffer's binding is recorded in whichever vertex array is bound, so none may be
        // bound while these buffers are made.
        Rlgl.DisableVertexArray();
        cornerVbo = Rlgl.LoadVertexBuffer(corners, 4 * 8, false);
        cornerIndexVbo = Rlgl.LoadVertexBufferElement(cornerIndices, 6 * 2, false);
        spriteTexture = LoadSprite();
        // raylib owns its default font, so Dispose leaves it alone.
        font = Raylib.GetFontDefault();
    }

    /// <summary>Snapshots what the game draws now: its meshes, particles, lights, camera, sky and HUD (untimed).</summary>
    public void Take(List<UIDrawOp> hudNow)
    {
        // Only the counts are reset; the arrays stay, so later snapshots reuse their space.
        foreach (var g in groups) g.Count = 0;
        foreach (var r in SceneManager.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Material is null || !r.SceneObject.ActiveInHierarchy || !r.Enabled) continue;
            for (int part = 0; part < r.PartCount; part++)
            {
                var (mesh, m, at, turn, size) = r.DrawnPart(part);
                // A negative scale on one or three axes turns the triangles inside out, while two
                // cancel out: (-1, 1, 1) is flipped, (-1, -1, 1) is not.
                bool flipped = size.X * size.Y * size.Z < 0f;
                // Same bit layout as in the constructor. Mesh 2 with alpha 0.5, lit and unflipped
                // goes to 2 * 8 + 4 + 2 = 22.
                var g = groups[(int)mesh * GroupsPerMesh + (m!.Color.A < 1f ? 4 : 0) + (m.Unlit ? 0 : 2) + (flipped ? 1 : 0)];
                if (g.Count == g.Positions.Length)
                {
                    // The arrays start empty, so doubling alone would never grow them. The first
                    // step is 64 slots, and a group of 500 ends at 512.
                    int n = Math.Max(64, g.Count * 2);
                    Array.Resize(ref g.Positions, n);
                    Array.Resize(ref g.Turns, n);
                    Array.Resize(ref g.Looks, n);
                }
                Place(g, g.Count++, at, turn, size, m.Color);
            }
        }
        Instances = 0;
        foreach (var g in groups)
        {
            Instances += g.Count;
            if (g.Count == 0) continue;
            // The buffers are made anew at the exact count on each snapshot and then filled in
            // full, so what Frame sends later only rewrites values already there. Empty groups are
            // skipped, as Send cannot take the address of a slot in an empty array.
            BuildVao(g, g.Count);
            for (int k = 0; k < Streams; k++) Send(g, k, 0, g.Count);
        }
        cover.Count = glow.Count = 0;
        foreach (var ps in SceneManager.FindObjectsOfType<ParticleSystem>())
        {
            if (!ps.SceneObject.ActiveInHierarchy || !ps.Enabled) continue;
            var batch = ps.Glow ? glow : cover;
            // Slots are drawn in buffer order, so the second set lies beneath the main particles
            // of the same system.
            TakeParticles(batch, ps, ps.SecondAlive, true);
            TakeParticles(batch, ps, ps.Alive, false);
        }
        pointCount = 0;
        foreach (var l in SceneManager.FindObjectsOfType<PointLight>())
        {
            // Lights that would add nothing are dropped, and once the four slots are full any
            // further light is skipped in the order the scene returns them.
            if (!l.IsActiveAndEnabled || l.Brightness <= 1e-3f || l.Range <= 0f || pointCount == pointRanges.Length) continue;
            pointPositions[pointCount] = Mirror(l.Transform.Position);
            pointColors[pointCount] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Brightness;
            // The count goes up only in the last of the three writes, so position, colour and
            // range of a light share one index.
            pointRanges[pointCount++] = l.Range;
        }
        hud.Clear();
        hud.AddRange(hudNow);
        TakeCamera();
    }

    void TakeParticles(SpriteBatch batch, ParticleSystem ps, ReadOnlySpan<ParticleSystem.Particle> live, bool second)
    {
        foreach (var q in live)
        {
            var (size, c) = ps.Look(q, second);
            if (batch.Count == batch.Data.Length) Array.Resize(ref batch.Data, batch.Count * 2);
            // The corners run from -1 to 1, so half the size gives a quad of the full width.
            batch.Data[batch.Count++] = new Sprite { Centre = Mirror(q.Position), Half = size * 0.5f, Tint = Pack(c) };
        }
    }

    /// <summary>
    /// Takes the view and everything placed relative to it: the sky's rows, the ground under the
    /// camera and the light's matrix. It also sends the ground's slot, so BuildVao must have run
    /// for the ground, as it has in the constructor.
    /// </summary>
    void TakeCamera()
    {
        var cam = Engine.Rendering.Camera.Main!;
        var t = cam.Transform;
        var p = t.Position;
        eye = Mirror(p);
        camera = new Camera3D(eye, Mirror(p + t.Forward), Mirror(t.Up), cam.FieldOfView, CameraProjection.Perspective);
        near = cam.NearClip;
        far = cam.FarClip;
        right = t.Right;
        up = t.Up;
        skyGradient = RenderSettings.SkyGradient;
        skyTop = ToRaylib(cam.BackgroundColor);
        skyLow = ToRaylib(RenderSettings.FogColor);
        // With a gradient, the rows below the sky band are never painted, so the clear colour must
        // be the band's lower colour for the two to join.
        clear = skyGradient ? skyLow : skyTop;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var flat = Vector3.Normalize(t.Forward with { Y = 0f });
        float rise = 38f * MathF.PI / 180f;
        // The horizon's row is that of a point 1,000 units straight ahead at eye height.
        // WorldToScreenPoint's y is subtracted from the height because raylib counts rows from the
        // top: with 720 rows, a y of 540 becomes row 180.
        skyTo = (int)MathF.Ceiling(h - cam.WorldToScreenPoint(p + flat * 1000f, w, h).Y);
        // The gradient's upper edge is the same point raised 38 degrees. Rounding down here and up
        // for the lower edge makes the band cover its partial rows.
        skyFrom = (int)MathF.Floor(h - cam.WorldToScreenPoint(p + (flat * MathF.Cos(rise) + Vector3.UnitY * MathF.Sin(rise)) * 1000f, w, h).Y);
        float e = RenderSettings.GroundExtent;
        ground.Count = RenderSettings.GroundEnabled ? 1 : 0;
        // Centred under the camera and scaled to twice the extent, so it reaches that extent on
        // each side. It is placed and sent even when the ground is off; its Count alone decides
        // whether it is drawn.
        Place(ground, 0, new Vector3(p.X, RenderSettings.GroundHeight, p.Z), Quaternion.Identity, new Vector3(2f * e, 1f, 2f * e), RenderSettings.GroundColor);
        for (int k = 0; k < Streams; k++) Send(ground, k, 0, 1);
        // the light looks down its line at the ground ahead of the view
        float reach = RenderSettings.ShadowDistance;
        // The focus is 0.6 of the reach ahead and the light's box spans one reach each way. With a
        // reach of 50 and the light overhead, shadows cover from 20 units behind the camera to 80
        // ahead.
        var focus = p + flat * (reach * 0.6f);
        focus.Y = RenderSettings.GroundEnabled ? RenderSettings.GroundHeight : 0f;
        var forward = Vector3.Normalize(Mirror(RenderSettings.LightDirection));
        // A light close to vertical is almost parallel to the y axis and their cross product would
        // nearly vanish, so z serves as the helper axis instead.
        var worldUp = MathF.Abs(forward.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var side = Vector3.Normalize(Vector3.Cross(forward, worldUp));
        var f = Mirror(focus);
        var view = Raymath.MatrixLookAt(f - forward * ShadowEyeDistance, f, Vector3.Cross(side, forward));
        // raymath applies the left matrix first, so the view comes before the projection.
        // DrawMeshes and DrawSprites use the same order.
        lightViewProjection = Raymath.MatrixMultiply(view, Raymath.MatrixOrtho(-reach, reach, -reach, reach, 1.0, ShadowDepth));
    }

    /// <summary>
    /// Draws one frame from the snapshot. Buffers are sent before any draw that uses them, the
    /// shadow map is finished before DrawMeshes samples it, and the HUD comes last so that it lies
    /// over the scene.
    /// </summary>
    public void Frame()
    {
        Raylib.BeginDrawing();
        SendChanged();
        SendSprites(cover);
        SendSprites(glow);
        if (Shadows) DrawShadowPass();
        Raylib.ClearBackground(clear);
        if (skyGradient && skyTo > skyFrom)
        {
            // The band may start above the window: from -40 to 300 the gradient is 340 rows tall
            // with its first 40 out of sight, and no plain strip is needed above it.
            if (skyFrom > 0) Raylib.DrawRectangle(0, 0, Raylib.GetRenderWidth(), skyFrom, skyTop);
            Raylib.DrawRectangleGradientV(0, skyFrom, Raylib.GetRenderWidth(), skyTo - skyFrom, skyTop, skyLow);
        }
        // Must precede BeginMode3D, which builds the projection from the clip planes set at that
        // moment.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        DrawMeshes();
        DrawSprites();
        Raylib.EndMode3D();
        for (int i = 0; i < hud.Count; i++)
        {
            var op = hud[i];
            if (!op.IsText)
            {
                Raylib.DrawRectanglePro(op.Area, op.Origin, op.Rotation, op.Color);
                continue;
            }
            // The bytes are pinned while raylib reads them as a C string, so Letters must end with
            // a zero byte.
            fixed (byte* b = op.Letters) Raylib.DrawTextPro(font, (sbyte*)b, op.Position, op.Origin, op.Rotation, op.Size, op.Spacing, op.Color);
        }
        Raylib.EndDrawing();
    }

    void SendChanged()
    {
        // The stream numbers 0, 1 and 2 are those in Send's switch and also index the cursor
        // arrays.
        SendChanged(0, Changed.Positions);
        SendChanged(1, Changed.Rotations);
        SendChanged(2, Changed.Looks);
    }

    // one stream's slots of what moved go up in runs, walking the groups so every buffer takes its share
    void SendChanged(int stream, int slots)
    {
        // Capped so that no slot is sent twice in a frame. It also ends the walk when there are no
        // instances, since the loop would otherwise circle through empty groups for ever.
        int left = Math.Min(slots, Instances);
        ref int at = ref cursorGroup[stream];
        ref int slot = ref cursorSlot[stream];
        while (left > 0)
        {
            var g = groups[at];
            // The cursor may also lie beyond the end because a new snapshot made the group
            // smaller, hence the comparison with >= and not equality.
            if (slot >= g.Count)
            {
                at = (at + 1) % groups.Length;
                slot = 0;
                continue;
            }
            // A run stops at the group's end. With groups of 300 and 200 and 350 slots to send,
            // the first frame sends 300 and then 50, and the next resumes at slot 50 of the second
            // group.
            int n = Math.Min(left, g.Count - slot);
            Send(g, stream, slot, n);
            slot += n;
            left -= n;
        }
    }

    /// <summary>
    /// Copies slots from start on to the same place in the GPU buffer, with offsets in bytes. The
    /// start must lie within the array, which callers ensure by passing over empty groups.
    /// </summary>
    static void Send(Group g, int stream, int start, int count)
    {
        switch (stream)
        {
            case 0:
                fixed (Vector3* p = &g.Positions[start]) Rlgl.UpdateVertexBuffer(g.PositionVbo, p, count * sizeof(Vector3), start * sizeof(Vector3));
                break;
            case 1:
                fixed (Turn* p = &g.Turns[start]) Rlgl.UpdateVertexBuffer(g.TurnVbo, p, count * sizeof(Turn), start * sizeof(Turn));
                break;
            default:
                fixed (Look* p = &g.Looks[start]) Rlgl.UpdateVertexBuffer(g.LookVbo, p, count * sizeof(Look), start * sizeof(Look));
                break;
        }
    }

    void DrawShadowPass()
    {
        // Flushes what rlgl has queued, which would otherwise be drawn into the shadow map once
        // the framebuffer changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFramebuffer);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthVPLoc, lightViewProjection);
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            // See-through groups cast no shadow.
            if (group.Count == 0 || group.SeeThrough) continue;
            // The reverse of DrawGroup's culling: the sides facing the light are dropped and the
            // far sides write the depth. A flipped group has its winding reversed, so it needs the
            // other setting for the same result.
            Rlgl.SetCullFace(group.Flipped ? 1 : 0);
            Rlgl.EnableVertexArray(group.Vao);
            Rlgl.DrawVertexArrayElementsInstanced(0, indexCount[group.Mesh], null, group.Count);
        }
        // Back faces are culled again, the state DrawGroup relies on for unflipped groups.
        Rlgl.SetCullFace(1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        // The sky's rectangles come next and are drawn flat, so depth testing goes off;
        // BeginMode3D turns it on again.
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    void DrawMeshes()
    {
        // The instanced draws bypass rlgl's batch, so anything still queued must reach the screen
        // first to stay behind them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(lit.Id);
        // Valid only between BeginMode3D and EndMode3D, where rlgl holds the camera's matrices.
        Rlgl.SetUniformMatrix(viewProjectionLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var light = Mirror(RenderSettings.LightDirection);
        Rlgl.SetUniform(lightLoc, &light, (int)ShaderUniformDataType.Vec3, 1);
        float ambient = RenderSettings.Ambient;
        Rlgl.SetUniform(ambientLoc, &ambient, (int)ShaderUniformDataType.Float, 1);
        SetColor(skyLightLoc, RenderSettings.SkyLight);
        SetColor(groundBounceLoc, RenderSettings.GroundBounce);
        SetColor(lightColorLoc, RenderSettings.LightColor);
        SetColor(fogColorLoc, RenderSettings.FogColor);
        var e = eye;
        Rlgl.SetUniform(eyeLoc, &e, (int)ShaderUniformDataType.Vec3, 1);
        float fogStart = RenderSettings.FogStart, fogDensity = RenderSettings.FogDensity;
        Rlgl.SetUniform(fogStartLoc, &fogStart, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(fogDensityLoc, &fogDensity, (int)ShaderUniformDataType.Float, 1);
        // The shader takes the switch as a number, so with shadows off it gets 0 and the shadow
        // map is not bound at all.
        float shadows = Shadows ? 1f : 0f;
        Rlgl.SetUniform(shadowsLoc, &shadows, (int)ShaderUniformDataType.Float, 1);
        if (Shadows)
        {
            Rlgl.SetUniformMatrix(lightVPLoc, lightViewProjection);
            // One texel of the map in texture coordinates, 1/2048.
            float texel = 1f / ShadowSize;
            Rlgl.SetUniform(shadowTexelLoc, &texel, (int)ShaderUniformDataType.Float, 1);
            int unit = ShadowUnit;
            Rlgl.SetUniform(shadowMapLoc, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(shadowTexture);
            // Back to unit 0, so that later texture calls do not replace the shadow map's binding.
            Rlgl.ActiveTextureSlot(0);
        }
        int points = pointCount;
        Rlgl.SetUniform(pointCountLoc, &points, (int)ShaderUniformDataType.Int, 1);
        if (points > 0)
        {
            fixed (Vector3* p = pointPositions) Rlgl.SetUniform(pointPositionLoc, p, (int)ShaderUniformDataType.Vec3, points);
            fixed (Vector3* c = pointColors) Rlgl.SetUniform(pointColorLoc, c, (int)ShaderUniformDataType.Vec3, points);
            fixed (float* r = pointRanges) Rlgl.SetUniform(pointRangeLoc, r, (int)ShaderUniformDataType.Float, points);
        }
        if (ground.Count > 0) DrawGroup(ground);
        // solid groups first, see-through ones over them
        for (int pass = 0; pass < 2; pass++)
            for (int m = 0; m < Meshes; m++)
                for (int k = 0; k < 4; k++)
                    DrawGroup(groups[m * GroupsPerMesh + pass * 4 + k]);
        Rlgl.DisableVertexArray();
        if (Shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Expects the lit shader to be enabled, since it sets that shader's lit switch for each group.
    /// Culling changes only for a flipped group and is put back at once, so the next group starts
    /// from back-face culling.
    /// </summary>
    void DrawGroup(Group group)
    {
        if (group.Count == 0) return;
        float l = group.Lit ? 1f : 0f;
        Rlgl.SetUniform(litLoc, &l, (int)ShaderUniformDataType.Float, 1);
        if (group.Flipped) Rlgl.SetCullFace(0);
        Rlgl.EnableVertexArray(group.Vao);
        Rlgl.DrawVertexArrayElementsInstanced(0, indexCount[group.Mesh], null, group.Count);
        if (group.Flipped) Rlgl.SetCullFace(1);
    }

    void SendSprites(SpriteBatch batch)
    {
        if (batch.Count == 0) return;
        // The GPU buffer is replaced only when the snapshot has outgrown it; otherwise the live
        // slots overwrite the old ones from the start.
        if (batch.Count > batch.Capacity) BuildSpriteVao(batch);
        fixed (Sprite* p = batch.Data) Rlgl.UpdateVertexBuffer(batch.Vbo, p, batch.Count * sizeof(Sprite), 0);
    }

    void DrawSprites()
    {
        if (cover.Count + glow.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(sprites.Id);
        Rlgl.SetUniformMatrix(spriteVPLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var r = Mirror(right);
        var u = Mirror(up);
        Rlgl.SetUniform(rightLoc, &r, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(upLoc, &u, (int)ShaderUniformDataType.Vec3, 1);
        float scale = ParticleInstances.SpriteScale;
        Rlgl.SetUniform(spriteScaleLoc, &scale, (int)ShaderUniformDataType.Float, 1);
        int unit = 0;
        Rlgl.SetUniform(spriteLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(spriteTexture.Id);
        // Particles are still tested against the scene's depth but do not write their own, so a
        // sprite's transparent edge cannot hide those drawn after it.
        Rlgl.DisableDepthMask();
        DrawSpriteBatch(cover);
        // The glowing batch adds its light to what is already there, so it follows the covering
        // one. Alpha blending and depth writes are then restored for the HUD and the next frame.
        Rlgl.SetBlendMode(BlendMode.Additive);
        DrawSpriteBatch(glow);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    static void DrawSpriteBatch(SpriteBatch batch)
    {
        if (batch.Count == 0) return;
        Rlgl.EnableVertexArray(batch.Vao);
        // Six indices, the two triangles of the quad, repeated for each particle.
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, batch.Count);
    }

    void UploadMesh(int m)
    {
        // The mesh comes mirrored to match the mirrored positions and rotations that Place writes.
        var (p, n, idx) = MeshInstances.MirroredMesh((PrimitiveMesh)m);
        Rlgl.DisableVertexArray();
        fixed (Vector3* pp = p) positionVbo[m] = Rlgl.LoadVertexBuffer(pp, p.Length * 12, false);
        fixed (Vector3* np = n) normalVbo[m] = Rlgl.LoadVertexBuffer(np, n.Length * 12, false);
        fixed (ushort* ip = idx) indexVbo[m] = Rlgl.LoadVertexBufferElement(ip, idx.Length * 2, false);
        indexCount[m] = idx.Length;
    }

    /// <summary>
    /// Builds a group's vertex array: the shared mesh buffers, read per vertex, and three new
    /// instance buffers, read once per box. The buffers are allocated without contents, so Send
    /// must fill them before the group is drawn.
    /// </summary>
    void BuildVao(Group g, int capacity)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        UnloadStreams(g);
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        Rlgl.EnableVertexBuffer(positionVbo[g.Mesh]);
        Rlgl.SetVertexAttribute(PositionAttrib, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionAttrib);
        Rlgl.EnableVertexBuffer(normalVbo[g.Mesh]);
        Rlgl.SetVertexAttribute(NormalAttrib, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalAttrib);
        // Recorded in the vertex array bound above, so a draw needs only that array enabled to
        // find its indices.
        Rlgl.EnableVertexBufferElement(indexVbo[g.Mesh]);
        g.PositionVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Vector3), true);
        Rlgl.EnableVertexBuffer(g.PositionVbo);
        Instanced(PlaceAttrib, 3, 0x1406, false, sizeof(Vector3), 0);
        g.TurnVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Turn), true);
        Rlgl.EnableVertexBuffer(g.TurnVbo);
        Instanced(RotationAttrib, 4, 0x1402, true, sizeof(Turn), 0);
        g.LookVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Look), true);
        Rlgl.EnableVertexBuffer(g.LookVbo);
        Instanced(ScaleAttrib, 3, 0x1406, false, sizeof(Look), 0);
        Instanced(TintAttrib, 4, 0x1401, true, sizeof(Look), 12);
        // Unbound first, so that later buffer calls cannot alter this group's setup.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    static void UnloadStreams(Group g)
    {
        if (g.PositionVbo != 0) Rlgl.UnloadVertexBuffer(g.PositionVbo);
        if (g.TurnVbo != 0) Rlgl.UnloadVertexBuffer(g.TurnVbo);
        if (g.LookVbo != 0) Rlgl.UnloadVertexBuffer(g.LookVbo);
        // Zero marks a stream as absent, so a second call unloads nothing.
        g.PositionVbo = g.TurnVbo = g.LookVbo = 0;
    }

    void BuildSpriteVao(SpriteBatch b)
    {
        // Doubles from 256 until the batch fits, so 300 particles get 512 slots and small rises in
        // the count need no rebuild.
        int capacity = 256;
        while (capacity < b.Count) capacity <<= 1;
        if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
        if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        b.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(b.Vao);
        Rlgl.EnableVertexBuffer(cornerVbo);
        Rlgl.SetVertexAttribute(CornerAttrib, 2, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(CornerAttrib);
        Rlgl.EnableVertexBufferElement(cornerIndexVbo);
        b.Vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Sprite), true);
        Rlgl.EnableVertexBuffer(b.Vbo);
        Instanced(CentreAttrib, 3, 0x1406, false, sizeof(Sprite), 0);
        Instanced(HalfAttrib, 1, 0x1406, false, sizeof(Sprite), 12);
        Instanced(TintAttrib, 4, 0x1401, true, sizeof(Sprite), 16);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        b.Capacity = capacity;
    }

    static void Instanced(int index, int components, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute((uint)index, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)index);
        // A divisor of 1 moves the attribute on once per instance and not once per vertex.
        Rlgl.SetVertexAttributeDivisor((uint)index, 1);
    }

    static Texture2D LoadSprite()
    {
        const int size = ParticleInstances.SpriteSize;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1, so the sprite is symmetric. With 4
                // pixels a side, the first column would give -0.75 and the last 0.75.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                int i = (y * size + x) * 4;
                // The colour stays white and only alpha varies with the distance from the centre,
                // so each particle's tint decides its colour.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = Channel(ParticleInstances.SpriteAlpha(MathF.Sqrt(dx * dx + dy * dy)));
            }
        }
        fixed (byte* p = pixels)
        {
            // Points at the pinned managed array, which raylib copies to the GPU before the pin
            // ends. The image must not be unloaded, as raylib did not allocate its memory.
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    // raylib's space is right-handed: our z mirrored; a rotation q becomes (−x, −y, z, w)
    static void Place(Group g, int i, Vector3 at, Quaternion q, Vector3 size, Engine.Color c)
    {
        g.Positions[i] = Mirror(at);
        g.Turns[i] = new Turn { X = Snorm(-q.X), Y = Snorm(-q.Y), Z = Snorm(q.Z), W = Snorm(q.W) };
        // The scale needs no mirroring, since it is measured along the object's own axes.
        g.Looks[i] = new Look { Scale = size, Tint = Pack(c) };
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Scales -1 to 1 onto -32767 to 32767, so 1 becomes 32767 and 0.5 becomes 16384. Clamping
    /// keeps a component slightly over 1 from wrapping to a negative number.
    /// </summary>
    static short Snorm(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step: 0.5 becomes 128, and values outside 0
    /// to 1 are clamped.
    /// </summary>
    static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// Red goes in the lowest byte, so on a little-endian machine the bytes lie in memory as R, G,
    /// B, A, the order in which the tint attribute reads them. Opaque red is 0xFF0000FF.
    /// </summary>
    static uint Pack(Engine.Color c) => (uint)(Channel(c.R) | Channel(c.G) << 8 | Channel(c.B) << 16 | Channel(c.A) << 24);

    /// <summary>
    /// Alpha is forced to 255, so the sky and clear colours are opaque whatever the engine's colour
    /// holds.
    /// </summary>
    static RColor ToRaylib(Engine.Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), (byte)255);

    /// <summary>
    /// Sets the uniform on the shader enabled at the time, so it must be called after EnableShader.
    /// Alpha is dropped.
    /// </summary>
    static void SetColor(int loc, Engine.Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose()
    {
        // The ground is appended because it is not in the groups array. Groups and batches that
        // never held anything still have ids of 0 and are skipped.
        foreach (var g in groups.Append(ground))
        {
            if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
            UnloadStreams(g);
        }
        foreach (var b in new[] { cover, glow })
        {
            if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
            if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        }
        for (int m = 0; m < Meshes; m++)
        {
            Rlgl.UnloadVertexBuffer(positionVbo[m]);
            Rlgl.UnloadVertexBuffer(normalVbo[m]);
            Rlgl.UnloadVertexBuffer(indexVbo[m]);
        }
        Rlgl.UnloadVertexBuffer(cornerVbo);
        Rlgl.UnloadVertexBuffer(cornerIndexVbo);
        Raylib.UnloadTexture(spriteTexture);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sprites);
        Rlgl.UnloadFramebuffer(shadowFramebuffer);
        Rlgl.UnloadTexture(shadowTexture);
    }
}

/// <summary>Slots sent a frame in each instance stream.</summary>
readonly record struct ChangedSlots(int Positions, int Rotations, int Looks)
{
    /// <summary>The slots a frame sent on average over <paramref name="frames"/> frames, from the engine's bytes sent per stream.</summary>
    public static ChangedSlots From(long positionBytes, long rotationBytes, long lookBytes, int frames) => new(
        (int)(positionBytes / frames / MeshInstances.PositionBytes),
        (int)(rotationBytes / frames / MeshInstances.RotationBytes),
        (int)(lookBytes / frames / MeshInstances.LookBytes));

    public override string ToString() => Positions + " positions, " + Rotations + " rotations, " + Looks + " looks";
}
