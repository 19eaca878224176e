/*
 * Drives the login controller through a real scene against a stub server, checking what it sends,
 * stores and shows. xUnit makes a new instance of the class for each test, so each gets its own
 * AccountScene, whose constructor swaps in empty settings and credentials. A test first prepares
 * stored values and server answers, then starts the scene, acts, and steps frames until the answer
 * has been applied. Settings and Credentials are static, so the stores a test prepares are the
 * ones the controller works on, and tests must not overlap.
 */
using Mirebolt.App.accounts;
using Mirebolt.App.shell;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Secrets;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Tests.Accounts;

public sealed class LoginControllerTests : IDisposable
{
    const string Mail = "anna@example.it";
    const string Token = "tok-3f9a1c";

    readonly AccountScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Call this before the scene starts, because the stored session is judged when the login
    /// controller is created. A null argument leaves its key unset, and an empty token stores no
    /// credential. The e-mail is stored as Base64 and the token as it is, written straight to the
    /// dictionary so that it works without going through the store's methods.
    /// </summary>
    void StoreSession(int? firstStart, string? persistent, string email = Mail, string token = Token)
    {
        if (firstStart is { } f) Settings.SetInt("firststart", f);
        if (persistent != null) Settings.SetString("persistent", persistent);
        Settings.SetString("email", Encryption.Base64Encode(email));
        Settings.SetString("username", "anna");
        if (token.Length > 0) _scene.Credentials.Values["session"] = token;
    }

    [Theory]
    [InlineData(null, "1", false)] // the first run ever wipes whatever was there
    [InlineData(1, "0", false)] // "persistent" not "1" wipes
    [InlineData(1, null, false)]
    [InlineData(1, "1", true)] // a session kept on purpose survives
    public void At_creation_the_stored_session_survives_only_when_kept_on_purpose(int? firstStart, string? persistent, bool kept)
    {
        StoreSession(firstStart, persistent);
        _scene.Start();

        // The mark ends at 1 in every row, also in the first, where it was unset: that run wipes
        // the session, and the next one no longer counts as the first.
        Assert.Equal(1, Settings.GetInt("firststart"));
        Assert.Equal(kept, _scene.Credentials.Values.ContainsKey("session"));
        Assert.Equal(kept, Settings.HasKey("persistent"));
        Assert.Equal(kept, Settings.HasKey("username"));
        Assert.Equal(Encryption.Base64Encode(Mail), Settings.GetString("email")); // the e-mail always stays
        // No answer is prepared for /api/session, so even the row that keeps its session cannot
        // sign in and the panel stays open.
        Assert.True(_scene.Login.LoginPanel!.ActiveSelf);
    }

    /// <summary>
    /// With both fields empty, both turn red but the message names only the e-mail, so the e-mail
    /// is tested first for the text while the marking covers each field by itself.
    /// </summary>
    [Theory]
    [InlineData("", "segreta", "Campo Email vuoto", true, false)]
    [InlineData(Mail, "", "Campo Password vuoto", false, true)]
    [InlineData("", "", "Campo Email vuoto", true, true)]
    public void An_empty_field_is_reported_by_its_name_and_marked_and_nothing_is_sent(string email, string password, string message, bool emailRed, bool passwordRed)
    {
        _scene.StartChosen();
        _scene.Login.Email!.Text = email;
        _scene.Login.Password!.Text = password;
        // Called directly because the scene's LogIn helper waits for a request and an audit call,
        // and neither comes when a field is empty.
        _scene.Login.Login();
        // A few frames give a request sent by mistake time to reach the server before the count is
        // read.
        _scene.Step(5);

        Assert.Equal((message, AccountLook.Refused), (_scene.Login.Message!.Value, _scene.Login.Message.Color));
        Assert.Equal((emailRed, passwordRed), (_scene.Login.Email.NormalColor == AccountLook.FieldError, _scene.Login.Password.NormalColor == AccountLook.FieldError));
        Assert.Equal(0, _scene.Server.CountOf("/api/login"));
    }

