// The game's in-process test classes share one collection and run one after another: each test's engine
// loop brings a fresh run of the game's state, but the data folder with its preferences, the screen size
// and the log's file are the process's. The process tests start the built game as child processes and
// touch none of it: their collections (ProcessShards) run beside that one and beside each other.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = 5)]
