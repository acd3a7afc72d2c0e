// The engine runtime, the log and the shared random numbers are process-wide; tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
