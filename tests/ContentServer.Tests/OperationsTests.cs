/*
 * Runs a server whose metrics have a port of their own and checks its operational side, from
 * scraping to compression, conditional requests and health paths. The HTTP tests share that one
 * server through a fixture derived from ServerFixture, which picks the metrics port and puts it
 * into the server's options. Two further checks need no request: one binds settings from an
 * in-memory configuration, the other classifies exceptions as database outages or not.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.TestKit;
using Npgsql;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>What an operator relies on: metrics kept to their own port, compressed and tagged answers, health checks, options.</summary>
public sealed class OperationsTests(OperationsTests.MetricsServer server) : IClassFixture<OperationsTests.MetricsServer>
{
    [Fact]
    public async Task Metrics_OnTheirOwnPortOnly()
    {
        // This call comes before the scrape so that a successful POST has been counted; the
        // labelled series looked for below depends on one.
        await server.PostJson("api/marker", [.. Keys(TestCatalogue.Plain), ("categoria", "")]);
        using var metrics = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.MetricsPort}/") };

        using var publicPort = await server.Http.GetAsync("metrics");
        using var ownPort = await metrics.GetAsync("metrics");
        // The separation is checked both ways: the public port does not know metrics, and the
        // metrics port does not serve health, a path that the public port answers.
        using var otherOnOwnPort = await metrics.GetAsync("health");

        Assert.Equal(HttpStatusCode.NotFound, publicPort.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, otherOnOwnPort.StatusCode);
        var text = await ownPort.Content.ReadAsStringAsync();
        Assert.Contains("http_requests_received_total{code=\"200\",method=\"POST\"", text);
        Assert.Contains("http_request_duration_seconds_bucket", text);
        Assert.Contains("mirebolt_database_unavailable_total", text);
    }

    [Theory]
    [InlineData("br")]
    [InlineData("gzip")]
    public async Task CatalogueAnswer_CompressedAsAsked(string encoding)
    {
        // A plain HttpClient does not decompress by itself, so the Content-Encoding header stays
        // on the answer. With automatic decompression switched on, the header would be removed and
        // the check below would fail.
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/contenuti")
        {
            Content = Form([.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("categoria", "")]),
        };
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(encoding));

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([encoding], response.Content.Headers.ContentEncoding);
    }

    [Fact]
    public async Task CatalogueAnswer_CarriesAnETag_AndAMatchIsNotModified()
    {
        (string, string)[] form = [.. Keys(TestCatalogue.Plain), ("categoria", "")];
        using var first = await server.Post("api/marker", form);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);

        // The same form is sent again, because the tag stands for the answer to exactly these
        // fields. A request message cannot be sent twice, so a new one is built.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/marker") { Content = Form(form) };
        request.Headers.IfNoneMatch.Add(tag);
        using var again = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Empty(await again.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("health/live")]
    [InlineData("health/ready")]
    [InlineData("health")]
    public async Task Health_AnswersWhileTheDatabaseDoes(string path)
    {
        using var response = await server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public void Settings_BindEveryOption_FromTheirNames()
    {
        // A colon in a key steps into a nested object and a number after it is a list index, so
        // Metrics:AllowFrom:0 becomes the first entry of options.Metrics.AllowFrom. SERVER_DLL
        // matches no option and must not make binding fail.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Port"] = "6001",
            ["WriteCallsPerMinute"] = "7",
            ["PasswordHashingWait"] = "00:00:03",
            ["Metrics:Port"] = "9101",
            ["Metrics:AllowFrom:0"] = "10.0.0.5",
            ["LogFormat"] = "json",
            ["SERVER_DLL"] = "not an option",
        }).Build();

        var options = ServerSettings.Bind(configuration);

        Assert.Equal((6001, 7, TimeSpan.FromSeconds(3), 9101, "json"),
            (options.Port, options.WriteCallsPerMinute, options.PasswordHashingWait, options.Metrics.Port, options.LogFormat));
        Assert.Equal(["10.0.0.5"], options.Metrics.AllowFrom);
        // An option absent from the configuration keeps the default of a new ServerOptions.
        Assert.Equal(new ServerOptions().AccountCallsPerMinute, options.AccountCallsPerMinute);
    }

    /// <summary>
    /// The exception type alone does not decide. PostgresException derives from NpgsqlException,
    /// yet a duplicate key is an ordinary failure while a server shutting down is an outage. The
    /// wrapped row requires the inner exceptions to be searched too, since its outer type is the
    /// same as that of the plain bug.
    /// </summary>
    public static TheoryData<string, Exception, bool> Failures => new()
    {
        { "connection refused", new NpgsqlException("Failed to connect", new SocketException((int)SocketError.ConnectionRefused)), true },
        { "server shutting down", new PostgresException("terminating connection", "FATAL", "FATAL", "57P01"), true },
        { "duplicate key", new PostgresException("duplicate key", "ERROR", "ERROR", "23505"), false },
        { "file busy", new SqliteException("database is locked", 5), true },
        { "wrapped", new InvalidOperationException("outer", new NpgsqlException("inner")), true },
        { "a bug", new InvalidOperationException("bug"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void DatabaseOutage_ToldApartFromOtherFailures(string why, Exception failure, bool outage)
    {
        // The row's label is passed as the message, so a failure names the case instead of only
        // saying that true was expected.
        Assert.True(outage == DatabaseOutage.Is(failure), why);
    }

    public sealed class MetricsServer : ServerFixture
    {
        /// <summary>
        /// Property initialisers of a derived class run before the base constructor, so the port is
        /// set whenever the base class calls Adjust. It is chosen once, and the tests and the
        /// server therefore use the same number.
        /// </summary>
        public int MetricsPort { get; } = FreePorts.Next();

        protected override ServerOptions Adjust(ServerOptions options) => options with { Metrics = new MetricsOptions { Port = MetricsPort } };
    }
}
