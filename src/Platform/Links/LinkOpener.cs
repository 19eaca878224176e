using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Links;

/// <summary>
/// The system's link opener. Only absolute http and https addresses are handed on, since the texts come from
/// outside (QR codes, server contents); anything else is refused with an error line. So are addresses that carry
/// a user name or password (they pass for another host: "https://shop.example@evil.example/") and hosts written
/// with anything but plain ASCII (look-alike letters, invisible characters, punycode labels).
/// </summary>
public static class LinkOpener
{
    /// <summary>True when the address was handed to the handler and it opened it.</summary>
    public static bool Open(string? url)
    {
        if (!TryParseWebAddress(url, out var address))
        {
            Log.Error($"Link refused (only http and https addresses): {url}");
            return false;
        }
        if (address.UserInfo.Length > 0)
        {
            // Logged without the credentials it carries.
            Log.Error($"Link refused (an address with a user name or password): {address.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped)}");
            return false;
        }
        if (!IsPlainAsciiHost(url!, address))
        {
            Log.Error($"Link refused (a domain name that is not ASCII): {address.IdnHost}");
            return false;
        }
        if (PlatformServices.Current.LinkHandler is not { } handler)
        {
            Log.Error($"Links: no link opener installed; {address.AbsoluteUri} is not opened");
            return false;
        }
        return handler.Open(address);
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

    /// <summary>
    /// The host as written is printable ASCII and holds no punycode label. The text itself is checked too, since
    /// parsing drops some invisible characters (a zero-width space) from the host it reports.
    /// </summary>
    static bool IsPlainAsciiHost(string url, Uri address)
    {
        var text = url.Trim();
        var start = text.IndexOf("//", StringComparison.Ordinal) + 2;
        var end = text.IndexOfAny(['/', '?', '#'], start);
        var authority = text[start..(end < 0 ? text.Length : end)];
        if (authority.Any(c => c is < '!' or > '~')) return false;
        return address.IdnHost.Split('.').All(label => !label.StartsWith("xn--", StringComparison.OrdinalIgnoreCase));
    }
}
