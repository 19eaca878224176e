using System.Collections;
using Mirebolt.App.accounts;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Storage;

namespace Mirebolt.App.engagement;

/// <summary>
/// Tells the content server how often and how long each content is seen: one view counter per found target, and
/// the viewing time every <see cref="TimerUploadSeconds"/>, when the user leaves a catalogue and when the app quits,
/// each catalogue's time under that catalogue's keys. Everything goes through the <see cref="StatisticsOutbox"/> on
/// disk, so what the server has not taken yet is sent later, once.
/// </summary>
public sealed class StatisticsManager : Component
{
    /// <summary>One content's viewing time.</summary>
    [Serializable]
    public sealed class CountTimer
    {
        public int item;
        public float time;
        public bool active;
    }

    /// <summary>The catalogue and user a timer counts for.</summary>
    sealed record Owner(string PublicKey, string Url, string Email);

    public const float TimerUploadSeconds = 60;

    /// <summary>The longest wait before a post the server did not take is tried again.</summary>
    public const float LongestRetrySeconds = 60;

    public string urlstatistic = "api/statistics/counter";
    public string urltimer = "api/statistics/timer";
    public RoutineHandle? sendRequest;
    public List<CountTimer> CounterItems = [];

    /// <summary>How long quitting waits for the last uploads; the process ends right after, taking the requests along.</summary>
    public float QuitUploadSeconds = 2;

    readonly Dictionary<CountTimer, Owner> _owners = [];
    StatisticsOutbox? _outbox;
    double _nextTimerUpload = TimerUploadSeconds;
    double _retryAt;
    int _failures;
    string? _catalogue;
    StatisticsOutbox.Entry? _inFlight;

    public static StatisticsManager? Instance => Singleton.Of<StatisticsManager>();

    /// <summary>The posts waiting for the server, oldest first.</summary>
    public IReadOnlyList<StatisticsOutbox.Entry> Unsent => Outbox.Entries;

    StatisticsOutbox Outbox => _outbox ??= new StatisticsOutbox(Folders.PersistentData);

    protected override void OnCreate()
    {
        if (!Singleton.Make(this)) return;
        if (Outbox.Entries.Count > 0) Log.Info($"Statistics: {Outbox.Entries.Count} counters and timers of an earlier run wait to be sent");
    }

