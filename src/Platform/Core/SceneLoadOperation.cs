namespace Mirebolt.Platform.Core;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene (objects kept across scene changes stay).</summary>
    Single,

    /// <summary>Adds the scene to those loaded.</summary>
    Additive,
}

/// <summary>A scene load or unload in progress; activation can be held back.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(int buildIndex, LoadSceneMode mode, bool unload)
    {
        BuildIndex = buildIndex;
        Mode = mode;
        IsUnload = unload;
    }

    public int BuildIndex { get; }

    public LoadSceneMode Mode { get; }

    internal bool IsUnload { get; }

    /// <summary>While false the load stops at 0.9 and the scene is not built.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    public Scene? Scene { get; internal set; }
}
