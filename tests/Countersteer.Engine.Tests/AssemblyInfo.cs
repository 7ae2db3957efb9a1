// Scene objects are created into GameWorld.Current, which is one per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
