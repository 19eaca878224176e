/*
 * Forms the nodes of the scene tree: each object holds components, and its Transform holds the
 * links to parent and children. RefreshActiveState works out the effective active state from the
 * object's own flag and its parent or scene, then tells components and children. Construction,
 * SetActive and re-parenting all lead there. DestroyNow takes a subtree down, children before
 * their parent.
 */
namespace Mirebolt.Platform.Core;

/// <summary>A named object in a scene: an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> _components = [];
    bool _activeSelf = true;
    bool _activeInHierarchy;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current;
        if (parent != null)
        {
            // Set before SetParent, so its MoveToScene finds nothing to change. SetParent also
            // refreshes the active state, which the other branch must do itself.
            Scene = parent.Object.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = World.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
            RefreshActiveState();
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public World World { get; }

    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        // Under an inactive parent this changes nothing further: the flag is kept and takes effect
        // once the parent becomes active.
        RefreshActiveState();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type) => Attach((Component)Activator.CreateInstance(type)!);

    internal Component Attach(Component component)
    {
        component.Bind(this);
        _components.Add(component);
        // On an inactive object the component stays unactivated until RefreshActiveState turns the
        // object active.
        if (_activeInHierarchy) component.Activate();
        return component;
    }

    internal void Detach(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // Components already destroyed can still be listed, so they are skipped.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.Object.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tested at each level, so an inactive child hides its whole subtree unless
        // includeInactive is set.
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.Object.Collect(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not check whether ancestors are active.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Walks this object and its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Children are copied, so the caller may re-parent or destroy them during the walk.
        foreach (var child in Transform.Children.ToArray())
            foreach (var o in child.Object.SelfAndDescendants())
                yield return o;
    }

    /// <summary>
    /// Changes only the Scene of the subtree; the callers keep the root lists in step.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        if (ReferenceEquals(Scene, scene)) return;
        foreach (var o in SelfAndDescendants()) o.Scene = scene;
    }

    internal void RefreshActiveState()
    {
        // The parent's effective state decides where there is a parent; the scene's IsLoaded
        // counts only for a root. An object with its own flag on under an inactive parent is
        // therefore inactive.
        var active = _activeSelf && !IsDestroyed && (Transform.Parent?.Object._activeInHierarchy ?? Scene?.IsLoaded ?? false);
        if (active == _activeInHierarchy)
        {
            if (!active) return;
            // an unchanged active parent can still have children whose state changed (re-parenting)
            foreach (var child in Transform.Children.ToArray()) child.Object.RefreshActiveState();
            return;
        }
        // Set before the calls below, so components see the new state and children read it from
        // their parent.
        _activeInHierarchy = active;
        // Copied because a component may add or remove others while it is called.
        foreach (var c in _components.ToArray())
        {
            if (active) c.Activate();
            else c.Deactivate();
        }
        foreach (var child in Transform.Children.ToArray()) child.Object.RefreshActiveState();
    }

    /// <summary>Runs the destruction hooks now (the world calls this at the end of the frame).</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, while their links to this object still stand; IsDestroyed turns true
        // only after the components' own DestroyNow.
        foreach (var child in Transform.Children.ToArray()) child.Object.DestroyNow();
        foreach (var c in _components.ToArray()) c.DestroyNow();
        IsDestroyed = true;
        _activeInHierarchy = false;
        // Reads Parent before DetachForDestroy clears it; only parentless objects are in the root
        // list.
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
    }

    public override string ToString() => Name;
}
