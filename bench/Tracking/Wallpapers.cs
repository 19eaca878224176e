using System.Diagnostics;

namespace Mirebolt.Bench.Tracking;

/// <summary>
/// Photographs from Debian's Plasma wallpaper package: the pages and backgrounds of the photo
/// sequences. The package is installed when missing; no photograph is kept in the repository.
/// </summary>
static class Wallpapers
{
    const string Package = "plasma-workspace-wallpapers";
    const string Folder = "/usr/share/wallpapers";
    /// <summary>
    /// The path of each named photograph; where a newer package lacks one, another photograph of the
    /// package (none of those named) takes its place.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Find(IReadOnlyList<string> names)
    {
        if (!Directory.Exists(Folder) || Photographs().Count < names.Count) Install();
        var all = Photographs();
        if (all.Count < names.Count) throw new InvalidOperationException($"{Package} holds {all.Count} photographs; {names.Count} are needed.");
        var spare = new Queue<string>(all.Keys.Except(names).Order(StringComparer.Ordinal));
        return names.ToDictionary(n => n, n => all.TryGetValue(n, out var path) ? path : all[spare.Dequeue()]);
    }

    /// <summary>Each wallpaper shipped as a JPEG photograph, by name, at the size nearest to 1920 wide.</summary>
    static Dictionary<string, string> Photographs()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(Folder)) return found;
        foreach (var wallpaper in Directory.GetDirectories(Folder))
        {
            var images = Path.Combine(wallpaper, "contents", "images");
            if (!Directory.Exists(images)) continue;
            var best = Directory.GetFiles(images, "*.jpg")
                .Select(f => (Path: f, Width: WidthOf(f)))
                .Where(f => f.Width >= 1280)
                .OrderBy(f => Math.Abs(f.Width - 1920)).ThenBy(f => f.Path, StringComparer.Ordinal)
                .FirstOrDefault();
            if (best.Path is not null) found[Path.GetFileName(wallpaper)] = best.Path;
        }
        return found;
    }

    // The package names its sizes "1920x1080.jpg".
    static int WidthOf(string file) =>
        int.TryParse(Path.GetFileNameWithoutExtension(file).Split('x')[0], out var width) ? width : 0;

    static void Install()
    {
        Console.WriteLine($"tracking bench: installing {Package} for the photo sequences");
        var root = Environment.UserName == "root";
        Run(root, "apt-get", "update", "-qq");
        Run(root, "apt-get", "install", "-y", "-qq", "--no-install-recommends", Package);
    }

    static void Run(bool root, string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(root ? program : "sudo") { UseShellExecute = false };
        if (!root) start.ArgumentList.Add(program);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started.");
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed with exit code {process.ExitCode}.");
    }
}
