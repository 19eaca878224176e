using System.Diagnostics.CodeAnalysis;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Hosting;

namespace Mirebolt.Platform.Storage;

/// <summary>The app's persistent settings: the host's <see cref="KeyValueStore"/> in the persistent data folder.</summary>
public static class Settings
{
    public const string FileName = "settings.json";

    /// <summary>
    /// The store of the running code's host, opened on first use. Tests and the app's folder options may replace it;
    /// null opens the default store again on next use.
    /// </summary>
    [AllowNull]
    public static KeyValueStore Store
    {
        get => StoreOf(HostScope.Current);
        set => Use(HostScope.Current, value);
    }

    internal static KeyValueStore StoreOf(Parts host) =>
        host.Get<Chosen<KeyValueStore>>().Get(() => new KeyValueStore(Path.Combine(Folders.DataFolderOf(host), FileName)));

    internal static void Use(Parts host, KeyValueStore? store) => host.Get<Chosen<KeyValueStore>>().Set(store);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}
