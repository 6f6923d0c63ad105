namespace Engine.Rendering;

/// <summary>What the window renderer sent and issued in the last frame (read by the window benchmark).</summary>
internal static class RenderStats
{
    /// <summary>Bytes of vertex data the rlgl batch sends per vertex (position, texcoord, normal, RGBA8).</summary>
    public const int BatchVertexBytes = 36;

    /// <summary>Vertex and instance bytes sent to the GPU: our buffers exactly, rlgl's batch at <see cref="BatchVertexBytes"/> a vertex.</summary>
    public static long UploadBytes;

    /// <summary>Draw calls: the instanced ones exactly, rlgl's batch as one per flush or texture change.</summary>
    public static int DrawCalls;

    /// <summary>The share of <see cref="UploadBytes"/> that is instance data: mesh placements and particles.</summary>
    public static long InstanceBytes;

    /// <summary>The mesh placements' share of <see cref="InstanceBytes"/>, by stream: positions (12 bytes a slot), rotations (8), looks (scale and colour, 16).</summary>
    public static long PositionBytes, RotationBytes, LookBytes;

    public static void BeginFrame()
    {
        UploadBytes = 0;
        InstanceBytes = 0;
        PositionBytes = RotationBytes = LookBytes = 0;
        DrawCalls = 0;
    }
}
