namespace Mirebolt.Platform;

/// <summary>
/// The system's link opener. Only absolute http and https addresses are handed on, since the texts come from
/// outside (QR codes, server contents); anything else is refused with an error line.
/// </summary>
public static class LinkOpener
{
    public static ILinkHandler Handler { get; set; } = new DesktopLinkHandler();

    /// <summary>True when the address was handed to the handler and it opened it.</summary>
    public static bool Open(string? url)
    {
        if (!TryParseWebAddress(url, out var address))
        {
            Log.Error($"Link rifiutato (solo indirizzi http e https): {url}");
            return false;
        }
        return Handler.Open(address);
    }

    static bool TryParseWebAddress(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        address = parsed;
        return true;
    }
}
