using System.Collections;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.net;

/// <summary>Shows short user messages in the main view and sends error reports to the content server.</summary>
public sealed class ErrorManager : Component
{
    const float MessageSeconds = 3;

    public WebForm form = new();
    public ConfigurationManager? Config;
    public string piattaforma = "";
    public SceneObject? Panel;
    public Text? output;

    /// <summary>The "Riprova" button of the message panel, shown while a failed request can be tried again.</summary>
    public Button? RetryButton;

    bool _permanent;
    Action? _retry;

    public static ErrorManager? Instance => Singleton.Of<ErrorManager>();

    protected override void OnCreate()
    {
        Singleton.Make(this);
        piattaforma = RequestFields.Platform;
        Config = Engine.FindObjectOfType<ConfigurationManager>();
        RetryButton?.OnClick.AddListener(Retry);
        RetryButton?.Object.SetActive(false);
    }

    protected override void OnEnable() => Singleton.Make(this);

    public void Message(string message, bool permanent)
    {
        if (output == null) return;
        ClearRetry();
        Show(output, message, permanent);
    }

    /// <summary>
    /// A lasting message with the "Riprova" button, which takes the message down and runs <paramref name="retry"/>.
    /// Failures that come while the offer shows join it: one press tries them all again.
    /// </summary>
    public void Offer(string message, Action retry)
    {
        if (output == null) return;
        // the same retry offered again is still one retry
        _retry -= retry;
        _retry += retry;
        RetryButton?.Object.SetActive(true);
        Show(output, message, true);
    }

    /// <summary>Takes back an offer to try again, with its message; other messages stay as they are.</summary>
    public void Withdraw()
    {
        if (_retry != null) Close();
    }

    /// <summary>The close control: the message goes, whatever it is, with any offer to try again.</summary>
    public void Close()
    {
        ClearRetry();
        _permanent = false;
        if (output != null) output.Value = "";
        Panel?.SetActive(false);
    }

    void Retry()
    {
        var retry = _retry;
        Withdraw();
        retry?.Invoke();
    }

    void ClearRetry()
    {
        _retry = null;
        RetryButton?.Object.SetActive(false);
    }

    void Show(Text line, string message, bool permanent)
    {
        _permanent = permanent;
        if (!line.IsActiveAndEnabled) line.Object.SetActive(true);
        if (permanent && Panel is { ActiveSelf: false }) Panel.SetActive(true);
        StartRoutine(ActivationMessage(message, MessageSeconds));
    }

    public IEnumerator ActivationMessage(string message, float seconds)
    {
        if (output != null) output.Value = message;
        yield return new WaitSeconds(seconds);
        if (!_permanent && output != null) output.Value = "";
    }

    public void Send(ErrorMessage message)
    {
        var json = WireJson.Write(message);
        RefreshForm(json);
        Log.Error(json);
        if ((Config ?? ConfigurationManager.Instance)?.configuration is { } configuration)
            StartRoutine(SendError(configuration.Url + "api/error", form));
    }

    public void RefreshForm(string error)
    {
        form = new WebForm();
        Config ??= ConfigurationManager.Instance;
        if (Config?.configuration is not { } configuration) return;
        RequestFields.AddKeys(form, configuration);
        form.AddField("piattaforma", Encryption.Base64Encode(piattaforma));
        form.AddField("error", error);
    }

    public IEnumerator SendError(string url, WebForm form)
    {
        using var request = WebRequest.PostWrite(url, form);
        RequestLog.Calling(url);
        yield return request;
    }
}
