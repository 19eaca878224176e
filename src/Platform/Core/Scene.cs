/*
 * Holds a scene's identity, loaded flag and ordered root objects. SceneManager sets the flag,
 * while SceneObject, Transform and SceneManager update the roots as objects are created, moved or
 * destroyed.
 */
namespace Mirebolt.Platform.Core;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = [];

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    /// <summary>
    /// While false, a parentless object here refreshes to inactive.
    /// </summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => $"{Name} ({BuildIndex})";
}
