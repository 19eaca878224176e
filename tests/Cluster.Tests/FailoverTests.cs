using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Mirebolt.ContentServer.Storage;
using Xunit.Abstractions;
using static Mirebolt.Cluster.Tests.FailoverCatalogue;

namespace Mirebolt.Cluster.Tests;

/// <summary>
/// Three replicas behind nginx under steady reads and writes; one is killed with SIGKILL and started again.
/// Nothing read may fail, and nothing the cluster acknowledged may be missing from the database afterwards.
/// </summary>
public sealed class FailoverTests(ITestOutputHelper output)
{
    private const int Readers = 6;
    private const int Victim = 2;
    private static readonly TimeSpan KillAt = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RestartAt = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan LoadFor = TimeSpan.FromSeconds(18);
    // Registrations hash a password each and are rate-limited per address: a few a second.
    private static readonly TimeSpan RegistrationPause = TimeSpan.FromMilliseconds(600);

    [Fact]
    public async Task KilledReplica_UnderLoad_NoFailedReadNoLostWrite_AndItServesAgain()
    {
        using var cluster = new ClusterRun(replicas: 3);
        using var database = new PostgresDatabase(cluster.ConnectionString);
        Seed(database);
        var (userId, contents, checklists) = Targets(database);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{cluster.Port}/"), Timeout = TimeSpan.FromSeconds(15) };
        var session = await Login(http);

        var load = new Load();
        var clock = Stopwatch.StartNew();
        bool Running() => clock.Elapsed < LoadFor;
        var tasks = Enumerable.Range(0, Readers).Select(i => Task.Run(() => Reads(http, i, load, Running)))
            .Append(Task.Run(() => Likes(http, session, contents, load, Running)))
            .Append(Task.Run(() => Answers(http, session, checklists, load, Running)))
            .Append(Task.Run(() => Registrations(http, load, Running)))
            .ToList();
        await Task.Delay(KillAt);
        cluster.Kill(Victim);
        var readsAtKill = load.Reads;
        await Task.Delay(RestartAt - clock.Elapsed);
        await Task.Run(() => cluster.Restart(Victim));
        await Task.WhenAll(tasks);

        output.WriteLine($"reads {load.Reads} ({load.Reads - readsAtKill} after the kill), failed reads {load.FailedReads.Count}; " +
                         $"writes acknowledged {load.AckedLikes.Count + load.AckedAnswers.Count + load.AckedUsers.Count}, refused {load.FailedWrites}");
        Assert.Empty(load.FailedReads);
        Assert.True(load.Reads - readsAtKill > 0 && !load.AckedLikes.IsEmpty && !load.AckedAnswers.IsEmpty && !load.AckedUsers.IsEmpty,
            "the load ran on both sides of the kill");
        var engagement = new EngagementStore(database);
        var audit = new AuditStore(database);
        var accounts = new AccountStore(database);
        Assert.Empty(load.AckedLikes.Where(content => !engagement.Likes(userId, content)));
        Assert.Empty(load.AckedAnswers.Where(checklist => audit.Result(checklist, userId) is null));
        Assert.Empty(load.AckedUsers.Where(email => accounts.UserByEmail(email) is null));
        using var direct = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{cluster.ReplicaPort(Victim)}/") };
        using var served = await direct.PostAsync("api/contenuti", Form([.. Keys(Public), ("piattaforma", B64("android")), ("categoria", "")]));
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }

    private static (long UserId, List<long> Contents, List<long> Checklists) Targets(ContentDatabase database)
    {
        var reserved = new CatalogueStore(database).ConfigurationByPublicKey(Reserved.Key)!;
        var user = new AccountStore(database).UserByEmail(Email)!;
        var contents = new CatalogueStore(database).Contents(reserved.Id, "").Select(c => c.Id).ToList();
        var checklists = new AuditStore(database).Assigned(reserved.Id, user.Id).Select(a => a.Checklist.Id).ToList();
        return (user.Id, contents, checklists);
    }

