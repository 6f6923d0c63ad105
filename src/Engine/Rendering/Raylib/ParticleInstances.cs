/*
 * Gathers particles into a CPU array and draws them with one instanced call per camera pass.
 * Update runs first, once per frame: it refills the array through the Gather methods, enlarges the
 * GPU buffer through Grow when needed and uploads the filled part. Draw can then run for several
 * cameras on the same upload, since only the camera axes and matrices differ. The two halves share
 * the particle count, which is both the filled length of the array and the number of instances
 * drawn.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The particles of every effect as one instanced draw: a unit square uploaded once, and per particle only
/// its centre, half size and colour (20 bytes, where six batched vertices took 216). The square turns to
/// the camera in the shader. Particles keep the order of their effects, so they blend as they did.
/// </summary>
internal sealed unsafe class ParticleInstances : IDisposable
{
    /// <summary>
    /// These must equal the layout locations in the vertex shader; nothing looks them up by name.
    /// </summary>
    const int CornerAttrib = 0, CentreAttrib = 6, HalfAttrib = 7, TintAttrib = 9;
    const int MinCapacity = 256;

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

    /// <summary>
    /// Each corner is pushed along the camera axes by the half size: centre (10, 0, 0), half size
    /// 0.5 and corner (1, 1) with axes X and Y give (10.5, 0.5, 0).
    /// </summary>
    const string VertexShader = """
        #version 330
        layout(location = 0) in vec2 corner;
        layout(location = 6) in vec3 centre;
        layout(location = 7) in float halfSize;
        layout(location = 9) in vec4 tint;
        uniform mat4 viewProjection;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        out vec4 particleColor;
        void main()
        {
            particleColor = tint;
            gl_Position = viewProjection * vec4(centre + (corner.x * cameraRight + corner.y * cameraUp) * halfSize, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec4 particleColor;
        out vec4 fragColor;
        void main() { fragColor = particleColor; }
        """;

    readonly Shader program;
    readonly int viewProjectionLoc, rightLoc, upLoc;
    readonly uint cornerVbo, indexVbo;
    /// <summary>
    /// Both stay 0 until the first Grow, which the first frame with a visible particle triggers.
    /// </summary>
    uint vao, instanceVbo;
    /// <summary>
    /// Counted in instances, not bytes.
    /// </summary>
    int gpuCapacity;
    Instance[] data = new Instance[MinCapacity];
    int count;

    public ParticleInstances()
    {
        program = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        viewProjectionLoc = Raylib.GetShaderLocation(program, "viewProjection");
        rightLoc = Raylib.GetShaderLocation(program, "cameraRight");
        upLoc = Raylib.GetShaderLocation(program, "cameraUp");
        // corners (−1, −1), (1, −1), (1, 1), (−1, 1) of the square, wound to face the camera once mirrored
        var corners = stackalloc Vector2[] { new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f) };
        var indices = stackalloc ushort[] { 0, 2, 3, 0, 1, 2 };
        // An element buffer binding is recorded in the bound vertex array, so none may be bound
        // while the index buffer is loaded.
        Rlgl.DisableVertexArray();
        cornerVbo = Rlgl.LoadVertexBuffer(corners, 4 * 8, false);
        indexVbo = Rlgl.LoadVertexBufferElement(indices, 6 * 2, false);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        RenderStats.UploadBytes += 4 * 8 + 6 * 2;
    }

    /// <summary>Gathers every live particle of the enabled effects (each effect's second burst under its first) and sends them (once per frame).</summary>
    public void Update(List<ParticleSystem> systems)
    {
        count = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var alive = ps.Alive;
            var second = ps.SecondAlive;
            if (count + alive.Length + second.Length > data.Length)
            {
                // Doubles until the upper bound fits: 700 particles take 256 to 1024. Resizing
                // keeps the instances already gathered from earlier effects.
                int n = data.Length;
                while (n < count + alive.Length + second.Length) n *= 2;
                Array.Resize(ref data, n);
            }
            // the second burst (smoke) goes under the first (flames)
            Gather(ps, second, second: true);
            Gather(ps, alive, second: false);
        }
        if (count == 0) return;
        // Must precede the upload, because Grow replaces the instance buffer with an empty one.
        if (count > gpuCapacity) Grow();
        fixed (Instance* p = data) Rlgl.UpdateVertexBuffer(instanceVbo, p, count * InstanceBytes, 0);
        RenderStats.UploadBytes += count * InstanceBytes;
        RenderStats.InstanceBytes += count * InstanceBytes;
    }

    void Gather(ParticleSystem ps, ReadOnlySpan<ParticleSystem.Particle> live, bool second)
    {
        for (int i = 0; i < live.Length; i++)
        {
            var (size, colour) = ps.Look(live[i], second);
            Gather(live[i], size, colour);
        }
    }

    void Gather(in ParticleSystem.Particle p, float size, Color colour)
    {
        // The corners run from −1 to 1, so a square of size 0.5 needs 0.25. Zero or negative sizes
        // take no slot.
        float h = size * 0.5f;
        if (h <= 0f) return;
        var c = Conv.C(colour);
        ref var d = ref data[count++];
        d.Centre = Conv.P(p.Position);
        d.Half = h;
        // Red lands in the lowest byte, so little-endian memory holds R, G, B, A as the attribute
        // reads them: (255, 128, 0, 64) packs to 0x400080FF.
        d.Tint = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
    }

    /// <summary>Draws the gathered particles turned to a camera with these world axes; call inside BeginMode3D.</summary>
    public void Draw(Vector3 cameraRight, Vector3 cameraUp)
    {
        if (count == 0) return;
        // Shapes still waiting in rlgl's batch, such as the ground, must be drawn before the
        // particles and with depth writes on.
        Rlgl.DrawRenderBatchActive();
        // fading particles blend over the scene without hiding each other in the depth buffer
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(program.Id);
        // Raymath applies the left matrix first, so this is view, then projection.
        Rlgl.SetUniformMatrix(viewProjectionLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var r = Conv.P(cameraRight);
        var u = Conv.P(cameraUp);
        Rlgl.SetUniform(rightLoc, &r, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(upLoc, &u, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        RenderStats.DrawCalls++;
    }

    void Grow()
    {
        int capacity = MinCapacity;
        while (capacity < count) capacity <<= 1;
        // Nothing is copied from the old buffer, as Update uploads all instances right after.
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(cornerVbo);
        // Without a divisor this attribute advances per vertex, unlike the instance attributes
        // below.
        Rlgl.SetVertexAttribute(CornerAttrib, 2, GlTypes.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(CornerAttrib);
        Rlgl.EnableVertexBufferElement(indexVbo);
        instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * InstanceBytes, true);
        Rlgl.EnableVertexBuffer(instanceVbo);
        Attribute(CentreAttrib, 3, GlTypes.Float, false, 0);
        Attribute(HalfAttrib, 1, GlTypes.Float, false, 12);
        Attribute(TintAttrib, 4, GlTypes.UnsignedByte, true, 16);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        gpuCapacity = capacity;
    }

    static void Attribute(int index, int components, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute((uint)index, components, type, normalized, InstanceBytes, offset);
        Rlgl.EnableVertexAttribute((uint)index);
        // Advances once per instance, so the square's four corners share one value.
        Rlgl.SetVertexAttributeDivisor((uint)index, 1);
    }

    /// <summary>
    /// Needs the graphics context still open, as the unload calls go to the GPU.
    /// </summary>
    public void Dispose()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        Rlgl.UnloadVertexBuffer(cornerVbo);
        Rlgl.UnloadVertexBuffer(indexVbo);
        Raylib.UnloadShader(program);
    }
}
