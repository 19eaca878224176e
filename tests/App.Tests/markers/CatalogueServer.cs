using Mirebolt.App.Tests.Support;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace Mirebolt.App.Tests.Markers;

/// <summary>
/// A loopback HTTP server on a free port with canned answers per path, text or bytes (marker images). It records
/// every request's path and decoded form fields, and can hold an answer back until the test releases it.
/// </summary>
public sealed class CatalogueServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _answers = new();
    readonly ConcurrentDictionary<string, ManualResetEventSlim> _held = new();

    public CatalogueServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePorts.Next();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
            }
        }
        _ = Task.Run(Serve);
    }

    /// <summary>The server's address, ending with a slash, like a configuration's <c>Url</c>.</summary>
    public string BaseUrl { get; } = "";

    public ConcurrentQueue<(string Path, List<KeyValuePair<string, string>> Fields)> Requests { get; } = new();

    public void Answer(string path, string text, int status = 200) => _answers[path] = (status, Encoding.UTF8.GetBytes(text));

    public void Answer(string path, byte[] bytes) => _answers[path] = (200, bytes);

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
            _ = Task.Run(() => Respond(context));
        }
    }

    async Task Respond(HttpListenerContext context)
    {
        try
        {
            var path = context.Request.Url!.AbsolutePath;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            {
                var body = await reader.ReadToEndAsync();
                var fields = body.Split('&', StringSplitOptions.RemoveEmptyEntries)
                    .Select(pair => pair.Split('=', 2))
                    .Select(p => new KeyValuePair<string, string>(HttpUtility.UrlDecode(p[0]), HttpUtility.UrlDecode(p.Length > 1 ? p[1] : "")))
                    .ToList();
                Requests.Enqueue((path, fields));
            }
            if (_held.TryGetValue(path, out var gate)) gate.Wait(TimeSpan.FromSeconds(60));
            var (status, bytes) = _answers.TryGetValue(path, out var a) ? a : (404, Encoding.UTF8.GetBytes("not found"));
            context.Response.StatusCode = status;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The app went away while its request was answered.
        }
    }

    public void Dispose()
    {
        foreach (var path in _held.Keys) Release(path);
        _listener.Stop();
        _listener.Close();
    }
}
