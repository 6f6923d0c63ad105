namespace Engine;

/// <summary>
/// The one global random generator shared by the engine and the game (main thread only). Its sequence is
/// handed from loop to loop within a flow, so runs on other threads draw from their own. Seedable so a
/// headless run is repeatable. Integers are drawn from a half-open range, floats from a closed range.
/// </summary>
public static class Rng
{
    /// <summary>The seed of a run that does not choose one.</summary>
    public const int DefaultSeed = 12345;

    /// <summary>The generator of one run; the next loop of the flow continues its sequence.</summary>
    internal sealed class State : IHandedOn
    {
        internal System.Random Random = new(DefaultSeed);

        public object HandOn() => this;
    }

    static System.Random Random => RunState.Current.Get<State>().Random;

    /// <summary>Starts the run's sequence afresh from the seed.</summary>
    public static void Seed(int seed) => RunState.Current.Get<State>().Random = new System.Random(seed);

    /// <summary>An integer with min ≤ n &lt; max; a range with max ≤ min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Random.Next(min, max);

    /// <summary>A float with min ≤ f ≤ max.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is in [0, 1); widening by one ulp of the unit interval makes max reachable.
        double t = Random.NextDouble() * (1.0 + 1e-7);
        if (t > 1.0) t = 1.0;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
