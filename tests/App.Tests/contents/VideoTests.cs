/*
 * Covers videos attached to tracking targets: how rows become entries and buttons, how the player
 * switches, what a language change rebuilds and how a failed video is retried. Rows go through the
 * base fixture's Load, which puts a holder under the target; VideoManager then finds the entry by
 * that holder. The first class runs with several languages and "it" chosen, the other two with the
 * fixture's defaults. Language refreshes work on rows already loaded, so Load comes before them,
 * except where the test is about having none.
 */
using Mirebolt.App.contents;
using Mirebolt.App.engagement;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Platform.Video;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Contents;

public sealed class VideoTests : ContentSceneFixture
{
    public VideoTests() : base(multilingual: true, language: "it") { }

    /// <summary>
    /// Videos are matched by the file name at the end of the address, so v2/a.mp4 meets the entry
    /// a.mp4 and v3/b.mp4 meets b.mp4. Four rows therefore leave two videos: row 3 differs in
    /// versioning and replaces the address, while row 4 changes nothing.
    /// </summary>
    [Fact]
    public void A_holders_videos_keep_one_entry_with_versioning_and_the_first_row_decides_the_chroma_key()
    {
        var key = Material.CreateChromaKey(new Color(0, 1, 0));
        Configuration.Shader = key;
        var t = Target("poster");
        Load(Row(1, "poster", "video", Server.BaseUrl + "a.mp4", versioning: "1"),
            Row(2, "poster", "video", Server.BaseUrl + "b.mp4", chroma: true),
            Row(3, "poster", "video", Server.BaseUrl + "v2/a.mp4", versioning: "2"),
            Row(4, "poster", "video", Server.BaseUrl + "v3/b.mp4", versioning: "1"));

        var holder = t.Transform.GetChild(0).Object;
        var entry = Assert.Single(VideoManager.Instance!.Videos);
        Assert.Same(holder, entry.Parent);
        Assert.Equal(["a.mp4", "b.mp4"], entry.Video.Select(v => v.Name));
        Assert.Equal(Server.BaseUrl + "v2/a.mp4", entry.Video[0].Url); // another version replaces the address
        Assert.Equal(Server.BaseUrl + "b.mp4", entry.Video[1].Url); // the same version changes nothing
        // -1 means that no video has been chosen yet; loading alone selects none.
        Assert.Equal(-1, entry.Current);
        Assert.NotSame(key, holder.GetComponent<Renderer>()!.Material); // a chroma-key second row does not change it
        // Rows that meet an existing video still leave their own ContentItem, hence four items
        // against two videos.
        Assert.Equal(4, holder.GetComponents<ContentItem>().Count);

        // one button per registered row: indices 0, 1, 1, 1
        Assert.Equal(4, holder.Transform.ChildCount);
        // Two videos give 1, the same index the later buttons carry; a holder without an entry
        // gives 0.
        Assert.Equal(1, VideoManager.Instance.NextVideoID(holder));
        Assert.Equal(0, VideoManager.Instance.NextVideoID(new SceneObject("none")));
    }

    /// <summary>
    /// With two videos the valid indices are 0 and 1. Both 2 and -1 lie just outside, and after
    /// either one Current has to stay at 1.
    /// </summary>
    [Fact]
    public void Change_video_switches_the_player_and_ignores_indices_out_of_range()
    {
        var t = Target("poster");
        Load(Row(1, "poster", "video", Server.BaseUrl + "a.mp4"), Row(2, "poster", "video", Server.BaseUrl + "b.mp4"));
        var holder = t.Transform.GetChild(0).Object;
        var entry = VideoManager.Instance!.EntryOf(holder)!;

        VideoManager.Instance.ChangeVideo(holder, 1);
        Assert.Equal(1, entry.Current);
        Assert.Equal(Server.BaseUrl + "b.mp4", holder.GetComponent<VideoPlayer>()!.Url);
        VideoManager.Instance.ChangeVideo(holder, 2);
        VideoManager.Instance.ChangeVideo(holder, -1);
        Assert.Equal(1, entry.Current);
    }

    [Fact]
    public void The_language_refresh_registers_only_the_chosen_language_and_links_again()
    {
        var t = Target("poster");
        Load(Row(1, "poster", "video", Server.BaseUrl + "it.mp4", lingua: "it"), Row(2, "poster", "video", Server.BaseUrl + "en.mp4", lingua: "en"),
            Row(3, "poster", "link", "http://shop.example/"));
        // The same holder is used after the refresh too, so the refresh must keep this object and
        // replace only what is registered on it.
        var holder = t.Transform.GetChild(0).Object;
        Assert.Equal(["it.mp4"], VideoManager.Instance!.EntryOf(holder)!.Video.Select(v => v.Name)); // the load takes the chosen language
        Assert.Equal(["PulsanteVideo 0"], VideoButtons(holder));

        // The choice is stored in the configuration before the refreshes run, and the same code is
        // passed to both of them.
        Configuration.configuration!.LinguaSelected = "en";
        Loader.ChangeVideoLanguage("en");
        Loader.ChangeLinkLanguage("en");
        Assert.Equal(["en.mp4"], VideoManager.Instance.EntryOf(holder)!.Video.Select(v => v.Name));
        Assert.Equal(["PulsanteVideo 0"], VideoButtons(holder)); // the new language's button, not a stale one beside it
        // The numbers are row ids: the English video 2 and the link 3 are in, and the Italian
        // video 1 is gone.
        Assert.Equal([3, 2], t.GetComponent<TargetStatistics>()!.Contents); // the link counts its views too
        Assert.Equal("http://shop.example/", Assert.Single(LinkToUrl.Instance!.Objects).Url);
    }

