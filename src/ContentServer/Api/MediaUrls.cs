using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Mirebolt.ContentServer.Api;

/// <summary>Absolute addresses in answers point at the address and port the caller reached, so they work on any port.</summary>
public static partial class MediaUrls
{
    public const string MediaPrefix = "media/";

    public static string BaseUrl(HttpContext context)
    {
        if (ForwardedBase(context) is { } forwarded)
        {
            return forwarded;
        }
        var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"http://{host}:{context.Connection.LocalPort}/";
    }

    /// <summary>Behind the balancer the caller reached the balancer, not this replica.</summary>
    private static string? ForwardedBase(HttpContext context) =>
        Balancer.TrustedHeader(context, Balancer.ForwardedHost) is { } host && HostAndPort().IsMatch(host) ? $"http://{host}/" : null;

    [GeneratedRegex(@"^(\d{1,3}(\.\d{1,3}){3}|\[[0-9a-fA-F:.]+\]|[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)*)(:\d{1,5})?$")]
    private static partial Regex HostAndPort();

    /// <summary>The address of a file under the media folder, each path segment escaped.</summary>
    public static string Media(string baseUrl, string mediaPath) =>
        baseUrl + MediaPrefix + string.Join('/', mediaPath.Split('/').Select(Uri.EscapeDataString));
}
