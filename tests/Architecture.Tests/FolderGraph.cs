using ArchUnitNET.Domain;

namespace Mirebolt.Architecture.Tests;

/// <summary>
/// Which folders of one project use which others (a folder is the first namespace segment under the project's
/// root), and the dependencies that lie on a cycle: those between two folders of one strongly connected group.
/// </summary>
public sealed class FolderGraph
{
    readonly Dictionary<string, SortedSet<string>> _uses = [];

    public FolderGraph(ArchUnitNET.Domain.Architecture code, string root)
    {
        foreach (var type in code.Types)
        {
            if (FolderOf(type.Namespace?.FullName, root) is not { } from) continue;
            Folder(from);
            foreach (var dependency in type.Dependencies)
                if (FolderOf(dependency.Target.Namespace?.FullName, root) is { } to && to != from)
                    Folder(from).Add(to);
        }
    }

    public IReadOnlyCollection<string> Folders => _uses.Keys;

    /// <summary>"a -> b" for every dependency between two folders that also reach each other, in order.</summary>
    public IReadOnlyList<string> EdgesOnCycles()
    {
        var group = Groups();
        return [.. _uses.SelectMany(u => u.Value.Where(to => group[to] == group[u.Key])
            .Select(to => $"{u.Key} -> {to}")).Order(StringComparer.Ordinal)];
    }

    /// <summary>"a <-> b" for every two folders that use each other directly.</summary>
    public IReadOnlyList<string> MutualPairs() =>
        [.. _uses.SelectMany(u => u.Value
            .Where(to => string.CompareOrdinal(u.Key, to) < 0 && _uses[to].Contains(u.Key))
            .Select(to => $"{u.Key} <-> {to}")).Order(StringComparer.Ordinal)];

    /// <summary>The folders that lie on some cycle, one set per strongly connected group.</summary>
    public IReadOnlyList<string> CycleGroups() =>
        [.. Groups().GroupBy(g => g.Value, g => g.Key).Where(g => g.Count() > 1)
            .Select(g => string.Join(", ", g.Order(StringComparer.Ordinal))).Order(StringComparer.Ordinal)];

    SortedSet<string> Folder(string name)
    {
        if (!_uses.TryGetValue(name, out var uses)) _uses[name] = uses = new(StringComparer.Ordinal);
        return uses;
    }

    static string? FolderOf(string? ns, string root) =>
        ns is not null && ns.StartsWith(root + ".", StringComparison.Ordinal)
            ? ns[(root.Length + 1)..].Split('.')[0]
            : null;

    /// <summary>Each folder's strongly connected group, numbered (Tarjan's algorithm).</summary>
    Dictionary<string, int> Groups()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var group = new Dictionary<string, int>();
        var stack = new Stack<string>();
        void Visit(string folder)
        {
            index[folder] = low[folder] = index.Count;
            stack.Push(folder);
            foreach (var to in _uses[folder])
            {
                if (!index.ContainsKey(to))
                {
                    Visit(to);
                    low[folder] = Math.Min(low[folder], low[to]);
                }
                else if (!group.ContainsKey(to)) low[folder] = Math.Min(low[folder], index[to]);
            }
            if (low[folder] != index[folder]) return;
            string member;
            do group[member = stack.Pop()] = index[folder];
            while (member != folder);
        }
        foreach (var folder in _uses.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(folder)) Visit(folder);
        return group;
    }
}
