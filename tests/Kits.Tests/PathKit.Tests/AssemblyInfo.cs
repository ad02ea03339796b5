// Engine statics are process-wide: tests that make engines must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
