// Each test starts a whole cluster: two at once would pick each other's ports as they start, and share the
// cores the failover timings are measured on.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
