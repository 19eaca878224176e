namespace Mirebolt.Cluster.Tests;

/// <summary>
/// The tests that start a whole cluster run one after another; the rest of the assembly runs beside them. The
/// failover test holds the cluster to bounds of time (every answer within 5 s, healed within 30 s) that a second
/// cluster's replicas, database and nginx on the same cores would eat into; each run has its own ports and state
/// folder, so that is the only reason.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection
{
    public const string Name = "clusters";
}
