/*
 * Times the catalogue request and the image downloads as one span on one stopwatch, so the startup
 * bench can divide the app's time by it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mirebolt.Bench.Startup;

/// <summary>The baseline: the catalogue request and every marker image fetched at once with a plain client, nothing decoded.</summary>
static class TransferFloor
{
    public static async Task<double> Measure(HttpClient http, string serverUrl)
    {
        var clock = Stopwatch.StartNew();
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = B64(BenchCatalogue.PublicKey),
            ["secretkey"] = B64(BenchCatalogue.SecretKey),
            ["applicazione"] = B64(BenchCatalogue.Application.ToString(CultureInfo.InvariantCulture)),
            ["categoria"] = "",
        });
        using var answer = await http.PostAsync(serverUrl + "api/marker", form);
        // An error status throws here, so a failed request yields no time instead of a short one.
        answer.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var urls = json.RootElement.GetProperty("Markers").EnumerateArray().Select(m => m.GetProperty("Url").GetString()!).ToList();
        // The downloads overlap, so this step lasts about as long as the slowest one; a single
        // failure throws.
        await Task.WhenAll(urls.Select(url => http.GetByteArrayAsync(url)));
        return clock.Elapsed.TotalSeconds;
    }

    static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
