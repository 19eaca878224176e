using System.Collections;
using System.Text.Json;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.accounts;

/// <summary>
/// The registration panel: checks on the fly whether a username or e-mail is free, checks the form, sends the new
/// account and, once accepted, returns to the login panel after a few seconds. It does not log the user in.
/// </summary>
public sealed class RegistrazioneManager : Component
{
    public delegate void Complete();

    const float CloseAfterSeconds = 3;
    const string RegistrationPath = "api/registrazione";
    const string CheckPath = "api/check";

    public InputField? Username;
    public InputField? Password;
    public InputField? Match;
    public InputField? Cognome;
    public InputField? Nome;
    public InputField? Citta;
    public InputField? Email;
    public InputField? Telefono;
    public SceneObject? LoginPanel;
    public SceneObject? RegistrazionePanel;
    public SceneObject? Indietro;
    public Text? Message;
    public Button? RegistrazioneButton;

    ConfigurationManager? Config;
    WebForm form = new();

    protected override void OnCreate()
    {
        Config = Engine.FindObjectOfType<ConfigurationManager>();
        FormHeader();
        Indietro?.GetComponent<Button>()?.OnClick.AddListener(ClosePanel);
    }

    protected override void OnStart() => Log.Info("Registrazione attivata");

    /// <summary>A fresh form with the keys of the first configuration in the list, whichever is current.</summary>
    public void FormHeader()
    {
        form = new WebForm();
        if (Config?.configuration != null && Config.Configurations.Count > 0) RequestFields.AddKeys(form, Config.Configurations[0]);
    }

    /// <summary>The fields the form cannot be sent without, with their names; the repeated password is checked apart.</summary>
    public (InputField? Field, string Name)[] RequiredFields =>
    [
        (Username, UiText.Current.UsernameField), (Password, UiText.Current.PasswordField), (Cognome, UiText.Current.SurnameField),
        (Nome, UiText.Current.FirstNameField), (Citta, UiText.Current.CityField), (Email, UiText.Current.EmailField), (Telefono, UiText.Current.PhoneField),
    ];

    static bool IsEmpty(InputField? field) => string.IsNullOrEmpty(field?.Text);

    public void Registrazione()
    {
        FormHeader();
        foreach (var (field, _) in RequiredFields) field.Mark(IsEmpty(field));
        Match.Mark(false);
        var empty = RequiredFields.Where(f => IsEmpty(f.Field)).Select(f => f.Name).ToList();
        if (empty.Count > 0)
        {
            Message.ShowRefused(UiText.Format(t => t.FieldsEmpty, string.Join(", ", empty)));
            return;
        }
        if (Password!.Text != (Match?.Text ?? ""))
        {
            Match.Mark(IsEmpty(Match));
            Message.ShowRefused(UiText.Current.PasswordsDiffer);
            return;
        }
        RequestFields.AddEncoded(form, "username", Username!.Text);
        RequestFields.AddEncoded(form, "password", Password.Text);
        RequestFields.AddEncoded(form, "email", Email!.Text);
        RequestFields.AddEncoded(form, "cognome", Cognome!.Text);
        RequestFields.AddEncoded(form, "nome", Nome!.Text);
        RequestFields.AddEncoded(form, "citta", Citta!.Text);
        RequestFields.AddEncoded(form, "telefono", Telefono!.Text);
        StartRoutine(Send(RegistrationPath, form));
    }

    public void CheckUsername() => CheckAvailable("username", Username);

    public void CheckEmail() => CheckAvailable("email", Email);

    // The pair goes onto the form in use, so after several checks it carries several pairs, oldest first.
    void CheckAvailable(string search, InputField? field)
    {
        if (field == null || field.Text.Length == 0) return;
        var value = field.Text.Trim();
        field.Text = value;
        form.AddField("search", search);
        form.AddField("value", value);
        StartRoutine(Check(CheckPath, form, field));
    }

    public IEnumerator Send(string url, WebForm form)
    {
        Message.Show("");
        if (RegistrazioneButton != null) RegistrazioneButton.Interactable = false;
        var address = ServerUrl + url;
        using var request = WebRequest.PostWrite(address, form);
        RequestLog.Calling(address);
        yield return request;
        if (RegistrazioneButton != null) RegistrazioneButton.Interactable = true;
        if (ReadAnswer(request, nameof(Send)) is not { } answer) yield break;
        Log.Info($"Risposta {url}: {answer.Error}");
        Message.Show(answer.Error, answer.IsValid ? AccountLook.Accepted : AccountLook.Refused);
        AppEvent.Raise(AppEvent.FormAnswered, url);
        if (answer.IsValid) StartRoutine(WaitSeconds(CloseAfterSeconds, ClosePanel));
    }

    public IEnumerator Check(string url, WebForm form, InputField field)
    {
        Message.Show("");
        using var request = WebRequest.Post(ServerUrl + url, form);
        RequestLog.Calling(url);
        yield return request;
        AppEvent.Raise(AppEvent.FormAnswered, url);
        if (ReadAnswer(request, nameof(Check)) is not { IsValid: false } refused) yield break;
        field.Mark(true);
        Message.ShowRefused(refused.Error);
    }

    public IEnumerator WaitSeconds(float seconds, Complete complete)
    {
        yield return new WaitSeconds(seconds);
        complete();
    }

    /// <summary>Empties every field and makes the send button usable again.</summary>
    public void Clear()
    {
        foreach (var field in new[] { Username, Password, Match, Cognome, Nome, Citta, Email, Telefono }) if (field != null) field.Text = "";
        if (RegistrazioneButton != null) RegistrazioneButton.Interactable = true;
    }

    public void ClosePanel()
    {
        Clear();
        RegistrazionePanel?.SetActive(false);
        LoginPanel?.SetActive(true);
    }

    string ServerUrl => (Config ?? ConfigurationManager.Instance)?.configuration?.Url ?? "";

    // Error pages carry the refusal as the same JSON, so the answer is read whatever the status; no body, no record.
    static CheckViewModel? ReadAnswer(WebRequest request, string operation)
    {
        if (request.IsNetworkError)
        {
            Log.Error(request.Error ?? "");
            return null;
        }
        try
        {
            return WireJson.Read<CheckViewModel>(request.Text);
        }
        catch (JsonException e)
        {
            RequestLog.Exception(nameof(RegistrazioneManager), operation, e);
            return null;
        }
    }
}
