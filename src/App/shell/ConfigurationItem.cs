namespace Mirebolt.App;

/// <summary>One configuration server the configuration manager tries: a bare host name with its key pair.</summary>
public sealed class ConfigurationItem
{
    /// <summary>Host name or address, without scheme, port or path.</summary>
    public string url = "";

    public string publickey = "";
    public string secretkey = "";

    /// <summary>An entry without both keys is skipped without a request.</summary>
    public bool HasKeys => !string.IsNullOrEmpty(publickey) && !string.IsNullOrEmpty(secretkey);
}
