// The engine's run state belongs to each test's own loop, but the game keeps class-wide state (see
// ClassWideState: the framework's shared state, pools, SDK stand-ins, data assets) that one process has
// once, so the game's in-process test classes share one collection and run one after another. The
// process tests start the built game as child processes and touch none of it: their collections
// (ProcessShards) run beside that one and beside each other.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = 5)]
