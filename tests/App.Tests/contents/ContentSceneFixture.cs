/*
 * Lets derived tests place content rows on image targets without a real camera or a remote server.
 * The constructor selects one demo catalogue and starts the AR camera on the test's own thread, so
 * tracking advances with the stepped frames. A test then makes its targets with Target, writes
 * rows with Row and hands them to Load, which steps the world until the loader has ended. Children
 * and VideoButtons read back what was built. Target and Row share the default database name, so a
 * row needs only the marker name to match.
 */
using System.Numerics;
using Mirebolt.App.cache;
using Mirebolt.App.contents;
using Mirebolt.App.markers;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.TestKit;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;

namespace Mirebolt.App.Tests.Contents;

/// <summary>
/// A stepped world with the configuration manager on a stub server, the content loader with a button template,
/// and real image targets made from synthetic pages, so content rows can be built on them.
/// </summary>
public abstract class ContentSceneFixture : IDisposable
{
    protected readonly World World = new(new SteppingClock(1.0 / 30));
    protected readonly StubServer Server = new();
    protected readonly ConfigurationManager Configuration;
    protected readonly LoadContentManager Loader;
    protected readonly SceneObject ArCamera;
    readonly List<OpenCvSharp.Mat> _pages = [];

    protected ContentSceneFixture(bool multilingual = false, string language = "it")
    {
        var managers = new SceneObject("Managers");
        // Kept inactive until the managers are all added and the loader has its template and
        // material, so none of them starts up half configured.
        managers.SetActive(false);
        Configuration = managers.AddComponent<ConfigurationManager>();
        Loader = managers.AddComponent<LoadContentManager>();
        Loader.Buttons = new TemplateButtons { SizeX = 1, DistanceX = 1.2f, DistanceY = 3, SizeY = 1 };
        Loader.TempMaterial = new Material();
        managers.AddComponent<VideoManager>();
        managers.AddComponent<LinkToUrl>();
        managers.AddComponent<DownloadManager>();
        managers.SetActive(true);
        Configuration.Configurations.Add(new ConfigurationData
        {
            Nome = "Demo",
            Url = Server.BaseUrl,
            PublicKey = "pk",
            SecretKey = "sk",
            Multilingua = multilingual,
            LinguaSelected = language,
        });
        Configuration.ChangeApplication(0, null);

        ArCamera = new SceneObject("ARCamera");
        ArCamera.AddComponent<Camera>();
        // The factory must be set before the camera behaviour runs. Its page is number 99 while
        // Target counts from 1, so the camera does not show the page of a target.
        ArCameraBehaviour.CameraFactory = () => new VirtualCamera([SyntheticPages.Create(99)]);
        ArCamera.AddComponent<ArCameraBehaviour>().RunOnWorkerThread = false;
        World.Frame();
    }

    /// <summary>A runtime target under "ARCamera" with the catalogue's database label.</summary>
    protected ImageTarget Target(string name, string database = "db")
    {
        var tracker = TrackerManager.Instance!.ObjectTracker;
        // The number grows with each target, so no two targets share a picture.
        var page = SyntheticPages.Create(_pages.Count + 1, 400, 500);
        _pages.Add(page);
        // The image source is shared and holds one image at a time, so it must be filled before
        // CreateTrackable reads it.
        tracker.RuntimeImageSource.SetImage(page, 20f, name);
        var set = tracker.CreateDatabase();
        var target = set.CreateTrackable(tracker.RuntimeImageSource, name, ArCamera.Transform);
        tracker.ActivateDatabase(set);
        target.Object.AddComponent<DatabaseNameModel>().DatabaseName = database;
        return target;
    }

    /// <summary>
    /// Only double braces insert values here; single ones are plain JSON. Values go in unescaped,
    /// so a quote or backslash in content would break the row. IsChromakey is spelled out because
    /// C# would write True, which JSON does not accept.
    /// </summary>
    protected static string Row(int id, string marker, string tipo, string content, string database = "db", string lingua = "it",
        bool chroma = false, string versioning = "1") =>
        $$"""{"Id":{{id}},"Database":"{{database}}","Marker":"{{marker}}","Lingua":"{{lingua}}","Content":"{{content}}","Tipo":"{{tipo}}","IsChromakey":{{(chroma ? "true" : "false")}},"Versioning":"{{versioning}}"}""";

    /// <summary>Answers the contents request with the rows, runs the loader and waits for its end.</summary>
    protected void Load(params string[] rows)
    {
        Server.Answer("/api/contenuti", $$"""{"Contents":[{{string.Join(",", rows)}}]}""");
        Loader.GetContents();
        // Also ends when the request routine finishes without setting IsDownloaded, so a failed
        // load does not hang the test.
        Frames.Until(World, () => Loader.IsDownloaded || Loader.sendRequest is { IsFinished: true });
    }

    protected static List<SceneObject> Children(ImageTarget t) => t.Transform.Children.Select(c => c.Object).ToList();

    /// <summary>
    /// Looks at direct children only, not deeper in the tree.
    /// </summary>
    protected static List<string> VideoButtons(SceneObject holder) =>
        holder.Transform.Children.Where(c => c.Object.GetComponent<PulsanteVideo>() != null).Select(c => c.Object.Name).ToList();

    public void Dispose()
    {
        // The factory is static, so it is cleared for the tests that follow. The pages hold native
        // OpenCV memory and are released last, after the server.
        ArCameraBehaviour.CameraFactory = null;
        Server.Dispose();
        foreach (var page in _pages) page.Dispose();
        GC.SuppressFinalize(this);
    }
}
