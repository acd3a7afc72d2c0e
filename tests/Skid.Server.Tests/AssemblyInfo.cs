// Each test runs a server process on a free port; they run one at a time to keep the load modest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
