// The engine is one per process and the stand-ins keep per-engine state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
