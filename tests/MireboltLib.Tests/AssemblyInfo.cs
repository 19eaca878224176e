// The engine world, the library's single client and the template registry are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
