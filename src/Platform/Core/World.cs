using Mirebolt.Platform.Hosting;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Core;

/// <summary>
/// Everything that runs: scenes, components, routines and the frame loop. One frame reads input, runs due
/// start hooks, per-frame steps (in creation order), queued main-loop continuations, routines waiting for the
/// next frame or a time, condition or operation, draws, resumes end-of-frame routines and flushes destructions.
/// </summary>
public sealed class World
{
    // The world of the running code, per flow: the code of a frame and what it starts see the world that ran it,
    // so two worlds (two tests at once) never see each other's.
    static readonly AsyncLocal<World?> Running = new();

    readonly List<Component?> _components = [];
    readonly List<SceneObject> _toDestroy = [];
    readonly List<Component> _componentsToDestroy = [];
    int _holes;

    readonly Parts _parts = new();

    /// <summary>A world of <paramref name="host"/>; without one, of the calling code's host, or of a new host.</summary>
    public World(IClock? clock = null, HostServices? host = null)
    {
        Clock = clock ?? new RealClock();
        Host = host ?? HostServices.Ambient ?? new HostServices();
        MakeRunning();
        Context = new MainLoopContext(Environment.CurrentManagedThreadId);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>The world the engine calls go to: the one made or last run by the calling code.</summary>
    public static World Current => Running.Value ?? throw new InvalidOperationException("No world has been made.");

    public static bool Exists => Running.Value != null;

    internal static World? Ambient => Running.Value;

    /// <summary>The host that owns this world's services, log, folders and stores.</summary>
    public HostServices Host { get; }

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
        MakeRunning();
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

    /// <summary>The world's one <typeparamref name="T"/>, made on first use (engine parts kept per world).</summary>
    public T Get<T>() where T : class, new() => _parts.Get<T>();

    /// <summary>Makes this the world of the calling code's flow, as running a frame does.</summary>
    public void Enter() => MakeRunning();

    // the host's parts follow the world, so that the log, the folders and the stores find the world's host
    void MakeRunning()
    {
        Running.Value = this;
        HostScope.Run(Host.Parts);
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
