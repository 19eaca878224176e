/*
 * Walks through the shell as a user would, with Escape and button presses, against a stub server
 * offering two configurations: Negozio with categories and Altro without. Start builds the scene
 * and waits for the list, and each test then enters a configuration by index and leaves it or
 * meets a failure there. They check that leaving clears the state, that an answer coming late is
 * ignored, and that a failed request leaves a way to retry or go back.
 */
using Mirebolt.App.net;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Shell;

/// <summary>Leaving every screen of the shell, and getting past a failed request.</summary>
public sealed class ShellNavigationTests : IDisposable
{
    const string Categories = """{"Categories":[{"id":1,"category":"cucina","image":""},{"id":2,"category":"bagno","image":"%%%"}]}""";

    readonly World _world = new(new SteppingClock());
    readonly StubServer _server = new();
    readonly EscapeKey _keys = new();

    /// <summary>
    /// The key source is attached and the configuration answer set before Start builds the scene,
    /// so the first request already finds its answer.
    /// </summary>
    public ShellNavigationTests()
    {
        _world.InputSource = _keys;
        _server.Answer("/api/configuration",
            """{"Configurations":[{"Nome":"Negozio","Categorie":true,"Url":"http://x/","PublicKey":"p","SecretKey":"s"},{"Nome":"Altro","Url":"http://x/","PublicKey":"p","SecretKey":"s"}]}""");
    }

    public void Dispose() => _server.Dispose();

    ConfigurationManager Start()
    {
        var deployment = new Deployment();
        deployment.Link.Add(new ConfigurationItem { url = _server.Host, publickey = "k", secretkey = "s" });
        MainScene.Build(deployment);
        var manager = ConfigurationManager.Instance!;
        Frames.Until(_world, () => manager.ConfigurationButtons!.Transform.ChildCount == 2);
        return manager;
    }

    /// <summary>
    /// Looks among inactive objects too, since panels are hidden by deactivating them. The name
    /// must exist in the scene, because a null result is not handled.
    /// </summary>
    static SceneObject Named(string name) => Engine.FindIncludingInactive(name)!;

    /// <summary>
    /// Looked up on each use, so it works only after Start has built the scene.
    /// </summary>
    Button Retry => ErrorManager.Instance!.RetryButton!;

    /// <summary>
    /// Two kinds of failure must end the same way: an error status, and a success status whose body
    /// is not JSON.
    /// </summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "<html>")]
    public void A_failed_category_request_takes_the_loading_screen_down_and_offers_to_try_again(int status, string body)
    {
        _server.Answer("/api/categories", body, status);
        var manager = Start();
        manager.ChangeApplication(0, null);
        Frames.Until(_world, () => Retry.Object.ActiveSelf);
        _world.Frame(); // laid out

        Assert.False(GameManager.instance!.loadingScreen!.ActiveSelf);
        Assert.Equal(ConfigurationManager.ServerErrorMessage, ErrorManager.Instance!.output!.Value);
        Assert.True(manager.CategoriesPanel!.ActiveSelf);
        // Being active is not enough: a loading screen or message left on top would make the back
        // button unreachable, and the user would be stuck.
        Assert.True(UiSystem.IsReachable(Named("CategorieIndietro").GetComponent<Button>()!));

        _server.Answer("/api/categories", Categories);
        // The retry repeats only the category request. Success must also hide the Riprova button
        // and clear the message, which would otherwise stay over a working screen.
        Retry.OnClick.Invoke();
        Frames.Until(_world, () => manager.checkedCategories);
        Assert.False(Retry.Object.ActiveSelf);
        Assert.Equal("", ErrorManager.Instance.output.Value);
        Assert.Equal(2, _server.CountOf("/api/categories"));
        // a picture that is not Base64 costs only the picture
        Assert.Equal(2, manager.CategoryButtons!.Transform.ChildCount);
    }

