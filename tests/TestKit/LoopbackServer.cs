/*
 * Speaks just enough HTTP over plain sockets to send answers a proper web server would not. The
 * constructor starts an accept loop, which gives each connection a task of its own. That task
 * reads one request, queues it in Received, asks the handler for a Response and writes it out,
 * faults included. One cancellation token ends the loop, the delays and the hanging connections
 * when the server is disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mirebolt.TestKit;

/// <summary>A raw HTTP/1.1 server for faults at the byte level (cut bodies, hangs, slow pieces) on 127.0.0.1 and a free port: one request per connection, answered by a handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// An answer; <paramref name="DeclaredLength"/> larger than the body cuts the transfer short; Hang never answers;
    /// <paramref name="PieceDelay"/> sends the body in ten pieces that far apart; HangAfterBody then keeps the line open;
    /// Unsized sends no length (the body ends when the connection closes); ContentCoding names a content coding;
    /// Headers are added as they are ("Name: value" lines).
    /// </summary>
    public sealed record Response(int Status, byte[] Body, string Reason = "OK", long? DeclaredLength = null, bool Hang = false,
        string ContentType = "text/plain; charset=utf-8", TimeSpan? PieceDelay = null, bool HangAfterBody = false,
        bool Unsized = false, string? ContentCoding = null, string[]? Headers = null)
    {
        public static Response Text(int status, string text, string reason = "OK") => new(status, Encoding.UTF8.GetBytes(text), reason);
    }

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Called from the connections' tasks, possibly several at once, so state it shares needs its
    /// own protection.
    /// </summary>
    readonly Func<Request, Response> _handler;
    readonly Task _loop;

    public LoopbackServer(Func<Request, Response> handler)
    {
        _handler = handler;
        // Must come before the loop, which can accept only on a started listener; Url also reads
        // the port chosen here.
        _listener.Start();
        _loop = Task.Run(AcceptLoopAsync);
    }

    public ConcurrentQueue<Request> Received { get; } = new();

    public string Url(string path = "") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}";

    /// <summary>An address where nothing listens.</summary>
    public static string ClosedPortUrl() => $"http://127.0.0.1:{FreePorts.Next()}/";

    public void Dispose()
    {
        // Cancelling comes first, because the catch filters take an exception for a normal end
        // only once the token is cancelled. The wait covers the accept loop; open connections end
        // through the same token.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(30));
        }
        catch (AggregateException)
        {
            // The accept loop ends by cancellation.
        }
    }

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so a hanging answer does not keep other clients from connecting.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                Received.Enqueue(request);
                var response = _handler(request);
                // The request is already in Received, so a test can see that it arrived although
                // no byte is answered.
                if (response.Hang)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                // With DeclaredLength 10 and a body of 4 bytes, the client is promised 10, gets 4
                // and then sees the connection close.
                var head = $"HTTP/1.1 {response.Status} {response.Reason}\r\n" +
                           $"Content-Type: {response.ContentType}\r\n" +
                           (response.Unsized ? "" : $"Content-Length: {response.DeclaredLength ?? response.Body.Length}\r\n") +
                           (response.ContentCoding is { } coding ? $"Content-Encoding: {coding}\r\n" : "") +
                           string.Concat((response.Headers ?? []).Select(h => h + "\r\n")) +
                           "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await WriteBodyAsync(stream, response);
                // Leaving the using block closes the socket, so waiting here is what keeps the
                // line open.
                if (response.HangAfterBody) await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // Shutting down.
            }
            catch (IOException)
            {
                // The client went away.
            }
        }
    }

    async Task WriteBodyAsync(NetworkStream stream, Response response)
    {
        if (response.PieceDelay is not { } delay)
        {
            await stream.WriteAsync(response.Body, _stop.Token);
            return;
        }
        // Rounds up, so there are never more than ten pieces: 100 bytes go as ten of 10, 25 bytes
        // as eight of 3 and one of 1. The delay also precedes the first piece, so the headers
        // arrive ahead of it. An empty body sends nothing.
        var piece = Math.Max(1, (response.Body.Length + 9) / 10);
        for (var at = 0; at < response.Body.Length; at += piece)
        {
            await Task.Delay(delay, _stop.Token);
            await stream.WriteAsync(response.Body.AsMemory(at, Math.Min(piece, response.Body.Length - at)), _stop.Token);
        }
    }

    async Task<Request> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte to stop exactly at the blank line; a larger read could swallow the
        // start of the body. A client that closes early causes an IOException, which ServeAsync
        // ignores, and nothing is recorded.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) throw new IOException("closed before the headers ended");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(l => l.Split(':', 2))
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        // Without a Content-Length the body is taken as empty.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body, _stop.Token);
        return new Request(start[0], start[1], headers, body);
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
