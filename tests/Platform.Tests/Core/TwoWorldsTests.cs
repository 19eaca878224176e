/*
 * Runs two worlds side by side and checks that calls without a world argument, such as Settings,
 * Time, Screen, Log and Singleton, reach the right one. Building a world or stepping it makes it
 * the current one, so set-up code must follow its own world's constructor before the next world is
 * built. Manager records in each update what those calls returned, and the tests compare the
 * records. One test alternates the worlds on one thread, the other runs them on two threads at
 * once.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.Storage;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Core;

/// <summary>Two worlds of two hosts in one process: neither sees the other's time, log, stores, services or managers.</summary>
public sealed class TwoWorldsTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("mirebolt-two-worlds-").FullName;

    /// <summary>
    /// xUnit calls this after each test, so each one works in a temporary folder of its own.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The name gives each host its own folders and the width its own screen, so a mix-up shows as
    /// a wrong value.
    /// </summary>
    HostServices Host(string name, int width) => new()
    {
        Folders = FolderLayout.UnderHome(Path.Combine(_root, name)),
        Platform = new PlatformServices { Screen = new ScreenSize(width, 100) },
    };

    [Fact]
    public void Worlds_stepped_in_turn_each_see_their_own_host_and_managers()
    {
        // The worlds use different time steps, so reading the other's clock would give a wrong
        // GameTime.
        var a = new World(new SteppingClock(0.2), Host("a", 300));
        var aLines = Lines(a.Host);
        var aManager = new SceneObject("manager").AddComponent<Manager>();
        // This goes to a's store because a is still current; building b on the next line changes
        // that.
        Settings.SetString("who", "a");
        var b = new World(new SteppingClock(0.1), Host("b", 400));
        var bLines = Lines(b.Host);
        var bManager = new SceneObject("manager").AddComponent<Manager>();
        Settings.SetString("who", "b");

        for (var i = 0; i < 3; i++)
        {
            a.Frame();
            b.Frame();
        }
        a.Frame();

        // The first frame is at time 0, so a has (4 - 1) * 0.2 = 0.6 s and b has (3 - 1) * 0.1 =
        // 0.2 s. Rounding removes the error of adding up fractions.
        Assert.Equal((4, 0.6), (aManager.Frames, Math.Round(aManager.GameTime, 6)));
        Assert.Equal((3, 0.2), (bManager.Frames, Math.Round(bManager.GameTime, 6)));
        Assert.Equal((300, 400), (aManager.ScreenWidth, bManager.ScreenWidth));
        // Distinct reduces the values read in all frames to one; a second entry would mean that
        // some frame read the other store.
        Assert.Equal(["a"], aManager.SettingsSeen.Distinct());
        Assert.Equal(["b"], bManager.SettingsSeen.Distinct());
        Assert.Equal(4, aLines.Count(l => l == "frame of a"));
        Assert.Equal(3, bLines.Count(l => l == "frame of b"));
        Assert.DoesNotContain(aLines, l => l.EndsWith(" b"));
        Assert.DoesNotContain(bLines, l => l.EndsWith(" a"));
        Assert.NotEqual(a.Host.Folders.PersistentData, b.Host.Folders.PersistentData);
        Assert.Same(aManager, Manager.Instance); // a ran last
        b.Frame();
        Assert.Same(bManager, Manager.Instance);
    }

    [Fact]
    public async Task Worlds_run_at_once_on_two_threads_without_crossing()
    {
        async Task<Manager> Run(string name)
        {
            // No await follows this one, so the world is built and stepped entirely on the thread
            // that resumes here.
            await Task.Yield();
            var world = new World(new SteppingClock(0.1), Host(name, name.Length));
            var manager = new SceneObject("manager").AddComponent<Manager>();
            Settings.SetString("who", name);
            for (var i = 0; i < 200; i++)
            {
                world.Frame();
                // Checked after each frame, while the other thread builds and steps its own world,
                // which must not replace the current one here.
                Assert.Same(manager, Manager.Instance);
                Assert.Same(world, World.Current);
            }
            return manager;
        }

        // WhenAll returns results in argument order, whichever finishes first, so managers[0] is
        // the one named "first".
        var managers = await Task.WhenAll(Task.Run(() => Run("first")), Task.Run(() => Run("second")));

        Assert.Equal([200, 200], managers.Select(m => m.Frames));
        Assert.Equal(["first"], managers[0].SettingsSeen.Distinct());
        Assert.Equal(["second"], managers[1].SettingsSeen.Distinct());
    }

    /// <summary>
    /// The returned list keeps growing as the host logs. Lines written before this call are not in
    /// it.
    /// </summary>
    static List<string> Lines(HostServices host)
    {
        var lines = new List<string>();
        host.Log.LineWritten += (_, line) => lines.Add(line);
        return lines;
    }

    sealed class Manager : Component
    {
        public static Manager? Instance => Singleton.Of<Manager>();

        public int Frames;
        public double GameTime;
        public int ScreenWidth;
        public readonly List<string> SettingsSeen = [];

        protected internal override void OnCreate() => Singleton.Make(this);

        /// <summary>
        /// The plain fields keep the last frame's values, whereas SettingsSeen keeps each reading,
        /// so a single wrong one is not overwritten.
        /// </summary>
        protected internal override void OnUpdate()
        {
            Frames = Time.FrameCount;
            GameTime = Time.GameTime;
            ScreenWidth = Screen.Width;
            var who = Settings.GetString("who");
            SettingsSeen.Add(who);
            Log.Info($"frame of {who}");
        }
    }
}
