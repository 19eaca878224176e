using System.Diagnostics;
using Mirebolt.App.contents;
using Mirebolt.App.markers;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;

namespace Mirebolt.Bench.Startup;

/// <summary>What one start took, in seconds from the choice of the configuration.</summary>
sealed record StartupResult(double ReadySeconds, double FirstTargetSeconds, int Frames);

/// <summary>
/// One start of the marker road in a fresh world paced like the window (60 frames a second): the app's own
/// managers, the engine on the virtual camera on its worker thread, and the configuration already at hand,
/// so the configuration host (fixed to port 5000) is not asked.
/// </summary>
static class StartupRun
{
    const double FrameSeconds = 1.0 / 60;
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static StartupResult Measure(string serverUrl, int markers)
    {
        var caller = SynchronizationContext.Current;
        var world = new World(new RealClock());
        try
        {
            var arCamera = new SceneObject("ARCamera");
            arCamera.AddComponent<Camera>();
            ArCameraBehaviour.CameraFactory = () => new VirtualCamera();
            arCamera.AddComponent<ArCameraBehaviour>();

            var managers = new SceneObject("Managers");
            managers.SetActive(false);
            var configuration = managers.AddComponent<ConfigurationManager>();
            // One entry without keys: tried once without a request, so the search ends at once.
            configuration.link = [new ConfigurationItem()];
            managers.AddComponent<Downloader>();
            managers.AddComponent<LoadMarkerManager>();
            managers.AddComponent<CustomTracker>();
            managers.AddComponent<CustomTrackerManager>();
            managers.AddComponent<DownloadFromInternet>();
            managers.AddComponent<LoadContentManager>();
            managers.SetActive(true);
            configuration.Configurations.Add(new ConfigurationData
            {
                Nome = "Avvio", Url = serverUrl, PublicKey = BenchCatalogue.PublicKey, SecretKey = BenchCatalogue.SecretKey,
                Applicazione = BenchCatalogue.Application,
            });

            while (!ArEngine.HasStarted || CameraDevice.Instance is not { IsActive: true }) Step(world);
            configuration.linkFound = true;

            var clock = Stopwatch.StartNew();
            configuration.ChangeApplication(0, null);
            var first = double.NaN;
            var frames = 0;
            while (true)
            {
                Step(world);
                frames++;
                var ready = arCamera.GetComponentsInChildren<ImageTarget>().Count(t => t.Database is { IsActive: true });
                if (ready > 0 && double.IsNaN(first)) first = clock.Elapsed.TotalSeconds;
                if (ready == markers) return new StartupResult(clock.Elapsed.TotalSeconds, first, frames);
                if (clock.Elapsed > Limit) throw new TimeoutException($"{ready} of {markers} targets after {Limit.TotalSeconds} s");
            }
        }
        finally
        {
            world.Quit();
            ArCameraBehaviour.CameraFactory = null;
            // A world takes over the thread's continuations; nothing pumps them once it is gone.
            SynchronizationContext.SetSynchronizationContext(caller);
        }
    }

    static void Step(World world)
    {
        var started = Stopwatch.GetTimestamp();
        world.Frame();
        var left = FrameSeconds - Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }
}
