// The tests share the process-wide engine runtime.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
