// Window tests each run the game in a process of its own, so the test classes run side by side, a few at a
// time (each is a software-rendered game: more at once starve the shared machine). The gallery classes share
// one collection (they register and build the same scenes headless); the pointer-and-keys test runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]
