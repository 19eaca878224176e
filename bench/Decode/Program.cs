using System.Diagnostics;
using System.Globalization;
using Mirebolt.Platform;
using Mirebolt.Platform.Desktop;
using OpenCvSharp;

// The peak memory of decoding one large JPEG picture as the app does (Texture2D.LoadImage), against decoding it at
// its full size first (the way before pictures were decoded reduced). Each decode runs in a process of its own, so
// its peak is its own. --smoke: a smaller picture, to check the bench still runs.
if (args is ["--measure", var file, var mode]) return Measure(file, mode == "full");

var side = args.Contains("--smoke") ? 1900 : 7900;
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
    var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
    var self = Environment.GetCommandLineArgs()[0];
    if (self.EndsWith(".dll", StringComparison.Ordinal)) start.ArgumentList.Add(self);
    foreach (var a in new[] { "--measure", picture, mode }) start.ArgumentList.Add(a);
    using var child = Process.Start(start) ?? throw new InvalidOperationException("the measuring process did not start");
    var line = child.StandardOutput.ReadToEnd().Trim();
    child.WaitForExit();
    var parts = line.Split(' ');
    if (child.ExitCode != 0 || parts.Length != 2) throw new InvalidOperationException($"the {mode} decode failed: {line}");
    return (parts[0], double.Parse(parts[1], CultureInfo.InvariantCulture));
}

// Prints "WIDTHxHEIGHT PEAK_MIB": the rise of the peak resident memory over what the process held before decoding.
static int Measure(string file, bool full)
{
    PlatformServices.Install(new PlatformServices { ImageCodec = new OpenCvImageCodec() });
    var bytes = File.ReadAllBytes(file);
    var warm = new Texture2D(1, 1);
    warm.LoadImage(new Texture2D(8, 8).EncodeToJPG()); // the codec's own libraries, before the baseline
    GC.Collect();
    var before = Status("VmRSS");
    var texture = new Texture2D(1, 1);
    var loaded = full ? texture.LoadImage(bytes, ImageGate.MaxPixels, int.MaxValue) : texture.LoadImage(bytes);
    var peak = Status("VmHWM");
    if (!loaded) return 1;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{texture.Width}x{texture.Height} {(peak - before) / 1024.0:F1}"));
    return 0;
}

// In KiB, from /proc/self/status.
static long Status(string key) =>
    long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith(key + ":", StringComparison.Ordinal))
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
