/*
 * Runs a content server inside this process, publishes a folder into it and signs in as a
 * publisher, so that console pages can be timed over HTTP. Start does the whole preparation in
 * order and is the only way to get an instance; Time and Get then reuse its session. Requests pass
 * through Send, which keeps the cookies that carry the sign-in from one request to the next.
 * Disposing stops the server and deletes its data folder.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.Bench.Publishing;

/// <summary>A publisher's visits to a big catalogue's console page, against a server of its own on a free loopback port.</summary>
sealed partial class ConsoleVisit : IAsyncDisposable
{
    const string Email = "bench@editore.example";
    const string Password = "bench-password-console";
    readonly string _data;
    readonly WebApplication _app;
    readonly HttpClient _http;
    /// <summary>
    /// The session's cookies by name, since the handler's own cookie store is off. A newer value
    /// replaces the older one.
    /// </summary>
    readonly Dictionary<string, string> _cookies = [];

    ConsoleVisit(WebApplication app, HttpClient http, string data) => (_app, _http, _data) = (app, http, data);

    public static async Task<ConsoleVisit> Start(string folder)
    {
        // A fresh folder for each instance, so no run meets the data of another.
        var data = Path.Combine(Path.GetTempPath(), "mirebolt-publishing-bench-console-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { Port = 0, DataFolder = data, SeedDemo = false };
        var app = ContentServerHost.Build(options, LogLevel.Warning);
        var services = app.Services;
        var result = new CataloguePublisher(services.GetRequiredService<CatalogueWriter>(), services.GetRequiredService<CatalogueStore>(),
            services.GetRequiredService<AccountStore>(), services.GetRequiredService<MediaStore>(), TextWriter.Null).Publish(folder);
        var publishers = services.GetRequiredService<PublisherStore>();
        // The account is granted the configuration just published, which ties the publisher to the
        // catalogue whose page is visited.
        publishers.Grant(publishers.Upsert(Email, PasswordHasher.Hash(Password), DateTimeOffset.UtcNow), result.ConfigurationId);
        await ContentServerHost.StartAsync(app);
        // Redirects are not followed, so Send sees the sign-in's own answer and its cookies. It
        // also means that Get throws on a redirect instead of timing the page it leads to.
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{ContentServerHost.ListeningPort(app)}/"),
            Timeout = TimeSpan.FromMinutes(5),
        };
        var visit = new ConsoleVisit(app, http, data);
        // The form's token has to be read from the page before posting; the same request also
        // stores any cookies the page sets, which the post then sends back.
        var token = TokenField().Match(await visit.Get("console/signin")).Groups[1].Value;
        await visit.Send(HttpMethod.Post, "console/signin", new FormUrlEncodedContent([new("email", Email), new("password", Password), new("form_token", token)]));
        return visit;
    }

    /// <summary>One visit: seconds until the whole page arrived, and its size.</summary>
    public async Task<(double Seconds, long Bytes)> Time(string path)
    {
        var clock = Stopwatch.StartNew();
        // Get returns after reading the whole body, so the time covers the transfer and not just
        // the headers.
        var page = await Get(path);
        return (clock.Elapsed.TotalSeconds, System.Text.Encoding.UTF8.GetByteCount(page));
    }

    public async Task<string> Get(string path)
    {
        using var response = await Send(HttpMethod.Get, path, null);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}");
        return text;
    }

    async Task<HttpResponseMessage> Send(HttpMethod method, string path, HttpContent? content)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (_cookies.Count > 0) request.Headers.Add("Cookie", string.Join("; ", _cookies.Select(c => $"{c.Key}={c.Value}")));
        var response = await _http.SendAsync(request);
        foreach (var header in response.Headers.TryGetValues("Set-Cookie", out var values) ? values : [])
        {
            // Only the part before the first semicolon is name and value; the attributes are
            // dropped. Splitting into at most two keeps equals signs within the value: "a=b=c;
            // path=/" is stored as a with b=c.
            var pair = header.Split(';')[0].Split('=', 2);
            _cookies[pair[0]] = pair[1];
        }
        return response;
    }

    public async ValueTask DisposeAsync()
    {
        // The server has to stop before its data folder is deleted, as it works in that folder
        // while it runs.
        _http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Expects the value attribute right after the name, one space apart; the first group is the
    /// token.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
