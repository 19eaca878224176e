using Mirebolt.Platform.Hosting;

namespace Mirebolt.Platform.Files;

/// <summary>
/// The app's folders, those of the running code's host. Data and cache are created on first use, the user's only
/// (0700); assets are read-only and never created.
/// Paths carry no trailing separator, so callers append "/name" themselves.
/// </summary>
public static class Folders
{
    public static FolderLayout Layout => LayoutOf(HostScope.Current);

    /// <summary>Replaces every folder at once (the app's folder options, tests); null goes back to the environment's.</summary>
    public static void Configure(FolderLayout? layout) => Configure(HostScope.Current, layout);

    internal static FolderLayout LayoutOf(Parts host) => host.Get<Chosen<FolderLayout>>().Get(FolderLayout.FromEnvironment);

    internal static void Configure(Parts host, FolderLayout? layout) => host.Get<Chosen<FolderLayout>>().Set(layout);

    /// <summary>The persistent data folder of <paramref name="host"/>, made if missing.</summary>
    internal static string DataFolderOf(Parts host) => Ensure(LayoutOf(host).PersistentData);

    public static string PersistentData => Ensure(Layout.PersistentData);

    public static string TemporaryCache => Ensure(Layout.TemporaryCache);

    public static string Assets => Layout.Assets;

    public static string Pictures => Layout.Pictures;

    internal static string Ensure(string folder)
    {
        PrivateFiles.EnsureFolder(folder);
        return Path.TrimEndingDirectorySeparator(folder);
    }
}
