/*
 * Follows one batch of web requests through the loading screen, from registration to the moment it
 * closes. The scene is first built against a stub server and run until its only configuration is
 * chosen, then one good and one failing request are added by hand.
 */
using Mirebolt.App.net;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Net;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Shell;

public sealed class GameManagerTests : IDisposable
{
    readonly World _world = new(new SteppingClock());
    readonly StubServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_batch_with_a_failed_request_ends_with_fresh_counters_and_an_offer_to_load_again()
    {
        _server.Answer("/api/configuration", """{"Configurations":[{"Nome":"Solo","Url":"http://x/","PublicKey":"p","SecretKey":"s"}]}""");
        var deployment = new Deployment();
        deployment.Link.Add(new ConfigurationItem { url = _server.Host, publickey = "k", secretkey = "s" });
        MainScene.Build(deployment);
        Frames.Until(_world, () => ConfigurationManager.Instance!.configuration != null);
        var loading = GameManager.instance!;
        _server.Answer("/ok", "fine");
        using var ok = WebRequest.Get(_server.BaseUrl + "ok");
        // The stub has been given no answer for this path, so the request counts as failed while
        // the other one succeeds.
        using var missing = WebRequest.Get(_server.BaseUrl + "missing");
        loading.AddOperation(ok);
        loading.AddOperation(missing);
        Assert.True(loading.loadingScreen!.ActiveSelf);
        _world.Frame();
        // The screen closes although one request failed: a batch ends when its requests are
        // finished, not when all have succeeded. The failure is reported afterwards through
        // ErrorManager.
        Frames.Until(_world, () => !loading.loadingScreen.ActiveSelf);

        // the screen shown directly next time starts from nought, not from the last batch
        Assert.Equal(("Componenti: 0 / 0", "0%"), (loading.Componenti!.Value, loading.ProgressText!.Value));
        Assert.Equal(GameManager.FailedMessage, ErrorManager.Instance!.output!.Value);
        Assert.True(ErrorManager.Instance.RetryButton!.Object.ActiveSelf);
    }
}
