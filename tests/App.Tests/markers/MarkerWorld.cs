using Mirebolt.App.accounts;
using Mirebolt.App.contents;
using Mirebolt.App.markers;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;
using OpenCvSharp;

namespace Mirebolt.App.Tests.Markers;

/// <summary>
/// A stepped world with the managers of the marker road (configuration, runner, login, catalogue, trackers, target
/// builder, content loader) on a catalogue server, and "ARCamera" running the engine on a page-less virtual camera
/// stepped in the frame. The app's folders point at a temporary folder.
/// </summary>
public sealed class MarkerWorld : IDisposable
{
    public const string Database = "catalogo";

    public readonly World World = new(new SteppingClock(1.0 / 30));
    public readonly StubServer Server = new(FreePorts.Next());
    public readonly string Home = Directory.CreateTempSubdirectory("mirebolt-markers-").FullName;
    public readonly SceneObject Managers;
    public readonly ConfigurationManager Configuration;
    public readonly LoginController Login;
    public readonly LoadMarkerManager Markers;
    public readonly DownloadFromInternet Builder;
    public readonly CustomTrackerManager Trackers;
    public readonly SceneObject ArCamera;
    public VirtualCamera? Camera { get; private set; }

    public MarkerWorld(bool login = false, bool categories = false, bool engine = true)
    {
        Folders.Configure(FolderLayout.UnderHome(Home));
        Accounts.IsolatedStores.Reset();
        Managers = new SceneObject("Managers");
        Managers.SetActive(false);
        Configuration = Managers.AddComponent<ConfigurationManager>();
        Managers.AddComponent<ErrorManager>();
        Managers.AddComponent<Downloader>();
        Markers = Managers.AddComponent<LoadMarkerManager>();
        Managers.AddComponent<CustomTracker>();
        Trackers = Managers.AddComponent<CustomTrackerManager>();
        Builder = Managers.AddComponent<DownloadFromInternet>();
        Managers.AddComponent<LoadContentManager>();
        Managers.SetActive(true);
        Login = new SceneObject("Login").AddComponent<LoginController>();
        Configuration.Configurations.Add(new ConfigurationData
        {
            Nome = "Demo", Url = Server.BaseUrl, PublicKey = "pk", SecretKey = "sk", Applicazione = 7, Login = login, Categorie = categories,
        });
        Configuration.ChangeApplication(0, null);
        Server.Answer("/api/contenuti", """{"Contents":[]}""");

        ArCamera = new SceneObject("ARCamera");
        ArCamera.AddComponent<Camera>();
        if (engine)
        {
            ArCameraBehaviour.CameraFactory = () => Camera = new VirtualCamera();
            ArCamera.AddComponent<ArCameraBehaviour>().RunOnWorkerThread = false;
        }
        else
        {
            // The world of an earlier test may have left its engine running: take it over, then stop it.
            var stale = new SceneObject("Stale engine");
            stale.AddComponent<ArCameraBehaviour>().RunOnWorkerThread = false;
            World.Frame();
            Engine.Destroy(stale);
        }
        World.Frame();
    }

    public ObjectTracker Tracker => TrackerManager.Instance!.ObjectTracker;

    public List<ImageTarget> Targets() => ArCamera.GetComponentsInChildren<ImageTarget>(includeInactive: true);

    /// <summary>A catalogue page that tracks well, as PNG.</summary>
    public static byte[] Page(int seed)
    {
        using var page = SyntheticPages.Create(seed, 400, 500);
        return page.ImEncode(".png");
    }

    public static string Marker(int id, string nome, string url, string database = Database) =>
        $$"""{"Id":{{id}},"Nome":"{{nome}}","Database":"{{database}}","Url":"{{url}}","Length":1}""";

    /// <summary>Answers the catalogue request with the markers, each image served at media/NAME.</summary>
    public void Catalogue(params (string Nome, byte[]? Image)[] markers)
    {
        var rows = markers.Select((m, i) => Marker(i + 1, m.Nome, Server.BaseUrl + "media/" + Path.GetFileName(m.Nome)));
        Server.Answer("/api/marker", $$"""{"Markers":[{{string.Join(",", rows)}}]}""");
        foreach (var (nome, image) in markers)
        {
            if (image != null) Server.Answer("/media/" + Path.GetFileName(nome), image);
        }
    }

    /// <summary>Raises the start flag, as the configuration manager does, and runs frames until nothing is pending.</summary>
    public void StartCatalogue(Func<bool>? until = null)
    {
        Markers.initializing = true;
        Frames.Until(World, until ?? (() => Server.CountOf("/api/contenuti") > 0));
    }

    public void Dispose()
    {
        World.Quit();
        ArCameraBehaviour.CameraFactory = null;
        Folders.Configure(null);
        Server.Dispose();
        Directory.Delete(Home, recursive: true);
    }
}
