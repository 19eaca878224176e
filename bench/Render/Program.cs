/*
 * Times the frames of a desktop window twice, first empty and then with a filled scene, and prints
 * both with their ratio. Without a display, RunUnderXvfb starts the program again under a virtual
 * one and passes on its exit code. Otherwise Measure, BuildScene and Measure run in that order on
 * the same world and host, and Percentile turns the recorded times into the printed figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

// Frame time of a scene with 50 textured planes and 200 widgets over 600 frames, drawn in a real window.
// Without a display it runs itself again under a private Xvfb. --smoke: a few frames, to check the bench still runs.
var smoke = args.Contains("--smoke");
var frames = smoke ? 20 : 600;
var warmUp = smoke ? 5 : 30;

// The restarted program finds DISPLAY set by xvfb-run, so it goes on to measure instead of
// starting itself once more.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    return RunUnderXvfb(args);

var world = new World(new RealClock());
using var host = DesktopHost.Open(world, new DesktopOptions { Width = 540, Height = 960, Audio = false, DefaultFrameRate = 0 });

// The baseline has to come before BuildScene, which adds to the same world and removes nothing.
var empty = Measure(smoke ? 10 : 120);
BuildScene();
var full = Measure(frames);
// Read after the full measurement, so the counts describe a frame of the filled scene.
var counts = host.LastFrameCounts;

Console.WriteLine($"window 540 x 960, {counts.Objects} 3D objects, {counts.UiCommands} UI drawing steps per frame");
Console.WriteLine($"{"scene",-28} {"frames",7} {"median ms",10} {"p95 ms",8} {"max ms",8}");
Print("empty window (baseline)", empty);
Print("50 planes + 200 widgets", full);
Console.WriteLine($"ratio to baseline: median {Percentile(full, 0.5) / Percentile(empty, 0.5):F2}x");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"render: median_ms={Percentile(full, 0.5):F2} p95_ms={Percentile(full, 0.95):F2}"));
return 0;

List<double> Measure(int frames)
{
    // Untimed frames run before each measurement, so the one-off work of the first frames, also
    // those after the scene is built, stays out of the times.
    for (var i = 0; i < warmUp; i++) host.RunFrame();
    var times = new List<double>(frames);
    var watch = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        watch.Restart();
        host.RunFrame();
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    return times;
}

void BuildScene()
{
    var camera = new SceneObject("Camera").AddComponent<Camera>();
    camera.Intrinsics = new CameraIntrinsics(600, 600, 320, 240, 640, 480);
    camera.BackgroundTexture = Checker(640, 480, 40, 0);
    for (var i = 0; i < 50; i++)
    {
        var plane = Primitives.CreatePlane($"Plane{i}");
        // A grid of ten columns and five rows, centred on the camera's axis, at three depths.
        // Plane 23 is in column 3 of row 2, at x = -10.5, y = 0 and z = -140.
        plane.Transform.LocalPosition = new Vector3((i % 10 - 4.5f) * 7, (i / 10 - 2f) * 9, -120 - i % 3 * 10);
        plane.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.1f);
        plane.Transform.LocalScale = new Vector3(0.6f);
        // Each plane gets a material and a texture of its own, in a colour that depends on its
        // number, so none are shared between planes.
        plane.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = Checker(256, 256, 32, i) };
    }

    // 200 widgets: 50 cards, each a panel with a text line and a button (image and label)
    var canvas = Ui.Canvas().Transform;
    var scroll = Ui.ScrollView(canvas, 20);
    scroll.GetComponent<RectTransform>()!.Stretch(40, 40, 200, 40);
    var content = scroll.GetComponent<ScrollView>()!.Content!.Transform;
    for (var i = 0; i < 50; i++)
    {
        var card = Ui.Card(content, $"Card{i}").WithHeight(160);
        var row = card.AddComponent<HorizontalLayoutGroup>();
        row.Padding = RectOffset.All(20);
        row.Spacing = 20;
        Ui.Text(card.Transform, $"Contenuto {i} · città", 40);
        Ui.Button(card.Transform, "Apri");
    }
}

static Texture2D Checker(int width, int height, int cell, int seed)
{
    // The remainders keep red within 60 to 239 and green within 90 to 239, so the casts to byte
    // lose nothing for seeds from zero up. Seed 5 gives 185 % 180 = 5, so red is 65, and 265 % 150
    // = 115, so green is 205.
    var a = new Color32((byte)(60 + seed * 37 % 180), (byte)(90 + seed * 53 % 150), 200, 255);
    var b = new Color32(240, 240, 235, 255);
    var pixels = new Color32[width * height];
    // Integer division gives the cell's column and row, and an even sum takes the first colour.
    // With cells of 40, pixel (39, 0) is in the first colour and (40, 0) in the second.
    for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = (x / cell + y / cell) % 2 == 0 ? a : b;
    var texture = new Texture2D(width, height);
    texture.SetPixels32(pixels);
    return texture;
}

static double Percentile(List<double> values, double p)
{
    // Sorts a copy and takes the nearest rank, without interpolation: for 600 times the median is
    // index 299 and p95 index 569. The clamp keeps p = 0 at the first value; the list must hold at
    // least one.
    var sorted = values.Order().ToList();
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

static void Print(string name, List<double> times) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-28} {times.Count,7} {Percentile(times, 0.5),10:F2} {Percentile(times, 0.95),8:F2} {times.Max(),8:F2}"));

static int RunUnderXvfb(string[] args)
{
    var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath!, }) start.ArgumentList.Add(a);
    var self = Environment.GetCommandLineArgs()[0];
    // When the process path is the dotnet host, it has to be told which assembly to run, ahead of
    // the program's own arguments.
    if (self.EndsWith(".dll", StringComparison.Ordinal)) start.ArgumentList.Add(self);
    foreach (var a in args) start.ArgumentList.Add(a);
    using var child = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
    // The output isn't redirected, so the child prints its table straight to this program's
    // console.
    child.WaitForExit();
    return child.ExitCode;
}
