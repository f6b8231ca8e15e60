// The store tests share the engine's log switch and spawn child programs; one at a time keeps both calm.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
