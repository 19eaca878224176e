using System.Collections;
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Shows short user messages in the main view and sends error reports to the content server.</summary>
public sealed class ErrorManager : Component
{
    const float MessageSeconds = 3;
    static ErrorManager? _instance;

    public WebForm form = new();
    public ConfigurationManager? Config;
    public string piattaforma = "";
    public SceneObject? Panel;
    public Text? output;
    bool _permanent;

    public static ErrorManager? Instance => Singleton.Alive(_instance);

    protected override void OnCreate()
    {
        Singleton.Make(this, ref _instance);
        piattaforma = RequestFields.Platform;
        Config = Engine.FindObjectOfType<ConfigurationManager>();
    }

    protected override void OnEnable() => Singleton.Make(this, ref _instance);

    public void Message(string message, bool permanent)
    {
        if (output == null) return;
        _permanent = permanent;
        if (!output.IsActiveAndEnabled) output.Object.SetActive(true);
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
        using var request = WebRequest.Post(url, form);
        RequestLog.Calling(url);
        yield return request;
    }
}
