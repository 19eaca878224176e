using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Mirebolt.TestKit;

/// <summary>
/// A TCP proxy on loopback in front of a server that behaves like a slow network: one shared rate per direction
/// (every connection queues on the same link, as on a real one), a one-way latency, and faults on demand (a
/// connection cut in the middle of an answer, a stall of the whole link, refused connections). Each request names
/// the proxy in an X-Forwarded-Host header, as a balancer does, so a server that believes it (the reference server
/// behind a proxy) builds addresses that lead back through the link.
/// </summary>
public sealed class ThrottlingProxy : IAsyncDisposable
{
    const int Chunk = 8192;

    readonly TcpListener _listener;
    readonly IPEndPoint _target;
    readonly CancellationTokenSource _stop = new();
    readonly Pacer _down = new();
    readonly Pacer _up = new();
    readonly List<Task> _connections = [];
    readonly Task _accepting;
    readonly object _faults = new();
    CutRule? _cut;
    long _bytesDown;

    /// <summary>Listens on <paramref name="port"/> (0: any free port) and forwards to the server on <paramref name="targetPort"/>.</summary>
    public ThrottlingProxy(int targetPort, double bitsPerSecond, TimeSpan latency, int port = 0)
    {
        _target = new IPEndPoint(IPAddress.Loopback, targetPort);
        BitsPerSecond = bitsPerSecond;
        Latency = latency;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>The link's rate in each direction; 0 or less for no limit. It may change while connections run.</summary>
    public double BitsPerSecond { get; set; }

    public TimeSpan Latency { get; set; }

    /// <summary>While true, new connections are reset at once, as a machine with no server behind the port does.</summary>
    public bool Refusing { get; set; }

    /// <summary>Bytes sent from the server to the clients so far.</summary>
    public long BytesDown => Interlocked.Read(ref _bytesDown);

    /// <summary>Connections accepted so far, refused ones included.</summary>
    public int Connections { get; private set; }

    /// <summary>
    /// Resets, once, the connection answering a request whose first line contains <paramref name="requestContains"/>,
    /// after <paramref name="afterBytes"/> bytes of its answer have gone through.
    /// </summary>
    public void CutOnce(string requestContains, long afterBytes)
    {
        lock (_faults) _cut = new CutRule(requestContains, afterBytes);
    }

    /// <summary>True once the cut asked for has happened.</summary>
    public bool HasCut { get; private set; }

    /// <summary>Nothing moves on the link, either way, for <paramref name="duration"/> from now.</summary>
    public void Stall(TimeSpan duration)
    {
        _down.Hold(duration);
        _up.Hold(duration);
    }

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            Connections++;
            if (Refusing)
            {
                Reset(client);
                continue;
            }
            lock (_connections)
            {
                _connections.RemoveAll(t => t.IsCompleted);
                _connections.Add(RelayAsync(client));
            }
        }
    }

    async Task RelayAsync(Socket client)
    {
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        try
        {
            await server.ConnectAsync(_target, _stop.Token);
        }
        catch (Exception)
        {
            Reset(client);
            return;
        }
        var connection = new Connection(server);
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var upstream = PumpAsync(client, server, _up, connection, isDown: false, ending.Token);
        var downstream = PumpAsync(server, client, _down, connection, isDown: true, ending.Token);
        await Task.WhenAny(upstream, downstream);
        if (connection.IsCut) ending.Cancel();
        await Task.WhenAll(upstream, downstream).ContinueWith(_ => { });
        if (connection.IsCut) Reset(client);
        else client.Dispose();
    }

    /// <summary>
    /// Reads one side, paces each piece on the direction's link and hands it, after the latency, to a writer that
    /// keeps the order. The end of one side is passed on as a half close.
    /// </summary>
    async Task PumpAsync(Socket from, Socket to, Pacer pacer, Connection connection, bool isDown, CancellationToken cancel)
    {
        var queue = Channel.CreateUnbounded<(byte[] Data, long Due)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writer = WriteAsync(queue.Reader, to, cancel);
        try
        {
            var buffer = new byte[Chunk];
            while (!cancel.IsCancellationRequested)
            {
                var read = await from.ReceiveAsync(buffer, SocketFlags.None, cancel);
                if (read <= 0) break;
                var piece = buffer.AsSpan(0, read).ToArray();
                piece = isDown ? connection.PassDown(piece, this) : connection.PassUp(piece, this);
                if (piece.Length > 0)
                {
                    await pacer.TakeAsync(piece.Length, BitsPerSecond, cancel);
                    if (isDown) Interlocked.Add(ref _bytesDown, piece.Length);
                    queue.Writer.TryWrite((piece, Stopwatch.GetTimestamp() + (long)(Latency.TotalSeconds * Stopwatch.Frequency)));
                }
                if (connection.IsCut) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // the connection ended on either side
        }
        queue.Writer.TryComplete();
        await writer;
    }

    static async Task WriteAsync(ChannelReader<(byte[] Data, long Due)> queue, Socket to, CancellationToken cancel)
    {
        try
        {
            await foreach (var (data, due) in queue.ReadAllAsync(cancel))
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, cancel);
                await to.SendAsync(data, SocketFlags.None, cancel);
            }
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // the other side has gone
        }
    }

    static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException)
        {
        }
        socket.Dispose();
    }

    /// <summary>Takes the cut rule when the request matches it; it fires on that connection only.</summary>
    CutRule? ClaimCut(string requestLine)
    {
        lock (_faults)
        {
            if (_cut is not { } rule || !requestLine.Contains(rule.RequestContains, StringComparison.Ordinal)) return null;
            _cut = null;
            return rule;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        Task[] running;
        lock (_connections) running = [.. _connections];
        await Task.WhenAll(running).ContinueWith(_ => { });
        _stop.Dispose();
    }

    sealed record CutRule(string RequestContains, long AfterBytes);

    /// <summary>One relayed connection: the request it carries now and the cut waiting for its answer.</summary>
    sealed class Connection(Socket server)
    {
        CutRule? _cut;
        long _answered;

        public bool IsCut { get; private set; }

        /// <summary>A piece that starts a request gets the forwarded host after its first line, and may claim the cut.</summary>
        public byte[] PassUp(byte[] piece, ThrottlingProxy proxy)
        {
            var text = Encoding.ASCII.GetString(piece, 0, Math.Min(piece.Length, 2048));
            var end = text.IndexOf("\r\n", StringComparison.Ordinal);
            if (end < 0 || !text[..end].EndsWith(" HTTP/1.1", StringComparison.Ordinal)) return piece;
            _answered = 0;
            _cut = proxy.ClaimCut(text[..end]) ?? _cut;
            var header = Encoding.ASCII.GetBytes($"X-Forwarded-Host: 127.0.0.1:{proxy.Port}\r\n");
            return [.. piece.AsSpan(0, end + 2), .. header, .. piece.AsSpan(end + 2)];
        }

        /// <summary>The part of the piece that goes through; at the cut, the connection ends on both sides.</summary>
        public byte[] PassDown(byte[] piece, ThrottlingProxy proxy)
        {
            if (_cut is not { } rule) return piece;
            var left = rule.AfterBytes - _answered;
            _answered += piece.Length;
            if (left >= piece.Length) return piece;
            IsCut = true;
            proxy.HasCut = true;
            Reset(server);
            return piece[..(int)Math.Max(0, left)];
        }
    }

    /// <summary>
    /// One direction of the link: pieces leave one after another at the rate, whichever connection sends them,
    /// so connections share the link as on a real one.
    /// </summary>
    sealed class Pacer
    {
        readonly object _gate = new();
        long _free = Stopwatch.GetTimestamp();

        public async Task TakeAsync(int bytes, double bitsPerSecond, CancellationToken cancel)
        {
            long leaves;
            lock (_gate)
            {
                var now = Stopwatch.GetTimestamp();
                var start = Math.Max(now, _free);
                var duration = bitsPerSecond > 0 ? (long)(bytes * 8 / bitsPerSecond * Stopwatch.Frequency) : 0;
                _free = start + duration;
                leaves = _free;
            }
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), leaves);
            if (wait > TimeSpan.Zero) await Task.Delay(wait, cancel);
        }

        public void Hold(TimeSpan duration)
        {
            lock (_gate) _free = Math.Max(_free, Stopwatch.GetTimestamp()) + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        }
    }
}
