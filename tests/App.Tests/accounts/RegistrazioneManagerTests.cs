/*
 * Tests the registration panel against the stub server: the checks made before sending, the form
 * that goes out, and what each kind of answer does to the panel. Tests begin with Open, most then
 * use Fill for a valid form and spoil or send it, and Red reads back which fields were marked. Two
 * configurations are loaded so that a request shows which one's keys it carries.
 */
using Mirebolt.App.accounts;
using Mirebolt.App.shell;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Tests.Accounts;

public sealed class RegistrazioneManagerTests : IDisposable
{
    readonly AccountScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Two configurations, the second (with login) current, and the registration panel open.</summary>
    RegistrazioneManager Open()
    {
        // Each configuration has its own keys and application number, so a sent form can be traced
        // to one of them.
        _scene.Start(
            _scene.Configuration("Prima", login: false, key: "pk-1", secret: "sk-1", application: 1),
            _scene.Configuration("Riservata", key: "pk-2", secret: "sk-2", application: 2));
        // With two configurations none is chosen at the start, so the second (index 1) is chosen
        // here, and the panel is opened only after its session check is over.
        _scene.Configurations.ChangeApplication(1, null);
        _scene.Until(() => _scene.Configurations.checkedSession);
        _scene.Login.Registrazione();
        return _scene.Login.RegistrazionePanel!.GetComponent<RegistrazioneManager>()!;
    }

    /// <summary>
    /// Red reports names in this order, so the expected lists of red fields must follow it.
    /// </summary>
    static InputField[] Fields(RegistrazioneManager m) => [m.Username!, m.Password!, m.Match!, m.Cognome!, m.Nome!, m.Citta!, m.Email!, m.Telefono!];

    /// <summary>
    /// The password goes into both the field and its repeat, so the form is valid until a test
    /// changes one of them.
    /// </summary>
    static void Fill(RegistrazioneManager m, string password = "Segreta-1")
    {
        m.Username!.Text = "mario";
        m.Password!.Text = password;
        m.Match!.Text = password;
        m.Cognome!.Text = "Rossi";
        m.Nome!.Text = "Mario";
        m.Citta!.Text = "Forlì";
        m.Email!.Text = "mario@example.it";
        m.Telefono!.Text = "051 1";
    }

    static List<string> Red(RegistrazioneManager m) =>
        Fields(m).Where(f => f.NormalColor == AccountLook.FieldError).Select(f => f.Object.Name).ToList();

    /// <summary>
    /// The match is tested before the empty fields: an empty repeat against "Segreta-1" is a
    /// mismatch, not an empty field. In the last row both are empty and therefore equal, so the
    /// empty-field test runs and names only the password.
    /// </summary>
    [Theory]
    [InlineData("RegMatch", "", "Le password non coincidono", "RegMatch")] // only the empty one turns red
    [InlineData("RegMatch", "Altra-pw", "Le password non coincidono", "")] // both filled: none turns red
    [InlineData("RegNome,RegTelefono", "", "Uno o più campi sono vuoti: Nome, Telefono", "RegNome,RegTelefono")]
    [InlineData("RegPassword,RegMatch", "", "Uno o più campi sono vuoti: Password", "RegPassword")] // the repeat is not part of the test
    public void The_form_is_checked_before_anything_is_sent(string emptied, string matchText, string message, string red)
    {
        var manager = Open();
        Fill(manager);
        foreach (var field in Fields(manager).Where(f => emptied.Split(',').Contains(f.Object.Name))) field.SetTextWithoutNotify("");
        // The second row empties the repeat and then fills it with another text, which gives two
        // filled but different passwords.
        if (matchText.Length > 0) manager.Match!.Text = matchText;

        manager.Registrazione();
        _scene.Step(5);

        Assert.Equal(message, manager.Message!.Value);
        Assert.Equal(AccountLook.Refused, manager.Message.Color);
        // RemoveEmptyEntries turns "" into an empty list; a plain Split would expect one field
        // with an empty name.
        Assert.Equal(red.Split(',', StringSplitOptions.RemoveEmptyEntries), Red(manager));
        Assert.Equal(0, _scene.Server.CountOf("/api/registrazione"));
    }

