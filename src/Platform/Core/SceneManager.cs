/*
 * Builds scenes by running the builder registered for an index, and tracks which are loaded and
 * which is active. Asynchronous requests wait in _pending until Advance passes them to Complete,
 * which builds or unloads; Load goes to Complete directly. While a builder runs, _building is the
 * scene that new parentless objects join. Survivors is kept out of _loaded, so replacing the
 * loaded scenes leaves its objects alone.
 */
namespace Mirebolt.Platform.Core;

/// <summary>Scenes by build index: registered builders, loaded scenes, the active scene and survivors.</summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = [];
    readonly List<Scene> _loaded = [];
    readonly List<SceneLoadOperation> _pending = [];
    Scene? _building;

    internal SceneManager(World world)
    {
        _world = world;
        // Both scenes are marked loaded here because they do not pass through Build, and their
        // objects could not be active otherwise.
        Survivors = new Scene(-1, "Survivors") { IsLoaded = true };
        Active = new Scene(-2, "Untitled") { IsLoaded = true };
        _loaded.Add(Active);
    }

    /// <summary>Objects kept across scene changes live here.</summary>
    public Scene Survivors { get; }

    public Scene Active { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    internal Scene SceneForNewObjects => _building ?? Active;

    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    /// <summary>
    /// An index can be loaded additively more than once; the earliest one still loaded is returned.
    /// </summary>
    public Scene? GetSceneByBuildIndex(int buildIndex) => _loaded.FirstOrDefault(s => s.BuildIndex == buildIndex);

    public void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded) Active = scene;
    }

    /// <summary>Builds a scene now, replacing or adding to the loaded ones (start-up and tests).</summary>
    public Scene Load(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(buildIndex, mode, unload: false);
        Complete(op);
        return op.Scene!;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked here so the caller gets the exception, not a later Advance.
        if (!_builders.ContainsKey(buildIndex)) throw new ArgumentException($"No scene with build index {buildIndex}.");
        var op = new SceneLoadOperation(buildIndex, mode, unload: false);
        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation UnloadSceneAsync(int buildIndex)
    {
        // An index that is not loaded is accepted; the operation then completes without unloading
        // anything.
        var op = new SceneLoadOperation(buildIndex, LoadSceneMode.Additive, unload: true);
        _pending.Add(op);
        return op;
    }

    /// <summary>Advances pending loads; each takes effect on the frame after it was asked for.</summary>
    internal void Advance()
    {
        if (_pending.Count == 0) return;
        // Works on a copy, since entries are removed on the way and a builder may queue more,
        // which wait for the next Advance.
        foreach (var op in _pending.ToArray())
        {
            if (!op.AllowActivation)
            {
                op.Progress = 0.9f;
                // A held operation stays queued without blocking those behind it.
                continue;
            }
            _pending.Remove(op);
            Complete(op);
        }
    }

    void Complete(SceneLoadOperation op)
    {
        if (op.IsUnload) Unload(op.BuildIndex);
        else op.Scene = Build(op.BuildIndex, op.Mode);
        op.Progress = 1;
        op.IsDone = true;
    }

    Scene Build(int buildIndex, LoadSceneMode mode)
    {
        // Looked up first, so an unknown index throws before any scene is unloaded.
        var (name, build) = _builders.TryGetValue(buildIndex, out var b) ? b : throw new ArgumentException($"No scene with build index {buildIndex}.");
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);

        var scene = new Scene(buildIndex, name) { IsLoaded = true };
        _loaded.Add(scene);
        // An additive load leaves the active scene alone unless that is only the Survivors
        // fallback or no longer loaded.
        if (mode == LoadSceneMode.Single || ReferenceEquals(Active, Survivors) || !Active.IsLoaded) Active = scene;
        // Restored afterwards, so a builder that calls Load gets its own scene back for the
        // objects it creates next.
        var previous = _building;
        _building = scene;
        try
        {
            build(scene);
        }
        finally
        {
            _building = previous;
        }
        return scene;
    }

    void Unload(int buildIndex)
    {
        if (GetSceneByBuildIndex(buildIndex) is { } scene) Unload(scene);
    }

    void Unload(Scene scene)
    {
        // Copied because DestroyNow takes each root out of the list.
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        // With A, B and C loaded in that order and C active, unloading C makes B active; with none
        // left it is Survivors.
        if (ReferenceEquals(Active, scene)) Active = _loaded.LastOrDefault() ?? Survivors;
    }

    internal void KeepAcrossScenes(SceneObject o)
    {
        // The topmost ancestor is moved, since a whole tree shares one scene.
        var root = o.Transform;
        while (root.Parent != null) root = root.Parent;
        if (ReferenceEquals(root.Object.Scene, Survivors)) return;
        // Must come before MoveToScene, which changes the Scene this reads.
        root.Object.Scene?.RemoveRoot(root.Object);
        root.Object.MoveToScene(Survivors);
        Survivors.AddRoot(root.Object);
    }

    /// <summary>
    /// Evaluated lazily over the live list: loading or unloading between steps makes the
    /// enumeration throw, so copy it first if that can happen.
    /// </summary>
    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return Survivors;
    }
}
