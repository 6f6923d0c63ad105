namespace Quelmo;

/// <summary>Reserved for maths helpers of the framework; none are needed yet.</summary>
public static class MathExtensions
{
}
