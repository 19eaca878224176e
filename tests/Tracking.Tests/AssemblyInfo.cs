// The engine world, the tracking engine and the camera factory are static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
