// Each test starts its own game process, server and data folder and shares nothing with the others, so test classes
// run side by side; a class's tests stay in order, one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 6)]
