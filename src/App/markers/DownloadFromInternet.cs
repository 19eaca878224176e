using System.Collections;
using Mirebolt.App.cache;
using Mirebolt.App.contents;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using Mirebolt.Tracking;

namespace Mirebolt.App.markers;

/// <summary>
/// Turns each catalogue marker into a live tracking target: downloads its image, bounds its size, registers it
/// as a runtime image target in a database of its own under "ARCamera", and counts the markers still pending.
/// When none is pending it runs its <see cref="finish"/> handlers once.
/// </summary>
public sealed class DownloadFromInternet : Component
{
    public delegate void OnFinish();

    /// <summary>Longer side of an image handed to the tracking engine.</summary>
    public const int MaxImageSize = 2048;

    /// <summary>Printed width of every target, in scene units.</summary>
    public const float PrintedWidth = 20f;

    // Far beyond any printed page; decoding such an image would take gigabytes.

    int _targetsMade;

    /// <summary>Run once when no marker is pending, then detached.</summary>
    public event OnFinish? finish;

    public List<DownloadObject> downloadedObjects = [];

    /// <summary>The decoding budgets of the deployment; a marker page is held to its marker budget.</summary>
    public ImageLimits Images = ImageLimits.Default;

    /// <summary>A target was made: its name and the image it was made from (the virtual camera prints it).</summary>
    public event Action<string, Texture2D>? TargetMade;

    public static DownloadFromInternet? Instance => Singleton.Of<DownloadFromInternet>();

    /// <summary>One marker handed in: pending until its routine is done, whatever the outcome.</summary>
    public sealed class DownloadObject
    {
        public MarkerResponseObject? Response;
        public bool IsDownloaded;
    }

    protected override void OnCreate() => Singleton.Make(this);

    /// <summary>The target's name: the marker's file name without directory and without its last extension.</summary>
    public static string TargetName(string? nome) => Path.GetFileNameWithoutExtension(nome ?? "");

    /// <summary>Makes the target of one marker; its first step registers the marker as pending.</summary>
    public IEnumerator CreateImageTargetFromDownloadedTexture(MarkerResponseObject? marker)
    {
        var targetName = TargetName(marker?.Nome);
        var entry = new DownloadObject { Response = marker };
        downloadedObjects.Add(entry);
        if (marker == null || HasTargetNamed(targetName))
        {
            entry.IsDownloaded = true;
            yield break;
        }
        byte[]? bytes = null;
        if (ConfigurationManager.Instance?.configuration is { } catalogue)
        {
            if (catalogue.Offline) bytes = OfflineStore.Current.Read(catalogue, marker.Url);
            else yield return Fetch(catalogue, marker.Url, fetched => bytes = fetched);
        }
        if (bytes == null) FailedRequests.Add(targetName, () => Retry(marker));
        if (bytes != null)
        {
            // decoding and scaling a page takes tens of milliseconds: off the main loop, so the window never stalls
            var limit = Images.MarkerMaxPixels;
            var decoding = Task.Run(() => DecodeAndScale(targetName, bytes, limit));
            while (!decoding.IsCompleted) yield return null;
            if (decoding.Result is { } image) CreateTarget(marker, targetName, image);
        }
        entry.IsDownloaded = true;
    }

