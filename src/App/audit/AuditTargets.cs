using Mirebolt.App.markers;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Tracking;
using MireboltLib.Utils;
using static MireboltLib.AuditData;

namespace Mirebolt.App.audit;

/// <summary>
/// The checklists' marker targets: each marker image becomes an image target of a database of its own under
/// "ARCamera", whose finding opens its checklist. A marker fetched again keeps its target, bound to the newer checklist.
/// Images that arrive while the AR camera is off (the QR scene is open) wait until it is back.
/// </summary>
public sealed class AuditTargets(Action<Document> open)
{
    readonly Dictionary<string, TrackingEventHandler> _byMarker = [];
    readonly List<((Uri uri, Document document) Marker, byte[] Bytes)> _waiting = [];

    /// <summary>The decoding budgets of the deployment, for the checklists' marker pages.</summary>
    public ImageLimits Images { get; set; } = ImageLimits.Default;

    /// <summary>A target was made: its name and the image it was made from.</summary>
    public event Action<string, Texture2D>? TargetMade;

    /// <summary>The target's name: the last segment of the address's path, escapes kept, without its extension.</summary>
    public static string TargetName(Uri marker)
    {
        var path = marker.AbsolutePath;
        return Path.GetFileNameWithoutExtension(path[(path.LastIndexOf('/') + 1)..]);
    }

    /// <summary>Makes the target of one downloaded marker image; on the main loop.</summary>
    public void Make((Uri uri, Document document) marker, byte[] bytes)
    {
        var (uri, document) = marker;
        Log.Info(string.Format("Got marker {0}", uri));
        if (Engine.Find("ARCamera") == null && Engine.FindIncludingInactive("ARCamera") != null)
        {
            Log.Info($"{nameof(AuditManager)}: the target {TargetName(uri)} waits for the camera to be back");
            _waiting.Add((marker, bytes));
            return;
        }
        Build(uri, document, bytes);
    }

    void Build(Uri uri, Document document, byte[] bytes)
    {
        // Keyed without the query: a reserved marker's address carries a signed link that changes with each fetch.
        var key = uri.GetLeftPart(UriPartial.Path);
        if (_byMarker.TryGetValue(key, out var known) && !known.IsDestroyed)
        {
            OpenOnFound(known, document);
            return;
        }
        var targetName = TargetName(uri);
        try
        {
            var image = Textures.ByteArrayToTexture2D(bytes, Images);
            DownloadFromInternet.KeepOriginalScale(image, DownloadFromInternet.MaxImageSize);
            var tracker = TrackerManager.Instance?.ObjectTracker ?? throw new InvalidOperationException("the tracking engine has not started");
            var arCamera = Engine.Find("ARCamera") ?? throw new InvalidOperationException("ARCamera mancante");
            tracker.RuntimeImageSource.SetImage(image, DownloadFromInternet.PrintedWidth, targetName);
            var database = tracker.CreateDatabase();
            var target = database.CreateTrackable(tracker.RuntimeImageSource, targetName, arCamera.Transform);
            var handler = target.Object.AddComponent<TrackingEventHandler>();
            // Extended or limited tracking is not a page held before the camera.
            handler.Filter = StatusFilter.Tracked;
            tracker.ActivateDatabase(database);
            OpenOnFound(handler, document);
            _byMarker[key] = handler;
            Log.Info($"{nameof(AuditManager)}: target {targetName} made for the checklist {document.id}");
            TargetMade?.Invoke(targetName, image);
        }
        catch (Exception e)
        {
            Log.Error($"{nameof(AuditManager)}: no target for the marker {uri}: {e.Message}");
        }
    }

    /// <summary>Makes the targets that waited for the AR camera, once it is back; on the main loop.</summary>
    public void MakeWaiting()
    {
        if (_waiting.Count == 0 || Engine.Find("ARCamera") == null) return;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var ((uri, document), bytes) in waiting) Build(uri, document, bytes);
    }

    void OpenOnFound(TrackingEventHandler handler, Document document)
    {
        handler.OnTargetFound = new NotificationList();
        handler.OnTargetFound.Add(() => open(document));
    }
}
