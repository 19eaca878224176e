/*
 * Drives the marker catalogue loader frame by frame against a stub server and checks which
 * requests go out, which targets appear and what a reset leaves behind. A test first scripts the
 * server's answers, then raises the start flag, through StartCatalogue or directly, and steps
 * frames until a request count or a log line shows the point it waits for. StartCatalogue waits by
 * default for the first /api/contenuti request, which comes after the targets are made. Request
 * counts add up over the life of a world, so a test that loads again, or expects no contents
 * request, has to pass its own condition.
 */
using Mirebolt.App.contents;
using Mirebolt.App.markers;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Json;
using Mirebolt.TestKit;
using Mirebolt.Tracking;

namespace Mirebolt.App.Tests.Markers;

public sealed class LoadMarkerManagerTests
{
    [Fact]
    public void StartCheck_IdleArmedStartedAndReset_OneRequestPerStartEachWithItsOwnFile()
    {
        using var w = new MarkerWorld();
        w.Catalogue(("uno.png", MarkerWorld.Page(1)));
        Frames.Run(w.World, 10);
        Assert.Equal(0, w.Server.CountOf("/api/marker")); // idle: the start flag is down
        Assert.False(w.Markers.initialized);

        w.StartCatalogue();
        Frames.Run(w.World, 10);
        Assert.True(w.Markers.initialized);
        Assert.Equal(1, w.Server.CountOf("/api/marker")); // started: never a second request
        var (_, fields) = w.Server.Requests.First(r => r.Path == "/api/marker");
        // The lists are compared in order, so the four fields must be sent exactly like this. With
        // login off there is no session field, and without categories the categoria field is still
        // sent, but empty.
        Assert.Equal(
            [new("key", Encryption.Base64Encode("pk")), new("secretkey", Encryption.Base64Encode("sk")),
             new("applicazione", Encryption.Base64Encode("7")), new("categoria", "")],
            fields);

        var first = Assert.Single(Directory.GetFiles(Folders.PersistentData, "*.asset"));
        // Shares the catalogo- prefix and the 16 hex digits of a real name, so a cleanup that
        // matched on the prefix alone would delete it and fail the last assertion.
        var otherConfiguration = Path.Combine(Folders.PersistentData, "catalogo-0123456789abcdef-altro.asset");
        File.WriteAllText(otherConfiguration, "{}");
        w.Markers.OnReset();
        Assert.False(w.Markers.initializing);
        Assert.False(w.Markers.initialized);
        // The first load already made one contents request, so the default condition would hold at
        // once; only a count above 1 shows that the second load got through.
        w.StartCatalogue(() => w.Server.CountOf("/api/contenuti") > 1);
        Assert.Equal(2, w.Server.CountOf("/api/marker"));
        // the latest catalogue of the configuration replaces the earlier one; another configuration's stays
        var files = Directory.GetFiles(Folders.PersistentData, "*.asset").Where(f => f != otherConfiguration).ToList();
        var latest = Assert.Single(files);
        Assert.NotEqual(first, latest);
        Assert.Matches("^catalogo-[0-9a-f]{16}-[A-Za-z0-9]{48}\\.asset$", Path.GetFileName(latest));
        Assert.True(File.Exists(otherConfiguration));
    }

    [Fact]
    public void Catalogue_EveryMarkerBecomesATrackedOnlyTargetUnderArCamera()
    {
        using var w = new MarkerWorld();
        w.Catalogue(("dir/poster.final.jpg", MarkerWorld.Page(1)), ("retro.png", MarkerWorld.Page(2)));
        w.StartCatalogue();

        var targets = w.Targets();
        // Sorted, so the check does not depend on the order in which the targets were made.
        Assert.Equal(["poster.final", "retro"], targets.Select(t => t.Object.Name).Order());
        Assert.All(targets, t =>
        {
            Assert.Equal(t.Object.Name, t.TrackableName);
            Assert.Same(w.ArCamera.Transform, t.Transform.Parent);
            // Both rows carry the same database name; the name is kept in this component, while
            // the Database objects differ from target to target.
            Assert.Equal(MarkerWorld.Database, t.GetComponent<DatabaseNameModel>()!.DatabaseName);
            Assert.Equal(StatusFilter.Tracked, t.GetComponent<TrackingEventHandler>()!.Filter);
            Assert.True(t.Database!.IsActive);
        });
        Assert.NotSame(targets[0].Database, targets[1].Database); // a database per marker
        Assert.Empty(w.Markers.Categories); // this configuration has no categories
        Assert.Equal(1, w.Server.CountOf("/api/contenuti"));
    }

