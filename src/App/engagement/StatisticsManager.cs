using System.Collections;
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>
/// Tells the content server how often each content is seen: one view counter per found target, and the viewing
/// timers when the app quits.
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

    static StatisticsManager? _instance;

    // the content id of the last counter; 0 until the first one, and then nothing is sent
    int _currentContent;

    public string urlstatistic = "api/statistics/counter";
    public string urltimer = "api/statistics/timer";
    public WebForm form = new();
    public RoutineHandle? sendRequest;
    public List<CountTimer> CounterItems = [];

    /// <summary>How long quitting waits for the timer upload; the process ends right after, taking the request along.</summary>
    public float QuitUploadSeconds = 2;

    public static StatisticsManager? Instance => Singleton.Alive(_instance);

    protected override void OnCreate() => Singleton.Make(this, ref _instance);

    /// <summary>Posts one view of the content; id 0 sends nothing.</summary>
    public void Sending(int id)
    {
        _currentContent = id;
        RefreshForm();
        RequestFields.AddEncoded(form, "content", id);
        // Without the session the server counts the view as anonymous.
        RequestFields.AddSession(form);
        sendRequest = StartRoutine(Send(urlstatistic, form));
    }

    /// <summary>Starts the content's timer, or runs a stopped one on: each content's time adds up over the whole run.</summary>
    public void StartTime(int id)
    {
        if (CounterItems.FirstOrDefault(c => c.item == id) is { } timer) timer.active = true;
        else CounterItems.Add(new CountTimer { item = id, time = 0, active = true });
    }

    public void StopTime(int id)
    {
        if (CounterItems.FirstOrDefault(c => c.item == id) is { } timer) timer.active = false;
    }

    public void RefreshForm() => form = EngagementRequests.UserForm();

    /// <summary>Posts the form unless no counter was sent in this run; the answer is not read.</summary>
    public IEnumerator Send(string path, WebForm form)
    {
        using var request = EngagementRequests.Post(nameof(StatisticsManager), path, form, _currentContent);
        if (request == null) yield break;
        yield return request;
        EngagementRequests.Succeeded(request);
    }

    protected override void OnUpdate()
    {
        var elapsed = Time.DeltaTime;
        foreach (var timer in CounterItems)
            if (timer.active) timer.time += elapsed;
    }

    /// <summary>
    /// Uploads the timers, waiting for the answer within <see cref="QuitUploadSeconds"/>: no frame follows the quit,
    /// so a request left to a routine would die with the process.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        RefreshForm();
        form.AddField("counters", WireJson.Write(CounterItems));
        RequestFields.AddSession(form);
        using var request = EngagementRequests.Post(nameof(StatisticsManager), urltimer, form, _currentContent);
        if (request == null) return;
        if (SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(QuitUploadSeconds)))
            EngagementRequests.Succeeded(request);
        else
            Log.Warning($"StatisticsManager: the timer upload got no answer within {QuitUploadSeconds} s and is dropped.");
    }
}
