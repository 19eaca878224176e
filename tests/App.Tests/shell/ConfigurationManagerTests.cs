/*
 * Drives the start of the app against local stub servers: finding a server, listing its
 * configurations, choosing one, then showing categories or project panels, and going back. Start
 * builds the main scene from a Deployment, and ConfigurationManager then advances only as the
 * tests run frames on the shared World. Tests therefore wait with Frames.Until for a state, or run
 * a fixed number of frames to show that nothing more happens. Results are read from the manager's
 * fields, the scene objects, the requests the stub recorded, and the log. The scene managers are
 * reached through static instances, so the scene must be built before they are used.
 */
using Mirebolt.App.Tests.Markers;
using Mirebolt.App.accounts;
using Mirebolt.App.markers;
using Mirebolt.App.net;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Shell;

public sealed class ConfigurationManagerTests : IDisposable
{
    const string Offline = "127.0.3.3"; // loopback, nobody listens there
    readonly World _world = new(new SteppingClock());
    readonly StubServer _server = new();
    // a home of its own: copies of catalogues kept by other runs must not stand in for the servers here
    readonly string _home = Directory.CreateTempSubdirectory("mirebolt-configuration-").FullName;

    /// <summary>
    /// The folder layout is static state, so it is redirected before a test builds the scene and
    /// put back in Dispose.
    /// </summary>
    public ConfigurationManagerTests() => Folders.Configure(FolderLayout.UnderHome(_home));

