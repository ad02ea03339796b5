// Engine statics (the running engine, the UI root, loaded packages) are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
