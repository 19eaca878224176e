using System.Net;
using System.Text;

namespace Mirebolt.Platform;

/// <summary>
/// One HTTP request, started by <see cref="Get"/>, <see cref="Post"/> or <see cref="GetTexture"/>. It runs on the
/// HTTP client's threads; the main loop polls it (a routine can yield it). Results are readable once
/// <see cref="IsDone"/> is true, which is set last. The owner releases it with <see cref="Dispose"/>, which also
/// aborts it while it runs.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    public const int DefaultTimeoutSeconds = 30;

    // One client for the whole app; each request brings its own time limit through its cancellation.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly CancellationTokenSource _cancel = new();
    readonly bool _wantsTexture;
    bool _isWrite;
    volatile bool _done;
    volatile bool _disposed;
    float _progress;
    long _downloaded;

    int _responseCode;
    bool _networkError;
    bool _httpError;
    string? _error;
    byte[] _body = [];
    Encoding _encoding = Encoding.UTF8;
    Texture2D? _texture;

    WebRequest(string url, string method, FileDownloadHandler? file, int timeoutSeconds, long? maxBytes, bool wantsTexture,
        bool timeoutPerRead = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeoutSeconds, 1);
        Url = url;
        Method = method;
        DownloadHandler = file;
        Timeout = timeoutSeconds;
        TimeoutPerRead = timeoutPerRead;
        MaxBytes = maxBytes ?? file?.MaxBytes ?? (wantsTexture ? AnswerLimits.Image : AnswerLimits.Json);
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxBytes, 0);
        _wantsTexture = wantsTexture;
    }

    /// <summary>
    /// A GET; its body may reach <paramref name="maxBytes"/>, by default the file handler's limit or, in memory,
    /// <see cref="AnswerLimits.Json"/>.
    /// </summary>
    public static WebRequest Get(string url, FileDownloadHandler? file = null, int timeoutSeconds = DefaultTimeoutSeconds, long? maxBytes = null) =>
        Start(new WebRequest(url, "GET", file, timeoutSeconds, maxBytes, wantsTexture: false), () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>
    /// A GET for large bodies: it may take as long as the transfer needs, and fails only when no data arrives for
    /// <paramref name="stallSeconds"/> (before the answer's headers or between two pieces of its body).
    /// </summary>
    public static WebRequest GetUntilStalled(string url, FileDownloadHandler? file, int stallSeconds) =>
        Start(new WebRequest(url, "GET", file, stallSeconds, null, wantsTexture: false, timeoutPerRead: true),
            () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>Posts the form's fields, in their order, form-URL encoded; its body is bounded as with <see cref="Get"/>.</summary>
    public static WebRequest Post(string url, WebForm form, FileDownloadHandler? file = null, int timeoutSeconds = DefaultTimeoutSeconds)
    {
        var content = form.ToContent();
        return Start(new WebRequest(url, "POST", file, timeoutSeconds, null, wantsTexture: false),
            () => new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
    }

    /// <summary>
    /// A write (a like, a view, a registration, a report): a post sent as <see cref="WriteRetry"/> says, all its
    /// tries within its time limit.
    /// </summary>
    public static WebRequest PostWrite(string url, WebForm form, int timeoutSeconds = DefaultTimeoutSeconds)
    {
        var key = WriteRetry.NewKey();
        return Start(new WebRequest(url, "POST", null, timeoutSeconds, null, wantsTexture: false) { _isWrite = true }, () =>
        {
            var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = form.ToContent() };
            message.Headers.Add(WriteRetry.Header, key);
            return message;
        });
    }

    /// <summary>
    /// Downloads an image (up to <see cref="AnswerLimits.Image"/>) and decodes it into <see cref="Texture"/>; an
    /// undecodable body is a failed request.
    /// </summary>
    public static WebRequest GetTexture(string url, int timeoutSeconds = DefaultTimeoutSeconds) =>
        Start(new WebRequest(url, "GET", null, timeoutSeconds, null, wantsTexture: true), () => new HttpRequestMessage(HttpMethod.Get, url));

    public string Url { get; }

    public string Method { get; }

    /// <summary>The time limit of the whole request, in seconds; of each wait for data when <see cref="TimeoutPerRead"/>.</summary>
    public int Timeout { get; }

    public bool TimeoutPerRead { get; }

    public FileDownloadHandler? DownloadHandler { get; }

    /// <summary>The most body bytes, after decompression, the request takes; beyond it the request fails.</summary>
    public long MaxBytes { get; }

    public bool IsDone => _done;

    /// <summary>Share of the body received (0 while its length is unknown); 1 once done, whatever the outcome.</summary>
    public float Progress => _done ? 1f : Volatile.Read(ref _progress);

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>
    /// The request did not complete: no connection, the time limit passed, it was aborted, the transfer was cut,
    /// or its body could not be stored or decoded.
    /// </summary>
    public bool IsNetworkError => _done && _networkError;

    /// <summary>The server answered with a status of 400 or above (its body is still received).</summary>
    public bool IsHttpError => _done && _httpError;

    /// <summary>What went wrong, or null when nothing did.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The HTTP status; 0 while running or when no answer came.</summary>
    public int ResponseCode => _done ? _responseCode : 0;

    /// <summary>The body as text (charset of the answer, UTF-8 when none).</summary>
    public string Text
    {
        get
        {
            var body = Body();
            var text = _encoding.GetString(body);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
    }

    public byte[] Bytes => Body();

    /// <summary>The decoded image of <see cref="GetTexture"/>; null until done, and when the request failed.</summary>
    public Texture2D? Texture
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _done ? _texture : null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_done)
        {
            try
            {
                _cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // It finished in the meantime.
            }
        }
        _body = [];
        _texture = null;
    }

    byte[] Body()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (DownloadHandler != null)
            throw new InvalidOperationException($"The body of {Url} went to the file {DownloadHandler.Path}.");
        return _done ? _body : [];
    }

    static WebRequest Start(WebRequest request, Func<HttpRequestMessage> message)
    {
        // Off the caller's synchronisation context, so no continuation waits for the main loop.
        _ = Task.Run(() => request.RunAsync(message));
        return request;
    }

    async Task RunAsync(Func<HttpRequestMessage> createMessage)
    {
        HttpRequestMessage? message = null;
        try
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            using var response = await SendAsync(createMessage, m => message = m).ConfigureAwait(false);
            _responseCode = (int)response.StatusCode;
            await ReceiveBodyAsync(response).ConfigureAwait(false);
            if (_responseCode >= 400)
            {
                _httpError = true;
                _error = $"HTTP/{response.Version} {_responseCode} {response.ReasonPhrase}";
            }
            else if (_wantsTexture)
            {
                DecodeTexture();
            }
        }
        catch (OperationCanceledException)
        {
            Fail(_disposed ? "Request aborted" : TimeoutPerRead ? $"Request stalled (no data for {Timeout} s)" : $"Request timeout ({Timeout} s)");
        }
        catch (Exception e)
        {
            // Connection, transfer, file and decoding failures alike reach the owner through the flags.
            Fail(e.Message);
        }
        finally
        {
            message?.Dispose();
            _cancel.Dispose();
            _done = true;
        }
    }

    /// <summary>Sends once, or for a write until an answer that is not "unavailable for now" or the tries run out.</summary>
    async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> createMessage, Action<HttpRequestMessage> sent)
    {
        for (var attempt = 1; ; attempt++)
        {
            // Made here, so that a malformed address ends the request with an error instead of leaving it running.
            var message = createMessage();
            sent(message);
            HttpResponseMessage response;
            TimeSpan? pause;
            try
            {
                response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            }
            catch (HttpRequestException) when (_isWrite && WriteRetry.PauseAfter(attempt, null) is { } retry)
            {
                message.Dispose();
                await Task.Delay(retry, _cancel.Token).ConfigureAwait(false);
                continue;
            }
            if (!_isWrite || (pause = WriteRetry.PauseAfter(attempt, response)) is null) return response;
            response.Dispose();
            message.Dispose();
            await Task.Delay(pause.Value, _cancel.Token).ConfigureAwait(false);
        }
    }

    async Task ReceiveBodyAsync(HttpResponseMessage response)
    {
        var length = response.Content.Headers.ContentLength;
        // A declared length says nothing about the bytes after decompression, so the count below is what holds.
        if (length > MaxBytes) throw new AnswerTooLargeException(MaxBytes);
        if (response.Content.Headers.ContentType?.CharSet is { Length: > 0 } charset) _encoding = EncodingFor(charset);

        await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        await using Stream sink = DownloadHandler != null ? DownloadHandler.Open() : new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (TimeoutPerRead) _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            var total = Interlocked.Add(ref _downloaded, read);
            if (total > MaxBytes) throw new AnswerTooLargeException(MaxBytes);
            await sink.WriteAsync(buffer.AsMemory(0, read), _cancel.Token).ConfigureAwait(false);
            if (length > 0) Volatile.Write(ref _progress, Math.Min(1f, (float)total / length.Value));
        }
        await sink.FlushAsync(_cancel.Token).ConfigureAwait(false);

        if (sink is MemoryStream memory) _body = memory.ToArray();
        else DownloadHandler!.MarkComplete();
    }

    void DecodeTexture()
    {
        var texture = new Texture2D(1, 1);
        if (texture.LoadImage(_body)) _texture = texture;
        else Fail($"Cannot decode the image ({_body.Length} bytes)");
    }

    void Fail(string error)
    {
        _networkError = true;
        _error = error;
    }

    static Encoding EncodingFor(string charset)
    {
        try
        {
            return Encoding.GetEncoding(charset.Trim('"'));
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }
}
