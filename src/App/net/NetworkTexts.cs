using System.Net.NetworkInformation;
using Mirebolt.App.shell;
using Mirebolt.Platform.Net;
using MireboltLib.Texts;

namespace Mirebolt.App.net;

/// <summary>The words the app says about the network, kept together.</summary>
public static class NetworkTexts
{
    /// <summary>The machine has no network at all.</summary>
    public static string NoNetwork => ConfigurationManager.ConnectionMessage;

    /// <summary>The network is there, the server does not answer (or stops answering).</summary>
    public static string ServerNotAnswering => UiText.Current.ServerNotAnswering;

    /// <summary>The server answered, with an error or with something that cannot be read.</summary>
    public static string ServerError => ConfigurationManager.ServerErrorMessage;

    /// <summary>A video on the page that cannot be played.</summary>
    public static string VideoUnavailable => UiText.Current.VideoUnavailable;

    /// <summary>The mark of a catalogue opened from the copy on this device.</summary>
    public static string OfflineMark => UiText.Current.OfflineMark;

    /// <summary>After a catalogue's name in the list, when it opens from the copy on this device.</summary>
    public static string OfflineCaption => UiText.Current.OfflineCaption;

    /// <summary>
    /// What a failed request says to the user: no network when nothing could be reached and the machine has no
    /// network beyond itself; the server not answering when the network is there; a server error when it answered.
    /// </summary>
    public static string For(WebRequest request)
    {
        if (request.IsHttpError) return ServerError;
        if (!request.IsNetworkError) return "";
        return request.IsNoConnection && !IsLocal(request.Url) && !HasNetwork() ? NoNetwork : ServerNotAnswering;
    }

    static bool IsLocal(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.IsLoopback || System.Net.IPAddress.TryParse(uri.Host, out var a) && System.Net.IPAddress.IsLoopback(a));

    static bool HasNetwork()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return true;
        }
    }

    /// <summary>" · 5,1 di 12,0 MB, circa 20 s" after the loading card's count.</summary>
    public static string LoadingBytes(long received, long total, double? secondsLeft)
    {
        var bytes = UiText.Format(t => t.LoadingBytes, received / 1e6, total / 1e6);
        return secondsLeft is { } left && received < total ? bytes + UiText.Format(t => t.LoadingTimeLeft, Math.Ceiling(left)) : bytes;
    }
}
