namespace Mirebolt.Platform.Core;

/// <summary>The engine calls of components: look-ups, destruction, templates, survivors, quit.</summary>
public static class Engine
{
    public static World World => World.Current;

    public static bool QuitRequested => World.Current.QuitRequested;

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in AllObjects(includeInactive: false))
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not, or null.</summary>
    public static SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in AllObjects(includeInactive: true))
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>The first component of the type on an active object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in AllObjects(includeInactive: false))
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            list.AddRange(o.GetComponents<T>());
        return list;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o != null) World.Current.MarkForDestroy(o);
    }

    /// <summary>Removes the component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c != null) World.Current.MarkForDestroy(c);
    }

    /// <summary>Destroys at once, with the hooks; for teardown code, not for the frame loop.</summary>
    public static void DestroyImmediate(SceneObject? o) => o?.DestroyNow();

    public static void DontDestroyOnLoad(SceneObject o) => World.Current.Scenes.KeepAcrossScenes(o);

    /// <summary>A deep copy of the template's tree, placed under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiation.Copy(template, parent, worldPositionStays);

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var index = template.Object.Components.ToList().IndexOf(template);
        var copy = Instantiation.Copy(template.Object, parent, false);
        return (T)copy.Components[index];
    }

    public static void Quit() => World.Current.Quit();

    static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in World.Current.Scenes.AllScenes())
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in Walk(root, includeInactive))
                    yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o, bool includeInactive)
    {
        if (o.IsDestroyed || o.DestroyPending && !includeInactive) yield break;
        if (!includeInactive && !o.ActiveInHierarchy) yield break;
        yield return o;
        foreach (var child in o.Transform.Children.ToArray())
            foreach (var d in Walk(child.Object, includeInactive))
                yield return d;
    }
}
