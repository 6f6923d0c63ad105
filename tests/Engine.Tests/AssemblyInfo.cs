// Each test class runs its own engine loop in its own execution flow, and a loop owns its run's state, so
// classes run side by side (at most four at once: the machine is shared); the screen size and the data
// folder with its preferences are the run's too. What a process has only once (the display mode, the log
// file, the device id, environment variables, the registered data assets) is read by the classes of the
// ProcessWide collection, which run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]

namespace Engine.Tests;

/// <summary>Test classes that set or read state the process has only once; they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
