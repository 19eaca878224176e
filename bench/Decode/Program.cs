using System.Diagnostics;
using System.Globalization;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.UI;
using OpenCvSharp;

// The peak memory of one large JPEG picture decoded as the app does (Texture2D.LoadImage) and shown in a window (its
// GPU copy counts too: under a software renderer it is the process's own memory), against decoding it at its full
// size (the way before pictures were decoded reduced). Each runs in a process of its own, under a private Xvfb when
// there is no display, so its peak is its own. --smoke: a smaller picture, to check the bench still runs.
if (args is ["--measure", var file, var mode]) return Measure(file, mode == "full");

var side = args.Contains("--smoke") ? 4200 : 7900; // the smoke's picture is still decoded at a half
var picture = Path.Combine(Path.GetTempPath(), $"mirebolt-decode-bench-{Environment.ProcessId}.jpg");
try
{
    File.WriteAllBytes(picture, Photo(side));
    var full = Child(picture, "full");
    var reduced = Child(picture, "reduced");
    Console.WriteLine($"{"decode",-10} {"size",12} {"peak MiB",9}   ({side} x {side} JPEG, {new FileInfo(picture).Length / 1048576.0:F1} MiB)");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"full",-10} {full.Size,12} {full.PeakMib,9:F0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"reduced",-10} {reduced.Size,12} {reduced.PeakMib,9:F0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"decode: side_px={side} full_peak_mib={full.PeakMib:F0} reduced_peak_mib={reduced.PeakMib:F0} ratio={reduced.PeakMib / full.PeakMib:F3}"));
    return 0;
}
finally
{
    File.Delete(picture);
}

// A photograph's worth of detail: smooth colour fields with noise, so the file is as large as a real one.
static byte[] Photo(int side)
{
    using var small = new Mat(side / 16, side / 16, MatType.CV_8UC3);
    Cv2.Randu(small, Scalar.All(0), Scalar.All(255));
    using var image = new Mat();
    Cv2.Resize(small, image, new Size(side, side), 0, 0, InterpolationFlags.Cubic);
    using var noise = new Mat(side, side, MatType.CV_8UC3);
    Cv2.Randn(noise, Scalar.All(0), Scalar.All(12));
    Cv2.Add(image, noise, image);
    return image.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
}

static (string Size, double PeakMib) Child(string picture, string mode)
{
    var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    var start = new ProcessStartInfo(display ? Environment.ProcessPath! : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true };
    if (!display)
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath! }) start.ArgumentList.Add(a);
    // run as "dotnet X.dll" the program is the first argument; run through its own launcher (dotnet run) it is not
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
    foreach (var a in new[] { "--measure", picture, mode }) start.ArgumentList.Add(a);
    using var child = Process.Start(start) ?? throw new InvalidOperationException("the measuring process did not start");
    // the window's log lines come first
    var line = child.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
    child.WaitForExit();
    var parts = line.Split(' ');
    if (child.ExitCode != 0 || parts.Length != 2) throw new InvalidOperationException($"the {mode} decode failed: {line}");
    return (parts[0], double.Parse(parts[1], CultureInfo.InvariantCulture));
}

// Prints "WIDTHxHEIGHT PEAK_MIB": the rise of the peak resident memory over what the process held before decoding.
static int Measure(string file, bool full)
{
    var world = new World(new RealClock());
    using var window = DesktopHost.Open(world, new DesktopOptions { Width = 540, Height = 960, Audio = false });
    var bytes = File.ReadAllBytes(file);
    // the codec's libraries and the window's first frames, before the baseline
    Show(world, window, new Texture2D(8, 8).EncodeToJPG(), full);
    GC.Collect();
    var before = Status("VmRSS");
    var texture = Show(world, window, bytes, full);
    var peak = Status("VmHWM");
    if (texture == null) return 1;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{texture.Width}x{texture.Height} {(peak - before) / 1024.0:F1}"));
    return 0;
}

// The picture decoded and drawn full-window for a few frames; null when it could not be decoded.
static Texture2D? Show(World world, DesktopHost window, byte[] bytes, bool full)
{
    var texture = new Texture2D(1, 1);
    if (!(full ? texture.LoadImage(bytes, ImageLimits.DefaultMaxPixels, int.MaxValue) : texture.LoadImage(bytes, ImageLimits.Default))) return null;
    var canvas = Ui.Canvas("Picture");
    Ui.Image(canvas.Transform, Sprite.Create(texture)).GetComponent<RectTransform>()!.Stretch();
    for (var i = 0; i < 5; i++) window.RunFrame();
    Engine.Destroy(canvas);
    window.RunFrame();
    return texture;
}

// In KiB, from /proc/self/status.
static long Status(string key) =>
    long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith(key + ":", StringComparison.Ordinal))
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
