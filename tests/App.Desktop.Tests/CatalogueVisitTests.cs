using System.Runtime.CompilerServices;
using Mirebolt.App.Desktop.Automation;
using Mirebolt.App.markers;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Platform.Video;
using Mirebolt.TestKit;
using Mirebolt.Tracking;
using Xunit.Abstractions;

namespace Mirebolt.App.Desktop.Tests;

/// <summary>
/// The whole app in a real window on the virtual camera, against the reference server with its demo catalogue:
/// entering and leaving the catalogue again and again must leave behind nothing of the visits.
/// </summary>
public sealed class CatalogueVisitTests(ITestOutputHelper output) : IDisposable
{
    const int Visits = 20;

    readonly string _root = Directory.CreateTempSubdirectory("mirebolt-visits-").FullName;
    readonly LogLines _log = new();
    readonly AppAutomation _automation = new();
    World? _world;
    int _logMark;
    DesktopHost? _window;
    Microsoft.AspNetCore.Builder.WebApplication? _server;

    /// <summary>What the app holds between two visits.</summary>
    sealed record Held(int Objects, int Components, int Routines, int Targets, HeldResources Window, long ManagedBytes, long ResidentBytes)
    {
        public override string ToString() =>
            $"objects={Objects} components={Components} routines={Routines} targets={Targets} gpu_textures={Window.Textures} " +
            $"gpu_meshes={Window.Meshes} gpu_models={Window.Models} videos={Window.Videos} managed_mib={ManagedBytes / 1048576.0:F1} rss_mib={ResidentBytes / 1048576.0:F0}";
    }

    [Fact]
    public void Entering_and_leaving_the_catalogue_twenty_times_leaves_nothing_behind()
    {
        Start();
        Visit();
        var first = Count();
        output.WriteLine("after visit 1: " + first);
        for (var i = 2; i <= Visits; i++)
        {
            Visit();
            if (i % 5 == 0) output.WriteLine($"after visit {i}: {Count()}");
        }
        var last = Count();

        Assert.Equal(first.Objects, last.Objects);
        Assert.Equal(first.Components, last.Components);
        Assert.Equal(first.Routines, last.Routines);
        Assert.Equal(first.Targets, last.Targets);
        Assert.Equal(first.Window with { Textures = 0 }, last.Window with { Textures = 0 });
        // a widget's picture first drawn in a later visit (a message, the loading screen) is no leak; a leak adds one a visit
        Assert.InRange(last.Window.Textures, first.Window.Textures - 2, first.Window.Textures + 2);
        // pooled buffers and caches of the runtime settle in the first visits; a leak of one marker page a visit is 19 MB
        Assert.True(last.ManagedBytes - first.ManagedBytes < 8L << 20, $"managed memory grew from {first} to {last}");
    }

    void Start()
    {
        var host = FreePorts.HostFreeOn(ServerOptions.DefaultPort);
        _server = ContentServerHost.Build(new ServerOptions { Bind = host, DataFolder = Path.Combine(_root, "server") },
            Microsoft.Extensions.Logging.LogLevel.Warning);
        ContentServerHost.StartAsync(_server).GetAwaiter().GetResult();
        Folders.Configure(FolderLayout.UnderHome(Path.Combine(_root, "home")));

        var deployment = Deployment.Load(Path.Combine(AppContext.BaseDirectory, "demo", "deployment.json"));
        deployment.Link.ForEach(link => link.url = host);
        _world = new World(new RealClock());
        AppScenes.Register(deployment, new AppOptions { Camera = "virtual" });
        _world.Scenes.Load((int)SceneIndexes.MANAGER);
        // links are written to the log, not handed to a browser
        _window = DesktopHost.Open(_world, new DesktopOptions { Width = 489, Height = 870, Audio = false, SilentVideo = true },
            services => services with { LinkHandler = new ScriptLinkHandler() });
        // the steps below click and type through the window's input, as a person does
        _automation.Input = new AutomationInput(_world.InputSource);
        _world.InputSource = _automation.Input;
        // signed in once, as a visitor of the reserved catalogue is: the session then holds
        // the list as a person meets it: answered and drawn, not while it is still being filled
        Until(() => Logged("Risposta .*api/configuration"), 120);
        Frames(60);
        Act(() => _automation.Press("Area Riservata"));
        Act(() => _automation.Type("LoginEmail", "utente@demo.mirebolt.test"));
        Act(() => _automation.Type("LoginPassword", "Utente-Demo-2025"));
        Act(() => _automation.Press("LoginButton"));
        Until(() => Logged("Chiamando: api/contenuti"), 120);
        Act(() => _automation.Press("BackButton"));
        Frames(30);
    }

