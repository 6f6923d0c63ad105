// Each in-process test class runs its own headless loops in its own execution flow, and the run owns the
// game's state, the data folder with its preferences and the screen size, so classes run side by side.
// What a process has only once (the display mode, environment variables) is touched by the classes of the
// ProcessWide collection, which run alone. The process tests start the built game as child processes:
// their collections (ProcessShards) run beside everything else.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 6)]

namespace Game.Tests;

/// <summary>Test classes that set state the process has only once; they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
