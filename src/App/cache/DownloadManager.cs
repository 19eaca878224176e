using System.Collections;
using System.Numerics;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Assets;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Video;

namespace Mirebolt.App.cache;

/// <summary>
/// Fetches the asset archives of the download groups and places every scene template of an arrived archive under
/// its group's holder. The current group (the page in view) goes first; when nothing is running, the next group not
/// yet fetched follows in the background, so a page's models are usually there before it is found.
/// </summary>
public sealed class DownloadManager : Component
{
    /// <summary>Downloads of one item before it is given up; the waits between them are those of <see cref="RetryPolicy"/>.</summary>
    public const int MaxAttempts = RetryPolicy.MaxAttempts;

    /// <summary>What an arrived archive may unpack to: the deployment's, given when the scene is built.</summary>
    public AssetArchiveLimits Archives = AssetArchiveLimits.Default;

    public List<DownloadList> listObjects = [];
    int currentObject;
    public string PathMirebolt = "";
    KeptFiles? _keptFiles;
    internal readonly List<CoroutineObject> coroutines = [];

    // The runner must never write one file from two downloads at once, nor while an archive is read from it:
    // items whose URLs end in the same name wait until the routine that last used the file has ended.
    readonly Dictionary<string, RoutineHandle> _fileUsers = new(StringComparer.Ordinal);

    public static DownloadManager? Instance => Singleton.Of<DownloadManager>();

    public int CurrentObject => currentObject;

    /// <summary>How many times the queue has been cleared (the back action clears it).</summary>
    public int Cleared { get; private set; }

    /// <summary>The newest instance wins; only the older component goes, not the object it shares with others.</summary>
    protected override void OnCreate()
    {
        if (Singleton.Of<DownloadManager>() is { } older && !ReferenceEquals(older, this)) Engine.Destroy(older);
        Singleton.Set(this);
        PathMirebolt = Folders.PersistentData + "/Mirebolt/";
        Directory.CreateDirectory(PathMirebolt);
        _keptFiles = new KeptFiles(PathMirebolt);
        Clear();
    }

