using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Web;

namespace Mirebolt.TestKit;

/// <summary>
/// A loopback HTTP server with canned answers per path, recording every request's decoded form fields. It listens
/// on its own 127.0.0.x address, so it can take the app's fixed configuration port without meeting anyone else.
/// </summary>
public sealed class StubServer : IDisposable
{
    static int _nextHost = Random.Shared.Next(20, 200);

    HttpListener _listener = new();
    readonly ConcurrentDictionary<string, (int Status, byte[] Body, string Type)> _answers = new();
    readonly ConcurrentDictionary<string, string> _etags = new();
    readonly ConcurrentDictionary<string, ManualResetEventSlim> _held = new();

    public StubServer(int port = 5000)
    {
        for (var attempt = 0; ; attempt++)
        {
            Host = $"127.0.0.{Interlocked.Increment(ref _nextHost) % 250 + 2}";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://{Host}:{port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // A listener that failed to start is disposed: the next address needs a new one.
                _listener = new HttpListener();
            }
        }
        Port = port;
        _ = Task.Run(Serve);
    }

    public string Host { get; }

    public int Port { get; }

    public string BaseUrl => $"http://{Host}:{Port}/";

    public ConcurrentQueue<(string Path, List<KeyValuePair<string, string>> Fields)> Requests { get; } = new();

    public void Answer(string path, string body, int status = 200) =>
        _answers[path] = (status, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8");

    public void AnswerFile(string path, byte[] body, string contentType) => _answers[path] = (200, body, contentType);

    public void Answer(string path, byte[] body) => AnswerFile(path, body, "application/octet-stream");

    /// <summary>The path's body with an entity tag: a request naming that tag in If-None-Match hears 304.</summary>
    public void Answer(string path, byte[] body, string etag)
    {
        Answer(path, body);
        _etags[path] = etag;
    }

    /// <summary>The If-None-Match of every request, in order, empty when it had none.</summary>
    public ConcurrentQueue<(string Path, string IfNoneMatch)> Conditions { get; } = new();

    /// <summary>Requests of the path wait until <see cref="Release"/>.</summary>
    public void Hold(string path) => _held[path] = new ManualResetEventSlim(false);

    public void Release(string path)
    {
        if (_held.TryRemove(path, out var gate)) gate.Set();
    }

    public int CountOf(string path) => Requests.Count(r => r.Path == path);

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            // each request on its own: a client that gives up half way must not stop the server
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        try
        {
            var path = context.Request.Url!.AbsolutePath;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            {
                var body = await reader.ReadToEndAsync();
                var fields = new List<KeyValuePair<string, string>>();
                foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    var parts = pair.Split('=', 2);
                    fields.Add(new(HttpUtility.UrlDecode(parts[0]), HttpUtility.UrlDecode(parts.Length > 1 ? parts[1] : "")));
                }
                Requests.Enqueue((path, fields));
            }
            if (_held.TryGetValue(path, out var gate)) gate.Wait(TimeSpan.FromSeconds(60));
            var (status, bytes, type) = _answers.TryGetValue(path, out var a) ? a : (404, Encoding.UTF8.GetBytes("not found"), "text/plain");
            var condition = context.Request.Headers["If-None-Match"] ?? "";
            Conditions.Enqueue((path, condition));
            if (status == 200 && _etags.TryGetValue(path, out var etag))
            {
                context.Response.Headers["ETag"] = etag;
                if (condition == etag) (status, bytes) = (304, []);
            }
            context.Response.StatusCode = status;
            context.Response.ContentType = type;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the client went away; nothing to answer
        }
    }

    /// <summary>Stops listening; a test may stop it early to make the server unreachable.</summary>
    public void Dispose()
    {
        if (!_listener.IsListening) return;
        foreach (var path in _held.Keys) Release(path);
        // Close alone: after Stop it would look the address up again, binding it anew, and fail where another
        // server has taken it in between.
        _listener.Close();
    }
}
