// Each test starts a game process and a server; one at a time keeps them within the machine's means.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
