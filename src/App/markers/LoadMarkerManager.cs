using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The marker catalogue: its start flag and the categories whose markers are targets.</summary>
public sealed class LoadMarkerManager : Component
{
    static LoadMarkerManager? _instance;
    readonly HashSet<string> _activeCategories = [];

    /// <summary>Raised to start fetching the catalogue.</summary>
    public bool initializing;

    public static LoadMarkerManager? Instance => Singleton.Alive(_instance);

    protected override void OnCreate() => Singleton.Make(this, ref _instance);

    public void OnInit() => initializing = true;

    public void OnReset()
    {
        initializing = false;
        _activeCategories.Clear();
    }

    public bool CheckCatgoryMarkers(string category) => _activeCategories.Contains(category);

    public void ActiveCategoryMarkers(string category) => _activeCategories.Add(category);
}