    /// <summary>Counts one view of the content; id 0 counts nothing.</summary>
    public void Sending(int id)
    {
        if (id == 0 || CurrentOwner() is not { } owner) return;
        Enqueue(owner, urlstatistic, "content", Encryption.Base64Encode(id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Starts the content's timer, or runs a stopped one on: each content's time adds up until it is sent.</summary>
    public void StartTime(int id)
    {
        var owner = CurrentOwner();
        if (CounterItems.FirstOrDefault(c => c.item == id && _owners.GetValueOrDefault(c) == owner) is { } timer)
        {
            timer.active = true;
            return;
        }
        timer = new CountTimer { item = id, time = 0, active = true };
        CounterItems.Add(timer);
        if (owner != null) _owners[timer] = owner;
    }

    public void StopTime(int id)
    {
        foreach (var timer in CounterItems.Where(c => c.item == id)) timer.active = false;
    }

    protected override void OnUpdate()
    {
        var elapsed = Time.DeltaTime;
        foreach (var timer in CounterItems)
            if (timer.active) timer.time += elapsed;
        var catalogue = ConfigurationManager.Instance?.configuration?.PublicKey;
        // leaving a catalogue (or a minute passing) sends the time seen so far
        if (catalogue != _catalogue || Time.GameTime >= _nextTimerUpload)
        {
            _catalogue = catalogue;
            UploadTimers();
        }
        if (sendRequest is not { IsFinished: false } && Time.GameTime >= _retryAt && NextSendable() is { } next)
            sendRequest = StartRoutine(Deliver(next));
    }

    /// <summary>The time of every timer that ran, one post per catalogue and user; the timers start again from nought.</summary>
    void UploadTimers()
    {
        _nextTimerUpload = Time.GameTime + TimerUploadSeconds;
        foreach (var group in CounterItems.Where(t => t.time > 0 && _owners.ContainsKey(t)).GroupBy(t => _owners[t]).ToList())
        {
            var timers = group.ToList();
            Enqueue(group.Key, urltimer, "counters", WireJson.Write(timers));
            foreach (var timer in timers) timer.time = 0;
        }
    }

    void Enqueue(Owner owner, string path, string field, string value) => Outbox.Add(new StatisticsOutbox.Entry
    {
        PublicKey = owner.PublicKey, Url = owner.Url, Path = path, Email = owner.Email, Field = field, Value = value,
    });

    /// <summary>Sends one waiting post; taken, or refused for good, it leaves the outbox; otherwise it is tried again later.</summary>
    IEnumerator Deliver(StatisticsOutbox.Entry entry)
    {
        using var request = Post(entry);
        if (request == null) yield break;
        _inFlight = entry;
        try
        {
            yield return request;
            Delivered(entry, request);
        }
        finally
        {
            _inFlight = null;
        }
    }

    void Delivered(StatisticsOutbox.Entry entry, WebRequest request)
    {
        if (!request.IsNetworkError && !request.IsHttpError)
        {
            Outbox.Remove(entry);
            _failures = 0;
            return;
        }
        Log.Error(request.Error ?? "");
        if (!RetryPolicy.IsWorthRetrying(request))
        {
            Log.Warning($"Statistics: the server refused {entry.Path} ({request.Error}); it is not sent again");
            Outbox.Remove(entry);
            return;
        }
        _failures++;
        _retryAt = Time.GameTime + Math.Min(LongestRetrySeconds, RetryPolicy.WaitSeconds(_failures));
    }

    /// <summary>The oldest post whose catalogue is in the list the server gave (its keys come from there).</summary>
    StatisticsOutbox.Entry? NextSendable() => Outbox.Entries.FirstOrDefault(e => CatalogueOf(e) != null);

    static ConfigurationData? CatalogueOf(StatisticsOutbox.Entry entry) =>
        ConfigurationManager.Instance?.Configurations.FirstOrDefault(c => c.PublicKey == entry.PublicKey);

    /// <summary>
    /// "key", "secretkey" and "email", the post's own field, and the session when the same user is still signed in
    /// (otherwise the server counts it as anonymous).
    /// </summary>
    WebRequest? Post(StatisticsOutbox.Entry entry)
    {
        if (CatalogueOf(entry) is not { } catalogue) return null;
        var post = new WebForm();
        RequestFields.AddKeyPair(post, catalogue);
        RequestFields.AddEncoded(post, "email", entry.Email);
        post.AddField(entry.Field, entry.Value);
        if (LoginController.Instance?.person is { } person && person.Email == entry.Email) RequestFields.AddSession(post);
        // the server counts anonymous readers of views by it; the timers do without
        if (entry.Field == "content") RequestFields.AddEncoded(post, "device", DeviceId);
        // the entry's id is its key: a post sent again after a lost answer is taken once
        var request = WebRequest.PostWrite(entry.Url + entry.Path, post, key: entry.Id);
        RequestLog.Calling(entry.Path);
        if (entry.Field == "content") Log.Info(string.Format("Content: {0}", Encryption.Base64Decode(entry.Value)));
        return request;
    }

    const string DeviceKey = "statisticsDevice";

    /// <summary>
    /// A random id made once for this device and kept in the settings, so the server can count the anonymous readers
    /// apart; it is drawn from nothing of the user or the machine.
    /// </summary>
    public static string DeviceId
    {
        get
        {
            var id = Settings.GetString(DeviceKey);
            if (id.Length == 32 && id.All(char.IsAsciiHexDigitLower)) return id;
            id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            Settings.SetString(DeviceKey, id);
            Settings.Save();
            return id;
        }
    }

    static Owner? CurrentOwner() =>
        ConfigurationManager.Instance?.configuration is { } configuration
            ? new Owner(configuration.PublicKey, configuration.Url, LoginController.Instance?.person.Email ?? "")
            : null;

    /// <summary>
    /// Uploads the time of every catalogue visited, and whatever else waits, within <see cref="QuitUploadSeconds"/>:
    /// no frame follows the quit, so a request left to a routine would die with the process. What gets no answer
    /// stays on disk for the next run.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        UploadTimers();
        // the post a routine has on its way is not sent twice
        var sending = Outbox.Entries.Where(e => e != _inFlight).Select(e => (Entry: e, Request: Post(e))).Where(s => s.Request != null).ToList();
        if (sending.Count == 0) return;
        var answered = SpinWait.SpinUntil(() => sending.All(s => s.Request!.IsDone), TimeSpan.FromSeconds(QuitUploadSeconds));
        foreach (var (entry, request) in sending)
        {
            if (request!.IsDone) Delivered(entry, request);
            request.Dispose();
        }
        if (!answered)
            Log.Warning($"StatisticsManager: the timer upload got no answer within {QuitUploadSeconds} s; what is left is sent at the next start.");
    }
}
