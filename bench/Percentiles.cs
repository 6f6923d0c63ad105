namespace Bench;

static class Percentiles
{
    /// <summary>The value at or below which the fraction <paramref name="q"/> of the sorted values lie (nearest rank).</summary>
    public static double Of(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
