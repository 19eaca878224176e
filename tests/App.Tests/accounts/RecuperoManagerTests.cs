/*
 * Tests password recovery in two ways: the request address is built by a static method and checked
 * without a scene, while the panel is driven against the stub server. Open chooses the
 * configuration and opens the panel through the login controller, so tests of the panel begin
 * there.
 */
using Mirebolt.App.accounts;
using Mirebolt.App.shell;

namespace Mirebolt.App.Tests.Accounts;

public sealed class RecuperoManagerTests : IDisposable
{
    const string Unexpected = "Errore imprevisto. Contattare l'amministratore";

    readonly AccountScene _scene = new();

    public void Dispose() => _scene.Dispose();

    RecuperoManager Open()
    {
        _scene.StartChosen();
        _scene.Login.Recupera();
        return _scene.Login.RecuperaPanel!.GetComponent<RecuperoManager>()!;
    }

    [Theory]
    [InlineData("  anna@example.it ", "anna@example.it")]
    [InlineData("a+b&c=d@example.it", "a+b&c=d@example.it")] // one parameter, unchanged
    [InlineData("   ", "")] // only spaces: not empty, so sent with an empty address
    public void The_address_is_trimmed_and_percent_encoded_and_the_keys_follow_as_base64(string typed, string sent)
    {
        // "pk~>" and "sk?>" have Base64 texts holding "+" and "/", which a query reader must get back unchanged
        var configuration = new ConfigurationData { Url = "http://server/", PublicKey = "pk~>", SecretKey = "sk?>", Applicazione = 12 };
        Assert.Contains('+', Encryption.Base64Encode(configuration.PublicKey));
        Assert.Contains('/', Encryption.Base64Encode(configuration.SecretKey));
        var address = RecuperoManager.Address(configuration, "api/recupera", typed);

        Assert.StartsWith("http://server/api/recupera?", address);
        var query = address[(address.IndexOf('?') + 1)..];
        Assert.Equal(["email", "key", "secretkey", "applicazione"], query.Split('&').Select(p => p.Split('=', 2)[0]));
        var read = System.Web.HttpUtility.ParseQueryString(query); // reads "+" as a space, as servers do
        Assert.Equal(sent, read["email"]);
        Assert.Equal(
            [Encryption.Base64Encode("pk~>"), Encryption.Base64Encode("sk?>"), Encryption.Base64Encode("12")],
            new[] { read["key"] ?? "", read["secretkey"] ?? "", read["applicazione"] ?? "" });
    }

    [Fact]
    public void Answers_colour_the_message_and_a_failure_shows_the_fixed_text_in_the_last_colour()
    {
        var manager = Open();
        manager.Email!.Text = " anna@example.it ";

        void Send(string body, int status = 200)
        {
            _scene.Server.Answer("/api/recupera", body, status);
            // Taken before the click, because the count covers the whole test and each of the
            // three sends must wait for its own request.
            var count = _scene.Server.CountOf("/api/recupera");
            manager.RecuperaButton!.OnClick.Invoke();
            // The request count alone would be met before the answer is applied; the button is
            // usable again only afterwards.
            _scene.Until(() => _scene.Server.CountOf("/api/recupera") == count + 1 && manager.RecuperaButton.Interactable);
        }

        Send("""{"Message":"Controlla la tua casella","IsValid":true}""");
        Assert.Equal(("Controlla la tua casella", AccountLook.Accepted), (manager.Message!.Value, manager.Message.Color));
        Send("""{"Message":"Indirizzo e-mail non valido","IsValid":false}""");
        Assert.Equal(("Indirizzo e-mail non valido", AccountLook.Refused), (manager.Message.Value, manager.Message.Color));
        // The refusal before this left the colour at Refused, and the failure changes the text but
        // keeps that colour. The order of the sends therefore matters.
        Send("{}", 500);
        Assert.Equal((Unexpected, AccountLook.Refused), (manager.Message.Value, manager.Message.Color));
        Assert.Equal(" anna@example.it ", manager.Email.Text); // the field keeps what was typed
    }

    [Fact]
    public void An_empty_address_is_reported_and_nothing_is_sent()
    {
        var manager = Open();
        // The field is untouched and so truly empty, unlike the row of spaces above, which counts
        // as text and is sent.
        manager.RecuperaPassword();
        _scene.Step(5);

        Assert.Equal("Campo Email vuoto", manager.Message!.Value);
        Assert.Equal(0, _scene.Server.CountOf("/api/recupera"));
    }
}
