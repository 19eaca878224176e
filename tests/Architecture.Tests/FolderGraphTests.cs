using ArchUnitNET.Loader;

namespace Mirebolt.Architecture.Tests;

public class FolderGraphTests
{
    /// <summary>A ring of three folders with no two of them using each other, and one folder hanging off it.</summary>
    [Fact]
    public void EdgesOnCycles_FindARingWithoutMutualPairs_AndLeaveTheBranchOut()
    {
        var code = new ArchLoader().LoadAssemblies(typeof(FolderGraphTests).Assembly).Build();
        var graph = new FolderGraph(code, "Mirebolt.Architecture.Tests.Ring");

        Assert.Equal(["a -> b", "b -> c", "c -> a"], graph.EdgesOnCycles());
        Assert.Equal(["a, b, c"], graph.CycleGroups());
        Assert.Empty(graph.MutualPairs());
        Assert.Equal(4, graph.Folders.Count);
    }
}
