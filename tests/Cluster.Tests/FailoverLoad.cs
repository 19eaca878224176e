using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using static Mirebolt.Cluster.Tests.FailoverCatalogue;

namespace Mirebolt.Cluster.Tests;

/// <summary>
/// Steady reads and paced writes against the cluster for one scenario. Every write carries an Idempotency-Key and is
/// retried with the same key until acknowledged or out of tries, as the app does; every attempt is timed.
/// </summary>
sealed class FailoverLoad(HttpClient http, string session, Queue<long> contents, Queue<long> checklists, Stopwatch clock)
{
    const int Readers = 6;
    // As the app does, with a little more patience: a database restart takes a few seconds.
    const int WriteTries = 6;
    // Writes share one rate limit per address (600 a minute): paced under it.
    static readonly TimeSpan WritePause = TimeSpan.FromMilliseconds(500);
    // Registrations hash a password each and are limited to 20 a minute per address.
    static readonly TimeSpan RegistrationPause = TimeSpan.FromSeconds(4);
    static int _registrations;

    readonly ConcurrentBag<TimeSpan> _failuresAt = [];
    long _longestTicks;
    long _reads;
    long _failedReads;
    long _failedWrites;
    long _unclearFailures;

    public ConcurrentBag<long> AckedViews { get; } = [];
    public ConcurrentBag<long> RefusedViews { get; } = [];
    public ConcurrentBag<long> AckedLikes { get; } = [];
    public ConcurrentBag<long> AckedAnswers { get; } = [];
    public ConcurrentBag<long> RefusedAnswers { get; } = [];
    public ConcurrentBag<string> AckedUsers { get; } = [];
    public ConcurrentBag<string> RefusedUsers { get; } = [];
    public ConcurrentBag<string> Problems { get; } = [];

    public long Reads => Interlocked.Read(ref _reads);
    public long FailedReads => Interlocked.Read(ref _failedReads);
    public long FailedWrites => Interlocked.Read(ref _failedWrites);

    /// <summary>Failed answers that were not 503 JSON with Retry-After (the honest "try again shortly").</summary>
    public long UnclearFailures => Interlocked.Read(ref _unclearFailures);
    public TimeSpan Longest => TimeSpan.FromTicks(Interlocked.Read(ref _longestTicks));

    /// <summary>When the last failure after <paramref name="since"/> ended, counted from it; zero when none failed.</summary>
    public TimeSpan RecoveredAfter(TimeSpan since) =>
        _failuresAt.Where(t => t >= since).DefaultIfEmpty(since).Max() - since;

    public Task Run(Func<bool> running) => Task.WhenAll(
        Enumerable.Range(0, Readers).Select(i => Task.Run(() => ReadLoop(i, running)))
            .Append(Task.Run(() => Views(running)))
            .Append(Task.Run(() => Likes(running)))
            .Append(Task.Run(() => Answers(running)))
            .Append(Task.Run(() => Registrations(running))));

    async Task ReadLoop(int reader, Func<bool> running)
    {
        for (var i = reader; running(); i++)
        {
            var what = (i % 3) switch { 0 => "api/contenuti", 1 => "api/marker", _ => "media/" + MediaPath };
            HttpRequestMessage Request() => what.StartsWith("media/", StringComparison.Ordinal)
                ? new HttpRequestMessage(HttpMethod.Get, what)
                : Post(what, [.. Keys(Public), ("piattaforma", B64("android")), ("categoria", "")], key: null);
            var (status, body, _) = await Attempt(Request);
            if (status == 0)
            {
                // No answer at all: nginx closes its idle client connections when it reloads, and a request sent on
                // one as it closes is lost. A client sends such a read once more.
                (status, body, _) = await Attempt(Request);
            }
            Interlocked.Increment(ref _reads);
            if (status != HttpStatusCode.OK || (what.StartsWith("media/", StringComparison.Ordinal) && body.Length != MediaBytes))
            {
                Interlocked.Increment(ref _failedReads);
                Problems.Add($"{what}: {(int)status} {Short(body)}");
            }
        }
    }

    async Task Views(Func<bool> running)
    {
        while (running() && Take(contents) is { } content)
        {
            var acked = await Write("api/statistics/counter",
                [("key", B64(Reserved.Key)), ("secretkey", B64(Reserved.Secret)), ("content", B64(content.ToString())), ("email", B64(""))],
                (status, _) => status == HttpStatusCode.OK);
            (acked ? AckedViews : RefusedViews).Add(content);
            await Task.Delay(WritePause);
        }
    }

