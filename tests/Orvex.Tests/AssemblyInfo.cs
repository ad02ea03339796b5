// The engine is one per process: its statics are shared, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
