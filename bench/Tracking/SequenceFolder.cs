/*
 * Saves a benchmark sequence to a folder and loads it back. Write stores the target, the true
 * corners, the camera if there is one, and the frames as a video or, failing that, as numbered
 * images. Read checks the target, truth and camera at once but hands over the frames as a
 * function, so they are decoded one by one when somebody enumerates them. The two methods share
 * file names and number formats, so a change in one needs the same change in the other.
 */
using System.Globalization;
using System.Text.Json;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>
/// Sequences on disk, so that any tracker can be measured on the same frames: a folder with
/// target.png, frames.mp4 or frames/000000.png…, truth.txt (x0 y0 … x3 y3 or "none" per frame)
/// and optionally camera.json (fx, fy, cx, cy).
/// </summary>
static class SequenceFolder
{
    const double VirtualSequencesRate = Mirebolt.Tracking.Cameras.VirtualSequences.FramesPerSecond;

    public static void Write(BenchSequence sequence, string folder)
    {
        Directory.CreateDirectory(folder);
        Cv2.ImWrite(Path.Combine(folder, "target.png"), sequence.Target);
        // The invariant culture keeps the decimal point that ParseTruth expects on any machine.
        // Coordinates are rounded to a thousandth of a pixel: (12.3456, 7) becomes "12.346 7".
        var lines = sequence.Truth.Select(c => c is null ? "none" : string.Join(' ', c.SelectMany(p => new[] { p.X, p.Y }).Select(v => v.ToString("0.###", CultureInfo.InvariantCulture))));
        File.WriteAllLines(Path.Combine(folder, "truth.txt"), lines);
        // The image size is not stored; ReadCamera works it out from cx and cy.
        if (sequence.Camera is { } camera)
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, double> { ["fx"] = camera.Fx, ["fy"] = camera.Fy, ["cx"] = camera.Cx, ["cy"] = camera.Cy });
            File.WriteAllText(Path.Combine(folder, "camera.json"), json);
        }
        // A video keeps a sequence to megabytes (lossless PNG frames would take gigabytes); every
        // tracker measured on the folder decodes the same frames. PNG frames where no encoder is at hand.
        using var video = new VideoWriter(Path.Combine(folder, "frames.mp4"), FourCC.FromString("mp4v"), VirtualSequencesRate, new Size(sequence.Camera?.Width ?? 1280, sequence.Camera?.Height ?? 720));
        video.Set(VideoWriterProperties.Quality, 100);
        var frames = Path.Combine(folder, "frames");
        // The image folder is made only when the video cannot be written, since Read prefers
        // frames.mp4 when both exist.
        if (!video.IsOpened()) Directory.CreateDirectory(frames);
        var i = 0;
        foreach (var frame in sequence.Frames())
        {
            // The loop owns each frame and releases it once written, so that only one needs to be
            // in memory.
            using (frame)
            {
                if (video.IsOpened()) video.Write(frame);
                else Cv2.ImWrite(Path.Combine(frames, $"{i:000000}.png"), frame);
                i++;
            }
        }
    }

    public static BenchSequence Read(string folder)
    {
        var targetPath = Path.Combine(folder, "target.png");
        var target = Cv2.ImRead(targetPath, ImreadModes.Color);
        // ImRead gives an empty image rather than an exception for a file it cannot read, hence
        // the check.
        if (target.Empty()) throw new InvalidDataException($"{folder}: target.png is missing or not an image.");
        // Blank lines are dropped, so a trailing line break adds no frame. What remains matches
        // the frames by position.
        var truth = File.ReadAllLines(Path.Combine(folder, "truth.txt")).Where(l => l.Trim().Length > 0).Select(ParseTruth).ToArray();
        var video = Path.Combine(folder, "frames.mp4");
        var frameFolder = Path.Combine(folder, "frames");
        // Each call of the function starts again at the first frame. A missing source fails here,
        // but a video that will not open fails only when enumeration begins.
        Func<IEnumerable<Mat>> frames = File.Exists(video) ? () => VideoFrames(video)
            : Directory.Exists(frameFolder) ? () => ImageFrames(frameFolder)
            : throw new InvalidDataException($"{folder}: neither frames.mp4 nor frames/ is there.");
        // The name comes from the full path without its last separator; otherwise "." would name
        // itself and "page/" would give an empty name.
        return new BenchSequence(Path.GetFileName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar)), target, ReadCamera(folder), truth, frames);
    }

    static Point2f[]? ParseTruth(string line)
    {
        var text = line.Trim();
        if (text.Equals("none", StringComparison.OrdinalIgnoreCase)) return null;
        // A null separator splits at any white space, so tabs and repeated spaces are accepted.
        var v = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        if (v.Length != 8) throw new InvalidDataException($"truth.txt: expected 8 numbers or 'none', got '{text}'.");
        return [new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7])];
    }

    static PinholeCamera? ReadCamera(string folder)
    {
        var path = Path.Combine(folder, "camera.json");
        if (!File.Exists(path)) return null;
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        double Get(string key) => json.RootElement.GetProperty(key).GetDouble();
        var cx = Get("cx");
        var cy = Get("cy");
        // The size is twice the principal point, which holds only for one at the image centre: cx
        // 640 and cy 360 give 1280 x 720.
        return new PinholeCamera((int)Math.Round(cx * 2), (int)Math.Round(cy * 2), Get("fx"), Get("fy"), cx, cy);
    }

    static IEnumerable<Mat> VideoFrames(string path)
    {
        using var capture = new VideoCapture(path);
        if (!capture.IsOpened()) throw new InvalidDataException($"{path}: cannot be opened as a video.");
        while (true)
        {
            // A new Mat each time, because the one yielded belongs to the consumer; a shared one
            // would be overwritten by the next read.
            var frame = new Mat();
            if (!capture.Read(frame) || frame.Empty())
            {
                frame.Dispose();
                yield break;
            }
            yield return frame;
        }
    }

    static IEnumerable<Mat> ImageFrames(string folder)
    {
        // Directory.GetFiles promises no order, so the files are sorted by name.
        foreach (var file in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            yield return Cv2.ImRead(file, ImreadModes.Color);
        }
    }
}