    /// <summary>
    /// The check mark goes to "it", the language chosen in the constructor. Three toggles open,
    /// close and open the panel; if the old buttons were kept, the list would hold four children
    /// instead of two.
    /// </summary>
    [Fact]
    public void The_language_menu_labels_its_buttons_while_it_opens_and_opening_again_leaves_no_stale_ones()
    {
        var panel = new SceneObject("LanguagePanel");
        var list = new SceneObject("LanguageList", panel.Transform);
        var templates = new SceneObject("LanguageTemplates");
        // The template lives under an inactive parent, so it does not show itself, while its
        // copies go into the list.
        templates.SetActive(false);
        var template = new SceneObject("LanguageButton", templates.Transform).AddComponent<Button>();
        new SceneObject("Label", template.Transform).AddComponent<Text>();
        // Starts closed, so the first Toggle opens it and the labels must be filled in during that
        // opening.
        panel.SetActive(false);
        Configuration.configuration!.Lingue = ["it", "en"];
        var menu = new SceneObject("Menu").AddComponent<LanguageMenu>();
        menu.Panel = panel;
        menu.List = list;
        menu.Template = template;

        menu.Toggle();
        Assert.Equal(["IT  \u2713", "EN"], list.GetComponentsInChildren<Text>().Select(t => t.Value));
        menu.Toggle();
        menu.Toggle();
        Assert.Equal(2, list.Transform.ChildCount);
    }
}

public sealed class SingleLanguageVideoTests : ContentSceneFixture
{
    /// <summary>
    /// The two rows differ in lingua, but with the fixture's defaults the language passed to the
    /// refresh filters nothing and both videos stay.
    /// </summary>
    [Fact]
    public void Without_languages_the_refresh_registers_every_video_row_and_does_nothing_before_any_answer()
    {
        // Only has to return without throwing, since there are no rows to work on yet.
        Loader.ChangeVideoLanguage("en"); // nothing loaded yet: not even a clear
        var t = Target("poster");
        Load(Row(1, "poster", "video", Server.BaseUrl + "it.mp4", lingua: "it"), Row(2, "poster", "video", Server.BaseUrl + "en.mp4", lingua: "en"));
        Loader.ChangeVideoLanguage("en");
        Assert.Equal(2, VideoManager.Instance!.EntryOf(t.Transform.GetChild(0).Object)!.Video.Count);
    }
}

public sealed class VideoTroubleTests : ContentSceneFixture
{
    /// <summary>
    /// The failure is scripted by address: while the address is in Failing the video cannot play,
    /// and clearing the set lets the retry succeed.
    /// </summary>
    [Fact]
    public void A_video_that_cannot_play_darkens_its_surface_and_Riprova_opens_it_again()
    {
        using var videos = new Markers.ScriptedVideos();
        var messages = new SceneObject("Messages");
        // Kept inactive while the panel, text and button are assigned, so that ErrorManager
        // becomes active with its fields already set.
        messages.SetActive(false);
        var errors = messages.AddComponent<ErrorManager>();
        errors.Panel = new SceneObject("Panel");
        errors.output = new SceneObject("Text").AddComponent<Text>();
        errors.RetryButton = new SceneObject("Riprova").AddComponent<Button>();
        messages.SetActive(true);
        var t = Target("poster");
        var url = Server.BaseUrl + "a.mp4";
        Load(Row(1, "poster", "video", url));
        var holder = t.Transform.GetChild(0).Object;
        var renderer = holder.GetComponent<Renderer>()!;
        // Taken before the failure, to show later that the surface first gets a different material
        // and then this very object back.
        var material = renderer.Material;
        videos.Failing.Add(url);

        VideoManager.Instance!.ChangeVideo(holder, 0);
        Frames.Run(World, 2);

        Assert.Equal(NetworkTexts.VideoUnavailable, errors.output.Value);
        Assert.True(errors.RetryButton.Object.ActiveSelf);
        Assert.NotSame(material, renderer.Material);
        // Darkening must go through another material, because surfaces can share this one and
        // would darken together.
        Assert.Equal(Color.White, material!.Color); // a shared material is left as it was

        videos.Failing.Clear();
        errors.RetryButton.OnClick.Invoke();
        Frames.Run(World, 2);

        // One opening for the failed attempt and one for the retry; the load itself opened
        // nothing.
        Assert.Equal(2, videos.Opened.Count(o => o == url));
        Assert.Same(material, renderer.Material);
        Assert.False(errors.RetryButton.Object.ActiveSelf);
    }
}
