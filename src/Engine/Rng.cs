namespace Engine;

/// <summary>
/// The one global random generator shared by the engine and the game (main thread only). Seedable so a
/// headless run is repeatable. Integers are drawn from a half-open range, floats from a closed range.
/// </summary>
public static class Rng
{
    const int DefaultSeed = 12345;
    static System.Random random = new(DefaultSeed);

    public static void Seed(int seed) => random = new System.Random(seed);

    /// <summary>An integer with min ≤ n &lt; max; a range with max ≤ min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float with min ≤ f ≤ max.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is in [0, 1); widening by one ulp of the unit interval makes max reachable.
        double t = random.NextDouble() * (1.0 + 1e-7);
        if (t > 1.0) t = 1.0;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
