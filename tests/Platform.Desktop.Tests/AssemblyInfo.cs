// One window per process and one engine world at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
