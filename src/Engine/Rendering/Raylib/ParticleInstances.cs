using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The particles of every effect as two instanced draws: a unit square uploaded once, and per particle only
/// its centre, half size and colour (20 bytes, where six batched vertices took 216). The square turns to
/// the camera in the shader and shows a soft round sprite, a radial falloff our code makes once at start.
/// What covers (smoke, dust, the second bursts) draws first with ordinary blending, in the order of its
/// effects; what glows (fire, sparks, flashes: effects marked <see cref="ParticleSystem.Glow"/>) adds its
/// light over it.
/// </summary>
internal sealed unsafe class ParticleInstances : IDisposable
{
    const int CornerAttrib = 0, CentreAttrib = 6, HalfAttrib = 7, TintAttrib = 9;
    // a busy level's live particles (several hundred at a burst of explosions): a smaller start would grow
    // the batch's array while the player's first level plays
    const int MinCapacity = 1024;

    /// <summary>Texels along a side of the generated sprite.</summary>
    internal const int SpriteSize = 64;

    /// <summary>
    /// The round sprite fades out before the square's edge, so the square is drawn this much larger than
    /// the particle's size to keep the blob as big as the square it replaces.
    /// </summary>
    internal const float SpriteScale = 1.35f;

    /// <summary>
    /// Field order and packing fix the byte offsets 0, 12 and 16 that Grow gives to the vertex
    /// attributes, so change both together.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    struct Instance
    {
        public Vector3 Centre;
        public float Half;
        public uint Tint;
    }

    static readonly int InstanceBytes = Marshal.SizeOf<Instance>();

    internal const string VertexShader = """
        #version 330
        layout(location = 0) in vec2 corner;
        layout(location = 6) in vec3 centre;
        layout(location = 7) in float halfSize;
        layout(location = 9) in vec4 tint;
        uniform mat4 viewProjection;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform float spriteScale;
        out vec4 particleColor;
        out vec2 spriteAt;
        void main()
        {
            particleColor = tint;
            spriteAt = corner * 0.5 + 0.5;
            gl_Position = viewProjection * vec4(centre + (corner.x * cameraRight + corner.y * cameraUp) * halfSize * spriteScale, 1.0);
        }
        """;

    internal const string FragmentShader = """
        #version 330
        in vec4 particleColor;
        in vec2 spriteAt;
        uniform sampler2D sprite;
        out vec4 fragColor;
        void main()
        {
            float a = particleColor.a * texture(sprite, spriteAt).a;
            if (a < 0.004) discard;
            fragColor = vec4(particleColor.rgb, a);
        }
        """;

    /// <summary>One instance buffer and its vertex array: the covering particles or the glowing ones.</summary>
    sealed class Batch
    {
        public Instance[] Data = new Instance[MinCapacity];
        public int Count;
        public uint Vao, Vbo;
        public int GpuCapacity;
    }

    readonly Shader program;
    readonly int viewProjectionLoc, rightLoc, upLoc, scaleLoc, spriteLoc;
    readonly uint cornerVbo, indexVbo;
    readonly Texture2D sprite;
    readonly Batch cover = new(), glow = new();