    /// <summary>
    /// Only the last extension goes, so a dot inside the name survives, and null gives an empty
    /// name rather than an exception. Content rows point to a marker by this name: the marker file
    /// poster.png is addressed as "poster" in the picture test below.
    /// </summary>
    [Theory]
    [InlineData("dir/poster.final.jpg", "poster.final")]
    [InlineData("poster.png", "poster")]
    [InlineData("senza-estensione", "senza-estensione")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void TargetName_WithoutDirectoryAndLastExtension(string? nome, string expected) =>
        Assert.Equal(expected, DownloadFromInternet.TargetName(nome));

    [Fact]
    public void LoginRequired_NoRequestUntilLoggedIn_ThenExactlyOne()
    {
        using var w = new MarkerWorld(login: true);
        w.Catalogue(("uno.png", MarkerWorld.Page(1)));
        // Raised directly, because StartCatalogue would wait for a contents request that cannot
        // come before the login.
        w.Markers.initializing = true;
        for (var frame = 0; frame < 30; frame++)
        {
            w.World.Frame();
            Assert.Equal(0, w.Server.CountOf("/api/marker"));
        }

        w.Login.Object.SetActive(false);
        w.World.Frame();
        Assert.True(w.Login.Object.ActiveSelf); // an inactive login controller is woken up
        Assert.Equal(0, w.Server.CountOf("/api/marker"));

        // Setting the person's state takes the place of a real login. The start flag is not raised
        // again: the start that was held back has to go on by itself.
        w.Login.person.IsLogged = true;
        w.Login.person.Session = "tok-1";
        Frames.Until(w.World, () => w.Server.CountOf("/api/contenuti") > 0);
        // Ten more frames give a duplicate request the time to show up.
        Frames.Run(w.World, 10);
        Assert.Equal(1, w.Server.CountOf("/api/marker"));
        // the server serves a login-only catalogue to a session alone
        Assert.All(w.Server.Requests.Where(r => r.Path is "/api/marker" or "/api/contenuti"),
            r => Assert.Equal("tok-1", r.Fields.Single(f => f.Key == "session").Value));
    }

    [Fact]
    public void SameCategoryAgain_ShowsItsTargetsWithoutRequest_OtherCategoriesUntouched()
    {
        using var w = new MarkerWorld(categories: true);
        w.Configuration.category = "cucina";
        w.Catalogue(("forno.png", MarkerWorld.Page(1)));
        w.StartCatalogue();
        var kitchen = Assert.Single(w.Markers.Categories);
        Assert.Equal("cucina", kitchen.category);
        // Last() relies on categoria being the final field, as in the field list of the first
        // test. With categories on it carries the encoded category.
        Assert.Equal(Encryption.Base64Encode("cucina"), w.Server.Requests.First(r => r.Path == "/api/marker").Fields.Last().Value);

        // A second category made by hand and hidden, to show that bringing back one category
        // leaves the others as they are.
        var garden = new SceneObject("garden");
        garden.SetActive(false);
        w.Markers.Categories.Add(new MarkerCategory { obj = garden, category = "giardino" });
        // Hidden first, so the active state checked below must come from the calls that follow.
        kitchen.obj!.SetActive(false);
        // The lookup is case-sensitive: "cucina" has been loaded, "Cucina" counts as another
        // category.
        Assert.True(w.Markers.CheckCatgoryMarkers("cucina"));
        Assert.False(w.Markers.CheckCatgoryMarkers("Cucina"));

        w.Markers.OnInit(); // as the login controller's change notification runs it
        Frames.Run(w.World, 5);
        Assert.True(kitchen.obj.ActiveSelf);
        Assert.False(garden.ActiveSelf);
        Assert.Equal(1, w.Server.CountOf("/api/marker"));
    }

    [Fact]
    public void NoMarkers_NoDatabaseNoFinishNoContents()
    {
        using var w = new MarkerWorld();
        w.Server.Answer("/api/marker", """{"Markers":[]}""");
        var databases = w.Tracker.Databases.Count;
        // Waits for the marker request itself, since an empty catalogue never leads to the
        // contents request that the default condition needs.
        w.StartCatalogue(() => w.Server.CountOf("/api/marker") > 0);
        Frames.Run(w.World, 30);
        Assert.Equal(databases, w.Tracker.Databases.Count);
        Assert.Equal(0, w.Server.CountOf("/api/contenuti"));
    }

    [Fact]
    public void RequestFails_TwoErrorLinesAndAReport_NoRetry()
    {
        using var w = new MarkerWorld();
        w.Server.Answer("/api/marker", "rotto", 500);
        // Answers the error report as well, so that the report does not become a second failing
        // request.
        w.Server.Answer("/api/error", "");
        using var log = new LogLines();
        w.StartCatalogue(() => w.Server.CountOf("/api/error") > 0);
        Frames.Run(w.World, 20);

        Assert.Equal(1, w.Server.CountOf("/api/marker"));
        Assert.Contains("LoadMarkerManager : " + w.Server.BaseUrl + "api/marker", log.Errors);
        // The report travels as JSON inside the form field "error", so it is read back from there.
        var report = WireJson.Read<ErrorMessage>(w.Server.Requests.First(r => r.Path == "/api/error").Fields.Single(f => f.Key == "error").Value);
        Assert.Equal("LoadMarkerManager : OnError", report.Source);
        Assert.Contains("500", report.Message);
        Assert.Equal("", report.Stacktrace);
        // A failed load still counts as initialized, in keeping with the single request counted
        // above.
        Assert.True(w.Markers.initialized);
    }

    [Fact]
    public void EngineNotStarted_CatalogueDroppedWithAnError()
    {
        using var w = new MarkerWorld(engine: false);
        w.Catalogue(("uno.png", MarkerWorld.Page(1)));
        using var log = new LogLines();
        w.Markers.initializing = true;
        Frames.Until(w.World, () => log.Errors.Any(e => e.Contains("tracking engine has not started")));
        Frames.Run(w.World, 10);
        // The image is on offer but is never asked for: the catalogue is given up before any
        // download starts.
        Assert.Equal(0, w.Server.CountOf("/media/uno.png"));
        Assert.Empty(w.Builder.downloadedObjects);
    }

    [Fact]
    public void NoArCamera_RetriedEveryFrame_CatalogueStartsOnceItExists()
    {
        using var w = new MarkerWorld();
        w.Catalogue(("uno.png", MarkerWorld.Page(1)));
        // Both steps are needed to hide the camera: the new name defeats a search by name, and
        // clearing the field drops the reference already held.
        w.ArCamera.Name = "Elsewhere";
        w.Markers.ARCamera = null;
        using var log = new LogLines();
        w.Markers.initializing = true;
        Frames.Run(w.World, 5);
        // One error per frame, so five frames give five lines; initialized stays false, which
        // keeps the start open for a later frame.
        Assert.Equal(5, log.Errors.Count(e => e == "ARCamera mancante"));
        Assert.False(w.Markers.initialized);
        Assert.Equal(0, w.Server.CountOf("/api/marker"));

        w.ArCamera.Name = "ARCamera";
        w.StartCatalogue();
        Assert.Single(w.Targets());
    }

    [Fact]
    public void ResetWhileImagesArrive_NoLateTarget_NextCatalogueFinishes()
    {
        using var w = new MarkerWorld();
        w.Catalogue(("lento.png", MarkerWorld.Page(1)));
        // Holding the answer before the start keeps the download open, so the reset below falls
        // between the request and the arrival of the image.
        w.Server.Hold("/media/lento.png");
        w.StartCatalogue(() => w.Server.CountOf("/media/lento.png") > 0);

        w.Markers.OnReset();
        // The image now arrives for a catalogue that was reset and must not become a target.
        w.Server.Release("/media/lento.png");
        Frames.Run(w.World, 30);
        Assert.Empty(w.Targets());

        w.StartCatalogue();
        // Exactly one target: the new load finished, and the late image of the first one added
        // nothing.
        Assert.Single(w.Targets());
    }

    [Fact]
    public void Reset_LeavesNoPictureOfTheCatalogueBehind_NorOneStillArriving()
    {
        using var w = new MarkerWorld();
        w.Catalogue(("poster.png", MarkerWorld.Page(1)));
        w.Server.AnswerFile("/quadro.png", MarkerWorld.Page(2), "image/png");
        // The row names the database and the marker of the target made from poster.png; its
        // picture lies outside /media/, apart from the marker images.
        w.Server.Answer("/api/contenuti",
            $$"""{"Contents":[{"Id":1,"Database":"{{MarkerWorld.Database}}","Marker":"poster","Content":"{{w.Server.BaseUrl}}quadro.png","Tipo":"immagine"}]}""");
        var contents = LoadContentManager.Instance!;
        // Waits for the stored texture, because the picture is fetched only after the contents
        // answer that names it.
        w.StartCatalogue(() => contents.TexturesToApply.Count == 1);

        w.Markers.OnReset();
        Assert.Empty(contents.TexturesToApply);
        Assert.Null(contents.content);

        // Second round: the picture is now still on its way when the reset comes. Its first
        // download already counts as one, hence the wait for more than 1.
        w.Server.Hold("/quadro.png");
        w.StartCatalogue(() => w.Server.CountOf("/quadro.png") > 1);
        w.Markers.OnReset();
        w.Server.Release("/quadro.png");
        Frames.Run(w.World, 30);
        Assert.Empty(contents.TexturesToApply);
    }
}
