namespace Engine.Rendering;

/// <summary>The GL element types our instance buffers hand to rlgl's vertex attribute calls.</summary>
internal static class GlTypes
{
    public const int Float = 0x1406;         // GL_FLOAT
    public const int UnsignedByte = 0x1401;  // GL_UNSIGNED_BYTE
    public const int Short = 0x1402;         // GL_SHORT
}