    [Fact]
    public void An_unreachable_server_for_categories_shows_the_connection_message()
    {
        var manager = Start();
        // Stopping the server after the list has loaded makes only the category request fail.
        // Dispose runs again at the end of the test, so StubServer has to accept a second call.
        _server.Dispose();
        manager.ChangeApplication(0, null);
        Frames.Until(_world, () => Retry.Object.ActiveSelf);
        Assert.Equal(ConfigurationManager.ConnectionMessage, ErrorManager.Instance!.output!.Value);
        Assert.False(GameManager.instance!.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Back_from_the_categories_leaves_the_configuration_so_the_next_one_starts_clean()
    {
        _server.Answer("/api/categories", Categories);
        var manager = Start();
        manager.ChangeApplication(0, null);
        Frames.Until(_world, () => manager.checkedCategories);
        _world.Frame();

        // Unlike the back button of a chosen category, which returns to the category list, this
        // one leaves the configuration: the choice and the category list are dropped, but the
        // configuration buttons stay.
        _keys.Press(); // Escape presses the back control the user sees
        Frames.Run(_world, 2);
        Assert.Null(manager.configuration);
        Assert.True(manager.MainPrincipale!.ActiveSelf);
        Assert.False(manager.CategoriesPanel!.ActiveSelf);
        Assert.Empty(manager.Categories);
        Assert.Equal(2, manager.ConfigurationButtons!.Transform.ChildCount);

        manager.ChangeApplication(0, null);
        Frames.Until(_world, () => manager.checkedCategories);
        Assert.Equal(2, _server.CountOf("/api/categories")); // asked again, not the old answer
    }

    [Fact]
    public void Back_during_a_category_request_stops_it_and_its_late_answer_changes_nothing()
    {
        _server.Answer("/api/categories", Categories);
        // The held answer keeps the request in progress. Waiting until the stub has counted it
        // makes sure that Back is pressed during the call and not before it.
        _server.Hold("/api/categories");
        var manager = Start();
        manager.ChangeApplication(0, null);
        Frames.Until(_world, () => _server.CountOf("/api/categories") == 1);
        _world.Frame();
        Assert.True(GameManager.instance!.loadingScreen!.ActiveSelf);

        _keys.Press(); // reaches the loading screen's own back control, then the panel's beneath it
        Frames.Run(_world, 2);
        // The answer is released only after leaving, and 30 frames give it time to arrive. If it
        // were still handled, checkedCategories would turn true and buttons would appear behind
        // the list.
        _server.Release("/api/categories");
        Frames.Run(_world, 30);

        Assert.False(GameManager.instance.loadingScreen.ActiveSelf);
        Assert.True(manager.MainPrincipale!.ActiveSelf);
        Assert.False(manager.checkedCategories);
        Assert.Equal(0, manager.CategoryButtons!.Transform.ChildCount);
    }

    [Fact]
    public void The_back_control_of_the_camera_view_is_the_one_escape_reaches_there()
    {
        var manager = Start();
        // Altro has no categories, so choosing it leads straight to the camera view.
        manager.ChangeApplication(1, null);
        Frames.Run(_world, 3);
        Assert.True(UiSystem.IsReachable(manager.ButtonBack!));

        _keys.Press();
        Frames.Run(_world, 2);
        Assert.Null(manager.configuration);
        Assert.True(manager.MainPrincipale!.ActiveSelf);
        Assert.False(UiSystem.IsReachable(manager.ButtonBack!)); // covered by the list again
    }

    /// <summary>The keyboard, pressing Escape once when asked.</summary>
    sealed class EscapeKey : IInputSource
    {
        bool _pending;

        public void Press() => _pending = true;

        public void Poll(InputSnapshot snapshot)
        {
            // The flag is cleared before the key is reported, so one Press gives Escape in a
            // single poll. A key repeated over several frames would walk back through more than
            // one screen.
            if (!_pending) return;
            _pending = false;
            snapshot.KeysPressed.Add(Key.Escape);
        }
    }
}