    [Fact]
    public void Spaces_count_as_text_and_the_login_goes_out_with_the_keys_in_order()
    {
        // A refusal is enough here: it still leads to the audit call that LogIn waits for, which a
        // failed answer would not.
        _scene.Server.Answer("/api/login", AccountScene.Refusal("no"));
        _scene.StartChosen();
        _scene.LogIn(" ", "pw è", keep: false);

        var (_, fields) = _scene.Server.Requests.Single(r => r.Path == "/api/login");
        // The list is compared in order. "pk", "sk" and 7 are the defaults of the scene's
        // Configuration, and keep: false becomes "0". Each value is Base64 of its UTF-8 text, and
        // the single space passes the empty-field test and arrives untrimmed.
        Assert.Equal(
            [new("key", Encryption.Base64Encode("pk")), new("secretkey", Encryption.Base64Encode("sk")), new("applicazione", Encryption.Base64Encode("7")),
             new("email", Encryption.Base64Encode(" ")), new("password", Encryption.Base64Encode("pw è")), new("remember", Encryption.Base64Encode("0"))],
            fields);
    }

    [Fact]
    public void An_accepted_login_kept_signed_in_fills_the_person_stores_the_session_and_closes_the_panel()
    {
        _scene.Server.Answer("/api/login", AccountScene.LoginAnswer(Mail, Token));
        _scene.StartChosen();
        _scene.LogIn(Mail, "segreta", keep: true);

        var login = _scene.Login;
        Assert.True(login.person.IsLogged);
        Assert.Equal(Mail, login.person.Email);
        Assert.Equal(Token, login.person.Session);
        Assert.Equal("1", login.person.IsPersistent);
        Assert.Equal(Encryption.Base64Encode("1"), _scene.Server.Requests.Single(r => r.Path == "/api/login").Fields.Single(f => f.Key == "remember").Value);

        Assert.Equal(Encryption.Base64Encode(Mail), Settings.GetString("email")); // as received
        Assert.Equal("1", Settings.GetString("persistent"));
        Assert.Equal(Token, _scene.Credentials.Values["session"]);
        // Reading the file checks what reached the disk. The token belongs in the credential store
        // alone, while the settings hold only the e-mail and the persistent flag.
        Assert.DoesNotContain(Token, File.ReadAllText(Settings.Store.Path));

        Assert.False(login.LoginPanel!.ActiveSelf);
        Assert.True(login.Account!.ActiveSelf);
        Assert.True(login.LoginButton!.Interactable);
        // One login gives exactly one audit call; the scene records it as server address, space,
        // e-mail.
        Assert.Equal([$"{_scene.Server.BaseUrl} {Mail}"], _scene.AuditCalls);
    }

    [Fact]
    public void A_login_without_keep_me_logged_in_stores_nothing_and_the_next_run_asks_again()
    {
        _scene.Server.Answer("/api/login", AccountScene.LoginAnswer(Mail, Token));
        _scene.StartChosen();
        _scene.LogIn(Mail, "segreta", keep: false);

        Assert.True(_scene.Login.person.IsLogged);
        // The answer carries IsPersistent "1", yet "0" is expected: the person takes the value
        // from the toggle, not from the server.
        Assert.Equal("0", _scene.Login.person.IsPersistent);
        Assert.False(Settings.HasKey("email"));
        // Without this key the next creation wipes the session, as the row (1, null) of the
        // creation test shows.
        Assert.False(Settings.HasKey("persistent"));
        Assert.Empty(_scene.Credentials.Values);
    }

    [Fact]
    public void A_refused_login_shows_the_servers_error_and_the_button_comes_back()
    {
        _scene.Server.Answer("/api/login", AccountScene.Refusal("E-mail o password non corretti"));
        _scene.StartChosen();
        // The toggle is on, so the empty credential store checked below is due to the refusal and
        // not to the choice of keeping the session.
        _scene.LogIn(Mail, "sbagliata", keep: true);

        var login = _scene.Login;
        Assert.False(login.person.IsLogged);
        Assert.Equal("E-mail o password non corretti", login.Message!.Value);
        Assert.True(login.LoginPanel!.ActiveSelf);
        Assert.True(login.LoginButton!.Interactable);
        Assert.True(login.LoginButton.Object.ActiveSelf);
        Assert.Empty(_scene.Credentials.Values);
        Assert.Equal([$"{_scene.Server.BaseUrl} {Mail}"], _scene.AuditCalls); // the typed e-mail
    }

