using System.Globalization;
using System.Net.NetworkInformation;
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The words the app says about the network, kept together.</summary>
public static class NetworkTexts
{
    static readonly CultureInfo Italian = CultureInfo.GetCultureInfo("it-IT");

    /// <summary>The machine has no network at all.</summary>
    public static string NoNetwork => ConfigurationManager.ConnectionMessage;

    /// <summary>The network is there, the server does not answer (or stops answering).</summary>
    public const string ServerNotAnswering = "Il server non risponde";

    /// <summary>The server answered, with an error or with something that cannot be read.</summary>
    public static string ServerError => ConfigurationManager.ServerErrorMessage;

    /// <summary>A video on the page that cannot be played.</summary>
    public const string VideoUnavailable = "Il video non si può riprodurre";

    /// <summary>The mark of a catalogue opened from the copy on this device.</summary>
    public const string OfflineMark = "Offline: catalogo salvato su questo dispositivo";

    /// <summary>After a catalogue's name in the list, when it opens from the copy on this device.</summary>
    public const string OfflineCaption = " (offline)";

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

    /// <summary>" · 5,1 di 12,0 MB, circa 20 s" after the loading percent.</summary>
    public static string LoadingBytes(long received, long total, double? secondsLeft)
    {
        var bytes = string.Format(Italian, " · {0:0.0} di {1:0.0} MB", received / 1e6, total / 1e6);
        return secondsLeft is { } left && received < total ? bytes + string.Format(Italian, ", circa {0:0} s", Math.Ceiling(left)) : bytes;
    }
}
