// Engine state is process-wide (one loop at a time), so the tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
