using Mirebolt.App.accounts;
using Mirebolt.App.shell;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.engagement;

/// <summary>
/// The likes' requests: the form that names the configuration and the user, and the post to the configuration's
/// address with its two log lines (the view counters and timers go through the statistics outbox instead).
/// </summary>
static class EngagementRequests
{
    static Person? User => LoginController.Instance?.person;

    /// <summary>"key" and "secretkey" of the current configuration (when there is one), then "email" of the user.</summary>
    public static WebForm UserForm()
    {
        var form = new WebForm();
        RequestFields.AddKeyPair(form, ConfigurationManager.Instance?.configuration);
        RequestFields.AddEncoded(form, "email", User?.Email);
        return form;
    }

    /// <summary>
    /// Posts the form to the configuration's address followed by <paramref name="path"/>; null, with nothing sent,
    /// for content id 0 or when no configuration is chosen.
    /// </summary>
    public static WebRequest? Post(string sender, string path, WebForm form, int content)
    {
        if (content == 0) return null;
        if (ConfigurationManager.Instance?.configuration is not { } configuration)
        {
            Log.Warning($"{sender}: no configuration is chosen, {path} is not sent.");
            return null;
        }
        var request = WebRequest.PostWrite(configuration.Url + path, form);
        RequestLog.Calling(path);
        Log.Info(string.Format("Content: {0}", content));
        return request;
    }

    /// <summary>Logs a failed request's error text; true when the answer can be read.</summary>
    public static bool Succeeded(WebRequest request)
    {
        if (!request.IsNetworkError && !request.IsHttpError) return true;
        Log.Error(request.Error ?? "");
        return false;
    }
}