    /// <summary>
    /// The stub stops first and the static layout is reset before the deletion, so a folder that
    /// cannot be deleted does not leave the next test pointing at this home. Only an IOException is
    /// tolerated.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Folders.Configure(null);
        try
        {
            Directory.Delete(_home, true);
        }
        catch (IOException)
        {
            // a download of the last test may still be writing there; the temporary folder goes with the machine's
        }
    }

    /// <summary>
    /// Builds one configuration entry as the server would send it, with keys derived from the name
    /// so that a test can tell whose keys were sent. Video and Login are left out on purpose of the
    /// text, and Image appears only when given. Values are pasted in unescaped, so they must not
    /// contain quotes or backslashes.
    /// </summary>
    static string Configuration(string name, bool categories = false, string? image = null) =>
        $$"""{"Nome":"{{name}}","Categorie":{{(categories ? "true" : "false")}},"Url":"http://x/","PublicKey":"pk-{{name}}","SecretKey":"sk-{{name}}","Photo":true{{(image == null ? "" : $",\"Image\":\"{image}\"")}}}""";

    /// <summary>
    /// Calling this again replaces the stub's answer, which is how tests bring a failing server
    /// back. With no arguments it sends a valid answer whose list is empty.
    /// </summary>
    void AnswerConfigurations(params string[] configurations) =>
        _server.Answer("/api/configuration", $$"""{"Configurations":[{{string.Join(",", configurations)}}]}""");

    /// <summary>
    /// Adds the stub server only if the deployment has no links, so a test that cares about order
    /// or failures supplies its own list. A test that needs an empty list cannot use this helper.
    /// </summary>
    ConfigurationManager Start(Deployment? deployment = null)
    {
        deployment ??= new Deployment();
        if (deployment.Link.Count == 0) deployment.Link.Add(Item(_server.Host));
        MainScene.Build(deployment);
        return ConfigurationManager.Instance!;
    }

    static ConfigurationItem Item(string host, string key = "k", string secret = "s") =>
        new() { url = host, publickey = key, secretkey = secret };

    /// <summary>
    /// Gives one caption per child in display order. A child without a text found by the default
    /// search yields an empty string instead of shortening the list, so positions still match the
    /// buttons.
    /// </summary>
    static List<string> Captions(SceneObject container) =>
        container.Transform.Children.Select(c => c.Object.GetComponentInChildren<Text>()?.Value ?? "").ToList();

    [Fact]
    public void Servers_are_tried_in_order_skipping_empty_keys_and_the_first_that_answers_is_kept()
    {
        AnswerConfigurations(Configuration("Uno"), Configuration("Due"));
        var deployment = new Deployment();
        deployment.Link.AddRange([Item(Offline), Item("127.0.3.4", key: ""), Item(_server.Host, "key-3", "secret-3")]);
        var manager = Start(deployment);

        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 2);
        Assert.True(manager.linkFound);
        // The index counts skipped entries too: the offline server is 0, the one without a key is
        // 1, and the stub is 2.
        Assert.Equal(2, manager.CurrentLink);
        Assert.Equal(["Uno", "Due"], Captions(manager.ConfigurationButtons!));
        var (path, fields) = Assert.Single(_server.Requests);
        Assert.Equal("/api/configuration", path);
        // The request carries the keys of the link entry being tried, here key-3 and secret-3, in
        // Base64 and in this field order.
        Assert.Equal([new("key", Encryption.Base64Encode("key-3")), new("secretkey", Encryption.Base64Encode("secret-3"))], fields);
        Assert.NotEqual("Controlla la tua connessione internet", ErrorManager.Instance!.output!.Value);
    }

    [Fact]
    public void Without_a_reachable_server_the_message_says_so_offers_Riprova_and_can_be_closed()
    {
        var deployment = new Deployment();
        deployment.Link.Add(Item(Offline));
        var manager = Start(deployment);
        // Index 0 with no call running marks the end of a pass over the one-entry list. The extra
        // frame gives the message time to reach the panel.
        Frames.Until(_world, () => manager.CurrentLink == 0 && !manager.calling);
        _world.Frame();
        var errors = ErrorManager.Instance!;
        // the machine's own loopback answers nothing: the server is the one not answering, not the network
        Assert.Equal(NetworkTexts.ServerNotAnswering, errors.output!.Value);
        Assert.True(errors.Panel!.ActiveSelf);
        Assert.True(errors.RetryButton!.Object.ActiveSelf);
        Frames.Run(_world, 400); // well past the message's three seconds: permanent, so it stays
        Assert.Equal(NetworkTexts.ServerNotAnswering, errors.output.Value);

        errors.Close();
        // Closing is checked only after 30 frames, so the test does not demand that the panel
        // vanish in the same frame.
        Frames.Run(_world, 30);
        Assert.False(errors.Panel.ActiveSelf);
    }

    [Fact]
    public void A_server_that_comes_back_is_found_by_the_search_itself_and_the_message_goes()
    {
        _server.Answer("/api/configuration", "down", status: 503);
        var manager = Start();
        Frames.Until(_world, () => ErrorManager.Instance!.output!.Value.Length > 0);
        Assert.Equal(ConfigurationManager.ServerErrorMessage, ErrorManager.Instance!.output!.Value);

        // Nothing presses Riprova here. Only the server's answer changes, so reaching linkFound
        // proves that the manager keeps searching after a full round of failures.
        AnswerConfigurations(Configuration("Uno"), Configuration("Due"));
        Frames.Until(_world, () => manager.linkFound);

        Assert.Equal(["Uno", "Due"], Captions(manager.ConfigurationButtons!));
        // The number of attempts made while the server was down depends on timing, so only a lower
        // bound holds: one failure and one success.
        Assert.True(_server.CountOf("/api/configuration") >= 2);
        Assert.False(ErrorManager.Instance.Panel!.ActiveSelf);
    }

    [Fact]
    public void Riprova_searches_again_at_once()
    {
        _server.Answer("/api/configuration", "down", status: 503);
        var manager = Start();
        Frames.Until(_world, () => ErrorManager.Instance!.RetryButton!.Object.ActiveSelf);
        AnswerConfigurations(Configuration("Uno"));
        // Counted just before the press, so that earlier automatic attempts do not matter. Exactly
        // one more request must then be enough to find the server.
        var asked = _server.CountOf("/api/configuration");

        ErrorManager.Instance!.RetryButton!.OnClick.Invoke();
        Frames.Until(_world, () => manager.linkFound);

        Assert.Equal(asked + 1, _server.CountOf("/api/configuration"));
    }

    [Fact]
    public void An_empty_server_list_shows_the_message_from_the_first_frame()
    {
        // Builds the scene directly because Start would add the stub server to an empty list and
        // so remove the case under test.
        MainScene.Build(new Deployment());
        _world.Frame();
        Assert.Equal("Controlla la tua connessione internet", ErrorManager.Instance!.output!.Value);
    }

    [Fact]
    public void A_single_configuration_is_chosen_at_once_and_hides_the_list()
    {
        AnswerConfigurations(Configuration("Solo"));
        var manager = Start();
        Frames.Until(_world, () => manager.configuration != null);
        Assert.Equal("Solo", manager.configuration!.Nome);
        Assert.False(manager.MainPrincipale!.ActiveSelf);
        // Choosing the configuration and starting the marker catalogue do not happen in one step:
        // the hand-over is checked one frame later.
        _world.Frame();
        Assert.True(LoadMarkerManager.Instance!.initializing); // handed over
        Assert.True(manager.Photo!.ActiveSelf);
        Assert.False(manager.Video!.ActiveSelf); // absent on the wire means false
        Assert.True(manager.ButtonBack!.Object.ActiveSelf);
    }

    [Fact]
    public void Generic_categories_become_buttons_and_the_back_button_brings_them_back_without_a_request()
    {
        AnswerConfigurations(Configuration("Negozio", categories: true), Configuration("Altro"));
        _server.Answer("/api/categories", """{"Categories":[{"id":1,"category":"cucina","image":""},{"id":2,"category":"bagno","image":""}]}""");
        var manager = Start();
        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 2);
        // Pressing the first button selects Negozio, whose Categorie flag makes the manager ask
        // for categories instead of going straight on.
        manager.ConfigurationButtons!.Transform.GetChild(0).Object.GetComponent<Button>()!.OnClick.Invoke();

        Frames.Until(_world, () => manager.checkedCategories);
        _world.Frame();
        Assert.Equal(["cucina", "bagno"], Captions(manager.CategoryButtons!));
        Assert.True(manager.CategoriesPanel!.ActiveSelf);
        var (_, fields) = _server.Requests.Last();
        // From here on requests carry the chosen configuration's public key, pk-Negozio, and no
        // longer the key of the server entry that was used to find it.
        Assert.Equal(Encryption.Base64Encode("pk-Negozio"), fields.Single(f => f.Key == "key").Value);

        manager.CategoryButtons!.Transform.GetChild(1).Object.GetComponent<Button>()!.OnClick.Invoke();
        Frames.Run(_world, 2);
        Assert.Equal("bagno", manager.category);
        Assert.False(manager.CategoriesPanel.ActiveSelf);

        // Back from a chosen category only clears the choice and shows the panel again. The
        // category list is still held, which the single recorded request confirms.
        manager.ButtonBack!.OnClick.Invoke();
        Frames.Run(_world, 2);
        Assert.Equal("", manager.category);
        Assert.True(manager.CategoriesPanel.ActiveSelf);
        Assert.Equal(1, _server.CountOf("/api/categories"));
    }

    [Fact]
    public void Project_panel_buttons_are_bound_in_order_and_wait_for_their_check()
    {
        AnswerConfigurations(Configuration("Casa", categories: true), Configuration("Altro"));
        _server.Answer("/api/categories", """{"Categories":[{"id":1,"category":"cucina"},{"id":2,"category":"giardino"}]}""");
        _server.Answer("/api/contenuti/check", """{"IsValid":true,"Error":""}""");
        var deployment = new Deployment();
        // The panel's name equals the configuration's name, and its sections hold categories the
        // server also returns. The panel then takes the place of the generic category list.
        deployment.ProjectPanels.Add(new DeploymentProjectPanel
        {
            Name = "Casa",
            Sections = [new() { Title = "Interni", Categories = ["cucina"] }, new() { Title = "Esterni", Categories = ["giardino"] }],
        });
        var manager = Start(deployment);
        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 2);
        manager.ChangeApplication(0, null);

        Frames.Until(_world, () => manager.checkedCategories);
        var buttons = Engine.FindObjectOfType<ProgettoManager>()!.GetButtons();
        // The buttons exist before their checks are answered and must start disabled, otherwise a
        // user could open a category the server has not yet confirmed.
        Assert.All(buttons, b => Assert.False(b.Interactable));
        Assert.True(manager.ConfItems[0].Panel!.ActiveSelf);
        Assert.False(manager.CategoriesPanel!.ActiveSelf);

        Frames.Until(_world, () => buttons.All(b => b.Interactable));
        var checks = _server.Requests.Where(r => r.Path == "/api/contenuti/check").Select(r => r.Fields).ToList();
        Assert.Equal(2, checks.Count);
        Assert.All(checks, f => Assert.Equal(["key", "secretkey", "category", "platform"], f.Select(x => x.Key)));
        // Both sides are sorted because the two checks may arrive in either order. Index 2 is the
        // category field, as the key list asserted above shows.
        Assert.Equal(new[] { "cucina", "giardino" }.Order(), checks.Select(f => Encryption.Base64Decode(f[2].Value)).Order());

        // Button 1 belongs to the second section, so it must select giardino. This catches buttons
        // that are all bound to the same section or bound in the wrong order.
        buttons[1].OnClick.Invoke();
        _world.Frame();
        Assert.Equal("giardino", manager.category);
    }

    [Fact]
    public void A_refused_check_leaves_its_button_not_interactable()
    {
        AnswerConfigurations(Configuration("Casa", categories: true), Configuration("Altro"));
        _server.Answer("/api/categories", """{"Categories":[{"id":1,"category":"cucina"}]}""");
        _server.Answer("/api/contenuti/check", """{"IsValid":false,"Error":"vuota"}""");
        var deployment = new Deployment();
        deployment.ProjectPanels.Add(new DeploymentProjectPanel { Name = "Casa", Sections = [new() { Title = "Interni", Categories = ["cucina"] }] });
        var manager = Start(deployment);
        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 2);
        manager.ChangeApplication(0, null);
        Frames.Until(_world, () => _server.CountOf("/api/contenuti/check") == 1);
        // The count rises when the request arrives, before the answer has been handled. The
        // further frames let the refusal be processed, so a button enabled by mistake would be
        // seen.
        Frames.Run(_world, 30);
        Assert.False(Engine.FindObjectOfType<ProgettoManager>()!.GetButtons()[0].Interactable);
    }

    [Fact]
    public void Going_back_from_a_configuration_without_login_lets_the_next_one_open_the_login_panel()
    {
        _server.Answer("/api/configuration", $$"""{"Configurations":[{{Configuration("Libera")}},{"Nome":"Riservata","Login":true,"Url":"http://x/","PublicKey":"p","SecretKey":"s"}]}""");
        var manager = Start();
        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 2);
        manager.ChangeApplication(0, null);
        Frames.Run(_world, 2);
        // A configuration that asks for no login is valid straight away. PrincipalMain must drop
        // that state, or Riservata would be taken as already logged in and its panel would not
        // open.
        Assert.True(manager.isValid);

        manager.PrincipalMain();
        manager.ChangeApplication(1, null);
        Frames.Run(_world, 2);
        Assert.True(manager.checkedSession);
        Assert.True(LoginController.Instance!.LoginPanel!.ActiveSelf);
    }

    [Fact]
    public void A_bad_entry_costs_only_itself_or_its_picture()
    {
        var notAPicture = Convert.ToBase64String("plain text, not a picture"u8.ToArray());
        // Four entries cover four cases: a null, an image that is not Base64, Base64 that holds no
        // picture, and a sound entry. The null is dropped, so Rotta, Finta and Buona take
        // positions 0, 1 and 2.
        _server.Answer("/api/configuration",
            $$"""{"Configurations":[null,{{Configuration("Rotta", image: "%%% not base64")}},{{Configuration("Finta", image: notAPicture)}},{{Configuration("Buona")}}]}""");
        using var log = new LogLines();
        var manager = Start();

        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 3);
        Assert.Equal(["Rotta", "Finta", "Buona"], Captions(manager.ConfigurationButtons!));
        var buttons = manager.ConfigurationButtons!.Transform.Children.ToList();
        bool Placeholder(int i) => buttons[i].Find(ConfigurationManager.PlaceholderName)!.Object.ActiveSelf;
        // Only Finta shows the placeholder, because its bytes exist but do not decode to a
        // picture. Rotta's text never became bytes, so it is shown like Buona, which has no image
        // at all.
        Assert.Equal([false, true, false], [Placeholder(0), Placeholder(1), Placeholder(2)]);
        // Inactive texts are included in the search so that a hidden caption fails the assertion
        // itself rather than ending in a null reference.
        Assert.All(buttons, b => Assert.True(b.Object.GetComponentInChildren<Text>(includeInactive: true)!.Object.ActiveSelf)); // captions show
        Assert.Equal(3, log.All.Count(l => l.StartsWith("Shell: ") || l.StartsWith("Json: "))); // the reader leaves the null out
        Assert.Null(manager.configuration); // three remain: nothing is chosen for the user
    }

    [Fact]
    public void The_single_configuration_rule_counts_only_the_entries_really_there()
    {
        // The array has two elements but one real configuration, so the automatic choice must be
        // made after nulls are removed.
        _server.Answer("/api/configuration", $$"""{"Configurations":[null,{{Configuration("Sola")}}]}""");
        var manager = Start();
        Frames.Until(_world, () => manager.configuration != null);
        Assert.Equal("Sola", manager.configuration!.Nome);
    }

    /// <summary>
    /// One body is not JSON at all; the other is valid JSON with a text where the list belongs.
    /// Both count as a failed server even though the HTTP request succeeded.
    /// </summary>
    [Theory]
    [InlineData("<html>not json</html>")]
    [InlineData("""{"Configurations":"none"}""")]
    public void An_unreadable_answer_moves_on_to_the_next_server(string unreadable)
    {
        using var broken = new StubServer();
        broken.Answer("/api/configuration", unreadable);
        AnswerConfigurations(Configuration("Uno"), Configuration("Due"));
        var deployment = new Deployment();
        deployment.Link.AddRange([Item(broken.Host), Item(_server.Host)]);
        var manager = Start(deployment);
        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 2);
        // The broken server is asked once and not tried again before the search moves on, leaving
        // the index at 1.
        Assert.Equal(1, broken.CountOf("/api/configuration"));
        Assert.Equal(1, manager.CurrentLink);
    }

    [Fact]
    public void An_unreadable_answer_from_the_last_server_ends_in_the_server_error_message()
    {
        // The JSON is cut off after the key. With no further server to try, the search ends in the
        // server error message, since something did answer, rather than in the connection message.
        _server.Answer("/api/configuration", "{\"Configurations\":");
        var manager = Start();
        Frames.Until(_world, () => manager.CurrentLink == 0 && !manager.calling);
        _world.Frame();
        Assert.False(manager.linkFound);
        Assert.Equal(ConfigurationManager.ServerErrorMessage, ErrorManager.Instance!.output!.Value);
    }

    [Fact]
    public void An_empty_answer_stops_the_search_with_no_buttons()
    {
        using var second = new StubServer();
        // An empty list is still a readable answer, so the search counts as successful: linkFound
        // is set, the second server is not asked, and the problem goes to the log instead of the
        // message panel.
        AnswerConfigurations();
        using var log = new LogLines();
        var deployment = new Deployment();
        deployment.Link.AddRange([Item(_server.Host), Item(second.Host)]);
        var manager = Start(deployment);
        Frames.Until(_world, () => manager.linkFound);
        Frames.Run(_world, 5);

        Assert.Equal(0, manager.ConfigurationButtons!.Transform.ChildCount);
        Assert.Contains("Configurazione non trovata", log.Errors);
        Assert.Equal(0, second.CountOf("/api/configuration"));
        Assert.NotEqual(ConfigurationManager.ConnectionMessage, ErrorManager.Instance!.output!.Value);
        Assert.True(manager.MainPrincipale!.ActiveSelf);
    }

    [Fact]
    public void A_failing_OnChange_subscriber_is_logged_and_run_again_next_frame()
    {
        AnswerConfigurations(Configuration("Uno"), Configuration("Due"));
        var manager = Start();
        var runs = 0;
        manager.OnChange += () =>
        {
            // Only the first run throws. The total of two after five more frames shows that the
            // change stays pending after a failure, and is cleared once a run succeeds.
            if (++runs == 1) throw new InvalidOperationException("not yet");
        };
        using var log = new LogLines();
        Frames.Until(_world, () => manager.linkFound);
        Frames.Run(_world, 5);

        Assert.Equal(2, runs);
        // The trailing line break is part of the logged format: the inner exception would follow
        // it, and this one has none.
        Assert.Contains("ConfigurationManager : OnUpdate\nnot yet\n", log.Errors);
    }

    [Fact]
    public void Leaving_a_configuration_resets_the_marker_catalogue()
    {
        AnswerConfigurations(Configuration("Uno"), Configuration("Due"));
        var manager = Start();
        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 2);
        manager.ChangeApplication(1, null);
        _world.Frame();
        Assert.True(LoadMarkerManager.Instance!.initializing);

        manager.PrincipalMain();
        // Checked before the next frame because PrincipalMain itself must clear the flag, not a
        // later update.
        Assert.False(LoadMarkerManager.Instance.initializing); // otherwise the next configuration's catalogue never starts
        _world.Frame();
        Assert.True(manager.MainPrincipale!.ActiveSelf);
    }
}
