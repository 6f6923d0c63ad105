using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// The boundary between our left-handed world and raylib's right-handed one: every position and direction
/// handed to raylib is mirrored by S = diag(1, 1, −1). A mirrored triangle turns its winding round, so
/// triangles are emitted as (a, c, b) and raylib's back-face culling stays right.
/// </summary>
internal static class Conv
{
    public static Vector3 P(Vector3 u) => new(u.X, u.Y, -u.Z);

    public static byte Channel(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);

    public static RColor C(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>A colour darkened by a light factor, alpha kept.</summary>
    public static RColor Shaded(Color c, float shade) => new(Channel(c.R * shade), Channel(c.G * shade), Channel(c.B * shade), Channel(c.A));
}
