using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Api;

/// <summary>
/// Absolute addresses in answers point at the port the caller reached, in its scheme, so they work on any port;
/// the host is the certificate's name over TLS, the address reached otherwise.
/// </summary>
public static partial class MediaUrls
{
    public const string MediaPrefix = "media/";

    public static string BaseUrl(HttpContext context)
    {
        if (ForwardedBase(context) is { } forwarded)
        {
            return forwarded;
        }
        var host = context.RequestServices.GetService<ServerIdentity>()?.HostName;
        if (host is null || !context.Request.IsHttps)
        {
            var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
            if (address.IsIPv4MappedToIPv6)
            {
                address = address.MapToIPv4();
            }
            host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        }
        return $"{context.Request.Scheme}://{host}:{context.Connection.LocalPort}/";
    }

    /// <summary>
    /// The address for links that carry a secret (reset links): the TLS port whenever the server has one, even when
    /// the request came over the plain port, so the secret never travels in the clear.
    /// </summary>
    public static string SecureBaseUrl(HttpContext context)
    {
        var options = context.RequestServices.GetRequiredService<ServerOptions>();
        if (options.Tls is null || context.Request.IsHttps || ForwardedBase(context) is not null)
        {
            return BaseUrl(context);
        }
        var host = context.RequestServices.GetService<ServerIdentity>()?.HostName ?? new Uri(BaseUrl(context)).Host;
        var addresses = context.RequestServices.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var tlsPort = addresses.Select(a => new Uri(a)).FirstOrDefault(u => u.Scheme == Uri.UriSchemeHttps)?.Port ?? options.Port;
        return $"https://{host}:{tlsPort}/";
    }

    /// <summary>Behind the balancer the caller reached the balancer, not this replica.</summary>
    static string? ForwardedBase(HttpContext context) =>
        Balancer.TrustedHeader(context, Balancer.ForwardedHost) is { } host && HostAndPort().IsMatch(host) ? $"http://{host}/" : null;

    [GeneratedRegex(@"^(\d{1,3}(\.\d{1,3}){3}|\[[0-9a-fA-F:.]+\]|[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)*)(:\d{1,5})?$")]
    private static partial Regex HostAndPort();

    /// <summary>The address of a file under the media folder, each path segment escaped.</summary>
    public static string Media(string baseUrl, string mediaPath) =>
        baseUrl + MediaPrefix + string.Join('/', mediaPath.Split('/').Select(Uri.EscapeDataString));
}
