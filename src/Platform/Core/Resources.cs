namespace Mirebolt.Platform.Core;

/// <summary>
/// Templates looked up by path, as packaged assets would be, each world its own. A registered template is parked under a hidden, inactive
/// holder that survives scene changes, so it never shows or runs; copies made with <see cref="Engine.Instantiate(SceneObject, Transform?, bool)"/>
/// come out active.
/// </summary>
public static class Resources
{
    static PerWorld Mine => World.Current.Get<PerWorld>();

    /// <summary>Keeps the template under the path, in place of any earlier one.</summary>
    public static void Register(string path, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        template.Transform.SetParent(Holder().Transform, false);
        Mine.Templates[path] = template;
    }

    /// <summary>The template under the path, or null when none is registered in the current world.</summary>
    public static SceneObject? Load(string path)
    {
        var templates = Mine.Templates;
        if (!templates.TryGetValue(path, out var template)) return null;
        if (IsLive(template)) return template;
        templates.Remove(path);
        return null;
    }

    static SceneObject Holder()
    {
        var mine = Mine;
        if (mine.Holder != null && IsLive(mine.Holder)) return mine.Holder;
        mine.Holder = new SceneObject("Resources");
        mine.Holder.SetActive(false);
        Engine.DontDestroyOnLoad(mine.Holder);
        return mine.Holder;
    }

    static bool IsLive(SceneObject o) => !o.IsDestroyed && !o.DestroyPending;

    sealed class PerWorld
    {
        public readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
        public SceneObject? Holder;
    }
}