    protected override void OnUpdate()
    {
        if (Downloader.Instance == null) return;
        if (CurrentGroup() is { } group && group.objects.Any(o => !o.IsDownloaded)) Get();
        if (coroutines.Any(r => r.IsEnabled)) return;
        if (NextToPrefetch() is { } next) Start(next);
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

    /// <summary>Starts, side by side, every item of the current group that is neither running, arrived nor given up.</summary>
    public void Get()
    {
        if (Downloader.Instance == null)
        {
            Log.Error("Downloader non trovato");
            return;
        }
        if (CurrentGroup() is { } group) Start(group);
    }

    /// <summary>True while some item of the group has not arrived and may still arrive.</summary>
    public bool IsComing(DownloadList group) => group.objects.Any(o => !o.IsDownloaded && !IsGivenUp(o));

    /// <summary>True when some item of the group failed <see cref="MaxAttempts"/> times.</summary>
    public bool HasFailed(DownloadList group) => group.objects.Any(IsGivenUp);

    void Start(DownloadList group)
    {
        if (group.Parent is not { } parent || Downloader.Instance is not { } downloader) return;
        foreach (var item in group.objects.ToArray())
        {
            if (!CanStart(item)) continue;
            var file = Filename(item);
            if (_fileUsers.TryGetValue(file, out var user) && !user.IsFinished) continue;
            _fileUsers.Remove(file);
            // recorded first: a request that ends at once reports into this record
            var record = RecordOf(item);
            if (record == null) coroutines.Add(record = new CoroutineObject { obj = item });
            else record.Attempts++;
            record.IsEnabled = true;
            record.errorMessage = null;
            item.IsDownloading = true;
            if (ConfigurationManager.Instance?.configuration is { Offline: true })
            {
                FromThisDevice(record, parent, file);
                continue;
            }
            record.coroutine = StartRoutine(downloader.GetDownload(parent.Transform, file, item.Url, Total, ErrorMessage, LoadFile,
                () => ReferenceEquals(CurrentGroup(), group), _keptFiles));
            _fileUsers.TryAdd(file, record.coroutine);
        }
    }

    /// <summary>A catalogue opened without a network places the archive it fetched before, or goes without it.</summary>
    void FromThisDevice(CoroutineObject record, SceneObject parent, string file)
    {
        if (File.Exists(file))
        {
            LoadFile(parent.Transform, record.obj.Url, file);
            return;
        }
        record.IsEnabled = false;
        record.obj.IsDownloading = false;
        record.errorMessage = "not on this device";
        record.Attempts = MaxAttempts;
        Log.Warning($"Download: {record.obj.Url} is not on this device and the catalogue is offline");
    }

    /// <summary>
    /// Not running, not arrived, not waiting for another group's download of the same URL (which fills it too), and
    /// either never started or failed and due again.
    /// </summary>
    bool CanStart(DownloadObject item)
    {
        if (item.IsDownloading || item.IsDownloaded || Running(item.Url) != null) return false;
        return RecordOf(item) is not { } record || record.IsError && record.Attempts < MaxAttempts && Time.GameTime >= record.RetryAt;
    }

    bool IsGivenUp(DownloadObject item) => RecordOf(item) is { IsError: true, Attempts: >= MaxAttempts };

    /// <summary>The first group, counting on from the current one, with an item that can start now.</summary>
    DownloadList? NextToPrefetch()
    {
        for (var k = 1; k <= listObjects.Count; k++)
        {
            var group = listObjects[(currentObject + k) % listObjects.Count];
            if (group.objects.Any(CanStart)) return group;
        }
        return null;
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

    /// <summary>Marks the download failed and sets when it is tried again; the last failure is logged as an error.</summary>
    public void ErrorMessage(string url, string message)
    {
        if (Running(url) is not { } record) return;
        record.obj.IsDownloading = false;
        StopRoutine(record.coroutine);
        record.errorMessage = message;
        record.IsEnabled = false;
        if (record.Attempts >= MaxAttempts)
        {
            Log.Error($"Download: {url} not downloaded after {record.Attempts} attempts: {message}");
            var cleared = Cleared;
            // tried again from nought, unless the queue it belonged to has been cleared since
            FailedRequests.Add(url, () =>
            {
                if (Cleared == cleared) coroutines.Remove(record);
            });
            return;
        }
        var wait = RetryPolicy.WaitSeconds(record.Attempts);
        record.RetryAt = Time.GameTime + wait;
        Log.Warning($"Download: {url} failed ({message}), trying again in {wait:0} s");
    }

    /// <summary>Places the archive under its group's holder and under every other holder waiting for the same URL.</summary>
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
        if (record.obj.TypeOfDownload != DownloadType.Asset) return;
        var parents = new List<Transform> { parent };
        foreach (var group in listObjects)
        {
            foreach (var twin in group.objects.Where(o => o.Url == url && !o.IsDownloaded && !o.IsDownloading && group.Parent != null))
            {
                twin.IsDownloaded = true;
                if (!parents.Contains(group.Parent!.Transform)) parents.Add(group.Parent.Transform);
            }
        }
        _fileUsers[filePath] = StartRoutine(PlaceArchive(parents, filePath));
    }

    public IEnumerator LoadAssetBundleAsync(Transform parent, string filePath) => PlaceArchive([parent], filePath);

    IEnumerator PlaceArchive(IReadOnlyList<Transform> parents, string filePath)
    {
        var opening = AssetArchive.OpenAsync(filePath, Archives);
        yield return opening;
        if (opening.Archive is not { } archive)
        {
            Log.Warning("Impossibile caricare l'asset " + filePath + ": " + opening.Error);
            yield break;
        }
        var templates = archive.LoadAllAssets();
        yield return null;
        foreach (var parent in parents)
        {
            if (parent.Object.IsDestroyed)
            {
                Log.Warning("Asset " + filePath + " not placed: its object is gone");
                continue;
            }
            foreach (var template in templates)
            {
                var copy = Engine.Instantiate(template, parent);
                copy.Name = template.Name;
                copy.Transform.LocalPosition = Vector3.Zero;
                copy.Transform.LocalRotation = Quaternion.Identity;
                copy.Transform.LocalScale = Vector3.One;
            }
            Log.Info("Asset " + filePath + " caricato correttamente");
        }
        archive.Unload();
    }

    public void LoadVideo(Transform parent, string filePath)
    {
        var player = parent.Object.GetComponent<VideoPlayer>() ?? parent.Object.AddComponent<VideoPlayer>();
        player.Url = filePath;
        player.Pause();
        Log.Info("Video " + filePath + " caricato correttamente");
    }

    DownloadList? CurrentGroup() => currentObject >= 0 && currentObject < listObjects.Count ? listObjects[currentObject] : null;

    CoroutineObject? RecordOf(DownloadObject item) => coroutines.FirstOrDefault(r => ReferenceEquals(r.obj, item));

    /// <summary>The running download of the URL: a finished one with the same URL (another group's) is not it.</summary>
    CoroutineObject? Running(string url) => coroutines.FirstOrDefault(r => r.IsEnabled && string.Equals(r.obj.Url, url, StringComparison.Ordinal));
}
