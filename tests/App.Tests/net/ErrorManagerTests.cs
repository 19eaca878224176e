/*
 * Checks how errors leave the app: as a form post to the configured server, as a log line when no
 * configuration is chosen, and as an on-screen message that may offer a retry. Start builds the
 * whole main scene against a stub server, and the tests then use the error manager that the scene
 * created.
 */
using Mirebolt.App.Tests.Markers;
using Mirebolt.App.net;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Net;

public sealed class ErrorManagerTests : IDisposable
{
    readonly World _world = new(new SteppingClock());
    readonly StubServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// With chosen true the link points at the stub, and frames run until its configuration has
    /// loaded, so a later report has keys to send. Otherwise it returns at once, with no
    /// configuration.
    /// </summary>
    ErrorManager Start(bool chosen)
    {
        _server.Answer("/api/configuration",
            $$"""{"Configurations":[{"Nome":"Solo","Url":"{{_server.BaseUrl}}","PublicKey":"pk","SecretKey":"sk","Applicazione":12}]}""");
        var deployment = new Deployment();
        deployment.Link.Add(new ConfigurationItem { url = chosen ? _server.Host : "", publickey = "k", secretkey = "s" });
        MainScene.Build(deployment);
        if (chosen) Frames.Until(_world, () => ConfigurationManager.Instance!.configuration != null);
        return ErrorManager.Instance!;
    }

    [Fact]
    public void A_report_carries_the_keys_then_the_platform_then_the_json_in_field_order()
    {
        var errors = Start(chosen: true);
        errors.Send(new ErrorMessage { Source = "ErrorManagerTests : Send", Message = "HTTP 404", Stacktrace = "" });
        // the marker catalogue of the chosen configuration may report its own failure beside this one
        List<KeyValuePair<string, string>>? Ours() => _server.Requests.Where(r => r.Path == "/api/error").Select(r => r.Fields)
            .FirstOrDefault(f => f.Any(x => x.Value.Contains("ErrorManagerTests")));
        Frames.Until(_world, () => Ours() != null);

        var fields = Ours()!;
        Assert.Equal(["key", "secretkey", "applicazione", "piattaforma", "error"], fields.Select(f => f.Key));
        // The first four fields travel as Base64, the JSON after them as plain text. The keys are
        // those of the served configuration, pk and sk, not the k and s of the deployment link.
        Assert.Equal(["pk", "sk", "12", "android"], fields.Take(4).Select(f => Encryption.Base64Decode(f.Value)));
        Assert.Equal("""{"Source":"ErrorManagerTests : Send","Message":"HTTP 404","Stacktrace":""}""", fields[4].Value);
    }

    [Fact]
    public void Without_a_configuration_a_report_reaches_only_the_log()
    {
        var errors = Start(chosen: false);
        using var log = new LogLines();
        errors.Send(new ErrorMessage { Source = "A : B", Message = "m", Stacktrace = "s" });
        // Twenty frames give a wrongly sent post time to reach the server before the count of zero
        // is trusted.
        Frames.Run(_world, 20);
        Assert.Contains("""{"Source":"A : B","Message":"m","Stacktrace":"s"}""", log.Errors);
        Assert.Equal(0, _server.CountOf("/api/error"));
    }

    [Fact]
    public void Offers_to_try_again_join_and_a_plain_message_or_a_withdrawal_takes_them_back()
    {
        var errors = Start(chosen: true);
        var tried = new List<string>();
        errors.Offer("uno", () => tried.Add("uno"));
        errors.Offer("due", () => tried.Add("due"));
        // The second offer replaces the text of the first but not its action, as the button press
        // below shows.
        Assert.Equal(("due", true, true), (errors.output!.Value, errors.RetryButton!.Object.ActiveSelf, errors.Panel!.ActiveSelf));
        Frames.Run(_world, 300); // past three seconds: an offer lasts
        Assert.Equal("due", errors.output.Value);

        errors.RetryButton.OnClick.Invoke();
        // One press runs both actions in the order offered, then clears the text and hides button
        // and panel.
        Assert.Equal(["uno", "due"], tried);
        Assert.Equal(("", false, false), (errors.output.Value, errors.RetryButton.Object.ActiveSelf, errors.Panel.ActiveSelf));

        errors.Offer("tre", () => tried.Add("tre"));
        errors.Message("altro", false);
        Assert.False(errors.RetryButton.Object.ActiveSelf);
        errors.Withdraw(); // nothing offered any more: the message stays
        Assert.Equal("altro", errors.output.Value);
        // Still the two from the press: neither the plain message nor the withdrawal ran "tre".
        Assert.Equal(2, tried.Count);
    }
}
