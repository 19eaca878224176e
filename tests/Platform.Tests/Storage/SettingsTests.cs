/*
 * Checks where the static Settings keeps its default store, by saving through it and reading the
 * file with a separate KeyValueStore. Dispose resets the static folders and store for later tests.
 */
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Storage;

namespace Mirebolt.Platform.Tests.Storage;

public sealed class SettingsTests : IDisposable
{
    readonly string _home = Directory.CreateTempSubdirectory("mirebolt-settings-").FullName;

    public void Dispose()
    {
        Folders.Configure(null);
        Settings.Store = null;
        Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void Save_WritesTheDefaultStoreIntoThePersistentDataFolder()
    {
        Folders.Configure(FolderLayout.UnderHome(_home));
        // Drops any store already in use, so the next call builds one from the folders just
        // configured.
        Settings.Store = null;

        Settings.SetInt("firststart", 1);
        Settings.Save();

        Assert.Equal(1, new KeyValueStore(Path.Combine(_home, "data", Settings.FileName)).GetInt("firststart"));
    }
}
