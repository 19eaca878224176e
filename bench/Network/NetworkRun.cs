using System.Diagnostics;
using Mirebolt.App.contents;
using Mirebolt.App.markers;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;

namespace Mirebolt.Bench.Network;

/// <summary>One start: seconds from the choice to every target ready (none when the catalogue gave up), and the targets made.</summary>
sealed record NetworkResult(double? ReadySeconds, int Targets);

/// <summary>
/// One start of the marker road in a fresh world paced like the window (60 frames a second): the app's own
/// managers, the engine on the virtual camera, and the configuration already at hand.
/// </summary>
static class NetworkRun
{
    const double FrameSeconds = 1.0 / 60;

    public static NetworkResult Measure(ConfigurationData chosen, int markers, TimeSpan limit)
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
            var builder = managers.AddComponent<DownloadFromInternet>();
            managers.AddComponent<LoadContentManager>();
            managers.SetActive(true);
            configuration.Configurations.Add(chosen);

            while (!ArEngine.HasStarted || CameraDevice.Instance is not { IsActive: true }) Step(world);
            configuration.linkFound = true;

            var clock = Stopwatch.StartNew();
            configuration.ChangeApplication(0, null);
            var pending = false;
            while (true)
            {
                Step(world);
                var ready = arCamera.GetComponentsInChildren<ImageTarget>().Count(t => t.Database is { IsActive: true });
                if (ready == markers) return new NetworkResult(clock.Elapsed.TotalSeconds, ready);
                // the builder ran its finish with targets missing: this catalogue stays as it is
                if (pending && builder.downloadedObjects.Count == 0) return new NetworkResult(null, ready);
                pending |= builder.downloadedObjects.Count > 0;
                if (clock.Elapsed > limit) return new NetworkResult(null, ready);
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
