namespace Mirebolt.Platform;

/// <summary>
/// The app's folders. Data and cache are created on first use, the user's only (0700); assets are read-only and
/// never created.
/// Paths carry no trailing separator, so callers append "/name" themselves.
/// </summary>
public static class Folders
{
    static readonly object Gate = new();
    static FolderLayout? _layout;

    public static FolderLayout Layout
    {
        get
        {
            lock (Gate) return _layout ??= FolderLayout.FromEnvironment();
        }
    }

    /// <summary>Replaces every folder at once (the app's folder options, tests); null goes back to the environment's.</summary>
    public static void Configure(FolderLayout? layout)
    {
        lock (Gate) _layout = layout;
    }

    public static string PersistentData => Ensure(Layout.PersistentData);

    public static string TemporaryCache => Ensure(Layout.TemporaryCache);

    public static string Assets => Layout.Assets;

    public static string Pictures => Layout.Pictures;

    static string Ensure(string folder)
    {
        PrivateFiles.EnsureFolder(folder);
        return Path.TrimEndingDirectorySeparator(folder);
    }
}
