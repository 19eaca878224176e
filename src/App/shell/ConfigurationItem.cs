namespace Mirebolt.App.shell;

/// <summary>One configuration server the configuration manager tries: a host name with its key pair.</summary>
public sealed class ConfigurationItem
{
    /// <summary>The configuration port of a configuration server whose entry names none.</summary>
    public const int DefaultPort = 5000;

    /// <summary>Host name or address, without port or path; "https://host" names the scheme too.</summary>
    public string url = "";

    /// <summary>"http" (when empty) or "https"; a scheme written in <see cref="url"/> wins.</summary>
    public string scheme = "";

    /// <summary>The configuration server's port, a deployment's choice; checked when the settings are read.</summary>
    public int port = DefaultPort;

    public string publickey = "";
    public string secretkey = "";

    /// <summary>An entry without both keys is skipped without a request.</summary>
    public bool HasKeys => !string.IsNullOrEmpty(publickey) && !string.IsNullOrEmpty(secretkey);

    /// <summary>
    /// The configuration host's address, "scheme://host:port/"; null for a scheme other than http and https, so
    /// such an entry is never spoken to in a way it did not ask for.
    /// </summary>
    public string? HostAddress
    {
        get
        {
            var host = url.Trim();
            var named = scheme.Trim();
            var separator = host.IndexOf("://", StringComparison.Ordinal);
            if (separator >= 0)
            {
                named = host[..separator];
                host = host[(separator + 3)..];
            }
            host = host.TrimEnd('/');
            named = named.Length == 0 ? "http" : named.ToLowerInvariant();
            if (named is not ("http" or "https") || host.Length == 0 || host.Contains('/')) return null;
            return $"{named}://{host}:{port}/";
        }
    }
}
