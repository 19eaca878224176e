/*
 * Moves a behaviour through its life cycle and keeps the enable and disable hooks in pairs. Bind
 * sets the owner, Activate creates and enables, Deactivate disables, and DestroyNow ends it. The
 * Enabled setter takes the same RunEnable and RunDisable path, so the Created and EnabledHookRan
 * flags decide whether a hook is still due. These hooks go through Hooks.Run, so one that throws
 * is logged and the transition still completes.
 */
using System.Collections;

namespace Mirebolt.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. Hooks run in this order: creation, enabling, start (once, before the
/// first per-frame step), per-frame steps, disabling, destruction; application quit when the app ends.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    bool _enabled = true;
    internal bool Created;
    internal bool Started;
    /// <summary>
    /// True from just before OnEnable until just before OnDisable; it prevents a second OnEnable in
    /// a row and an OnDisable without an OnEnable.
    /// </summary>
    internal bool EnabledHookRan;
    internal int UpdateSlot = -1;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before creation or under an inactive object only the flag changes; Activate reads it
            // later.
            if (_object == null || !Created || !_object.ActiveInHierarchy) return;
            if (value) RunEnable();
            else RunDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _object is { ActiveInHierarchy: true } && Created;

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null) World.Current.Routines.Stop(handle);
    }

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => Object.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    internal void Bind(SceneObject owner) => _object = owner;

    /// <summary>Gives a copy made by <see cref="Engine.Instantiate"/> a fresh engine state.</summary>
    internal void ResetForCopy()
    {
        // The clone carries its original's owner and flags. With Created still set, Activate would
        // skip OnCreate. _enabled is kept, so a disabled template gives a disabled copy.
        _object = null;
        Created = Started = EnabledHookRan = false;
        UpdateSlot = -1;
        IsDestroyed = false;
    }

    /// <summary>
    /// Reference fields still point at the template's values until Instantiation remaps them.
    /// </summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Created)
        {
            // Set before the hook, so an Activate reached from inside OnCreate does not run it
            // again.
            Created = true;
            World.Current.Register(this);
            Hooks.Run(this, nameof(OnCreate), static c => c.OnCreate());
            // OnCreate may destroy the component or deactivate its object, and then OnEnable must
            // not follow. A later Activate finds Created set and goes straight to enabling.
            if (IsDestroyed || _object is not { ActiveInHierarchy: true }) return;
        }
        if (_enabled) RunEnable();
    }

    internal void Deactivate()
    {
        if (Created && _enabled) RunDisable();
    }

    void RunEnable()
    {
        // If OnCreate switches Enabled off and on again, the setter has already run OnEnable, and
        // the call from Activate ends here.
        if (EnabledHookRan) return;
        EnabledHookRan = true;
        Hooks.Run(this, nameof(OnEnable), static c => c.OnEnable());
    }

    void RunDisable()
    {
        if (!EnabledHookRan) return;
        EnabledHookRan = false;
        // Runs before the hook, so routines started inside OnDisable are not stopped by this call.
        World.Current.Routines.StopAll(this);
        Hooks.Run(this, nameof(OnDisable), static c => c.OnDisable());
    }

    /// <summary>
    /// A component that was never created gets no hooks but is still unregistered and detached.
    /// IsDestroyed is set and the owner released only after the hooks, so OnDisable and OnDestroy
    /// can still use Object and Name.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (Created)
        {
            if (EnabledHookRan) RunDisable();
            Hooks.Run(this, nameof(OnDestroy), static c => c.OnDestroy());
        }
        // Catches routines that OnDisable or OnDestroy started.
        World.Current.Routines.StopAll(this);
        IsDestroyed = true;
        World.Current.Unregister(this);
        _object?.Detach(this);
    }

    public override string ToString() => $"{_object?.Name ?? "?"} ({GetType().Name})";
}
