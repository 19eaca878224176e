/*
 * Runs one cluster through four faults in turn and judges them together at the end. Prepare seeds
 * the database and returns queues of content and checklist ids, which all scenarios drain, so an
 * id is written to by one scenario at most. For each scenario a fresh load starts, the fault
 * strikes, the load runs out, and the cluster gets a chance to heal before replicas still down are
 * restarted by hand. Verify then compares what each load was told with what the database holds,
 * and the assertions come last so that the result table is printed even when one fails.
 */
using System.Diagnostics;
using System.Net;
using Mirebolt.ContentServer.Storage;
using Npgsql;
using Xunit.Abstractions;
using static Mirebolt.Cluster.Tests.FailoverCatalogue;

namespace Mirebolt.Cluster.Tests;

/// <summary>
/// Three replicas behind nginx under steady reads and retried writes, through one fault after another: a replica
/// killed, a replica hung, the database restarted, nginx killed. Each fault is left to the cluster to recover from.
/// Afterwards every acknowledged write must be in the database exactly once, and nothing a client was told failed
/// may have been stored.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class FailoverTests(ITestOutputHelper output)
{
    const int Victim = 2;
    /// <summary>
    /// The load runs undisturbed for 3 s first. RecoveredAfter counts from this same offset on the
    /// load's clock, so the delay before the fault and the measurement must keep using one value.
    /// </summary>
    static readonly TimeSpan FaultAt = TimeSpan.FromSeconds(3);
    /// <summary>
    /// Has to outlast the longest fault with room to spare: the 12 s hang starts at 3 s and ends at
    /// about 15 s, which leaves some 7 s of load to show that requests succeed again.
    /// </summary>
    static readonly TimeSpan LoadFor = TimeSpan.FromSeconds(22);
    static readonly TimeSpan HangFor = TimeSpan.FromSeconds(12);
    static readonly TimeSpan DatabaseDownFor = TimeSpan.FromSeconds(6);
    static readonly TimeSpan LongestAllowed = TimeSpan.FromSeconds(5);
    static readonly TimeSpan HealLimit = TimeSpan.FromSeconds(30);

    /// <param name="ReadsMayFail">No replica can answer for a while, so reads fail too.</param>
    /// <param name="Answered">Something still listens: every failure must be the honest 503 with Retry-After.</param>
    sealed record Scenario(string Name, Func<ClusterRun, Task> Fault, bool ReadsMayFail, bool Answered = true);

    /// <summary>
    /// The delegates that pause a replica or stop the database return after undoing it, whereas the
    /// two kills return at once and leave the restart to the cluster. The two flags loosen the
    /// assertions: ReadsMayFail drops the demand for zero failed reads, and Answered: false drops
    /// the check on the form of failures.
    /// </summary>
    static readonly Scenario[] Scenarios =
    [
        new("replica killed", cluster => { cluster.Kill(Victim); return Task.CompletedTask; }, ReadsMayFail: false),
        new("replica hung 12 s", async cluster =>
        {
            cluster.Pause(Victim);
            await Task.Delay(HangFor);
            cluster.Resume(Victim);
        }, ReadsMayFail: false),
        new("database restarted", async cluster =>
        {
            cluster.StopDatabase();
            await Task.Delay(DatabaseDownFor);
            cluster.StartDatabase();
        }, ReadsMayFail: true),
        new("nginx killed", cluster => { cluster.KillNginx(); return Task.CompletedTask; }, ReadsMayFail: true, Answered: false),
    ];

    [Fact]
    public async Task Faults_UnderLoad_RecoverByThemselves_AndNoWriteIsLostOrDoubled()
    {
        using var cluster = new ClusterRun(replicas: 3);
        var (userId, contents, checklists) = Prepare(cluster.ConnectionString);
        // The timeout is well above LongestAllowed on purpose: a request that hangs is cut at 15
        // s, recorded by the load as a failure with its duration, and then breaks the 5 s limit
        // instead of blocking the run.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{cluster.Port}/"), Timeout = TimeSpan.FromSeconds(15) };
        var session = await Login(http);

        var rows = new List<(Scenario Scenario, FailoverLoad Load, bool Healed)>();
        foreach (var scenario in Scenarios)
        {
            var clock = Stopwatch.StartNew();
            var load = new FailoverLoad(http, session, contents, checklists, clock);
            // The load stops by the same clock that its failure times are taken from. A write
            // already under way finishes its tries, so this task can end somewhat after LoadFor.
            var running = load.Run(() => clock.Elapsed < LoadFor);
            await Task.Delay(FaultAt);
            await scenario.Fault(cluster);
            // The load must be over before health is judged and replicas are restarted, otherwise
            // a restart by hand could pass for recovery under load.
            await running;
            // Whether the cluster healed by itself: the balancer and every replica serve again. If not, an operator's
            // restart, so the next scenario starts whole.
            var healed = await cluster.WaitHealthy(HealLimit) && (await cluster.ReplicasDown()).Count == 0;
            // Recorded before the restarts below, so a replica brought back by hand still counts
            // as not healed.
            rows.Add((scenario, load, healed));
            foreach (var replica in await cluster.ReplicasDown())
            {
                try
                {
                    cluster.Restart(replica);
                }
                catch (InvalidOperationException e)
                {
                    output.WriteLine($"{scenario.Name}: replica {replica} did not restart: {e.Message[..Math.Min(e.Message.Length, 200)]}");
                }
            }
        }

        var status = cluster.Status();
        output.WriteLine(status);
        // Pooled connections in this process may date from before the database restart and be
        // dead; emptying the pools makes the checks below open new ones.
        NpgsqlConnection.ClearAllPools();
        using var database = new PostgresDatabase(cluster.ConnectionString);
        // ToList runs Verify once per scenario here; left lazy, the queries would be repeated by
        // each loop over the verdicts.
        var verdicts = rows.Select(r => (r.Scenario, r.Load, r.Healed, Verdict: Verify(database, userId, r.Load))).ToList();
        output.WriteLine("| scenario | reads | failed reads | failed writes | acknowledged writes lost or duplicated | stored though told failed | failures not 503 with Retry-After | longest request | recovery | healed by itself |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (scenario, load, healed, verdict) in verdicts)
        {
            output.WriteLine($"| {scenario.Name} | {load.Reads} | {load.FailedReads} | {load.FailedWrites} | {verdict.LostOrDoubled} | " +
                             $"{verdict.StoredThoughRefused} | {load.UnclearFailures} | {load.Longest.TotalSeconds:0.0} s | {load.RecoveredAfter(FaultAt).TotalSeconds:0.0} s | {(healed ? "yes" : "no")} |");
        }
        foreach (var (scenario, load, _, _) in verdicts)
        {
            foreach (var problem in load.Problems.Take(8))
            {
                output.WriteLine($"{scenario.Name}: {problem}");
            }
        }

        foreach (var (scenario, load, healed, verdict) in verdicts)
        {
            Assert.True(healed, $"{scenario.Name}: the cluster did not heal by itself");
            Assert.True(verdict.LostOrDoubled == 0, $"{scenario.Name}: {verdict.LostOrDoubled} acknowledged writes lost or stored twice");
            Assert.True(verdict.StoredThoughRefused == 0, $"{scenario.Name}: {verdict.StoredThoughRefused} writes stored though the client was told they failed");
            Assert.True(load.Longest <= LongestAllowed, $"{scenario.Name}: a request took {load.Longest.TotalSeconds:0.0} s");
            Assert.True(scenario.ReadsMayFail || load.FailedReads == 0, $"{scenario.Name}: {load.FailedReads} reads failed");
            Assert.True(!scenario.Answered || load.UnclearFailures == 0,
                $"{scenario.Name}: {load.UnclearFailures} failures were not 503 with Retry-After");
            // The bound is 22 - 3 - 3 = 16 s after the fault, so the last 3 s of the load must be
            // free of failures. A 12 s hang with failures up to its end would still pass.
            Assert.True(load.RecoveredAfter(FaultAt) < LoadFor - FaultAt - TimeSpan.FromSeconds(3), $"{scenario.Name}: still failing at the end");
            // Guards against an empty success: with no acknowledged writes, the counts of lost
            // ones would be zero as well.
            Assert.True(!load.AckedViews.IsEmpty && !load.AckedAnswers.IsEmpty && !load.AckedUsers.IsEmpty, $"{scenario.Name}: writes went through");
        }
        // The status text was taken after the restarts, so it shows the final state: three lines
        // that start with "replica" and report /health 200.
        Assert.Equal(3, status.Split('\n').Count(line => line.StartsWith("replica", StringComparison.Ordinal) && line.Contains("/health 200")));
        Assert.DoesNotContain("NOT RUNNING", status);
    }

    /// <summary>
    /// Ids are read back after seeding because the database assigns them. The returned queues are
    /// handed to every load, and the user id lets Verify look up likes and answers.
    /// </summary>
    static (long UserId, Queue<long> Contents, Queue<long> Checklists) Prepare(string connectionString)
    {
        using var database = new PostgresDatabase(connectionString);
        Seed(database);
        var reserved = new CatalogueStore(database).ConfigurationByPublicKey(Reserved.Key)!;
        var user = new AccountStore(database).UserByEmail(Email)!;
        var contents = new CatalogueStore(database).Contents(reserved.Id, "").Select(c => c.Id);
        var checklists = new AuditStore(database).Assigned(reserved.Id, user.Id).Select(a => a.Checklist.Id);
        return (user.Id, new Queue<long>(contents), new Queue<long>(checklists));
    }

    /// <summary>
    /// Takes the client's side from the load's lists and the stored side from the database. The
    /// first count is of acknowledged writes that are not there as promised, the second of refused
    /// ones that are there after all.
    /// </summary>
    static (int LostOrDoubled, int StoredThoughRefused) Verify(ContentDatabase database, long userId, FailoverLoad load)
    {
        using var db = database.Connect();
        long Views(long content) => Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM views WHERE content_id = $c", ("$c", content)));
        var engagement = new EngagementStore(database);
        var audit = new AuditStore(database);
        var accounts = new AccountStore(database);
        // Each content id is taken from the queue once, so an acknowledged view must have exactly
        // one row: 0 means lost, 2 means a retry was stored twice. Likes, answers and users are
        // checked for presence.
        var lostOrDoubled = load.AckedViews.Count(c => Views(c) != 1)
            + load.AckedLikes.Count(c => !engagement.Likes(userId, c))
            + load.AckedAnswers.Count(c => audit.Result(c, userId) is null)
            + load.AckedUsers.Count(e => accounts.UserByEmail(e) is null);
        var storedThoughRefused = load.RefusedViews.Count(c => Views(c) > 0)
            + load.RefusedAnswers.Count(c => audit.Result(c, userId) is not null)
            + load.RefusedUsers.Count(e => accounts.UserByEmail(e) is not null);
        return (lostOrDoubled, storedThoughRefused);
    }

    /// <summary>
    /// Signs in with the seeded account on the login catalogue and returns the token that the load
    /// sends as its session field with likes and answers.
    /// </summary>
    static async Task<string> Login(HttpClient http)
    {
        (string Key, string Value)[] fields = [.. Keys(Reserved), ("email", B64(Email)), ("password", B64(Password)), ("remember", B64("1"))];
        using var response = await http.PostAsync("api/login",
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return answer.GetProperty("Token").GetString()!;
    }
}