    async Task Likes(Func<bool> running)
    {
        while (running() && Take(contents) is { } content)
        {
            if (await Write("api/statistics/like",
                    [("key", B64(Reserved.Key)), ("secretkey", B64(Reserved.Secret)), ("email", B64(Email)), ("content", B64(content.ToString())),
                     ("like", B64("1")), ("session", session)], (status, body) => status == HttpStatusCode.OK && body == B64("1")))
            {
                AckedLikes.Add(content);
            }
            await Task.Delay(WritePause);
        }
    }

    async Task Answers(Func<bool> running)
    {
        while (running() && Take(checklists) is { } checklist)
        {
            (string, string)[] who =
                [("key", B64(Reserved.Key)), ("secretKey", B64(Reserved.Secret)), ("email", Email), ("schedaId", checklist.ToString()), ("session", session)];
            var done = await Write("api/audit/start", who, (status, _) => status == HttpStatusCode.OK)
                && await Write("api/audit/stop", [.. who, ("result", """[{"q":"Ok?","a":"Sì"}]""")], (status, _) => status == HttpStatusCode.OK);
            (done ? AckedAnswers : RefusedAnswers).Add(checklist);
            await Task.Delay(WritePause);
        }
    }

    async Task Registrations(Func<bool> running)
    {
        while (running())
        {
            var i = Interlocked.Increment(ref _registrations);
            var email = $"nuovo{i}@failover.example";
            var registered = await Write("api/registrazione",
                [.. Keys(Public), ("username", B64("nuovo" + i)), ("password", B64("password-nuova")), ("email", B64(email)),
                 ("cognome", B64("C")), ("nome", B64("N")), ("citta", B64("X")), ("telefono", B64("1"))],
                (status, body) => status == HttpStatusCode.OK && body.Contains("\"IsValid\":true", StringComparison.Ordinal));
            (registered ? AckedUsers : RefusedUsers).Add(email);
            await Task.Delay(RegistrationPause);
        }
    }

    /// <returns>Whether the cluster acknowledged the write within its tries, all made with one key.</returns>
    async Task<bool> Write(string path, (string, string)[] fields, Func<HttpStatusCode, string, bool> done)
    {
        var key = Guid.NewGuid().ToString("N");
        for (var attempt = 1; attempt <= WriteTries; attempt++)
        {
            var (status, body, retryAfter) = await Attempt(() => Post(path, fields, key));
            var text = System.Text.Encoding.UTF8.GetString(body);
            if (done(status, text))
            {
                return true;
            }
            Problems.Add($"{path} try {attempt}: {(int)status} {Short(body)}");
            // A refusal that is not about the cluster's health is final: retrying cannot change it.
            if (status is HttpStatusCode.Conflict or HttpStatusCode.OK or HttpStatusCode.NotFound or HttpStatusCode.BadRequest)
            {
                break;
            }
            await Task.Delay(retryAfter ?? TimeSpan.FromSeconds(Math.Min(attempt, 3)));
        }
        Interlocked.Increment(ref _failedWrites);
        return false;
    }

    /// <summary>One timed request; a failed one (no answer or not 200) is recorded as a failure at the time it ended.</summary>
    async Task<(HttpStatusCode Status, byte[] Body, TimeSpan? RetryAfter)> Attempt(Func<HttpRequestMessage> request)
    {
        var started = clock.Elapsed;
        HttpStatusCode status;
        byte[] body;
        TimeSpan? retryAfter = null;
        try
        {
            using var message = request();
            using var response = await http.SendAsync(message);
            body = await response.Content.ReadAsByteArrayAsync();
            status = response.StatusCode;
            retryAfter = response.Headers.RetryAfter?.Delta;
            if (status != HttpStatusCode.OK && !(status == HttpStatusCode.ServiceUnavailable && response.Headers.RetryAfter is not null
                    && response.Content.Headers.ContentType?.MediaType == "application/json"))
            {
                Interlocked.Increment(ref _unclearFailures);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            status = 0;
            body = System.Text.Encoding.UTF8.GetBytes(e.Message);
        }
        var ended = clock.Elapsed;
        var took = (ended - started).Ticks;
        long seen;
        while (took > (seen = Interlocked.Read(ref _longestTicks)) && Interlocked.CompareExchange(ref _longestTicks, took, seen) != seen)
        {
        }
        if (status != HttpStatusCode.OK)
        {
            _failuresAt.Add(ended);
        }
        return (status, body, retryAfter);
    }

    static HttpRequestMessage Post(string path, (string Name, string Value)[] fields, string? key)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (key is not null)
        {
            message.Headers.Add("Idempotency-Key", key);
        }
        return message;
    }

    static long? Take(Queue<long> queue)
    {
        lock (queue)
        {
            return queue.TryDequeue(out var next) ? next : null;
        }
    }

    static string Short(byte[] body) => System.Text.Encoding.UTF8.GetString(body.AsSpan(0, Math.Min(body.Length, 80)));
}