    [Fact]
    public void An_accepted_registration_is_green_and_returns_to_the_login_after_three_seconds()
    {
        _scene.Server.Answer("/api/registrazione", """{"IsValid":true,"Error":"Registrazione completata: ora puoi accedere"}""");
        var manager = Open();
        // The spaces around the password must survive, as the decoded fields below show.
        Fill(manager, " spazi ");
        manager.RegistrazioneButton!.OnClick.Invoke();
        // The message is empty until the answer is applied, so any text marks the end of the
        // request.
        _scene.Until(() => manager.Message!.Value.Length > 0);

        var (_, fields) = _scene.Server.Requests.Single(r => r.Path == "/api/registrazione");
        Assert.Equal(["key", "secretkey", "applicazione", "username", "password", "email", "cognome", "nome", "citta", "telefono"], fields.Select(f => f.Key));
        // the first configuration's keys, though the second is current; the values as typed
        Assert.Equal(["pk-1", "sk-1", "1", "mario", " spazi ", "mario@example.it", "Rossi", "Mario", "Forlì", "051 1"],
            fields.Select(f => Encryption.Base64Decode(f.Value)));
        Assert.Equal("Registrazione completata: ora puoi accedere", manager.Message!.Value);
        Assert.Equal(AccountLook.Accepted, manager.Message.Color);
        Assert.True(manager.RegistrazioneButton.Interactable);

        _scene.Step(120); // two seconds: still open
        Assert.True(manager.RegistrazionePanel!.ActiveSelf);
        // The panel closes by itself a second or so later; the test only steps frames and calls
        // nothing.
        _scene.Until(() => !manager.RegistrazionePanel.ActiveSelf);
        Assert.True(_scene.Login.LoginPanel!.ActiveSelf);
        // Closing also empties the form, so nothing typed, the password included, is there when it
        // is opened again.
        Assert.All(Fields(manager), f => Assert.Equal("", f.Text));
    }

    [Fact]
    public void A_refused_registration_is_red_and_the_panel_stays()
    {
        _scene.Server.Answer("/api/registrazione", """{"IsValid":false,"Error":"Username o e-mail già registrati"}""", 200);
        var manager = Open();
        Fill(manager);
        manager.Registrazione();
        _scene.Until(() => manager.Message!.Value.Length > 0);
        // Five seconds at the same 60 frames a second, well past the three after which an accepted
        // registration closes the panel.
        _scene.Step(300);

        Assert.Equal("Username o e-mail già registrati", manager.Message!.Value);
        Assert.Equal(AccountLook.Refused, manager.Message.Color);
        Assert.True(manager.RegistrazionePanel!.ActiveSelf);
    }

    [Fact]
    public void An_answer_without_a_record_shows_nothing_and_the_button_is_usable_again()
    {
        var manager = Open(); // the stub answers 404 "not found" to an unknown path
        Fill(manager);
        manager.Registrazione();
        // The message cannot be waited for because it stays empty here; the request count and the
        // button take its place.
        _scene.Until(() => _scene.Server.CountOf("/api/registrazione") == 1 && manager.RegistrazioneButton!.Interactable);
        _scene.Step(5);

        Assert.Equal("", manager.Message!.Value);
        Assert.True(manager.RegistrazionePanel!.ActiveSelf);
    }

    [Fact]
    public void Availability_checks_add_their_pairs_to_the_same_form_and_a_refusal_turns_the_field_red()
    {
        _scene.Server.Answer("/api/check", """{"IsValid":false,"Error":"Username già in uso"}""");
        var manager = Open();
        manager.Username!.Text = "  mario ";
        // Raised by hand, as leaving the field would do. The check trims the name, writes "mario"
        // back into the field and sends it.
        manager.Username.OnEndEdit.Invoke(manager.Username.Text);
        _scene.Until(() => manager.Message!.Value.Length > 0);

        Assert.Equal("mario", manager.Username.Text);
        Assert.Equal("Username già in uso", manager.Message!.Value);
        Assert.Equal(["RegUsername"], Red(manager));

        _scene.Server.Answer("/api/check", """{"IsValid":true,"Error":""}""");
        manager.Email!.Text = "mario@example.it";
        manager.Email.OnEndEdit.Invoke(manager.Email.Text);
        _scene.Until(() => _scene.Server.CountOf("/api/check") == 2);
        // The count is met when the request arrives; these frames let its answer be applied, which
        // clears the earlier message.
        _scene.Step(10);

        var second = _scene.Server.Requests.Where(r => r.Path == "/api/check").Last().Fields;
        // The form grows with each check: the second request still carries the username pair
        // before its own e-mail pair. Skip(3) passes over the configuration's keys. These pairs go
        // as plain text, unlike the Base64 values of the registration itself.
        Assert.Equal(
            [new("search", "username"), new("value", "mario"), new("search", "email"), new("value", "mario@example.it")],
            second.Skip(3));
        Assert.Equal(["key", "secretkey", "applicazione"], second.Take(3).Select(f => f.Key));
        Assert.Equal(["RegUsername"], Red(manager)); // an accepted check takes no red away
        Assert.Equal("", manager.Message.Value);
    }
}
