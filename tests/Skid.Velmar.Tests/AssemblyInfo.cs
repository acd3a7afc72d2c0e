// Each network test has its own server on a free port, its own clients and its own log watch, so the test
// classes run side by side; the engine-client classes share one collection (they register one template).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
