/*
 * Exercises the offline copies of catalogues on a real temporary home folder, with both session
 * tokens supplied by fields the tests set. The constructor points Folders at that home and the
 * static token lookups of OfflineStore at the fields; Dispose puts the shared settings back and
 * deletes the folder. Tests write through Keep or Opened and read back through Catalogues, Read,
 * ReadText or Has. Configuring Folders again with the same home stands in for a restart between
 * writing and reading.
 */
using Mirebolt.App.accounts;
using Mirebolt.App.cache;
using Mirebolt.App.shell;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.Tests.Cache;

/// <summary>The copies of opened catalogues: kept without secrets, read back, validators kept, the oldest going first.</summary>
public sealed class OfflineStoreTests : IDisposable
{
    readonly string _home = Directory.CreateTempSubdirectory("mirebolt-offline-").FullName;
    readonly NetworkLimits _network = NetworkLimits.Current;

    /// <summary>
    /// The token of the live session and the one stored from an earlier run. The lookups read these
    /// fields at each call, so a test can change user halfway.
    /// </summary>
    string _signedIn = "", _kept = "";

    public OfflineStoreTests()
    {
        Folders.Configure(FolderLayout.UnderHome(_home));
        OfflineStore.SignedInToken = () => _signedIn;
        OfflineStore.KeptToken = () => _kept;
    }

    public void Dispose()
    {
        // The lookups are static and would otherwise go on reading the fields of this finished
        // test.
        OfflineStore.SignedInToken = () => LoginController.Instance?.person.Session ?? "";
        OfflineStore.KeptToken = () => StoredSession.ReadToken(nameof(OfflineStore));
        NetworkLimits.Use(_network);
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
        OfflineStore.Current.Keep(demo, "http://127.0.0.1:5000/media/p.png", [1, 2, 3], new CopyValidators("\"v1\"", null));
        OfflineStore.Current.Keep(demo, "api/marker", "{\"Markers\":[]}");

        Folders.Configure(FolderLayout.UnderHome(_home)); // as a new run finds it
        var store = OfflineStore.Current;
        var stored = Assert.Single(store.Catalogues());

        Assert.True(stored.Offline);
        Assert.Equal(("Catalogo demo", ""), (stored.Nome, stored.SecretKey));
        Assert.Equal([1, 2, 3], store.Read(stored, "http://127.0.0.1:5000/media/p.png"));
        // The expected validators are a new instance, so this needs CopyValidators to compare by
        // value.
        Assert.Equal(new CopyValidators("\"v1\"", null), store.ValidatorsOf(stored, "http://127.0.0.1:5000/media/p.png"));
        Assert.Equal("{\"Markers\":[]}", store.ReadText(stored, "api/marker"));
        // Joins the text of all files in the store's folder, so the search for the secret depends
        // on no file name.
        var written = string.Concat(Directory.EnumerateFiles(Path.Combine(Folders.PersistentData, OfflineStore.FolderName), "*", SearchOption.AllDirectories)
            .Select(File.ReadAllText));
        Assert.DoesNotContain("segreto", written);
    }

    [Fact]
    public void A_catalogue_with_categories_is_kept_like_any_other()
    {
        var rooms = Catalogue("casa", categories: true);
        // Opened is not called first: keeping one copy is enough to list the catalogue.
        OfflineStore.Current.Keep(rooms, "api/marker?categoria=cucina", "{}");

        Assert.True(Assert.Single(OfflineStore.Current.Catalogues()).Categorie);
        Assert.True(OfflineStore.Current.Has(rooms, "api/marker?categoria=cucina"));
    }

    [Fact]
    public void A_catalogue_behind_a_login_is_sealed_for_the_session_that_kept_it_and_offered_only_while_that_session_is_kept()
    {
        var closed = Catalogue("riservato", login: true);
        OfflineStore.Current.Keep(closed, "api/marker", "{\"Markers\":\"riservati\"}");
        Assert.False(OfflineStore.Current.Has(closed, "api/marker")); // nobody signed in: nothing kept

        _signedIn = "token-di-marco";
        OfflineStore.Current.Keep(closed, "api/marker", "{\"Markers\":\"riservati\"}");
        var written = string.Concat(Directory.EnumerateFiles(Path.Combine(Folders.PersistentData, OfflineStore.FolderName), "*", SearchOption.AllDirectories)
            .Select(File.ReadAllText));
        Assert.DoesNotContain("riservati", written);
        Assert.DoesNotContain("token-di-marco", written);

        _signedIn = "";
        Folders.Configure(FolderLayout.UnderHome(_home)); // a new run, offline
        // The wrong tokens come before the right one, so this also shows that a refused read does
        // not destroy the copy.
        foreach (var (kept, offered) in new[] { ("", false), ("token-di-luca", false), ("token-di-marco", true) })
        {
            _kept = kept;
            Assert.Equal(offered, OfflineStore.Current.Catalogues().Count == 1);
            Assert.Equal(offered ? "{\"Markers\":\"riservati\"}" : null, OfflineStore.Current.ReadText(closed, "api/marker"));
            Assert.Equal(offered, OfflineStore.Current.BelongsTo(closed, kept));
        }

        // another user signs in with the server: the copy starts again as theirs
        _signedIn = "token-di-luca";
        // _kept still holds token-di-marco from the last round, yet the new copy reads back for
        // the user signed in now.
        OfflineStore.Current.Keep(closed, "api/contenuti", "{}");
        Assert.Null(OfflineStore.Current.ReadText(closed, "api/marker"));
        Assert.Equal("{}", OfflineStore.Current.ReadText(closed, "api/contenuti"));
    }

    [Fact]
    public void When_the_room_is_full_the_least_recently_opened_catalogue_goes()
    {
        // Two copies of 100 bytes fit in 250; the third would bring the total to 300, so one
        // catalogue has to go.
        NetworkLimits.Use(NetworkLimits.Current with { OfflineBytes = 250 });
        var (first, second, third) = (Catalogue("uno"), Catalogue("due"), Catalogue("tre"));
        OfflineStore.Current.Keep(first, "a", new byte[100]);
        OfflineStore.Current.Keep(second, "a", new byte[100]);
        OfflineStore.Current.Opened(first); // opened again: now the second is the oldest

        OfflineStore.Current.Keep(third, "a", new byte[100]);

        // Sorted by key, because the order in which the store lists catalogues is not under test.
        Assert.Equal(["tre", "uno"], OfflineStore.Current.Catalogues().Select(c => c.PublicKey).Order());
        Assert.Null(OfflineStore.Current.Read(second, "a"));
    }
}
