/*
 * Builds each path from the repository root, which is searched for once, when the class is first
 * used.
 */
namespace Mirebolt.E2E.Tests;

/// <summary>Where the built app, the built server and the scripts are, found from the test's own folder.</summary>
static class RepoPaths
{
    public static readonly string Root = FindRoot();

    /// <summary>
    /// Follows the build the tests themselves run from: a Release folder in their path selects the
    /// Release app and server, anything else Debug.
    /// </summary>
    public static string Configuration =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    public static string AppDll => Path.Combine(Root, "src", "App.Desktop", "bin", Configuration, "net10.0", "Mirebolt.dll");

    public static string ServerDll => Path.Combine(Root, "src", "ContentServer", "bin", Configuration, "net10.0", "Mirebolt.ContentServer.dll");

    public static string Scripts => Path.Combine(Root, "e2e");

    public static string DemoSettings => Path.Combine(Root, "demo", "deployment.json");

    static string FindRoot()
    {
        // Climbs from the test's output folder until a parent holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mirebolt.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Mirebolt.slnx) was not found above the test folder.");
    }
}