    /// <summary>A click or typing as a person's: when the control can be reached, and done once the app has seen it.</summary>
    void Act(Func<string?> step, double seconds = 30)
    {
        string? failure = "not tried";
        try
        {
            Until(() => !_automation.Busy && (failure = step()) == null, seconds);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"Not done in {seconds} s: {failure}");
        }
        Until(() => !_automation.Busy, seconds);
    }

    /// <summary>The video's other language, chosen as a person does: the fan menu opened, its language button, the language.</summary>
    void ChooseLanguage(string language)
    {
        if (!FanOpen()) Act(() => _automation.Press("Menu"));
        Until(FanOpen);
        Act(() => _automation.Press("Multilingua"));
        Act(() => _automation.Press(language));
        Until(() => Logged("Lingua: " + language.ToLowerInvariant()));
    }

    /// <summary>The fan that holds the language button stands open (not rolling).</summary>
    static bool FanOpen() =>
        Engine.Find("Multilingua")?.Transform.Parent?.Object.GetComponent<RollManager>() is { IsOpen: true, changingStatus: false };

    /// <summary>
    /// The contents road: a video, its other language, the models, the picture; back to the list; the reserved
    /// catalogue's page with its like; back to the list.
    /// </summary>
    void Visit()
    {
        _logMark = _log.All.Count;
        Act(() => _automation.Press("Catalogo Demo"));
        Until(() => Targets() >= 5 && Logged("Risposta|\"Contents\""));
        Show("benvenuto");
        Until(() => Engine.FindObjectsOfType<VideoPlayer>().Any(p => p.FrameCount > 0));
        ChooseLanguage("EN");
        ChooseLanguage("IT");
        Show("modelli");
        Until(() => Engine.Find("cubo") != null);
        Show("prodotto");
        Frames(20);
        _automation.SetPageInView("prodotto", inView: false);
        Frames(5);
        Act(() => _automation.Press("BackButton"));
        Frames(30);

        // the reserved catalogue: its video and a like
        _logMark = _log.All.Count;
        Act(() => _automation.Press("Area Riservata"));
        Until(() => Targets() >= 1 && Logged("Risposta|\"Contents\""));
        Show("manuale");
        Until(() => Logged("Like trovato"));
        Act(() => _automation.Press("LikeButton"));
        Until(() => Logged("Chiamando: api/statistics/like"));
        _automation.SetPageInView("manuale", inView: false);
        Frames(5);
        Act(() => _automation.Press("BackButton"));
        Frames(30);
    }

    void Show(string page)
    {
        _logMark = _log.All.Count;
        Assert.Null(_automation.SetPageInView(page, inView: true));
        Until(() => Logged("target found: " + page));
    }

    Held Count()
    {
        Frames(10);
        Collect();
        Frames(2);
        Collect();
        var window = _window!.CountHeld();
        var objects = Engine.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.Object).Distinct().Count();
        return new Held(objects, _world!.ComponentCount, _world.Routines.Count,
            Targets(), window, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    static int Targets() => TrackerManager.Instance?.ObjectTracker.Databases.Sum(d => d.Targets.Count()) ?? 0;

    static IReadOnlyList<string> Pages() =>
        Engine.FindObjectsOfType<PrintedPages>(includeInactive: true).FirstOrDefault()?.Pages?.Names ?? [];

    bool Logged(string pattern) => _log.All.Skip(_logMark).Any(l => System.Text.RegularExpressions.Regex.IsMatch(l, pattern));

    void Until(Func<bool> condition, double seconds = 60) => TestKit.Frames.Until(_world!, condition, seconds);

    void Frames(int count) => TestKit.Frames.Run(_world!, count);

    public void Dispose()
    {
        _window?.Dispose();
        _world?.Quit();
        _server?.StopAsync().GetAwaiter().GetResult();
        _log.Dispose();
        Folders.Configure(null);
        Directory.Delete(_root, recursive: true);
    }
}
