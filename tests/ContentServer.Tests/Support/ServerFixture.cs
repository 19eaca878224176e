using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Tests.Support;

/// <summary>
/// A content server on a free loopback port with the small test catalogue, shared by the tests of a class; on a
/// fresh PostgreSQL database of its own when the test run names a server (<see cref="TestDatabase"/>), otherwise on SQLite.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public ManualClock Clock { get; } = new();
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "mirebolt-server-tests", Guid.NewGuid().ToString("N"));
    public TestDatabase Database { get; } = TestDatabase.Create();
    public ServerOptions Options { get; private set; } = null!;
    public WebApplication App { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>How long a test's request may take; the slow password hashes of a crowd of logins need longer.</summary>
    protected virtual TimeSpan RequestTimeout => TimeSpan.FromSeconds(60);

    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    public virtual async Task InitializeAsync()
    {
        Options = Adjust(new ServerOptions
        {
            Port = 0,
            DataFolder = DataFolder,
            Database = Database.ConnectionString,
            SeedDemo = false,
            Clock = Clock,
            AccountCallsPerMinute = 100_000,
            AvailabilityCallsPerMinute = 100_000,
            RecoveryCallsPerMinute = 100_000,
            WriteCallsPerMinute = 100_000,
            ErrorReportsPerAddressPerMinute = 100_000,
            ErrorReportsPerKeyPerMinute = 100_000,
        });
        App = ContentServerHost.Build(Options, LogLevel.Warning);
        Seed();
        await Listen();
    }

    /// <summary>Stops the server and starts a new one on the same data and port, as after a crash or an update.</summary>
    public async Task Restart()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        App = ContentServerHost.Build(Options with { Port = Port }, LogLevel.Warning);
        await Listen();
    }

    async Task Listen()
    {
        await ContentServerHost.StartAsync(App);
        Port = ContentServerHost.ListeningPort(App);
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = RequestTimeout };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        Database.Dispose();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }

    protected virtual ServerOptions Adjust(ServerOptions options) => options;

    protected virtual void Seed() => TestCatalogue.Seed(App.Services);

    public Task<HttpResponseMessage> Post(string path, params (string Name, string Value)[] fields) =>
        Http.PostAsync(path, Form(fields));

    /// <summary>A client whose connections come from another loopback address, as another machine's would.</summary>
    public HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = new Uri(BaseUrl), Timeout = RequestTimeout };

    public static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    public async Task<JsonElement> PostJson(string path, params (string Name, string Value)[] fields)
    {
        using var response = await Post(path, fields);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Logs in and returns the session token.</summary>
    public async Task<string> Login(TestUser user, TestConfiguration? configuration = null, bool remember = true)
    {
        var answer = await PostJson("api/login",
            [.. Keys(configuration ?? TestCatalogue.Reserved), ("email", B64(user.Email)), ("password", B64(user.Password)), ("remember", B64(remember ? "1" : "0"))]);
        Assert.True(answer.GetProperty("IsValid").GetBoolean(), answer.ToString());
        return answer.GetProperty("Token").GetString()!;
    }

    public static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public static string UnB64(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>"key", "secretkey" and "applicazione" as the app's own requests carry them.</summary>
    public static (string, string)[] Keys(TestConfiguration c) =>
        [("key", B64(c.PublicKey)), ("secretkey", B64(c.SecretKey)), ("applicazione", B64(c.Applicazione.ToString()))];

    /// <summary>"key" and "secretkey" alone (configuration host, statistics and likes).</summary>
    public static (string, string)[] KeyPair(TestConfiguration c) => [("key", B64(c.PublicKey)), ("secretkey", B64(c.SecretKey))];

    /// <summary>The audit client's header: the secret under "secretKey".</summary>
    public static (string, string)[] AuditKeys(TestConfiguration c) => [("key", B64(c.PublicKey)), ("secretKey", B64(c.SecretKey))];

    /// <summary>After a refusal the server must still answer normally.</summary>
    public async Task AssertStillServing()
    {
        using var response = await Http.GetAsync("health");
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
    }
}
