using System.Collections;
using System.Text.Json;
using Mirebolt.App.audit;
using Mirebolt.App.cache;
using Mirebolt.App.markers;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.accounts;

/// <summary>
/// Behind the login panel: tries the stored session once per run, sends the typed login, fills the shared
/// <see cref="person"/>, keeps the session when asked to, opens registration and recovery, and offers logout
/// from the account entry. After every answered call it asks the audit controller for the user's checklists.
/// </summary>
public sealed class LoginController : Component
{
    /// <summary>Notification run once by the next per-frame step.</summary>
    public delegate void EventWait();

    const string SessionPath = "api/session";
    const string LoginPath = "api/login";
    const string LogoutPath = "api/logout";

    public InputField? Email;
    public InputField? Password;
    public Toggle? Persistent;
    public Person person = new();
    public Text? Message;
    public SceneObject? LoginPanel;
    public SceneObject? RegistrazionePanel;
    public SceneObject? RecuperaPanel;
    public Button? LoginButton;
    public SceneObject? Account;
    public SceneObject? AccountButtons;

    EventWait? _onWait;
    RoutineHandle? sendRequest;
    WebForm form = new();
    bool checkingsession;
    bool IsAccountButtons;
    bool IsChangedAccountButtons;

    public static LoginController? Instance => Singleton.Of<LoginController>();

    public event EventWait OnWait
    {
        add => _onWait += value;
        remove => _onWait -= value;
    }

    static bool LoginRequired => ConfigurationManager.Instance?.configuration is { Login: true };

    protected override void OnCreate()
    {
        if (!Singleton.Make(this)) return;
        if (StoredSession.IsFirstStart)
        {
            DeleteSession(false);
            StoredSession.MarkStarted(nameof(OnCreate));
        }
        if (!StoredSession.IsPersistent) DeleteSession(false);
        LoginPanel?.SetActive(true);
    }

    protected override void OnEnable()
    {
        ClearField(Email);
        ClearField(Password);
        Message.Show("");
    }

    protected override void OnUpdate()
    {
        if (_onWait is { } waiting)
        {
            _onWait = null;
            waiting();
        }
        if (LoginRequired && LoginPanel is { ActiveSelf: true }) OnOpenLogin();
        if (LoginRequired && person.IsLogged && IsChangedAccountButtons)
        {
            AccountButtons?.SetActive(IsAccountButtons);
            IsChangedAccountButtons = false;
        }
    }

    /// <summary>Wipes the stored sign-in (all settings with <paramref name="delAll"/>, else all but "email") and signs out.</summary>
    public void DeleteSession(bool delAll)
    {
        StoredSession.Delete(delAll, nameof(DeleteSession));
        person.Email = "";
        person.Session = "";
        person.IsPersistent = "";
        person.IsLogged = false;
        if (LoginRequired && LoginPanel != null)
        {
            ClearField(Email);
            ClearField(Password);
            Message.Show("");
            ShowLoginPanel();
        }
    }

    /// <summary>Empties the field and takes back a red error tint.</summary>
    public static void ClearField(InputField? field)
    {
        if (field == null) return;
        field.Text = "";
        field.Mark(false);
    }

    /// <summary>Tries the stored session, once per run, when the configuration needs a login.</summary>
    public void CheckSession()
    {
        var configuration = ConfigurationManager.Instance?.configuration;
        if (configuration is not { Login: true } || person.IsLogged || checkingsession) return;
        checkingsession = true;
        var email = StoredSession.Email;
        var session = StoredSession.ReadToken(nameof(CheckSession));
        form = new WebForm();
        if (email.Length == 0 || session.Length == 0) return;
        try
        {
            person.Email = Encryption.Base64Decode(email);
        }
        catch (FormatException e)
        {
            RequestLog.Exception(nameof(LoginController), nameof(CheckSession), e);
            return;
        }
        person.Session = session;
        if (configuration.Offline)
        {
            OpenOffline(configuration);
            return;
        }
        RequestFields.AddKeys(form, configuration);
        RequestFields.AddEncoded(form, "email", person.Email);
        form.AddField("session", session);
        RequestFields.AddEncoded(form, "remember", "1");
        sendRequest = StartRoutine(Send(SessionPath, form, UiText.Current.CheckingSettings));
    }

    /// <summary>
    /// Without a server the kept session cannot be checked: it stands for the user only for the copy that session
    /// kept on this device (the only copies behind a login that are offered offline).
    /// </summary>
    void OpenOffline(ConfigurationData configuration)
    {
        if (!OfflineStore.Current.BelongsTo(configuration, person.Session))
        {
            Log.Warning($"Login: the copy of {configuration.Nome} on this device is not this session's");
            person.Session = "";
            return;
        }
        Log.Info($"Login: the kept session opens the copy of {configuration.Nome} on this device");
        person.IsLogged = true;
        person.IsPersistent = "1";
        HideLoginPanel();
    }

