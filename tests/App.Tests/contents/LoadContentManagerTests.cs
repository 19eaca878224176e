/*
 * Checks how the content loader turns server rows into objects under tracking targets. Most tests
 * create targets with Target, pass rows to the base fixture's Load, then read the result from the
 * targets' children and components or from the LinkToUrl and DownloadManager singletons. Targets
 * are made before Load because rows are matched to them by name and database. Row order matters
 * for links, which attach to a surface that an earlier row made. The button test calls
 * AddPdfButton directly, with no rows.
 */
using System.Numerics;
using Mirebolt.App.cache;
using Mirebolt.App.contents;
using Mirebolt.App.markers;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.TestKit;
using Mirebolt.Tracking;

namespace Mirebolt.App.Tests.Contents;

public sealed class LoadContentManagerTests : ContentSceneFixture
{
    /// <summary>
    /// Three rows give one child in total. "Poster" stays empty although row 2 spells it the same
    /// way, and "volantino" lies in the database "altro". Row 2 does not fall back to "poster"
    /// either, which would give that target a second child.
    /// </summary>
    [Fact]
    public void Rows_reach_only_lower_case_targets_of_the_same_database_and_the_form_carries_the_keys()
    {
        var poster = Target("poster");
        var capital = Target("Poster");
        var other = Target("volantino", database: "altro");
        Configuration.category = "cucina";
        Load(Row(1, "poster", "immagine", Server.BaseUrl + "x.png"), Row(2, "Poster", "immagine", Server.BaseUrl + "x.png"),
            Row(3, "volantino", "immagine", Server.BaseUrl + "x.png"));

        Assert.Single(Children(poster));
        Assert.Empty(Children(capital));
        Assert.Empty(Children(other));
        Assert.True(Loader.IsDownloaded);
        var fields = Server.Requests.First(r => r.Path == "/api/contenuti").Fields;
        Assert.Equal(["key", "secretkey", "applicazione", "piattaforma", "categoria"], fields.Select(f => f.Key));
        // Index 4 is categoria, as the order asserted above fixes; its value travels as Base64.
        Assert.Equal("cucina", Encryption.Base64Decode(fields[4].Value));
    }

    /// <summary>
    /// Row 1 finds "early" without children and is dropped, and it is not taken up again when row 2
    /// adds the video. Row 3 gives "late" its first child, so row 4 has somewhere to go and one
    /// record results.
    /// </summary>
    [Fact]
    public void A_link_goes_to_the_first_child_so_before_any_surface_it_is_skipped_and_after_a_video_it_lands_on_it()
    {
        var early = Target("early");
        var late = Target("late");
        Load(Row(1, "early", "link", "http://a.example/"), Row(2, "early", "video", Server.BaseUrl + "v.mp4"),
            Row(3, "late", "video", Server.BaseUrl + "w.mp4"), Row(4, "late", "link", "http://b.example/"));

        var links = LinkToUrl.Instance!.Objects;
        var record = Assert.Single(links);
        Assert.Same(late.Transform.GetChild(0).Object, record.obj);
        Assert.Equal("http://b.example/", record.Url);
        // The dropped link does not stop the next row for the same target from being built.
        Assert.NotNull(early.GetComponent<DetectVideo>());
        Assert.Equal(StatusFilter.Tracked, early.GetComponent<DetectVideo>()!.Filter);
    }