    [Fact]
    public void The_stored_session_is_checked_once_and_the_audit_gets_the_signed_in_email()
    {
        StoreSession(1, "1");
        // Must be set before the start, since the check goes out as soon as the configuration is
        // chosen, without any click.
        _scene.Server.Answer("/api/session", AccountScene.LoginAnswer(Mail, Token));
        _scene.StartChosen();
        _scene.Until(() => _scene.AuditCalls.Count == 1);
        // Further frames let a second check or audit call appear, so that the single entries
        // asserted below mean "once".
        _scene.Step(30);

        var (_, fields) = Assert.Single(_scene.Server.Requests, r => r.Path == "/api/session");
        Assert.Equal(["key", "secretkey", "applicazione", "email", "session", "remember"], fields.Select(f => f.Key));
        Assert.Equal(Encryption.Base64Encode(Mail), fields[3].Value);
        Assert.Equal(Token, fields[4].Value); // the token goes plain
        Assert.Equal(Encryption.Base64Encode("1"), fields[5].Value);
        Assert.True(_scene.Login.person.IsLogged);
        Assert.False(_scene.Login.LoginPanel!.ActiveSelf);
        Assert.Equal([$"{_scene.Server.BaseUrl} {Mail}"], _scene.AuditCalls);
        // The typed field is still empty, so the audited e-mail can only have come from the
        // signed-in person.
        Assert.Equal("", _scene.Login.Email!.Text);
    }

    [Fact]
    public void A_refused_stored_session_shows_why_and_audits_the_empty_typed_email()
    {
        StoreSession(1, "1");
        _scene.Server.Answer("/api/session", AccountScene.Refusal("Sessione scaduta: accedi di nuovo"));
        _scene.StartChosen();
        _scene.Until(() => _scene.AuditCalls.Count == 1);

        Assert.False(_scene.Login.person.IsLogged);
        Assert.Equal("Sessione scaduta: accedi di nuovo", _scene.Login.Message!.Value);
        // The entry ends in a space because the e-mail after it is empty: with nobody signed in
        // the audit takes the typed field, and not the stored e-mail.
        Assert.Equal([$"{_scene.Server.BaseUrl} "], _scene.AuditCalls);
    }

    [Theory]
    [InlineData("")] // an e-mail without a token
    [InlineData("unreachable")] // the keyring cannot be read
    public void Without_a_readable_token_no_session_check_is_sent(string trouble)
    {
        // The empty row stores an e-mail but no token; the other stores the token and then makes
        // each access to the credentials throw.
        StoreSession(1, "1", token: trouble.Length == 0 ? "" : Token);
        _scene.Credentials.Broken = trouble.Length > 0;
        // StartChosen returns only when checkedSession is true, so this also shows that the flag
        // is set when no check is sent; otherwise the start would wait in vain.
        _scene.StartChosen();
        _scene.Step(30);

        Assert.Equal(0, _scene.Server.CountOf("/api/session"));
        Assert.True(_scene.Login.LoginPanel!.ActiveSelf);
        Assert.False(_scene.Login.person.IsLogged);
    }

    [Theory]
    [InlineData(500, "{}")] // an HTTP error
    [InlineData(200, "not json")] // an answer that cannot be read
    [InlineData(200, """{"IsValid":true,"Email":"%%%","Token":"t"}""")] // an e-mail that is not Base64
    public void A_failed_or_unreadable_answer_keeps_the_waiting_text_and_nobody_is_logged_in(int status, string body)
    {
        _scene.Server.Answer("/api/login", body, status);
        _scene.StartChosen();
        _scene.Login.Email!.Text = Mail;
        _scene.Login.Password!.Text = "segreta";
        // LogIn cannot be used, because it waits for an audit call and a failed answer makes none.
        _scene.Login.Login();
        // The count rises when the request arrives; the button becomes usable again only after the
        // answer has been handled, so both are needed.
        _scene.Until(() => _scene.Server.CountOf("/api/login") == 1 && _scene.Login.LoginButton!.Interactable);
        _scene.Step(5);

        Assert.Equal("Controllando il login...", _scene.Login.Message!.Value);
        Assert.False(_scene.Login.person.IsLogged);
        Assert.True(_scene.Login.LoginButton!.Object.ActiveSelf);
        Assert.Empty(_scene.AuditCalls);
    }

