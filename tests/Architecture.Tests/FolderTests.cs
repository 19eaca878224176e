using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Mirebolt.App.scenes;
using Mirebolt.Platform.Core;
using Xunit.Abstractions;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Mirebolt.Architecture.Tests;

public class FolderTests(ITestOutputHelper output)
{
    static readonly ArchUnitNET.Domain.Architecture Code = new ArchLoader()
        .LoadAssemblies(typeof(AppScenes).Assembly, typeof(World).Assembly)
        .Build();

    /// <summary>
    /// A dependency between folders that closes a cycle fails, unless it is one of the known ones; a known one that
    /// no longer lies on a cycle fails too, so that the list only shrinks.
    /// </summary>
    [Theory]
    [InlineData("Mirebolt.App")]
    [InlineData("Mirebolt.Platform")]
    public void Folders_AddNoCycle(string root)
    {
        var known = root == "Mirebolt.App" ? KnownCycles.App : KnownCycles.Platform;
        var graph = new FolderGraph(Code, root);
        var onCycles = graph.EdgesOnCycles();
        output.WriteLine($"{root}: {graph.Folders.Count} folders; {graph.MutualPairs().Count} pairs use each other; " +
                         $"{onCycles.Count} dependencies on cycles");
        foreach (var group in graph.CycleGroups()) output.WriteLine($"  on a cycle together: {group}");
        foreach (var pair in graph.MutualPairs()) output.WriteLine($"  {pair}");

        var added = onCycles.Except(known).ToList();
        var gone = known.Except(onCycles).ToList();
        Assert.True(added.Count == 0, $"Folder dependencies that close a cycle: {string.Join(", ", added)}. " +
            "Move the type to the folder that owns it, or turn the dependency round with an interface or an event.");
        Assert.True(gone.Count == 0, $"No longer on a cycle, so off the known list: {string.Join(", ", gone)}");
    }

    /// <summary>scenes assembles the subsystems; none of them may use it.</summary>
    [Fact]
    public void Subsystems_DoNotReachUpIntoScenes() =>
        Types().That().ResideInNamespaceOrBelow("Mirebolt.App")
            .And().DoNotResideInNamespace("Mirebolt.App.scenes")
            .Should().NotDependOnAny(Types().That().ResideInNamespace("Mirebolt.App.scenes"))
            .Check(Code);
}