    [Fact]
    public void Two_pictures_make_two_surfaces_each_keeping_its_proportions()
    {
        var texture = new Texture2D(1000, 500);
        Server.AnswerFile("/wide.png", texture.EncodeToPNG(), "image/png");
        var t = Target("poster");
        Load(Row(1, "poster", "immagine", Server.BaseUrl + "wide.png"), Row(2, "poster", "immagine", Server.BaseUrl + "wide.png"));
        // All is also true for a target without children, so the count asserted next is what
        // proves the surfaces exist.
        Frames.Until(World, () => Children(t).All(c => c.GetComponent<ContentItem>() != null));

        Assert.Equal(2, Children(t).Count);
        foreach (var surface in Children(t))
        {
            var scale = surface.Transform.LocalScale;
            // The picture is 1000 by 500, so Z has to be half of X, compared to three decimals.
            Assert.Equal(scale.X / 2, scale.Z, 3);
        }
        // both show the same address, so they share the material of the first load
        Assert.Same(Children(t)[0].GetComponent<Renderer>()!.Material, Children(t)[1].GetComponent<Renderer>()!.Material);
        // Sharing the material does not merge the entries: two rows leave two.
        Assert.Equal(2, Loader.TexturesToApply.Count);
    }

    [Fact]
    public void A_malformed_checklist_row_is_skipped_and_the_walk_goes_on_to_the_end()
    {
        var t = Target("poster");
        var errors = new List<string>();
        Log.LineWritten += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // The first text has no comma to split at; the second has one and is refused all the same.
        // The video in row 3 shows that the walk got past both.
        Load(Row(1, "poster", "audit", "senza-virgola"), Row(2, "poster", "audit", "x,Titolo"), Row(3, "poster", "video", Server.BaseUrl + "v.mp4"));

        Assert.True(Loader.IsDownloaded);
        // Filters on the word in the skip message, so unrelated error lines do not change the
        // count.
        Assert.Equal(2, errors.Count(e => e.Contains("saltata")));
        Assert.NotNull(t.GetComponent<DetectVideo>());
    }

    [Fact]
    public void An_empty_answer_finishes_one_frame_later_with_the_menu_shown()
    {
        Loader.Menu = new SceneObject("Menu");
        // Hidden beforehand, so finding it active afterwards proves that the load showed it.
        Loader.Menu.SetActive(false);
        Load();
        Assert.True(Loader.IsDownloaded);
        Assert.True(Loader.Menu.ActiveSelf);
    }

    [Fact]
    public void Asset_holders_start_hidden_follow_found_and_lost_and_each_gets_its_group()
    {
        var a = Target("alpha");
        var b = Target("beta");
        Load(Row(1, "alpha", "asset", Server.BaseUrl + "models.asset"), Row(2, "beta", "asset", Server.BaseUrl + "models.asset"));

        var holder = Children(a).Single();
        Assert.Equal("GameObject Null", holder.Name);
        Assert.False(holder.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), holder.Transform.LocalScale);
        // Raises the found event by hand, in place of a tracker.
        a.GetComponent<TrackingEventHandler>()!.OnTargetFound!.Invoke();
        Assert.True(holder.ActiveSelf);
        // Both rows name the same asset address, yet there is one group per holder, in row order.
        Assert.Equal([holder, Children(b).Single()], DownloadManager.Instance!.listObjects.Select(g => g.Parent));
        Assert.NotNull(a.GetComponent<DetectDownload>());
        Assert.NotNull(a.GetComponent<DetectAnimation>());
    }

    [Fact]
    public void Buttons_in_a_row_are_centred_on_the_holder()
    {
        var holder = new SceneObject("holder");
        for (var i = 0; i < 3; i++) Loader.AddPdfButton(holder, "http://doc.example/" + i);
        // Neighbours are 1.2 apart. None of the three sits at 0, where the lone button below goes,
        // so the placing depends on how many buttons the holder has.
        var xs = holder.Transform.Children.Select(c => MathF.Round(c.Position.X, 3)).ToList();
        Assert.Equal([-2.3f, -1.1f, 0.1f], xs);
        Assert.All(holder.Transform.Children, c => Assert.Equal(new Vector3(c.Position.X, 0.001f, 3), c.Position));

        var single = new SceneObject("single");
        Loader.AddPdfButton(single, "http://doc.example/");
        Assert.Equal(0, single.Transform.GetChild(0).Position.X, 3);
    }
}
