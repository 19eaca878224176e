using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Net;

/// <summary>
/// One HTTP request, started by <see cref="Get"/>, <see cref="Post"/> or <see cref="GetTexture"/>. It runs on the
/// HTTP client's threads; the main loop polls it (a routine can yield it). Results are readable once
/// <see cref="IsDone"/> is true, which is set last. The owner releases it with <see cref="Dispose"/>, which also
/// aborts it while it runs. A request may take as long as its transfer needs: it fails only when no data arrives for
/// its stall limit (before the answer's headers or between two pieces of its body), or when its body outgrows its
/// size limit. A GET whose body is cut goes on where it stopped, with a range request when the server offers one.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>Resumptions of one cut GET; each must bring bytes, so a server that keeps cutting at once ends it.</summary>
    public const int MaxResumes = 5;

    // One client for the whole app; each request brings its own stall limit through its cancellation.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly CancellationTokenSource _cancel = new();
    readonly ImageLimits? _textureLimits;
    bool _isWrite;
    volatile bool _done;
    volatile bool _disposed;
    float _progress;
    long _downloaded;
    long _expected = -1;

    int _responseCode;
    bool _networkError;
    bool _noConnection;
    bool _tooLarge;
    bool _httpError;
    string? _error;
    byte[] _body = [];
    Encoding _encoding = Encoding.UTF8;
    Texture2D? _texture;

    WebRequest(string url, string method, FileDownloadHandler? file, int? stallSeconds, long? maxBytes, ImageLimits? textureLimits)
    {
        var limits = NetworkLimits.Current;
        Timeout = stallSeconds ?? limits.StallSeconds;
        ArgumentOutOfRangeException.ThrowIfLessThan(Timeout, 1);
        Url = url;
        Method = method;
        DownloadHandler = file;
        MaxBytes = maxBytes ?? file?.MaxBytes ?? (textureLimits != null ? limits.Answers.Image : limits.Answers.Json);
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxBytes, 0);
        _textureLimits = textureLimits;
    }

    /// <summary>
    /// A GET; its body may reach <paramref name="maxBytes"/>, by default the file handler's limit or, in memory,
    /// the host's <see cref="AnswerLimits.Json"/>. Without <paramref name="stallSeconds"/> it stalls after the host's
    /// <see cref="NetworkLimits.StallSeconds"/>.
    /// </summary>
    /// <param name="kept">The validators of a copy at hand: an unchanged body then answers 304 with no body.</param>
    public static WebRequest Get(string url, FileDownloadHandler? file = null, int? stallSeconds = null, long? maxBytes = null,
        CopyValidators? kept = null) =>
        Start(new WebRequest(url, "GET", file, stallSeconds, maxBytes, textureLimits: null), () => Conditional(url, kept));

    /// <summary>Posts the form's fields, in their order, form-URL encoded; its body is bounded as with <see cref="Get"/>.</summary>
    public static WebRequest Post(string url, WebForm form, FileDownloadHandler? file = null, int? stallSeconds = null)
    {
        var content = form.ToContent();
        return Start(new WebRequest(url, "POST", file, stallSeconds, null, textureLimits: null),
            () => new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
    }

    /// <summary>
    /// A write (a like, a view, a registration, a report): a post sent as <see cref="WriteRetry"/> says, every try
    /// with the same key.
    /// </summary>
    /// <param name="key">The write's own key, when it is sent again later (from a queue kept on disk); a new one otherwise.</param>
    public static WebRequest PostWrite(string url, WebForm form, int? stallSeconds = null, string? key = null)
    {
        key ??= WriteRetry.NewKey();
        return Start(new WebRequest(url, "POST", null, stallSeconds, null, textureLimits: null) { _isWrite = true }, () =>
        {
            var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = form.ToContent() };
            message.Headers.Add(WriteRetry.Header, key);
            return message;
        });
    }

    /// <summary>
    /// Downloads an image (up to the host's <see cref="AnswerLimits.Image"/>) and decodes it within <paramref name="limits"/> into <see cref="Texture"/>; an
    /// undecodable body is a failed request. With <paramref name="kept"/>, an unchanged image answers 304 and nothing
    /// is decoded.
    /// </summary>
    public static WebRequest GetTexture(string url, ImageLimits limits, int? stallSeconds = null, CopyValidators? kept = null) =>
        Start(new WebRequest(url, "GET", null, stallSeconds, null, textureLimits: limits), () => Conditional(url, kept));

    static HttpRequestMessage Conditional(string url, CopyValidators? kept)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, url);
        kept?.AddTo(message);
        return message;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>The stall limit: the longest wait for data, in seconds, before the request fails.</summary>
    public int Timeout { get; }

    /// <summary>The answer's entity tag, when it has one.</summary>
    public string? ETag => Validators?.ETag;

    /// <summary>The answer's entity tag and modification date, when it has either.</summary>
    public CopyValidators? Validators { get; private set; }

    /// <summary>The server said the kept copy named in the request is still the body (304).</summary>
    public bool IsNotModified => ResponseCode == 304;

    /// <summary>How often the body was cut and taken up again.</summary>
    public int Resumes { get; private set; }

    public FileDownloadHandler? DownloadHandler { get; }

    /// <summary>The most body bytes, after decompression, the request takes; beyond it the request fails.</summary>
    public long MaxBytes { get; }

    public bool IsDone => _done;

    /// <summary>Share of the body received (0 while its length is unknown); 1 once done, whatever the outcome.</summary>
    public float Progress => _done ? 1f : Volatile.Read(ref _progress);

    /// <summary>Body bytes received so far (of the answer that is kept, when a resumption had to start again).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The whole body's length as the server declared it; -1 while unknown.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);

    /// <summary>
    /// The request did not complete: no connection, no data for the stall limit, it was aborted, the transfer was cut,
    /// or its body could not be stored or decoded.
    /// </summary>
    public bool IsNetworkError => _done && _networkError;

    /// <summary>A network error before any answer: nothing accepted the connection, or the host name is unknown.</summary>
    public bool IsNoConnection => _done && _noConnection;

    /// <summary>A network error because the body outgrew <see cref="MaxBytes"/>: trying again brings the same.</summary>
    public bool IsTooLarge => _done && _tooLarge;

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
        try
        {
            var sink = DownloadHandler != null ? (Stream)DownloadHandler.Open() : new MemoryStream();
            await using (sink)
            {
                await TransferAsync(createMessage, sink).ConfigureAwait(false);
                await sink.FlushAsync(_cancel.Token).ConfigureAwait(false);
                if (sink is MemoryStream memory) _body = memory.ToArray();
                else if (!_httpError) DownloadHandler!.MarkComplete();
            }
            if (_httpError) return;
            if (_textureLimits != null && _responseCode != 304) DecodeTexture();
        }
        catch (OperationCanceledException)
        {
            Fail(_disposed ? "Request aborted" : $"Request stalled (no data for {Timeout} s)");
        }
        catch (Exception e)
        {
            // Connection, transfer, file and decoding failures alike reach the owner through the flags.
            _noConnection = e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError }
                && _responseCode == 0;
            _tooLarge = e is AnswerTooLargeException;
            Fail(e.Message);
        }
        finally
        {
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

    /// <summary>Sends the request and receives its body into the sink, taking a cut GET up again where it stopped.</summary>
    async Task TransferAsync(Func<HttpRequestMessage> createMessage, Stream sink)
    {
        RangeConditionHeaderValue? validator = null;
        while (true)
        {
            var from = Interlocked.Read(ref _downloaded);
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            HttpRequestMessage? message = null;
            using var response = await SendAsync(() =>
            {
                var next = createMessage();
                if (from > 0) AskForTheRest(next, from, validator);
                return next;
            }, m => message = m).ConfigureAwait(false);
            using var sent = message;
            _responseCode = (int)response.StatusCode;
            if (from > 0 && !ContinuesAt(response, from))
            {
                // the server sent the whole body again (or a different one): it replaces what had come
                sink.SetLength(0);
                sink.Position = 0;
                Interlocked.Exchange(ref _downloaded, 0);
            }
            if (_responseCode == 206) _responseCode = 200;
            validator ??= Validator(response);
            Validators ??= CopyValidators.Of(response);
            try
            {
                await ReceiveBodyAsync(response, sink).ConfigureAwait(false);
            }
            catch (Exception e) when (CanResume(e, from))
            {
                Resumes++;
                continue;
            }
            if (_responseCode >= 400)
            {
                _httpError = true;
                _error = $"HTTP/{response.Version} {_responseCode} {response.ReasonPhrase}";
            }
            return;
        }
    }

    /// <summary>A cut of a GET's successful body that brought new bytes; a size limit, a stall or an abort is final.</summary>
    bool CanResume(Exception e, long from) =>
        Method == "GET" && _responseCode < 400 && e is IOException or HttpRequestException && e is not AnswerTooLargeException
        && !_cancel.IsCancellationRequested && Interlocked.Read(ref _downloaded) > from && Resumes < MaxResumes;

    /// <summary>The rest of the body, only if it is still the same body; without a validator the whole body comes again.</summary>
    static void AskForTheRest(HttpRequestMessage message, long from, RangeConditionHeaderValue? validator)
    {
        if (validator == null) return;
        message.Headers.Range = new RangeHeaderValue(from, null);
        message.Headers.IfRange = validator;
    }

    /// <summary>What tells the same body from a changed one: a strong entity tag, else the modification date.</summary>
    static RangeConditionHeaderValue? Validator(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag) return new RangeConditionHeaderValue(tag);
        return response.Content.Headers.LastModified is { } modified ? new RangeConditionHeaderValue(modified) : null;
    }

    /// <summary>A partial answer that starts exactly where the body stopped.</summary>
    static bool ContinuesAt(HttpResponseMessage response, long from) =>
        response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: { } start } && start == from;

    async Task ReceiveBodyAsync(HttpResponseMessage response, Stream sink)
    {
        var length = response.Content.Headers.ContentLength;
        var already = Interlocked.Read(ref _downloaded);
        // A declared length says nothing about the bytes after decompression, so the count below is what holds.
        if (already + length > MaxBytes) throw new AnswerTooLargeException(MaxBytes);
        if (length is { } declared && (already == 0 || ExpectedBytes < 0)) Interlocked.Exchange(ref _expected, already + declared);
        if (response.Content.Headers.ContentType?.CharSet is { Length: > 0 } charset) _encoding = EncodingFor(charset);

        await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            var total = Interlocked.Read(ref _downloaded) + read;
            if (total > MaxBytes) throw new AnswerTooLargeException(MaxBytes);
            await sink.WriteAsync(buffer.AsMemory(0, read), _cancel.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _downloaded, total);
            var expected = ExpectedBytes;
            if (expected > 0) Volatile.Write(ref _progress, Math.Min(1f, (float)total / expected));
        }
    }

    void DecodeTexture()
    {
        var texture = new Texture2D(1, 1);
        if (texture.LoadImage(_body, _textureLimits!)) _texture = texture;
        else Fail($"Cannot decode the image ({_body.Length} bytes)");
    }

    void Fail(string error)
    {
        _networkError = true;
        _error = error;
    }

    /// <summary>The encoding a charset names; UTF-8 when it names none or one unknown here.</summary>
    public static Encoding EncodingFor(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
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
