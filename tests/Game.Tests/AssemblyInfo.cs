// The engine's run state belongs to each test's own loop, but the game keeps class-wide state (see
// ClassWideState: the framework's shared state, pools, SDK stand-ins, data assets) that one process has
// once, so the game's tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
