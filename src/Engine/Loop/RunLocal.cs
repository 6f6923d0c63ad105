namespace Engine;

/// <summary>
/// State a program keeps for one run of the engine, beside the engine's own parts: the current run's
/// instance of <typeparamref name="T"/>, made at its first use in the run. It belongs to the run as the
/// clock and the scene do: it survives scene loads, and a new loop starts with a fresh one, unless
/// <typeparamref name="T"/> is <see cref="IHandedOn"/>, whose hand-on the next loop of the same flow
/// starts with. Two loops in two execution flows (two test classes) never share one. Used outside any
/// loop, a block that is not handed on reaches no loop, and the engine logs that it was used there.
/// Main thread of the run, like the facades.
/// </summary>
public static class RunLocal<T> where T : class, new()
{
    /// <summary>The current run's instance.</summary>
    public static T Current => RunState.Current.Get<T>();
}
