// Lua environments belong to the thread that made them, and engine statics are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
