// Window tests each run the game in a process of its own, so the test classes run side by side; the two
// gallery classes share one collection (they register and build the same scenes headless).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
