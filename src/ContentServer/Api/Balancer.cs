using System.Net;
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Api;

/// <summary>
/// Behind the cluster's balancer every request comes from the balancer, which names in headers its caller and the
/// address the caller reached. Those headers are believed only from the balancers the server was given, so no other
/// caller, on this machine or elsewhere, can choose them.
/// </summary>
public static class Balancer
{
    public const string ForwardedFor = "X-Forwarded-For";
    public const string ForwardedHost = "X-Forwarded-Host";

    /// <summary>The caller's address, for per-client limits.</summary>
    public static string ClientAddress(HttpContext context) =>
        IPAddress.TryParse(TrustedHeader(context, ForwardedFor)?.Trim(), out var forwarded)
            ? forwarded.ToString()
            : context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>A header set by the balancer, or none when the request did not come through it.</summary>
    public static string? TrustedHeader(HttpContext context, string name)
    {
        var peer = context.Connection.RemoteIpAddress;
        if (peer is { IsIPv4MappedToIPv6: true })
        {
            peer = peer.MapToIPv4();
        }
        return peer is not null && context.RequestServices.GetRequiredService<ServerOptions>().TrustedProxies.Contains(peer)
            ? context.Request.Headers[name].ToString()
            : null;
    }
}