    /// <summary>Sends the typed e-mail and password.</summary>
    public void Login()
    {
        var email = Email?.Text ?? "";
        var password = Password?.Text ?? "";
        Email.Mark(email.Length == 0);
        Password.Mark(password.Length == 0);
        if (email.Length == 0)
        {
            Message.ShowRefused(AccountLook.EmptyField(UiText.Current.EmailField));
            return;
        }
        if (password.Length == 0)
        {
            Message.ShowRefused(AccountLook.EmptyField(UiText.Current.PasswordField));
            return;
        }
        form = new WebForm();
        RequestFields.AddKeys(form, ConfigurationManager.Instance?.configuration);
        RequestFields.AddEncoded(form, "email", email);
        RequestFields.AddEncoded(form, "password", password);
        RequestFields.AddEncoded(form, "remember", KeepLoggedIn ? "1" : "0");
        sendRequest = StartRoutine(Send(LoginPath, form, UiText.Current.CheckingLogin));
    }

    bool KeepLoggedIn => Persistent is { IsOn: true };

    public IEnumerator Send(string url, WebForm form, string message)
    {
        var configuration = ConfigurationManager.Instance?.configuration;
        using var request = WebRequest.Post((configuration?.Url ?? "") + url, form);
        OnWait += DisableButton;
        Message.Show(message);
        if (LoginButton != null) LoginButton.Interactable = false;
        RequestLog.Calling(url);
        yield return request;
        Log.Info("Risposta " + url);
        AppEvent.Raise(AppEvent.LoginDone, url);
        if (LoginButton != null) LoginButton.Interactable = true;
        if (request.IsNetworkError || request.IsHttpError) Log.Error(request.Error ?? "");
        else Answered(request.Text, configuration?.Url ?? "");
        OnWait += EnableButton;
    }

    void Answered(string text, string serverUri)
    {
        LoginViewModel answer;
        string email;
        try
        {
            answer = WireJson.Read<LoginViewModel>(text);
            // Read before the person changes, so a broken answer never leaves a login without its e-mail.
            email = answer.IsValid ? Encryption.Base64Decode(answer.Email) : "";
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            RequestLog.Exception(nameof(LoginController), nameof(Send), e);
            return;
        }
        StopRoutine(sendRequest);
        person.IsLogged = answer.IsValid;
        if (answer.IsValid)
        {
            person.Email = email;
            person.Session = answer.Token;
            person.IsPersistent = KeepLoggedIn ? "1" : "0";
            if (KeepLoggedIn) StoredSession.Keep(answer.Email, answer.Token, nameof(Send));
            HideLoginPanel();
        }
        else
        {
            Message.ShowRefused(answer.Error);
        }
        // After a stored-session check the field is empty: the signed-in person's e-mail is the one that counts.
        var auditEmail = person.IsLogged ? person.Email : Email?.Text ?? "";
        var audit = Engine.Find("AuditManager")?.GetComponent<AuditManager>();
        if (audit != null) audit.GetAuditDocs(serverUri, auditEmail);
        else Log.Warning("LoginController: no AuditManager in the scene; the user's checklists are not fetched");
    }

    /// <summary>Hides the send button while a request is out.</summary>
    public void DisableButton()
    {
        if (LoginPanel is { ActiveSelf: true }) LoginButton?.Object.SetActive(false);
    }

    /// <summary>Shows the send button again once the answer is in, whether or not the panel stayed open.</summary>
    public void EnableButton()
    {
        if (LoginPanel != null) LoginButton?.Object.SetActive(true);
    }

    /// <summary>The login panel is active.</summary>
    public bool CheckLoginPanel() => LoginPanel is { ActiveSelf: true };

    public void OnOpenLogin()
    {
        CheckSession();
        // the kept session may have opened an offline copy at once: no panel then
        if (!person.IsLogged && !CheckLoginPanel()) ShowLoginPanel();
    }

    public void OnCloseLogin()
    {
        if (CheckLoginPanel()) HideLoginPanel();
    }

    void ShowLoginPanel()
    {
        LoginPanel?.SetActive(true);
        Account?.SetActive(false);
    }

    // Only a signed-in user has an account entry to show; a configuration without login has none.
    void HideLoginPanel()
    {
        LoginPanel?.SetActive(false);
        Account?.SetActive(person.IsLogged);
    }

    public void Registrazione() => OpenFromLogin(RegistrazionePanel);

    public void Recupera() => OpenFromLogin(RecuperaPanel);

    void OpenFromLogin(SceneObject? panel)
    {
        Message.Show("");
        LoginPanel?.SetActive(false);
        panel?.SetActive(true);
    }

    public void AccountToggleButton()
    {
        IsAccountButtons = !IsAccountButtons;
        IsChangedAccountButtons = true;
    }

    /// <summary>Ends the session on the server too; the copy here is forgotten whether or not that call gets through.</summary>
    public void AccountLogout()
    {
        if (ConfigurationManager.Instance?.configuration is { } configuration && person.Session.Length > 0)
        {
            var logout = new WebForm();
            RequestFields.AddKeys(logout, configuration);
            logout.AddField("session", person.Session);
            StartRoutine(SendLogout(configuration.Url + LogoutPath, logout));
        }
        DeleteSession(false);
        IsAccountButtons = false;
        IsChangedAccountButtons = true;
    }

    public void AccountExit() => AccountLogout();

    static IEnumerator SendLogout(string url, WebForm form)
    {
        using var request = WebRequest.Post(url, form);
        RequestLog.Calling(url);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError) Log.Error(request.Error ?? "");
    }

    /// <summary>Starts the marker catalogue on the next frame after a configuration server has been found.</summary>
    public void OnLoadMarker()
    {
        if (LoadMarkerManager.Instance is { } markers && ConfigurationManager.Instance is { } configurations)
            configurations.OnChange += markers.OnInit;
    }
}
