using Mirebolt.Platform;

namespace Mirebolt.App.Tests.Cache;

/// <summary>The copies of opened catalogues: kept without secrets, read back, validators kept, the oldest going first.</summary>
public sealed class OfflineStoreTests : IDisposable
{
    readonly string _home = Directory.CreateTempSubdirectory("mirebolt-offline-").FullName;
    readonly long _cap = OfflineStore.CapBytes;

    public OfflineStoreTests() => Folders.Configure(FolderLayout.UnderHome(_home));

    public void Dispose()
    {
        OfflineStore.CapBytes = _cap;
        Folders.Configure(null);
        Directory.Delete(_home, true);
    }

    static ConfigurationData Catalogue(string key, bool login = false, bool categories = false) => new()
    {
        Nome = "Catalogo " + key, PublicKey = key, SecretKey = "segreto-" + key, Url = "http://127.0.0.1:5000/", Login = login, Categorie = categories,
    };

    [Fact]
    public void A_kept_catalogue_comes_back_offline_with_its_copies_and_validators_and_no_secret_on_disk()
    {
        var demo = Catalogue("demo");
        OfflineStore.Current.Opened(demo);
        OfflineStore.Current.Keep(demo, "http://127.0.0.1:5000/media/p.png", [1, 2, 3], "\"v1\"");
        OfflineStore.Current.Keep(demo, "api/marker", "{\"Markers\":[]}");

        Folders.Configure(FolderLayout.UnderHome(_home)); // as a new run finds it
        var store = OfflineStore.Current;
        var stored = Assert.Single(store.Catalogues());

        Assert.True(stored.Offline);
        Assert.Equal(("Catalogo demo", ""), (stored.Nome, stored.SecretKey));
        Assert.Equal([1, 2, 3], store.Read(stored, "http://127.0.0.1:5000/media/p.png"));
        Assert.Equal("\"v1\"", store.ETagOf(stored, "http://127.0.0.1:5000/media/p.png"));
        Assert.Equal("{\"Markers\":[]}", store.ReadText(stored, "api/marker"));
        var written = string.Concat(Directory.EnumerateFiles(Path.Combine(Folders.PersistentData, OfflineStore.FolderName), "*", SearchOption.AllDirectories)
            .Select(File.ReadAllText));
        Assert.DoesNotContain("segreto", written);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Catalogues_behind_a_login_or_with_categories_are_not_kept(bool login, bool categories)
    {
        var closed = Catalogue("riservato", login, categories);
        OfflineStore.Current.Opened(closed);
        OfflineStore.Current.Keep(closed, "api/marker", "{}");

        Assert.Empty(OfflineStore.Current.Catalogues());
    }

    [Fact]
    public void When_the_room_is_full_the_least_recently_opened_catalogue_goes()
    {
        OfflineStore.CapBytes = 250;
        var (first, second, third) = (Catalogue("uno"), Catalogue("due"), Catalogue("tre"));
        OfflineStore.Current.Keep(first, "a", new byte[100]);
        OfflineStore.Current.Keep(second, "a", new byte[100]);
        OfflineStore.Current.Opened(first); // opened again: now the second is the oldest

        OfflineStore.Current.Keep(third, "a", new byte[100]);

        Assert.Equal(["tre", "uno"], OfflineStore.Current.Catalogues().Select(c => c.PublicKey).Order());
        Assert.Null(OfflineStore.Current.Read(second, "a"));
    }
}
