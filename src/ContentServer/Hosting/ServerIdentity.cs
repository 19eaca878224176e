using System.Security.Cryptography.X509Certificates;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// The host name the server gives in its own addresses (media, reset links). Over TLS it is the certificate's,
/// which is the name clients can verify; never the request's Host header, which the sender chooses.
/// </summary>
public sealed class ServerIdentity(X509Certificate2? certificate)
{
    public string? HostName { get; } = certificate?.GetNameInfo(X509NameType.DnsName, forIssuer: false) is { Length: > 0 } name ? name : null;
}
