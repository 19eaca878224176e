/*
 * Tests the audit calls at two levels against a local server: the API client's requests and
 * parsing, and AuditCommManager, which reports through callbacks. Both are reached through their
 * Instance, so InitializeAsync must point the client at the new server before a test calls it.
 * Scheda and AnswerChecklists build the server's answers. Callback tests block in Loop.Await
 * instead of awaiting, which lets them check that callbacks run on the loop's thread. Marker
 * images also pass through an ActionDispatcher, so those tests set one on the manager, or null,
 * before the download.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;
using MireboltLib.Audit;
using MireboltLib.Threading;
using static MireboltLib.AuditData;
using RestClient = MireboltLib.API.API;

namespace MireboltLib.Tests;

public sealed class AuditCallsTests : IAsyncLifetime
{
    /// <summary>
    /// One question with one answer. Scheda serializes this text again, because a checklist's
    /// content travels as a string that itself holds JSON.
    /// </summary>
    const string Body = """[{"Text":"Pulito?","Type":"Domanda","Items":[{"Text":"Sì","Type":"Risposta"}]}]""";

    // The host of the test's whole flow: the client set up before the test is the one the test calls.
    readonly HostServices _host = new HostServices().Enter();
    HandlerServer _server = null!;
    MainLoop? _mainLoop;

    /// <summary>Made inside the test, after the server has started on the test framework's context.</summary>
    MainLoop Loop => _mainLoop ??= new MainLoop();

    public async Task InitializeAsync()
    {
        _server = await HandlerServer.StartAsync();
        RestClient.Instance.SetCredentials(_server.BaseUrl + "/", "pub", "sec");
    }

    public async Task DisposeAsync()
    {
        // Null when the test never used Loop, and then there is nothing to dispose.
        _mainLoop?.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Scheda(1) gives id 1, title "T1", the shared content and an empty markers array. With $$ the
    /// doubled braces interpolate and single ones are literal JSON.
    /// </summary>
    static string Scheda(int id, params string[] markers) =>
        $$"""{"id":{{id}},"title":"T{{id}}","content":{{JsonSerializer.Serialize(Body)}},"markers":{{JsonSerializer.Serialize(markers)}}}""";

    /// <summary>
    /// Called without arguments it answers {"schede":[]}, a valid empty list. Paths outside /api
    /// get no body.
    /// </summary>
    void AnswerChecklists(params string[] schede) =>
        _server.Handler = c => c.Request.Path.StartsWithSegments("/api")
            ? HandlerServer.Json(c, $$"""{"schede":[{{string.Join(",", schede)}}]}""")
            : Task.CompletedTask;

    /// <summary>
    /// Each row holds the path, the call, the names of its own fields in sending order, and their
    /// values at the same positions.
    /// </summary>
    public static TheoryData<string, Func<RestClient, Task>, string[], string[]> Calls => new()
    {
        { "/api/audit/schede", api => api.GetAuditAsync("a@b.it", "tok"), ["email", "session"], ["a@b.it", "tok"] },
        { "/api/audit/scheda", api => api.GetAuditAsync(7, "Due parole", "tok"), ["id", "title", "session"], ["7", "Due parole", "tok"] },
        { "/api/audit/start", api => api.AuditStartScheda("a@b.it", 12, "tok"), ["email", "schedaId", "session"], ["a@b.it", "12", "tok"] },
        {
            "/api/audit/stop", api => api.AuditStopScheda("a@b.it", 12, """[{"q":"x","a":"y"}]""", "tok"),
            ["email", "schedaId", "result", "session"], ["a@b.it", "12", """[{"q":"x","a":"y"}]""", "tok"]
        },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task AuditCalls_SendTheKeysTheirFieldsAndTheSession(string path, Func<RestClient, Task> call, string[] names, string[] values)
    {
        AnswerChecklists();

        await call(RestClient.Instance);

        var request = Assert.Single(_server.Received);
        Assert.Equal(path, request.Path);
        // The order counts: the two keys first, then the call's fields, with the session last.
        Assert.Equal(["key", "secretKey", .. names], request.FieldNames);
        Assert.Equal(RestClient.Base64Encode("pub"), request.Form["key"]);
        Assert.Equal(RestClient.Base64Encode("sec"), request.Form["secretKey"]);
        Assert.Equal(values, names.Select(n => request.Form[n]));
    }

    /// <summary>
    /// In turn: an array in place of the object, no schede, no content, content that is an object
    /// and not an array, no markers, and a question without Items. Each must fail while being read,
    /// so that no half-filled document reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""{"schede":[{"id":1,"title":"x","markers":[]}]}""")]
    [InlineData("""{"schede":[{"id":1,"title":"x","content":"{}","markers":[]}]}""")]
    [InlineData("""{"schede":[{"id":1,"title":"x","content":"[]"}]}""")]
    [InlineData("""{"schede":[{"id":1,"title":"x","content":"[{\"Text\":\"q\",\"Type\":\"Domanda\"}]","markers":[]}]}""")]
    public async Task GetAuditAsync_UnreadableAnswer_Fails(string json)
    {
        _server.Handler = c => HandlerServer.Json(c, json);

        await Assert.ThrowsAsync<JsonException>(() => RestClient.Instance.GetAuditAsync("a@b.it", "tok"));
    }

    [Fact]
    public void DownloadDocumentsAsync_FinishesOnTheMainLoop_WithEveryChecklist()
    {
        AnswerChecklists(Scheda(1), Scheda(2));
        List<Document>? got = null;
        var thread = -1;

        Loop.Await(AuditCommManager.Instance.DownloadDocumentsAsync("a@b.it", "tok", docs =>
        {
            got = docs;
            thread = Environment.CurrentManagedThreadId;
        }, e => Assert.Fail(e.ToString())));

        Assert.NotNull(got);
        Assert.Equal([1, 2], got.Select(d => d.id));
        // Reaching the answer's text shows that the nested content string was parsed into typed
        // items, not just carried along.
        Assert.Equal("Sì", Assert.IsType<Question>(Assert.Single(got[0].items)).answers[0].text);
        // The id was taken inside the callback; after a network wait it could otherwise have run
        // on a pool thread.
        Assert.Equal(Loop.ThreadId, thread);
    }

    [Fact]
    public void DownloadDocumentsAsync_NoChecklists_FinishesWithAnEmptyList()
    {
        AnswerChecklists();
        List<Document>? got = null;

        Loop.Await(AuditCommManager.Instance.DownloadDocumentsAsync("a@b.it", "tok", docs => got = docs, e => Assert.Fail(e.ToString())));

        Assert.Empty(got!);
    }

    [Fact]
    public void DownloadDocumentsAsync_FailureOfTheRequestOrOfOnFinished_ReachesOnError()
    {
        _server.Handler = c => Task.FromResult(c.Response.StatusCode = 401);
        Exception? error = null;
        // The failure must arrive through onError. If it escaped from the task instead, error
        // would stay null and the type check would fail.
        Loop.Await(AuditCommManager.Instance.DownloadDocumentsAsync("a@b.it", "tok", _ => Assert.Fail("finished"), e => error = e));
        Assert.Equal("Could not get resource audit/schede", Assert.IsType<MireboltAPIException>(error).Message);

        AnswerChecklists();
        // An exception from the caller's own onFinished goes the same way, so onError can follow
        // an onFinished that had already begun.
        Loop.Await(AuditCommManager.Instance.DownloadDocumentsAsync("a@b.it", "tok", _ => throw new InvalidOperationException("late"), e => error = e));
        Assert.Equal("late", error!.Message);
    }

    [Fact]
    public void DownloadDocumentAsync_TwoChecklists_GivesTheFirstWithItsButton()
    {
        AnswerChecklists(Scheda(5), Scheda(6));
        // Reading Loop here creates it before the SceneObject on the next line.
        var loop = Loop;
        var button = new SceneObject("Pulsante");
        AuditCommManager.SchedaDocument? got = null;

        loop.Await(AuditCommManager.Instance.DownloadDocumentAsync(5, "T5", "tok", button, d => got = d, e => Assert.Fail(e.ToString())));

        Assert.Equal(5, got!.document.id);
        // The button is not used for the request; the same instance comes back so that the caller
        // can tell which one the document belongs to.
        Assert.Same(button, got.go);
    }

    [Fact]
    public void DownloadDocumentAsync_NoChecklist_LogsTheTitleAndCallsNothing()
    {
        AnswerChecklists();
        var errors = new List<string>();
        void Watch(LogLevel level, string line)
        {
            // LineWritten delivers other levels too, and those must not upset the exact comparison
            // below.
            if (level == LogLevel.Error) errors.Add(line);
        }
        Log.LineWritten += Watch;
        try
        {
            Loop.Await(AuditCommManager.Instance.DownloadDocumentAsync(8, "Magazzino", "tok", new SceneObject("b"),
                _ => Assert.Fail("finished"), e => Assert.Fail(e.ToString())));
        }
        finally
        {
            Log.LineWritten -= Watch;
        }

        // An empty list is neither success nor error for the caller: both callbacks stay silent
        // and the log line is the sole trace.
        Assert.Equal(["Documento Magazzino non trovato"], errors);
    }

    [Fact]
    public void DownloadAllMarkers_OneUnreachable_EachOtherImageOnTheMainLoop_ThenFinished()
    {
        var urls = new[] { "m1.png", "broken.png", "m3.png", "m4.png", "m5.png" }.Select(_server.Url).ToArray();
        // The broken address shares a document with a good one, and the third document sets no
        // markers; neither may stop the rest.
        var documents = new List<Document>
        {
            new() { id = 1, markers = [urls[0], urls[1]] },
            new() { id = 2, markers = [urls[2], urls[3], urls[4]] },
            new() { id = 3 },
        };
        // Echoes the request path as the body, so each image's bytes can be matched with its
        // address afterwards.
        _server.Handler = c => c.Request.Path.Value!.Contains("broken")
            ? Task.FromResult(c.Response.StatusCode = 404)
            : c.Response.Body.WriteAsync(System.Text.Encoding.ASCII.GetBytes(c.Request.Path.Value)).AsTask();
        var dispatcher = new ActionDispatcher();
        AuditCommManager.Instance.SetActionDispatcher(dispatcher);
        var got = new ConcurrentQueue<(string uri, int id, string body, int thread)>();
        var finished = 0;

        Loop.Await(AuditCommManager.Instance.DownloadAllMarkers(documents,
            (marker, bytes) => got.Enqueue((marker.uri.AbsoluteUri, marker.document.id, System.Text.Encoding.ASCII.GetString(bytes),
                Environment.CurrentManagedThreadId)),
            () => finished++, e => Assert.Fail(e.ToString())), dispatcher);
        // The download finishing does not depend on the dispatcher having run every image, so the
        // loop keeps running it until the four good ones have arrived.
        Loop.RunUntil(() => got.Count >= 4, dispatcher);

        Assert.Equal(1, finished);
        // Sorted, because the order of arrival is not part of the contract. Four of five come
        // through, each with its own document's id, and broken.png is left out without a call to
        // onError.
        Assert.Equal([(urls[0], 1), (urls[2], 2), (urls[3], 2), (urls[4], 2)], got.Select(g => (g.uri, g.id)).Order());
        Assert.All(got, g => Assert.Equal(new Uri(g.uri).AbsolutePath, g.body));
        Assert.All(got, g => Assert.Equal(Loop.ThreadId, g.thread));
    }

    [Fact]
    public void DownloadAllMarkers_WithoutDispatcher_NoImageArrives_ButItFinishes()
    {
        // Instance may still hold a dispatcher from elsewhere, so it is cleared explicitly.
        AuditCommManager.Instance.SetActionDispatcher(null);
        var each = 0;
        var finished = 0;

        Loop.Await(AuditCommManager.Instance.DownloadAllMarkers([new Document { markers = [_server.Url("m.png")] }],
            (_, _) => each++, () => finished++, e => Assert.Fail(e.ToString())));

        // The image was requested, so the download did take place; what is missing without a
        // dispatcher is the hand-over to the callback.
        Assert.Single(_server.Received);
        Assert.Equal((0, 1), (each, finished));
    }

    [Fact]
    public void DownloadAllMarkers_MarkerNotAnAbsoluteAddress_FailsBeforeAnyDownload()
    {
        Exception? error = null;

        Loop.Await(AuditCommManager.Instance.DownloadAllMarkers(
            [new Document { markers = [_server.Url("m.png"), "relative/m.png"] }], (_, _) => { }, () => Assert.Fail("finished"), e => error = e));

        Assert.IsType<UriFormatException>(error);
        // The first marker is valid and still was not requested, so every address must be parsed
        // before the first download starts.
        Assert.Empty(_server.Received);
    }

    [Fact]
    public async Task SendStop_ServerDown_FailsTheTaskAndLogs()
    {
        RestClient.Instance.SetCredentials(HandlerServer.ClosedUrl(), "", "");
        var errors = new List<string>();
        // Records all levels, so Assert.Single below also shows that nothing else was logged.
        void Watch(LogLevel level, string line) => errors.Add(line);
        Log.LineWritten += Watch;
        try
        {
            // SendStop takes no error callback; the caller learns of the failure from the task,
            // and the log gets it as well.
            await Assert.ThrowsAsync<MireboltNetworkException>(() => AuditCommManager.Instance.SendStop("a@b.it", 1, "[]", "tok"));
        }
        finally
        {
            Log.LineWritten -= Watch;
        }

        // Class and method come first, then the message on its own line. What follows is left
        // unchecked.
        Assert.StartsWith("AuditCommManager : SendStop\nNetworking error\n", Assert.Single(errors));
    }
}
