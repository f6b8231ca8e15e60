// the readers share the engine's process-wide world
[assembly: CollectionBehavior(DisableTestParallelization = true)]
