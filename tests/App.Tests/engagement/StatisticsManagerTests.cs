/*
 * Drives StatisticsManager through simulated frames against a loopback server and checks what it
 * posts, what it keeps on disk and how it measures viewing time. Each test gets its own world, and
 * the constructor makes the server accept both the counter and the timer path. A test calls the
 * manager, steps frames until the expected number of requests has arrived, then reads the recorded
 * form fields, the log lines or CounterItems. Viewing time is counted in frames of 1/60 s, so
 * expected seconds follow from the number of frames run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Mirebolt.App.engagement;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;
using static Mirebolt.App.Tests.Engagement.EngagementWorld;

namespace Mirebolt.App.Tests.Engagement;

public sealed class StatisticsManagerTests : IDisposable
{
    const string Counter = "/api/statistics/counter";
    const string Timer = "/api/statistics/timer";

    readonly EngagementWorld _app = new();
    readonly LogLines _log = new();

    public StatisticsManagerTests()
    {
        // An empty body is enough for a post to count as delivered: the test of a refused counter
        // gives this same answer to let the outbox drain.
        _app.Server.Answer(Counter, "");
        _app.Server.Answer(Timer, "");
    }

    public void Dispose()
    {
        _log.Dispose();
        _app.Dispose();
    }

    [Fact]
    public void Sending_posts_the_counter_form_with_the_id_as_decimal_text_and_logs_the_path_and_content()
    {
        _app.Statistics.Sending(42);
        _app.UntilRequests(Counter, 1);

        // Sequence equality fixes the order of the fields as well as their values: the user
        // fields, content, session, device. The session is compared as it stands, while content
        // and device are compared in encoded form.
        Assert.Equal([.. UserFields(), Encoded("content", "42"), new("session", Session), Encoded("device", StatisticsManager.DeviceId)],
            _app.LastFields(Counter));
        Assert.Contains((LogLevel.Info, "Chiamando: api/statistics/counter..."), _log.Lines);
        Assert.Contains((LogLevel.Info, "Content: 42"), _log.Lines);
    }

    [Fact]
    public void The_device_id_is_random_hex_made_once_and_kept_in_the_settings_file()
    {
        var id = StatisticsManager.DeviceId;
        // The id is read once before this, so it has been created and saved. Replacing the store
        // drops the values held in memory, and the new one has only the file at the same path to
        // load from.
        Settings.Store = new KeyValueStore(Settings.Store.Path); // as the next run reads it

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, StatisticsManager.DeviceId);
    }

    [Fact]
    public void Counters_started_in_one_frame_each_carry_their_own_id()
    {
        _app.Statistics.Sending(42);
        _app.Statistics.Sending(7);
        _app.UntilRequests(Counter, 2);

        // The two posts may reach the server in either order, so the contents are sorted before
        // comparing: "42" encodes to "NDI=" and "7" to "Nw==", which sort in that order.
        var contents = _app.Server.Requests.Where(r => r.Path == Counter).Select(r => r.Fields.Single(f => f.Key == "content").Value);
        Assert.Equal([Encryption.Base64Encode("42"), Encryption.Base64Encode("7")], contents.Order());
    }

    [Fact]
    public void Content_id_zero_sends_no_counter()
    {
        _app.Statistics.Sending(0);
        // Ten frames give a post sent from a frame step time to show, and the quit does the same
        // for one sent at shutdown. The empty request list therefore rules out a timer upload too.
        Frames.Run(_app.World, 10);
        _app.World.Quit();

        Assert.Empty(_app.Server.Requests);
    }

    [Theory]
    [InlineData(503, WriteRetry.Tries + 1)] // tried as every write is, then kept and sent again, once
    [InlineData(404, 1)] // refused for good: not sent again
    public void A_counter_the_server_did_not_take_waits_on_disk_without_secrets(int status, int posts)
    {
        // The answer is replaced before Sending, so the first try already meets the failing
        // status.
        _app.Server.Answer(Counter, "down", status);
        _app.Statistics.Sending(42);
        // The error line naming the status marks the end of the first round of tries. Only then is
        // the outbox file read, and before the server recovers, so it shows what is kept while a
        // post is undelivered.
        Frames.Until(_app.World, () => _log.Errors.Any(e => e.Contains(status.ToString())));
        var stored = File.ReadAllText(Path.Combine(Folders.PersistentData, StatisticsOutbox.FileName));
        Assert.DoesNotContain(Encryption.Base64Encode(SecretKey), stored);
        Assert.DoesNotContain(SecretKey, stored);
        Assert.DoesNotContain(Session, stored);

        _app.Server.Answer(Counter, "");
        // Waits for both an empty outbox and no request in flight. The pattern also holds when
        // sendRequest is null, which counts as nothing running.
        Frames.Until(_app.World, () => _app.Statistics.Unsent.Count == 0 && _app.Statistics.sendRequest is not { IsFinished: false });
        Frames.Run(_app.World, 60 * 5); // past the longest wait: nothing more goes

        Assert.Equal(posts, _app.Server.CountOf(Counter));
        Assert.Empty(_app.Statistics.Unsent);
        // The delivered post carries the secret fields although the file did not hold them, so a
        // resend has to add them when it builds the form.
        Assert.Equal([.. UserFields(), Encoded("content", "42"), new("session", Session), Encoded("device", StatisticsManager.DeviceId)],
            _app.LastFields(Counter));
    }

    [Fact]
    public void Unsent_posts_survive_the_outbox_being_read_again()
    {
        // A folder of its own keeps this outbox apart from the one the world's StatisticsManager
        // uses.
        var folder = Directory.CreateTempSubdirectory("mirebolt-outbox-").FullName;
        try
        {
            var first = new StatisticsOutbox(folder);
            first.Add(new StatisticsOutbox.Entry { PublicKey = "pk", Path = "api/statistics/counter", Field = "content", Value = "NDI=" });
            first.Add(new StatisticsOutbox.Entry { PublicKey = "pk", Path = "api/statistics/timer", Field = "counters", Value = "[]" });
            // Entries[1] is the timer post, the second one added. The removal has to reach the
            // disk as well, or the second outbox would load two entries and Assert.Single would
            // fail.
            first.Remove(first.Entries[1]);

            var again = new StatisticsOutbox(folder);

            var entry = Assert.Single(again.Entries);
            // Comparing the Id shows that it is stored with the entry and not made anew on
            // loading.
            Assert.Equal((first.Entries[0].Id, "NDI="), (entry.Id, entry.Value));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Item 5 runs for 60 steps, is stopped and resumed for 60 more, then stays stopped: 2 s. Item
    /// 9 runs through all three stretches: 3 s. Starting 5 twice neither adds a second entry nor
    /// doubles its speed, and stopping 77, which was not started, adds no entry.
    /// </summary>
    [Fact]
    public void Timers_run_only_while_active_one_per_content_and_a_stopped_one_runs_on()
    {
        var statistics = _app.Statistics;
        statistics.StartTime(5);
        statistics.StartTime(5);
        statistics.StartTime(9);
        Frames.Run(_app.World, 61); // the first frame of a world has no duration: 60 steps of 1/60 s
        statistics.StopTime(5);
        statistics.StopTime(77);
        statistics.StartTime(5);
        Frames.Run(_app.World, 60);

        statistics.StopTime(5);
        Frames.Run(_app.World, 60);

        // The list keeps the order of first start; resuming 5 does not move it behind 9.
        Assert.Equal([5, 9], statistics.CounterItems.Select(t => t.item));
        Assert.Equal(2f, statistics.CounterItems[0].time, 3);
        Assert.False(statistics.CounterItems[0].active);
        Assert.Equal(3f, statistics.CounterItems[1].time, 3);
        Assert.True(statistics.CounterItems[1].active);
    }

    [Fact]
    public void Quitting_after_a_counter_uploads_the_timers_as_plain_json_before_the_quit_returns()
    {
        _app.Statistics.QuitUploadSeconds = 30; // generous: the bound is for a server that never answers
        _app.Statistics.Sending(42);
        _app.UntilRequests(Counter, 1);
        _app.World.Frame(); // the world's first frame has no duration, and the answer may come before it
        _app.Statistics.StartTime(42);
        // 30 frames of 1/60 s give the 0.5 s expected in the upload.
        Frames.Run(_app.World, 30);

        // No frame is run after the quit, so the upload must have reached the server by the time
        // this call returns.
        _app.World.Quit();

        var fields = _app.LastFields(Timer);
        Assert.Equal(UserFields(), fields.Take(3));
        Assert.Equal(new("session", Session), fields[^1]);
        // With the three user fields and the closing session taken off, exactly one field may
        // remain. Its value is parsed directly as JSON, so encoding it like the counter's content
        // would fail here.
        var counters = Assert.Single(fields.Skip(3).SkipLast(1));
        Assert.Equal("counters", counters.Key);
        var timer = Assert.Single(JsonDocument.Parse(counters.Value).RootElement.EnumerateArray());
        Assert.Equal(42, timer.GetProperty("item").GetInt32());
        Assert.Equal(0.5, timer.GetProperty("time").GetDouble(), 3);
        // The timer was not stopped before the quit, and it is uploaded still marked active.
        Assert.True(timer.GetProperty("active").GetBoolean());
    }

    [Fact]
    public void Viewing_time_goes_on_leaving_a_catalogue_and_every_minute_each_under_its_own_keys()
    {
        var manager = ConfigurationManager.Instance!;
        // Both catalogues use the same server, so their posts land in one list and only the keys
        // tell them apart.
        manager.Configurations.Add(new ConfigurationData { Url = _app.Server.BaseUrl, PublicKey = "pk-altro", SecretKey = "sk-altro" });
        _app.World.Frame();
        _app.Statistics.StartTime(5);
        Frames.Run(_app.World, 60);
        _app.Statistics.StopTime(5);
        manager.ChangeApplication(1, null);
        _app.UntilRequests(Timer, 1);
        _app.Statistics.StartTime(9);
        // 61 s of frames cross the one-minute mark once, which makes the second post; the first
        // came from leaving the catalogue.
        Frames.Run(_app.World, 60 * 61);
        _app.UntilRequests(Timer, 2);

        var posts = _app.Server.Requests.Where(r => r.Path == Timer).Select(r => r.Fields).ToList();
        static int[] Items(List<KeyValuePair<string, string>> fields) =>
            [.. JsonDocument.Parse(fields.Single(f => f.Key == "counters").Value).RootElement.EnumerateArray().Select(i => i.GetProperty("item").GetInt32())];
        Assert.Equal(Encryption.Base64Encode(SecretKey), posts[0].Single(f => f.Key == "secretkey").Value);
        Assert.Equal([5], Items(posts[0]));
        Assert.Equal(Encryption.Base64Encode("sk-altro"), posts[1].Single(f => f.Key == "secretkey").Value);
        Assert.Equal([9], Items(posts[1]));
        Assert.Equal(2, _app.Server.CountOf(Timer)); // the first catalogue's stopped timer had nothing more to send
    }

    [Fact]
    public void Quitting_waits_for_a_silent_server_only_as_long_as_the_bound_and_says_so()
    {
        // Port 0 lets the system pick a free port. The system completes the connection from the
        // listener's backlog, so the client connects and then waits for an answer.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts the connection and never answers
        var configuration = ConfigurationManager.Instance!.configuration!;
        // The address changes before anything is sent, so the counter and the timer upload both go
        // to the silent listener. An unbounded wait would hang the test at Quit.
        configuration.Url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
        _app.Statistics.QuitUploadSeconds = 0.2f;
        _app.Statistics.Sending(42);

        _app.World.Quit();

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("timer upload got no answer"));
    }
}
