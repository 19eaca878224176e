/*
 * Drives the library's API client against a local HTTP server and checks both what is sent and how
 * answers and failures come back. Each test has its own server, started by InitializeAsync, and
 * its own client; it sets a handler if needed, points the client at the server with
 * SetCredentials, makes the call, then inspects the result or the received requests. Resource
 * calls post a form that starts with the two keys. They report a missing answer as a networking
 * error and an HTTP error status as an API error, while the byte download lets
 * HttpRequestException through.
 */
using System.Text;
using Mirebolt.TestKit;
using MireboltLib.API;
using RestClient = MireboltLib.API.API;

namespace MireboltLib.Tests;

public sealed class ApiRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    HandlerServer _server = null!;
    readonly RestClient _api = new(TimeSpan.FromSeconds(30));

    public async Task InitializeAsync() => _server = await HandlerServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("http://example.org:5000")]
    [InlineData("http://example.org:5000/")]
    [InlineData("http://example.org:5000///")]
    public void GetResourceURI_TrailingSlashes_AreDropped(string serverBase)
    {
        _api.SetCredentials(serverBase, "", "");

        Assert.Equal("http://example.org:5000/api/audit/schede", _api.GetResourceURI("audit/schede").AbsoluteUri);
    }

    [Fact]
    public async Task GetResourceAsString_NoAbsoluteUri_FailsBeforeSending()
    {
        // The text has spaces and no scheme, so building the address fails. The UriFormatException
        // arrives as it is, not wrapped as a networking error.
        _api.SetCredentials("no server here", "", "");

        await Assert.ThrowsAsync<UriFormatException>(() => _api.GetResourceAsString("audit/schede"));
    }

    [Fact]
    public async Task GetResourceAsString_KeysThenExtraFields_ArriveInOrderAndIntact()
    {
        // Unescaped, the & and = would split the field in two; the accented letters and the euro
        // sign need UTF-8.
        const string awkward = "due parole & a=b più è €";
        _api.SetCredentials(_server.BaseUrl + "/", "pubblica", "segretà");

        await _api.GetResourceAsString("audit/scheda", [new("id", "7"), new("title", awkward)]);

        var request = Assert.Single(_server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/audit/scheda", request.Path);
        Assert.Equal(["key", "secretKey", "id", "title"], request.FieldNames);
        Assert.Equal(RestClient.Base64Encode("pubblica"), request.Form["key"]);
        // Decoded by hand, so the UTF-8 and Base64 steps are not checked merely against the
        // client's own helper.
        Assert.Equal("segretà", Encoding.UTF8.GetString(Convert.FromBase64String(request.Form["secretKey"])));
        Assert.Equal(awkward, request.Form["title"]);
        // The raw body shows form encoding: a space becomes +, & becomes %26 and = becomes %3D.
        Assert.Contains("title=due+parole+%26+a%3Db+pi", request.Body);
    }

    [Fact]
    public async Task GetResourceAsString_NoExtraFieldsAndEmptyKeys_SendsTwoEmptyKeys()
    {
        _api.SetCredentials(_server.BaseUrl, "", "");

        await _api.GetResourceAsString("audit/schede");

        Assert.Equal("key=&secretKey=", Assert.Single(_server.Received).Body);
    }

    [Fact]
    public async Task GetResourceAsString_Conf_StandsInForTheDefaults()
    {
        // The defaults point to an address where nothing listens, so the call can succeed only if
        // conf supplies the URL.
        _api.SetCredentials(HandlerServer.ClosedUrl(), "default", "default");
        var conf = new ConfigurationData { Url = _server.BaseUrl, PublicKey = "p", SecretKey = "s" };

        await _api.GetResourceAsString("audit/start", conf: conf);

        var form = Assert.Single(_server.Received).Form;
        Assert.Equal(RestClient.Base64Encode("p"), form["key"]);
        Assert.Equal(RestClient.Base64Encode("s"), form["secretKey"]);
    }

    [Fact]
    public async Task GetResourceAsString_Body_IsReadInItsCharset()
    {
        _server.Handler = c =>
        {
            // In Latin-1 the é is one byte that is not valid UTF-8 by itself, so a client ignoring
            // the charset would return a different text.
            c.Response.ContentType = "text/plain; charset=iso-8859-1";
            return c.Response.Body.WriteAsync(Encoding.Latin1.GetBytes("perché")).AsTask();
        };
        _api.SetCredentials(_server.BaseUrl, "", "");

        Assert.Equal("perché", await _api.GetResourceAsString("audit/schede"));
    }

    [Fact]
    public async Task GetResourceAsString_404_FailsWithTheResourceInTheMessage()
    {
        _server.Handler = c =>
        {
            c.Response.StatusCode = 404;
            return Task.CompletedTask;
        };
        _api.SetCredentials(_server.BaseUrl, "", "");

        var e = await Assert.ThrowsAsync<MireboltAPIException>(() => _api.PostRequest("audit/schede"));
        // The message names the resource as the caller passed it, without the server's address or
        // the /api prefix.
        Assert.Equal("Could not get resource audit/schede", e.Message);
    }

    [Fact]
    public async Task GetResourceAsString_NoAnswerWithinTheLimit_FailsAsNetworkingError()
    {
        // Never answers by itself; RequestAborted ends the delay once the client gives up after
        // 300 ms, so the handler does not linger.
        _server.Handler = c => Task.Delay(Timeout.Infinite, c.RequestAborted);
        var impatient = new RestClient(TimeSpan.FromMilliseconds(300));
        impatient.SetCredentials(_server.BaseUrl, "", "");

        var e = await Assert.ThrowsAsync<MireboltNetworkException>(() => impatient.GetResourceAsString("audit/stop"));
        Assert.Equal("Networking error", e.Message);
        // The inner exception tells a timeout from a refused connection, which the next test finds
        // as HttpRequestException under the same message.
        Assert.IsAssignableFrom<OperationCanceledException>(e.InnerException);
    }

    [Fact]
    public async Task GetResourceAsString_NothingListening_FailsAsNetworkingError()
    {
        _api.SetCredentials(HandlerServer.ClosedUrl(), "", "");

        var e = await Assert.ThrowsAsync<MireboltNetworkException>(() => _api.GetResourceAsString("audit/schede"));
        Assert.Equal("Networking error", e.Message);
        Assert.IsType<HttpRequestException>(e.InnerException);
    }

    /// <summary>
    /// Holds public fields, which System.Text.Json skips by default, so the client's options must
    /// include them.
    /// </summary>
    public sealed class Reply
    {
        public int Count;
        public string? Name;
        public List<int>? Values;
    }

    [Theory]
    [InlineData("""{"Count":3,"Name":"a","Values":[1,2]}""")]
    [InlineData("""{"count":3,"NAME":"a","values":[1,2],"Other":true}""")]
    public async Task GenericRequest_MembersMatchedExactlyOrIgnoringCase(string json)
    {
        _server.Handler = c => HandlerServer.Json(c, json);
        _api.SetCredentials(_server.BaseUrl, "", "");

        var reply = await _api.GenericRequest<Reply>("audit/schede");

        Assert.Equal(3, reply!.Count);
        Assert.Equal("a", reply.Name);
        Assert.Equal([1, 2], reply.Values);
    }

    [Fact]
    public async Task GenericRequest_ExactNameWinsOverOneDifferingInCase()
    {
        // Both names fit the field when case is ignored. A reader that kept the first match would
        // return "lower".
        _server.Handler = c => HandlerServer.Json(c, """{"name":"lower","Name":"exact"}""");
        _api.SetCredentials(_server.BaseUrl, "", "");

        Assert.Equal("exact", (await _api.GenericRequest<Reply>("x"))!.Name);
    }

    [Fact]
    public async Task GenericRequest_EmptyBodyGivesNothing_AndBadJsonFails()
    {
        _api.SetCredentials(_server.BaseUrl, "", "");
        // No handler is set here, and the empty answer must give null instead of a parse error.
        Assert.Null(await _api.GenericRequest<Reply>("x"));

        _server.Handler = c => HandlerServer.Json(c, "{not json");
        await Assert.ThrowsAnyAsync<System.Text.Json.JsonException>(() => _api.GenericRequest<Reply>("x"));
    }

    [Fact]
    public async Task GetByteArrayFromURIAsync_GetsTheBody_AndFailsWithTheClientsOwnError()
    {
        var bytes = new byte[] { 0, 1, 2, 255 };
        // The assignment yields 404, so Task.FromResult sets the status and also gives this branch
        // a finished task.
        _server.Handler = c => c.Request.Path == "/missing.png"
            ? Task.FromResult(c.Response.StatusCode = 404)
            : c.Response.Body.WriteAsync(bytes).AsTask();

        Assert.Equal(bytes, await _api.GetByteArrayFromURIAsync(new Uri(_server.Url("marker.png"))));
        // Read before the second download, because Single would fail once two requests had been
        // received.
        Assert.Equal("GET", _server.Received.Single().Method);
        Assert.Equal("", _server.Received.Single().Body);

        var e = await Assert.ThrowsAsync<HttpRequestException>(() => _api.GetByteArrayFromURIAsync(new Uri(_server.Url("missing.png"))));
        // The error is not wrapped, so the caller can still read the HTTP status from it.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, e.StatusCode);
    }
}