    /// <summary>The decoded image bounded to the largest marker size, or null (with an error line).</summary>
    static Texture2D? DecodeAndScale(string targetName, byte[] bytes, long maxPixels)
    {
        try
        {
            if (Decode(targetName, bytes, maxPixels) is not { } image) return null;
            try
            {
                KeepOriginalScale(image, MaxImageSize);
            }
            catch (Exception e)
            {
                Log.Warning($"Markers: the image of {targetName} keeps its size: {e.Message}");
            }
            return image;
        }
        catch (Exception e)
        {
            Log.Error($"Markers: the image of {targetName} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The marker page from the server, or the copy kept on this device when the server says it has not changed;
    /// a page that arrives is kept for the next time.
    /// </summary>
    static IEnumerator Fetch(ConfigurationData catalogue, string url, Action<byte[]> arrived)
    {
        var store = OfflineStore.Current;
        var known = store.ValidatorsOf(catalogue, url);
        var download = new PatientDownload(url, () => WebRequest.Get(url, maxBytes: NetworkLimits.Current.Answers.Image, kept: known));
        GameManager.instance?.AddOperation(download);
        yield return download.Run(request =>
        {
            if (request.IsNetworkError || request.IsHttpError) return;
            if (request.IsNotModified && store.Read(catalogue, url) is { } kept)
            {
                Log.Info($"Markers: {url} has not changed; the copy on this device is used");
                arrived(kept);
                return;
            }
            arrived(request.Bytes);
            store.Keep(catalogue, url, request.Bytes, request.Validators);
        });
    }

    /// <summary>
    /// Makes the target of a marker that failed before and, once it is there, builds its contents: only what failed
    /// is asked for again.
    /// </summary>
    void Retry(MarkerResponseObject marker)
    {
        var contents = LoadContentManager.Instance;
        if (finish == null && contents != null) finish += () => contents.BuildLate(TargetName(marker.Nome));
        StartRoutine(CreateImageTargetFromDownloadedTexture(marker));
    }

    /// <summary>An active handler sits on an object whose first word contains the name: the target exists already.</summary>
    static bool HasTargetNamed(string targetName) =>
        Engine.FindObjectsOfType<TrackingEventHandler>()
            .Any(h => h.Enabled && h.Object.Name.Split(' ')[0].Contains(targetName, StringComparison.Ordinal));

    /// <summary>The decoded image, or null (with an error line) when it is absurdly large or no image at all.</summary>
    static Texture2D? Decode(string targetName, byte[] bytes, long maxPixels)
    {
        if (!ImageInfo.TryReadSize(bytes, out var width, out var height))
        {
            Log.Error($"Markers: the image of {targetName} is neither PNG nor JPEG ({bytes.Length} bytes)");
            return null;
        }
        if ((long)width * height > maxPixels)
        {
            Log.Error($"Markers: the image of {targetName} is {width} x {height} pixels, over {maxPixels / 1_000_000} megapixels: refused");
            return null;
        }
        var image = new Texture2D(1, 1);
        // decoded at the marker size already: a large photo never holds its full size in memory
        if (!image.LoadImage(bytes, maxPixels, MaxImageSize))
        {
            Log.Error($"Markers: the image of {targetName} cannot be decoded");
            return null;
        }
        Log.Debug(string.Format("Grandezza immagine => width: {0} | height: {1}", image.Width, image.Height));
        return image;
    }

    void CreateTarget(MarkerResponseObject marker, string targetName, Texture2D image)
    {
        try
        {
            var arCamera = Engine.Find("ARCamera") ?? throw new InvalidOperationException("ARCamera mancante");
            var tracker = TrackerManager.Instance?.ObjectTracker ?? throw new InvalidOperationException("Markers: the tracking engine has not started");
            tracker.RuntimeImageSource.SetImage(image, PrintedWidth, targetName);
            var database = tracker.CreateDatabase();
            var target = database.CreateTrackable(tracker.RuntimeImageSource, targetName, arCamera.Transform);
            var handler = target.Object.AddComponent<TrackingEventHandler>();
            handler.Filter = StatusFilter.Tracked;
            LogFoundAndLost(handler, targetName);
            target.Object.AddComponent<DatabaseNameModel>().DatabaseName = marker.Database;
            tracker.ActivateDatabase(database);
            var configurations = ConfigurationManager.Instance;
            if (configurations?.configuration is { Categorie: true } && LoadMarkerManager.Instance is { } markers)
                markers.Categories.Add(new MarkerCategory { obj = target.Object, category = configurations.category });
            _targetsMade++;
            Log.Info($"Markers: target {targetName} made ({image.Width} x {image.Height}, database {marker.Database})");
            TargetMade?.Invoke(targetName, image);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    static void LogFoundAndLost(TrackingEventHandler handler, string targetName)
    {
        // The lost list is also run on its own (to hide new contents): only a target that was found gets lost.
        var found = false;
        handler.OnTargetFound?.Add(() =>
        {
            found = true;
            Log.Info($"Markers: target found: {targetName}");
            AppEvent.Raise(AppEvent.PageFound, targetName);
        });
        handler.OnTargetLost?.Add(() =>
        {
            if (!found) return;
            found = false;
            Log.Info($"Markers: target lost: {targetName}");
            AppEvent.Raise(AppEvent.PageLost, targetName);
        });
    }

    protected override void OnUpdate()
    {
        if (finish == null || downloadedObjects.Any(d => !d.IsDownloaded)) return;
        Log.Info($"Markers: {_targetsMade} of {downloadedObjects.Count} markers are targets");
        AppEvent.Raise(AppEvent.TargetsReady, $"{_targetsMade} of {downloadedObjects.Count}");
        foreach (var handler in finish.GetInvocationList().Cast<OnFinish>())
        {
            // One failing handler must not keep the others from running, nor run them all again next frame.
            try
            {
                handler();
            }
            catch (Exception e)
            {
                RequestLog.Exception(nameof(DownloadFromInternet), nameof(finish), e);
            }
        }
        Clear();
    }

    public void Clear()
    {
        downloadedObjects = [];
        finish = null;
        _targetsMade = 0;
    }

    /// <summary>Bounds the image's longer side to <paramref name="maxSize"/>, keeping its proportions; resizes in place.</summary>
    public static Texture2D KeepOriginalScale(Texture2D image, int maxSize)
    {
        var ratio = getRatio(image);
        if (HeightGreaterThanWidth(image))
        {
            if (image.Height > maxSize) image.Resize((int)MathF.Ceiling(maxSize / ratio), maxSize);
        }
        else if (image.Width > maxSize)
        {
            image.Resize(maxSize, (int)MathF.Round(maxSize * ratio, MidpointRounding.ToEven));
        }
        Log.Debug(string.Format("Image resize: {0} x {1}", image.Width, image.Height));
        return image;
    }

    public static bool HeightGreaterThanWidth(Texture2D image) => image.Height > image.Width;

    public static float getRatio(Texture2D image) => (float)image.Height / image.Width;
}