    [Fact]
    public void Logout_ends_the_session_on_the_server_keeps_the_email_drops_the_rest_and_reopens_an_empty_panel()
    {
        _scene.Server.Answer("/api/login", AccountScene.LoginAnswer(Mail, Token));
        // the copy here is forgotten even when the server's logout fails
        _scene.Server.Answer("/api/logout", "{}", status: 500);
        _scene.StartChosen();
        _scene.LogIn(Mail, "segreta", keep: true);
        // Planted by hand, like the red mark and the typed text below, so that the logout has
        // something to remove.
        Settings.SetString("username", "anna");
        var login = _scene.Login;
        login.Email!.NormalColor = AccountLook.FieldError;
        login.Email.Text = "typed";

        // The drop-down is open at logout on purpose: the last assertion, that it starts closed
        // after a new login, would prove little otherwise.
        login.AccountToggleButton();
        _scene.Step(1);
        Assert.True(login.AccountButtons!.ActiveSelf);
        login.AccountLogout();
        _scene.Until(() => _scene.Server.CountOf("/api/logout") == 1);
        _scene.Step(2);

        var logout = _scene.Server.Requests.Single(r => r.Path == "/api/logout").Fields;
        // The logout names the session only by its token, which goes plain as in the session
        // check, and sends no e-mail.
        Assert.Equal(["key", "secretkey", "applicazione", "session"], logout.Select(f => f.Key));
        Assert.Equal(Token, logout.Single(f => f.Key == "session").Value);
        Assert.Equal(Encryption.Base64Encode(Mail), Settings.GetString("email"));
        Assert.False(Settings.HasKey("persistent"));
        Assert.False(Settings.HasKey("username"));
        Assert.Empty(_scene.Credentials.Values);
        Assert.Equal(("", "", "", false), (login.person.Email, login.person.Session, login.person.IsPersistent, login.person.IsLogged));
        Assert.True(login.LoginPanel!.ActiveSelf);
        Assert.False(login.Account!.ActiveSelf);
        Assert.Equal(("", AccountLook.FieldNormal), (login.Email.Text, login.Email.NormalColor));
        Assert.Equal("", login.Message!.Value);

        // signed in again, the drop-down starts closed
        _scene.LogIn(Mail, "segreta", keep: false);
        Assert.True(login.Account.ActiveSelf);
        Assert.False(login.AccountButtons.ActiveSelf);
    }

    [Fact]
    public void Registration_and_recovery_open_from_the_login_panel()
    {
        _scene.StartChosen();
        var login = _scene.Login;
        login.Registrazione();
        Assert.Equal((false, true), (login.LoginPanel!.ActiveSelf, login.RegistrazionePanel!.ActiveSelf));
        // Closing registration first brings the login panel back, so recovery is opened from the
        // same state.
        login.RegistrazionePanel.GetComponent<RegistrazioneManager>()!.ClosePanel();
        login.Recupera();
        Assert.Equal((false, true), (login.LoginPanel.ActiveSelf, login.RecuperaPanel!.ActiveSelf));
    }

    [Fact]
    public void A_configuration_without_login_closes_the_panel_and_shows_no_account()
    {
        _scene.Start(_scene.Configuration("Aperta", login: false));
        // StartChosen would build a configuration with login, so the test starts its own and waits
        // for isValid instead.
        _scene.Until(() => _scene.Configurations.isValid);
        _scene.Step(2);

        Assert.False(_scene.Login.LoginPanel!.ActiveSelf);
        Assert.False(_scene.Login.Account!.ActiveSelf);
        Assert.Equal(0, _scene.Server.CountOf("/api/session"));
    }

    [Fact]
    public void The_fallback_credential_file_never_holds_the_token_in_clear()
    {
        var folder = Path.Combine(IsolatedStores.Folder, "file-store-" + Guid.NewGuid().ToString("N"));
        _scene.Server.Answer("/api/login", AccountScene.LoginAnswer(Mail, Token));
        _scene.StartChosen();
        // Swapped after the start and before the login, so the token is written to this store. The
        // next test's scene puts a memory store back.
        Credentials.Store = new EncryptedFileStore(folder);
        _scene.LogIn(Mail, "segreta", keep: true);

        // Reading the token back proves that it was stored; without this the search below would
        // also pass if nothing had been written.
        Assert.True(Credentials.Store.TryGet("session", out var stored));
        Assert.Equal(Token, stored);
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Append(Settings.Store.Path).ToList();
        Assert.Contains(files, f => f.EndsWith(EncryptedFileStore.StoreFileName, StringComparison.Ordinal));
        foreach (var file in files)
        {
            // Bytes are searched rather than text, so a binary file is covered too. The Base64
            // form is also looked for, since anyone can decode it.
            var bytes = File.ReadAllBytes(file);
            Assert.False(Contains(bytes, System.Text.Encoding.UTF8.GetBytes(Token)), file);
            Assert.False(Contains(bytes, System.Text.Encoding.UTF8.GetBytes(Encryption.Base64Encode(Token))), file);
        }
    }

    static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
