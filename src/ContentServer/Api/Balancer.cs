using System.Net;
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Api;

/// <summary>
/// Behind the cluster's balancer every request comes from the balancer, which names in headers its caller and the
/// address the caller reached. Those headers are believed only when the server was told it runs behind one and
/// the request came from this machine, so outside callers cannot choose them.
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
        return peer is not null && IPAddress.IsLoopback(peer) && context.RequestServices.GetRequiredService<ServerOptions>().BehindProxy
            ? context.Request.Headers[name].ToString()
            : null;
    }
}
