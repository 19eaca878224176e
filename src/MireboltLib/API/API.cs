using System.Text;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;

namespace MireboltLib.API;

/// <summary>
/// The library's REST client: form posts to "&lt;server&gt;/api/&lt;resource&gt;" with the keys in front, plain JSON
/// answers, and byte downloads. One instance and one HTTP client for each host; a request fails when no data
/// arrives for the app's stall limit, never for the length of a transfer that keeps moving.
/// </summary>
public sealed partial class API
{
    readonly HttpClient m_httpClient = new() { Timeout = Timeout.InfiniteTimeSpan };
    string m_serverURI = "";
    string m_publicKey = "";
    string m_secretKey = "";
    readonly TimeSpan? m_stallLimit;

    API()
    {
    }

    /// <summary>A client of its own with another stall limit; the app uses <see cref="Instance"/>.</summary>
    internal API(TimeSpan stallLimit) => m_stallLimit = stallLimit;

    /// <summary>The client of the running code's host, made on first use.</summary>
    public static API Instance => HostServices.Current.Get<PerHost>().Client;

    sealed class PerHost
    {
        public readonly API Client = new();
    }

    /// <summary>The defaults that every call without its own <see cref="ConfigurationData"/> uses.</summary>
    public void SetCredentials(string serverURI, string publicKey, string secretKey)
    {
        m_serverURI = serverURI;
        m_publicKey = publicKey;
        m_secretKey = secretKey;
    }

    /// <summary>Base64 of the text's UTF-8 bytes; empty stays empty.</summary>
    public static string Base64Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The server base without leading or trailing "/", then "/api/" and the resource.</summary>
    public Uri GetResourceURI(string resource, ConfigurationData? conf = null)
    {
        var serverBase = (conf?.Url ?? m_serverURI).Trim('/');
        return new Uri($"{serverBase}/api/{resource}", UriKind.Absolute);
    }

    /// <summary>The two key fields that start every form, in this order.</summary>
    public List<KeyValuePair<string, string>> GetFormHeader(ConfigurationData? conf = null) =>
    [
        new("key", Base64Encode(conf?.PublicKey ?? m_publicKey)),
        new("secretKey", Base64Encode(conf?.SecretKey ?? m_secretKey)),
    ];
}
