// One window test at a time: each runs a software-rendered game, and several at once starve the other test
// assemblies of the shared machine (the network tests' clients then get dropped; see tests/Skid.Testing/README.md).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
