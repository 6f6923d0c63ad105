// The engine's state is process-wide (one loop at a time), so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
