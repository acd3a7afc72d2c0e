// The engine runtime and the application services are process-wide; these tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
