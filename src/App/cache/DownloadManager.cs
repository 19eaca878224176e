using System.Collections;
using System.Numerics;
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>
/// Fetches the asset archives of the download groups, only those of the current group (the marker in view), and
/// places every scene template of an arrived archive under its group's holder.
/// </summary>
public sealed class DownloadManager : Component
{
    static DownloadManager? _instance;

    public List<DownloadList> listObjects = [];
    int currentObject;
    public string PathMirebolt = "";
    internal readonly List<CoroutineObject> coroutines = [];

    // The runner must never write one file from two downloads at once, nor while an archive is read from it:
    // items whose URLs end in the same name wait until the routine that last used the file has ended.
    readonly Dictionary<string, RoutineHandle> _fileUsers = new(StringComparer.Ordinal);

    public static DownloadManager? Instance => Singleton.Alive(_instance);

    public int CurrentObject => currentObject;

    /// <summary>How many times the queue has been cleared (the back action clears it).</summary>
    public int Cleared { get; private set; }

    /// <summary>The newest instance wins; only the older component goes, not the object it shares with others.</summary>
    protected override void OnCreate()
    {
        if (Singleton.Alive(_instance) is { } older && !ReferenceEquals(older, this)) Engine.Destroy(older);
        _instance = this;
        PathMirebolt = Folders.PersistentData + "/Mirebolt/";
        Directory.CreateDirectory(PathMirebolt);
        Clear();
    }

    protected override void OnUpdate()
    {
        if (CurrentGroup() is not { } group || Downloader.Instance == null) return;
        if (group.objects.Any(o => !o.IsDownloaded)) Get();
    }

    public void AddDownloadItem(DownloadList group)
    {
        if (group.Parent == null)
        {
            RequestLog.Exception(nameof(DownloadManager), nameof(AddDownloadItem), new ArgumentException("the group has no holder"));
            return;
        }
        listObjects.Add(group);
    }

    public void ChangeCurrentDownload(int index)
    {
        if (index >= 0 && index < listObjects.Count) currentObject = index;
    }

    /// <summary>Forgets every group and record; downloads still running end on their holder as a paused video.</summary>
    public void Clear()
    {
        coroutines.Clear();
        listObjects.Clear();
        Cleared++;
    }

    /// <summary>Starts, side by side, every item of the current group that has not been started since the last clear.</summary>
    public void Get()
    {
        var downloader = Downloader.Instance;
        if (downloader == null)
        {
            Log.Error("Downloader non trovato");
            return;
        }
        if (CurrentGroup() is not { Parent: { } parent } group) return;
        foreach (var item in group.objects.ToArray())
        {
            if (item.IsDownloading || coroutines.Any(r => ReferenceEquals(r.obj, item))) continue;
            var file = Filename(item);
            if (_fileUsers.TryGetValue(file, out var user) && !user.IsFinished) continue;
            _fileUsers.Remove(file);
            // recorded first: a request that ends at once reports into this record
            var record = new CoroutineObject { obj = item, IsEnabled = true };
            coroutines.Add(record);
            item.IsDownloading = true;
            record.coroutine = StartRoutine(downloader.GetDownload(parent.Transform, file, item.Url, Total, ErrorMessage, LoadFile));
            _fileUsers.TryAdd(file, record.coroutine);
        }
    }

    /// <summary>The item's file in the download folder; its name is made safe, so it never leaves the folder.</summary>
    public string Filename(DownloadObject item)
    {
        var name = SafeFileName.Make(item.Name);
        return item.TypeOfDownload == DownloadType.Asset ? PathMirebolt + name + ".asset" : PathMirebolt + name;
    }

    public void Total(string url, float bytes)
    {
        if (Running(url) is { } record) record.Total = bytes;
    }

    public void ErrorMessage(string url, string message)
    {
        if (Running(url) is not { } record) return;
        record.obj.IsDownloading = false;
        StopRoutine(record.coroutine);
        record.errorMessage = message;
        record.IsEnabled = false;
    }

    public void LoadFile(Transform parent, string url, string filePath)
    {
        var record = Running(url);
        if (record == null)
        {
            LoadVideo(parent, filePath);
            return;
        }
        record.IsEnabled = false;
        record.obj.IsDownloading = false;
        record.obj.IsDownloaded = true;
        if (record.obj.TypeOfDownload == DownloadType.Asset) _fileUsers[filePath] = StartRoutine(LoadAssetBundleAsync(parent, filePath));
    }

    public IEnumerator LoadAssetBundleAsync(Transform parent, string filePath)
    {
        var opening = AssetArchive.OpenAsync(filePath);
        yield return opening;
        if (opening.Archive is not { } archive)
        {
            Log.Warning("Impossibile caricare l'asset " + filePath + ": " + opening.Error);
            yield break;
        }
        var templates = archive.LoadAllAssets();
        yield return null;
        if (parent.Object.IsDestroyed)
        {
            archive.Unload();
            Log.Warning("Asset " + filePath + " non collocato: il suo oggetto non c'è più");
            yield break;
        }
        foreach (var template in templates)
        {
            var copy = Engine.Instantiate(template, parent);
            copy.Name = template.Name;
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
        }
        archive.Unload();
        Log.Info("Asset " + filePath + " caricato correttamente");
    }

    public void LoadVideo(Transform parent, string filePath)
    {
        var player = parent.Object.GetComponent<VideoPlayer>() ?? parent.Object.AddComponent<VideoPlayer>();
        player.Url = filePath;
        player.Pause();
        Log.Info("Video " + filePath + " caricato correttamente");
    }

    DownloadList? CurrentGroup() => currentObject >= 0 && currentObject < listObjects.Count ? listObjects[currentObject] : null;

    /// <summary>The running download of the URL: a finished one with the same URL (another group's) is not it.</summary>
    CoroutineObject? Running(string url) => coroutines.FirstOrDefault(r => r.IsEnabled && string.Equals(r.obj.Url, url, StringComparison.Ordinal));
}