    public ParticleInstances()
    {
        program = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        viewProjectionLoc = Raylib.GetShaderLocation(program, "viewProjection");
        rightLoc = Raylib.GetShaderLocation(program, "cameraRight");
        upLoc = Raylib.GetShaderLocation(program, "cameraUp");
        scaleLoc = Raylib.GetShaderLocation(program, "spriteScale");
        spriteLoc = Raylib.GetShaderLocation(program, "sprite");
        // corners (−1, −1), (1, −1), (1, 1), (−1, 1) of the square, wound to face the camera once mirrored
        var corners = stackalloc Vector2[] { new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f) };
        var indices = stackalloc ushort[] { 0, 2, 3, 0, 1, 2 };
        Rlgl.DisableVertexArray();
        cornerVbo = Rlgl.LoadVertexBuffer(corners, 4 * 8, false);
        indexVbo = Rlgl.LoadVertexBufferElement(indices, 6 * 2, false);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        RenderStats.UploadBytes += 4 * 8 + 6 * 2;
        sprite = LoadSprite();
    }

    /// <summary>The sprite's opacity at a distance r from its centre, r = 1 at the middle of the square's sides.</summary>
    internal static float SpriteAlpha(float r)
    {
        float k = MathUtil.Clamp01(1f - r * r);
        return k * k;
    }

    static Texture2D LoadSprite()
    {
        var pixels = new byte[SpriteSize * SpriteSize * 4];
        for (int y = 0; y < SpriteSize; y++)
        {
            for (int x = 0; x < SpriteSize; x++)
            {
                float dx = (x + 0.5f) / SpriteSize * 2f - 1f, dy = (y + 0.5f) / SpriteSize * 2f - 1f;
                int i = (y * SpriteSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = Conv.Channel(SpriteAlpha(MathF.Sqrt(dx * dx + dy * dy)));
            }
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = SpriteSize, Height = SpriteSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>Gathers every live particle of the enabled effects (each effect's second burst under its first) and sends them (once per frame).</summary>
    public void Update(List<ParticleSystem> systems)
    {
        cover.Count = 0;
        glow.Count = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var alive = ps.Alive;
            var second = ps.SecondAlive;
            // the second burst (smoke) goes under the first (flames)
            Gather(cover, ps, second, second: true);
            Gather(ps.Glow ? glow : cover, ps, alive, second: false);
        }
        Send(cover);
        Send(glow);
    }

    static void Gather(Batch batch, ParticleSystem ps, ReadOnlySpan<ParticleSystem.Particle> live, bool second)
    {
        if (batch.Count + live.Length > batch.Data.Length)
        {
            int n = batch.Data.Length;
            while (n < batch.Count + live.Length) n *= 2;
            Array.Resize(ref batch.Data, n);
        }
        for (int i = 0; i < live.Length; i++)
        {
            var (size, colour) = ps.Look(live[i], second);
            float h = size * 0.5f;
            if (h <= 0f) continue;
            var c = Conv.C(colour);
            ref var d = ref batch.Data[batch.Count++];
            d.Centre = Conv.P(live[i].Position);
            d.Half = h;
            d.Tint = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        }
    }

    void Send(Batch batch)
    {
        if (batch.Count == 0) return;
        if (batch.Count > batch.GpuCapacity) Grow(batch);
        fixed (Instance* p = batch.Data) Rlgl.UpdateVertexBuffer(batch.Vbo, p, batch.Count * InstanceBytes, 0);
        RenderStats.UploadBytes += batch.Count * InstanceBytes;
        RenderStats.InstanceBytes += batch.Count * InstanceBytes;
    }

    /// <summary>Draws the gathered particles turned to a camera with these world axes; call inside BeginMode3D.</summary>
    public void Draw(Vector3 cameraRight, Vector3 cameraUp)
    {
        if (cover.Count == 0 && glow.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // fading particles blend over the scene without hiding each other in the depth buffer
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(viewProjectionLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var r = Conv.P(cameraRight);
        var u = Conv.P(cameraUp);
        Rlgl.SetUniform(rightLoc, &r, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(upLoc, &u, (int)ShaderUniformDataType.Vec3, 1);
        float scale = SpriteScale;
        Rlgl.SetUniform(scaleLoc, &scale, (int)ShaderUniformDataType.Float, 1);
        int unit = 0;
        Rlgl.SetUniform(spriteLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(sprite.Id);
        DrawBatch(cover);
        if (glow.Count > 0)
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
            DrawBatch(glow);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    static void DrawBatch(Batch batch)
    {
        if (batch.Count == 0) return;
        Rlgl.EnableVertexArray(batch.Vao);
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, batch.Count);
        RenderStats.DrawCalls++;
    }

    void Grow(Batch batch)
    {
        int capacity = MinCapacity;
        while (capacity < batch.Count) capacity <<= 1;
        if (batch.Vao != 0) Rlgl.UnloadVertexArray(batch.Vao);
        if (batch.Vbo != 0) Rlgl.UnloadVertexBuffer(batch.Vbo);
        batch.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(batch.Vao);
        Rlgl.EnableVertexBuffer(cornerVbo);
        Rlgl.SetVertexAttribute(CornerAttrib, 2, GlTypes.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(CornerAttrib);
        Rlgl.EnableVertexBufferElement(indexVbo);
        batch.Vbo = Rlgl.LoadVertexBuffer(null, capacity * InstanceBytes, true);
        Rlgl.EnableVertexBuffer(batch.Vbo);
        Attribute(CentreAttrib, 3, GlTypes.Float, false, 0);
        Attribute(HalfAttrib, 1, GlTypes.Float, false, 12);
        Attribute(TintAttrib, 4, GlTypes.UnsignedByte, true, 16);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        batch.GpuCapacity = capacity;
    }

    static void Attribute(int index, int components, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute((uint)index, components, type, normalized, InstanceBytes, offset);
        Rlgl.EnableVertexAttribute((uint)index);
        // Advances once per instance, so the square's four corners share one value.
        Rlgl.SetVertexAttributeDivisor((uint)index, 1);
    }

    public void Dispose()
    {
        foreach (var b in new[] { cover, glow })
        {
            if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
            if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        }
        Rlgl.UnloadVertexBuffer(cornerVbo);
        Rlgl.UnloadVertexBuffer(indexVbo);
        Raylib.UnloadTexture(sprite);
        Raylib.UnloadShader(program);
    }
}
