/*
 * Fetches the demo catalogue over HTTP and adds up what a client has to download for it.
 * Configuration asks the server for its configurations and picks the demo's by name; Payload takes
 * the keys from that result, asks for the markers and downloads each image. Both go through Post,
 * and a failure anywhere surfaces as an exception rather than a partial result.
 */
using System.Text;
using System.Text.Json;
using Mirebolt.App.shell;
using Mirebolt.Wire;

namespace Mirebolt.Bench.Network;

/// <summary>The demo's "Catalogo Demo" as the app gets it, and the bytes its targets need.</summary>
static class DemoCatalogue
{
    public const string Name = "Catalogo Demo";

    /// <summary>The configuration, asked of <paramref name="serverUrl"/> with the demo deployment's keys.</summary>
    public static async Task<ConfigurationData> Configuration(HttpClient http, string serverUrl)
    {
        var link = Deployment.Load(Path.Combine(AppContext.BaseDirectory, "demo", "deployment.json")).Link[0];
        var text = await Post(http, serverUrl + "api/configuration", new() { ["key"] = B64(link.publickey), ["secretkey"] = B64(link.secretkey) });
        if (!WireAnswer.TryRead<ResponseConfiguration>(text, nameof(DemoCatalogue), nameof(Configuration), out var answer))
            throw new InvalidDataException("the configuration answer cannot be read");
        // Single also acts as a check: it throws when the answer holds no configuration of this
        // name, or two.
        return ConfigurationData.From(answer.Configurations.Single(c => c.Nome == Name));
    }

    /// <summary>The marker answer and every marker image, in bytes, and how many markers there are.</summary>
    public static async Task<(long Bytes, int Markers)> Payload(HttpClient http, string serverUrl, ConfigurationData configuration)
    {
        var text = await Post(http, serverUrl + "api/marker", new()
        {
            ["key"] = B64(configuration.PublicKey), ["secretkey"] = B64(configuration.SecretKey),
            ["applicazione"] = B64(configuration.Applicazione.ToString()), ["categoria"] = "",
        });
        using var json = JsonDocument.Parse(text);
        var urls = json.RootElement.GetProperty("Markers").EnumerateArray().Select(m => m.GetProperty("Url").GetString()!).ToList();
        // The images download together and are held whole in memory; if one download fails, so
        // does the total.
        var images = await Task.WhenAll(urls.Select(url => http.GetByteArrayAsync(url)));
        // Only bodies count, the answer's text as UTF-8 plus the image files, not HTTP headers.
        // The lengths are added as long, so the sum isn't bound to the int range.
        return (Encoding.UTF8.GetByteCount(text) + images.Sum(i => (long)i.Length), urls.Count);
    }

    static async Task<string> Post(HttpClient http, string url, Dictionary<string, string> fields)
    {
        using var answer = await http.PostAsync(url, new FormUrlEncodedContent(fields));
        // An error status throws here, so an error page is never parsed or counted as payload.
        answer.EnsureSuccessStatusCode();
        return await answer.Content.ReadAsStringAsync();
    }

    static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
