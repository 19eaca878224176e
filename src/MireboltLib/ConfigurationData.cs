namespace MireboltLib;

/// <summary>A server base and its keys; given to one call, it stands in for the client's defaults.</summary>
public sealed class ConfigurationData
{
    public string Url { get; set; } = "";

    public string PublicKey { get; set; } = "";

    public string SecretKey { get; set; } = "";
}
