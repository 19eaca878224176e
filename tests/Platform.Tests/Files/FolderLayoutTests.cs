/*
 * Tests where the application's folders are placed, given the environment variables, the home
 * folder and the user-dirs file. Resolve passes a made-up environment to
 * FolderLayout.FromEnvironment, with a temporary folder as home, so the results do not depend on
 * the machine's own variables. The last test goes through the static Folders class and has to
 * reset it afterwards.
 */
using Mirebolt.Platform.Files;

namespace Mirebolt.Platform.Tests.Files;

public sealed class FolderLayoutTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("mirebolt-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    FolderLayout Resolve(params (string Name, string Value)[] variables)
    {
        var environment = variables.ToDictionary(v => v.Name, v => v.Value);
        // A name that was not given yields null, which stands for an unset variable.
        return FolderLayout.FromEnvironment(name => environment.GetValueOrDefault(name), _root, "/opt/mirebolt");
    }

    [Fact]
    public void FromEnvironment_NoVariables_UsesTheUsualUserFolders()
    {
        var layout = Resolve();

        Assert.Equal(Path.Combine(_root, ".local/share/Mirebolt"), layout.PersistentData);
        Assert.Equal(Path.Combine(_root, ".cache/Mirebolt"), layout.TemporaryCache);
        Assert.Equal("/opt/mirebolt/assets", layout.Assets);
        Assert.Equal(Path.Combine(_root, "Pictures"), layout.Pictures);
    }

    [Fact]
    public void FromEnvironment_XdgVariables_AreHonouredWhenAbsolute()
    {
        // The absolute data path is used, with the application's folder added. The relative cache
        // path is ignored and the default under home applies.
        var layout = Resolve(("XDG_DATA_HOME", "/srv/data"), ("XDG_CACHE_HOME", "relative/cache"));

        Assert.Equal("/srv/data/Mirebolt", layout.PersistentData);
        Assert.Equal(Path.Combine(_root, ".cache/Mirebolt"), layout.TemporaryCache);
    }

    [Fact]
    public void FromEnvironment_HomeVariable_MovesDataCacheAndPicturesUnderIt()
    {
        // The home variable wins over XDG_DATA_HOME, and its folders lie directly below it without
        // the application's name. Assets do not move with it.
        var layout = Resolve((FolderLayout.HomeVariable, "/srv/run1"), ("XDG_DATA_HOME", "/srv/data"));

        Assert.Equal("/srv/run1/data", layout.PersistentData);
        Assert.Equal("/srv/run1/cache", layout.TemporaryCache);
        Assert.Equal("/srv/run1/pictures", layout.Pictures);
        Assert.Equal("/opt/mirebolt/assets", layout.Assets);
    }

    /// <summary>
    /// $HOME is expanded and absolute paths are taken as they are. A value that is only the home
    /// folder, a relative value or a file without the pictures key falls back to Pictures.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Immagini\"", "Immagini")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/media/foto\"", "/media/foto")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", "Pictures")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Musica\"", "Pictures")]
    public void Pictures_ReadsTheUserDirsFile(string file, string expected)
    {
        Directory.CreateDirectory(Path.Combine(_root, ".config"));
        File.WriteAllText(Path.Combine(_root, ".config/user-dirs.dirs"), file);

        // Path.Combine drops the first part when the second is absolute, so "/media/foto" is
        // expected as it stands and the other values under the temporary home.
        Assert.Equal(Path.Combine(_root, expected), Resolve().Pictures);
    }

    [Fact]
    public void Folders_Configure_ReplacesTheLayoutAndCreatesDataFoldersOnUse()
    {
        try
        {
            Folders.Configure(FolderLayout.UnderHome(_root, assets: "/opt/assets"));

            Assert.Equal(Path.Combine(_root, "data"), Folders.PersistentData);
            // The temporary root starts out empty, so this folder can exist only because Configure
            // or the read above created it.
            Assert.True(Directory.Exists(Path.Combine(_root, "data")));
            Assert.True(Directory.Exists(Folders.TemporaryCache));
            Assert.Equal("/opt/assets", Folders.Assets);
        }
        finally
        {
            // The configured layout points into a folder that Dispose deletes, so it must not stay
            // in force after the test.
            Folders.Configure(null);
        }
    }
}
