// The engine runtime is process-wide; scene tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
