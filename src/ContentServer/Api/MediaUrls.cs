using System.Net;
using System.Net.Sockets;

namespace Mirebolt.ContentServer.Api;

/// <summary>Absolute addresses in answers point at the address and port the caller reached, so they work on any port.</summary>
public static class MediaUrls
{
    public const string MediaPrefix = "media/";

    public static string BaseUrl(HttpContext context)
    {
        var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"http://{host}:{context.Connection.LocalPort}/";
    }

    /// <summary>The address of a file under the media folder, each path segment escaped.</summary>
    public static string Media(string baseUrl, string mediaPath) =>
        baseUrl + MediaPrefix + string.Join('/', mediaPath.Split('/').Select(Uri.EscapeDataString));
}
