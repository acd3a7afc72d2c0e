// Network tests share the service's process-wide log outlet and real sockets; they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
