// One network test at a time: with several servers and clients of the transport in one process side by side,
// a client is now and then told by its own server that it is unknown ("peer not found") right after connecting.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
