using System.Collections;
using System.Text;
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
/// The password-recovery panel: asks the content server to start the recovery for the typed address and shows its
/// answer, green when accepted and red when refused. The app's one request made as a GET with a query.
/// </summary>
public sealed class RecuperoManager : Component
{
    const string RecoveryPath = "api/recupera";

    public InputField? Email;
    public SceneObject? LoginPanel;
    public SceneObject? RecuperaPanel;
    public Text? Message;
    public Button? RecuperaButton;

    ConfigurationManager? Config;
    RoutineHandle? sendRequest;

    protected override void OnCreate() => Config = Engine.FindObjectOfType<ConfigurationManager>();

    public void RecuperaPassword()
    {
        var empty = Email == null || Email.Text.Length == 0;
        Email.Mark(empty);
        if (empty)
        {
            Message.ShowRefused(AccountLook.EmptyField(UiText.Current.EmailField));
            return;
        }
        sendRequest = StartRoutine(Send(RecoveryPath));
    }

    public IEnumerator Send(string url)
    {
        Message.Show("");
        if (RecuperaButton != null) RecuperaButton.Interactable = false;
        var configuration = (Config ?? ConfigurationManager.Instance)?.configuration;
        if (configuration == null)
        {
            Log.Error("RecuperoManager: no configuration is current; the recovery is not sent");
            Message.ShowRefused(UiText.Current.UnexpectedError);
            if (RecuperaButton != null) RecuperaButton.Interactable = true;
            yield break;
        }
        using var request = WebRequest.Get(Address(configuration, url, Email?.Text ?? ""));
        RequestLog.Calling(url);
        yield return request;
        Log.Info("Risposta " + url);
        AppEvent.Raise(AppEvent.FormAnswered, url);
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error ?? "");
            Message.ShowRefused(UiText.Current.UnexpectedError);
        }
        else if (Read(request.Text) is { } answer)
        {
            Message.Show(answer.Message, answer.IsValid ? AccountLook.Accepted : AccountLook.Refused);
            StopRoutine(sendRequest);
        }
        else
        {
            Message.ShowRefused(UiText.Current.UnexpectedError);
        }
        if (RecuperaButton != null) RecuperaButton.Interactable = true;
    }

    /// <summary>
    /// The configuration's address of <paramref name="url"/> with the query: the typed e-mail trimmed and
    /// percent-encoded, then the keys and the application id as Base64, percent-encoded too: a query reader takes
    /// a bare "+" of Base64 for a space, and the key would no longer match.
    /// </summary>
    public static string Address(ConfigurationData configuration, string url, string typedEmail)
    {
        var query = new StringBuilder(configuration.Url).Append(url);
        query.Append("?email=").Append(Uri.EscapeDataString(typedEmail.Trim()));
        var keys = new WebForm();
        RequestFields.AddKeys(keys, configuration);
        foreach (var (name, value) in keys.Fields) query.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(value));
        return query.ToString();
    }

    static RecuperaViewModel? Read(string text)
    {
        try
        {
            return WireJson.Read<RecuperaViewModel>(text);
        }
        catch (JsonException e)
        {
            RequestLog.Exception(nameof(RecuperoManager), nameof(Send), e);
            return null;
        }
    }

    public void Clear()
    {
        if (Email != null) Email.Text = "";
    }

    public void Close()
    {
        Clear();
        RecuperaPanel?.SetActive(false);
        LoginPanel?.SetActive(true);
    }
}
