// Lua environments belong to the thread that made them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
