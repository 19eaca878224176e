using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Video;
using Mirebolt.Tracking;

namespace Mirebolt.App.contents;

/// <summary>The scene's video registry: one entry per holder, with its videos and the one chosen.</summary>
public sealed class VideoManager : Component
{
    public List<VideoItem> Videos = [];

    /// <summary>The registry of the current scene; a later duplicate destroys itself.</summary>
    public static VideoManager? Instance => Singleton.Of<VideoManager>();

    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Engine.Destroy(this);
            return;
        }
        Singleton.Set(this);
        foreach (var item in Videos) item.Current = -1;
    }

    /// <summary>The first entry of the holder, or null.</summary>
    public VideoItem? EntryOf(SceneObject holder) => Videos.FirstOrDefault(v => ReferenceEquals(v.Parent, holder));

    public void ChangeVideo(SceneObject holder, int i)
    {
        Log.Info("Parent: " + holder.Name + " | " + i);
        if (i < 0 || EntryOf(holder) is not { } entry || i >= entry.Video.Count || entry.Parent == null) return;
        var player = entry.Parent.GetComponent<VideoPlayer>() ?? entry.Parent.AddComponent<VideoPlayer>();
        if (player.IsPlaying) player.Stop();
        entry.Current = i;
        player.Url = entry.Video[i].Url;
        player.Play();
        Log.Info("Video cambiato");
        AppEvent.Raise(AppEvent.VideoPlaying, holder.Name);
    }

    public int NextVideoID(SceneObject holder) => EntryOf(holder) is { Video.Count: > 0 } entry ? entry.Video.Count - 1 : 0;

    /// <summary>Shows on one target the first video of another (a scene binding).</summary>
    public void CheckVideo(VideoProvider? provider)
    {
        if (provider == null || string.IsNullOrEmpty(provider.current) || string.IsNullOrEmpty(provider.from)) return;
        var objects = Engine.FindObjectsOfType<TrackingEventHandler>().Select(h => h.Object).ToList();
        static string Cut(string name) => name.Split(' ')[0];
        var source = objects.FirstOrDefault(o => Cut(o.Name) == provider.from)
                     ?? FirstChild(Engine.Find(provider.from));
        if (source == null) return;
        var shown = objects.FirstOrDefault(o => Cut(o.Name).ToLowerInvariant() == provider.current);
        if (FirstChild(shown) is not { } screen) return;
        var player = screen.GetComponent<VideoPlayer>() ?? screen.AddComponent<VideoPlayer>();
        var entry = FirstChild(source) is { } sourceHolder ? EntryOf(sourceHolder) : null;
        Log.Info("VideoItem: " + (entry?.Parent?.Name ?? ""));
        if (entry is { Video.Count: > 0 }) player.Url = entry.Video[0].Url;
    }

    static SceneObject? FirstChild(SceneObject? o) => o is { Transform.ChildCount: > 0 } ? o.Transform.GetChild(0).Object : null;
}

/// <summary>A holder's videos and the index of the one chosen (-1: none yet).</summary>
public sealed class VideoItem
{
    public SceneObject? Parent;
    public List<VideoObject> Video = [];
    public int Current = -1;
}

/// <summary>One registered video.</summary>
public sealed class VideoObject
{
    public string Name = "";
    public string Url = "";
    public bool IsChromaKey;
    public string Versioning = "";
}

/// <summary>Which target shows which other target's video; set in the scene.</summary>
public sealed class VideoProvider
{
    public string current = "";
    public string from = "";
}

/// <summary>A holder and a video index, set in the scene; nothing reads it.</summary>
public sealed class VideoToChange : Component
{
    public SceneObject? Parent;
    public int Current;
}
