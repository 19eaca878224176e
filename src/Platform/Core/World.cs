namespace Mirebolt.Platform;

/// <summary>
/// Everything that runs: scenes, components, routines and the frame loop. One frame reads input, runs due
/// start hooks, per-frame steps (in creation order), queued main-loop continuations, routines waiting for the
/// next frame or a time, condition or operation, draws, resumes end-of-frame routines and flushes destructions.
/// </summary>
public sealed class World
{
    static World? _current;

    readonly List<Component?> _components = [];
    readonly List<SceneObject> _toDestroy = [];
    readonly List<Component> _componentsToDestroy = [];
    int _holes;

    public World(IClock? clock = null)
    {
        Clock = clock ?? new RealClock();
        _current = this;
        Context = new MainLoopContext(Environment.CurrentManagedThreadId);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>The world the engine calls go to (the last one made).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world has been made.");

    public static bool Exists => _current != null;

    public IClock Clock { get; }

    public MainLoopContext Context { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public IFrameRenderer? Renderer { get; set; }

    public IInputSource? InputSource { get; set; }

    public InputState Input { get; } = new();

    internal UiPointerState Ui { get; } = new();

    public double GameTime { get; private set; }

    public double DeltaTime { get; private set; }

    /// <summary>Longest step of game time one frame may take.</summary>
    public double MaxDeltaTime { get; set; } = 0.25;

    public int FrameCount { get; private set; }

    public int TargetFrameRate { get; set; } = -1;

    public bool QuitRequested { get; private set; }

    /// <summary>Components whose creation hook has run, in creation order.</summary>
    public int ComponentCount => _components.Count - _holes;

    double _lastFrameTime = double.NaN;

    public void Frame()
    {
        if (SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);
        _current = this;
        FrameCount++;
        var now = Clock.NextFrameTime();
        DeltaTime = double.IsNaN(_lastFrameTime) ? 0 : Math.Clamp(now - _lastFrameTime, 0, MaxDeltaTime);
        _lastFrameTime = now;
        GameTime += DeltaTime;

        Input.BeginFrame(InputSource);
        Scenes.Advance();
        RunStarts();
        RunUpdates();
        Context.Pump();
        Routines.ResumeFrameWaiters();
        Renderer?.Draw(this);
        Routines.ResumeEndOfFrameWaiters();
        FlushDestructions();
    }

    /// <summary>Runs the quit hooks of every live component and marks the world as ending.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var c in _components.ToArray())
        {
            if (c is null || c.IsDestroyed) continue;
            Hooks.Run(c, nameof(Component.OnApplicationQuit), static c => c.OnApplicationQuit());
        }
    }

    internal void Register(Component c)
    {
        c.UpdateSlot = _components.Count;
        _components.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c.UpdateSlot < 0 || c.UpdateSlot >= _components.Count || !ReferenceEquals(_components[c.UpdateSlot], c)) return;
        _components[c.UpdateSlot] = null;
        c.UpdateSlot = -1;
        _holes++;
    }

    internal void MarkForDestroy(SceneObject o)
    {
        if (o.DestroyPending || o.IsDestroyed) return;
        o.DestroyPending = true;
        _toDestroy.Add(o);
    }

    internal void MarkForDestroy(Component c)
    {
        if (!c.IsDestroyed) _componentsToDestroy.Add(c);
    }

    void RunStarts()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c is null || c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Hooks.Run(c, nameof(Component.OnStart), static c => c.OnStart());
        }
    }

    void RunUpdates()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            Hooks.Run(c, nameof(Component.OnUpdate), static c => c.OnUpdate());
        }
    }

    void FlushDestructions()
    {
        while (_toDestroy.Count > 0 || _componentsToDestroy.Count > 0)
        {
            var objects = _toDestroy.ToArray();
            var components = _componentsToDestroy.ToArray();
            _toDestroy.Clear();
            _componentsToDestroy.Clear();
            foreach (var c in components) c.DestroyNow();
            foreach (var o in objects) o.DestroyNow();
        }
        if (_holes > 256 && _holes > _components.Count / 4) Compact();
    }

    void Compact()
    {
        var live = _components.Where(c => c != null).ToList();
        _components.Clear();
        foreach (var c in live)
        {
            c!.UpdateSlot = _components.Count;
            _components.Add(c);
        }
        _holes = 0;
    }

    internal IEnumerable<Component> LiveComponents()
    {
        foreach (var c in _components)
            if (c is { IsDestroyed: false }) yield return c;
    }
}
