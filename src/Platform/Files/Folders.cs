using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Files;

/// <summary>
/// The app's folders, those of the running code's host. Data and cache are created on first use, the user's only
/// (0700); assets are read-only and never created.
/// Paths carry no trailing separator, so callers append "/name" themselves.
/// </summary>
public static class Folders
{
    public static FolderLayout Layout => HostServices.Current.Folders;

    /// <summary>Replaces every folder at once (the app's folder options, tests); null goes back to the environment's.</summary>
    public static void Configure(FolderLayout? layout) => HostServices.Current.Folders = layout!;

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
