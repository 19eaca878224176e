namespace Mirebolt.Platform;

/// <summary>
/// Templates looked up by path, as packaged assets would be. A registered template is parked under a hidden, inactive
/// holder that survives scene changes, so it never shows or runs; copies made with <see cref="Engine.Instantiate(SceneObject, Transform?, bool)"/>
/// come out active.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
    static SceneObject? _holder;

    /// <summary>Keeps the template under the path, in place of any earlier one.</summary>
    public static void Register(string path, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        template.Transform.SetParent(Holder().Transform, false);
        Templates[path] = template;
    }

    /// <summary>The template under the path, or null when none is registered in the current world.</summary>
    public static SceneObject? Load(string path)
    {
        if (!Templates.TryGetValue(path, out var template)) return null;
        if (IsLive(template)) return template;
        Templates.Remove(path);
        return null;
    }

    static SceneObject Holder()
    {
        if (_holder != null && IsLive(_holder)) return _holder;
        _holder = new SceneObject("Resources");
        _holder.SetActive(false);
        Engine.DontDestroyOnLoad(_holder);
        return _holder;
    }

    // Tests make a new world now and then; what belonged to an earlier one is gone.
    static bool IsLive(SceneObject o) => !o.IsDestroyed && !o.DestroyPending && ReferenceEquals(o.World, World.Current);
}
