/*
 * Holds one endpoint's address parts and keys, and joins the address parts into a base URL each
 * time it is read.
 */
namespace MireboltLib;

/// <summary>An endpoint's settings, filled where the app is assembled.</summary>
public sealed class MireboltNetwork
{
    public enum SCHEMA
    {
        HTTP = 0,
        HTTPS = 1,
    }

    public SCHEMA schema = SCHEMA.HTTP;
    public string serverIPOrDomain = "";
    public int port = 5000;
    public string publicKey = "";
    public string secretKey = "";

    /// <summary>
    /// The scheme is the enum member's name, so renaming a member changes the URL.
    /// </summary>
    public string URL => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}://{1}:{2}", schema, serverIPOrDomain, port);
}
