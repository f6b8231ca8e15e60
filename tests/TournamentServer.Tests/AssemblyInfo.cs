// each test starts a server of its own; one at a time keeps the shared machine calm
[assembly: CollectionBehavior(DisableTestParallelization = true)]