    private static async Task<string> Login(HttpClient http)
    {
        using var response = await http.PostAsync("api/login",
            Form([.. Keys(Reserved), ("email", B64(Email)), ("password", B64(Password)), ("remember", B64("1"))]));
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return answer.GetProperty("Token").GetString()!;
    }

    private static async Task Reads(HttpClient http, int reader, Load load, Func<bool> running)
    {
        for (var i = reader; running(); i++)
        {
            var what = (i % 3) switch { 0 => "api/contenuti", 1 => "api/marker", _ => "media/" + MediaPath };
            try
            {
                using var response = what.StartsWith("media/", StringComparison.Ordinal)
                    ? await http.GetAsync(what)
                    : await http.PostAsync(what, Form([.. Keys(Public), ("piattaforma", B64("android")), ("categoria", "")]));
                var body = await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode || (what.StartsWith("media/", StringComparison.Ordinal) && body.Length != MediaBytes))
                {
                    load.FailedReads.Add($"{what}: {(int)response.StatusCode}, {body.Length} bytes");
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                load.FailedReads.Add($"{what}: {e.Message}");
            }
            Interlocked.Increment(ref load.ReadCount);
        }
    }

    private static async Task Likes(HttpClient http, string session, List<long> contents, Load load, Func<bool> running)
    {
        foreach (var content in contents.TakeWhile(_ => running()))
        {
            var liked = await Write(http, load, "api/statistics/like",
                [("key", B64(Reserved.Key)), ("secretkey", B64(Reserved.Secret)), ("email", B64(Email)), ("content", B64(content.ToString())),
                 ("like", B64("1")), ("session", session)], body => body == B64("1"));
            if (liked)
            {
                load.AckedLikes.Add(content);
            }
        }
    }

    private static async Task Answers(HttpClient http, string session, List<long> checklists, Load load, Func<bool> running)
    {
        foreach (var checklist in checklists.TakeWhile(_ => running()))
        {
            (string, string)[] who =
                [("key", B64(Reserved.Key)), ("secretKey", B64(Reserved.Secret)), ("email", Email), ("schedaId", checklist.ToString()), ("session", session)];
            if (await Write(http, load, "api/audit/start", who, _ => true)
                && await Write(http, load, "api/audit/stop", [.. who, ("result", """[{"q":"Ok?","a":"Sì"}]""")], _ => true))
            {
                load.AckedAnswers.Add(checklist);
            }
        }
    }

    private static async Task Registrations(HttpClient http, Load load, Func<bool> running)
    {
        for (var i = 0; running(); i++)
        {
            var email = $"nuovo{i}@failover.example";
            var registered = await Write(http, load, "api/registrazione",
                [.. Keys(Public), ("username", B64("nuovo" + i)), ("password", B64("password-nuova")), ("email", B64(email)),
                 ("cognome", B64("C")), ("nome", B64("N")), ("citta", B64("X")), ("telefono", B64("1"))],
                body => body.Contains("\"IsValid\":true", StringComparison.Ordinal));
            if (registered)
            {
                load.AckedUsers.Add(email);
            }
            await Task.Delay(RegistrationPause);
        }
    }

    /// <returns>Whether the cluster acknowledged the write: a success status with the answer that means done.</returns>
    private static async Task<bool> Write(HttpClient http, Load load, string path, (string, string)[] fields, Func<string, bool> done)
    {
        try
        {
            using var response = await http.PostAsync(path, Form(fields));
            var body = await response.Content.ReadAsStringAsync();
            if (response.IsSuccessStatusCode && done(body))
            {
                return true;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
        }
        Interlocked.Increment(ref load.FailedWriteCount);
        return false;
    }

    private static FormUrlEncodedContent Form((string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    private sealed class Load
    {
        public long ReadCount;
        public long FailedWriteCount;
        public long Reads => Interlocked.Read(ref ReadCount);
        public long FailedWrites => Interlocked.Read(ref FailedWriteCount);
        public ConcurrentBag<string> FailedReads { get; } = [];
        public ConcurrentBag<long> AckedLikes { get; } = [];
        public ConcurrentBag<long> AckedAnswers { get; } = [];
        public ConcurrentBag<string> AckedUsers { get; } = [];
    }
}
