using Mirebolt.App.net;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.shell;

/// <summary>The loading screen: follows running requests and shows how many are done and the percent.</summary>
public sealed class GameManager : Component
{
    public List<SceneLoadOperation> scenesLoading = [];
    public SceneObject? loadingScreen;
    public Text? Componenti;
    public Text? ProgressText;
    public Slider? ProgressSlider;
    public List<IAsyncOperation>? Operations;
    public int ComponentiTotale;
    public float Progress;
    public float ComponentiProgress;

    /// <summary>The loading screen of the scene, looked up on every call; none when the scene has none.</summary>
    public static GameManager? instance => Engine.FindObjectOfType<GameManager>();

    protected override void OnCreate()
    {
        scenesLoading = [];
        Operations = [];
    }

    public void AddOperation(IAsyncOperation op)
    {
        Operations ??= [];
        loadingScreen?.SetActive(true);
        ComponentiTotale += 1;
        Operations.Add(op);
    }

    protected override void OnUpdate()
    {
        if (Operations is not { Count: > 0 }) return;
        var done = Operations.Count(op => op.IsDone);
        var leading = Operations.Where(op => !op.IsDone).Select(op => op.Progress).DefaultIfEmpty(0).Max();
        Progress = PercentOf(done, ComponentiTotale, leading);
        ComponentiProgress = done;
        ShowCounters(ComponentiTotale);

        if (Progress >= 100 && ComponentiProgress >= ComponentiTotale)
        {
            var failed = Operations.Count(op => Transfer(op) is { IsNetworkError: true } or { IsHttpError: true });
            Operations.Clear();
            loadingScreen?.SetActive(false);
            ComponentiTotale = 0;
            Progress = 0;
            ComponentiProgress = 0;
            // the next time the screen shows, directly or for a new batch, it starts from nought
            ShowCounters(0);
            _rate.Reset();
            if (failed > 0) ReportFailures(failed);
        }
    }

    /// <summary>
    /// The percent of <paramref name="done"/> parts of <paramref name="total"/>, plus the share of the running part
    /// nearest to done (<paramref name="leading"/>, 0..1), rounded up. It stays below the share the next finished part
    /// will bring, so it always agrees with the count beside it: 100 only when every part is done, never "half" while
    /// none is. Several parts half-way count as one, not as their sum.
    /// </summary>
    public static float PercentOf(int done, int total, float leading)
    {
        if (total <= 0) return 0;
        if (done >= total) return 100;
        var floor = Up(done * 100f / total);
        var ceiling = Up((done + 1) * 100f / total) - 1;
        return Math.Clamp(Up((done + Math.Clamp(leading, 0, 1)) * 100f / total), floor, Math.Max(floor, ceiling));
    }

    // 29.000002 is 29: a float's last digit does not round a percent up
    static float Up(float percent) => MathF.Ceiling(MathF.Round(percent, 3));

    void ShowCounters(int operations)
    {
        if (Componenti != null)
            Componenti.Value = UiText.Format(t => t.LoadingCount, ComponentiProgress, operations) + BytesAndTimeLeft();
        if (ProgressSlider != null) ProgressSlider.Value = Progress / 100;
        if (ProgressText != null) ProgressText.Value = UiText.Format(t => t.LoadingPercent, Progress);
    }

    /// <summary>The request behind an operation: a request itself, or the attempt a patient download is on.</summary>
    static WebRequest? Transfer(IAsyncOperation op) => op as WebRequest ?? (op as PatientDownload)?.Request;

    /// <summary>Bytes received of those announced and, once the rate is known, the time left at it; empty before any byte.</summary>
    string BytesAndTimeLeft()
    {
        long received = 0, expected = 0;
        foreach (var request in (Operations ?? []).Select(Transfer).OfType<WebRequest>())
        {
            received += request.DownloadedBytes;
            if (request.ExpectedBytes > 0) expected += request.ExpectedBytes;
        }
        _rate.Add(received, Time.RealtimeSinceStartup);
        return received == 0 ? "" : NetworkTexts.LoadingBytes(received, Math.Max(received, expected), _rate.SecondsLeft(Math.Max(0, expected - received)));
    }

    readonly TransferRate _rate = new();

    /// <summary>
    /// Requests behind the loading screen that failed: their owners have logged them; the user is told, and can
    /// load the configuration again.
    /// </summary>
    static void ReportFailures(int failed)
    {
        Log.Warning($"Shell: {failed} of the requests behind the loading screen failed");
        if (ConfigurationManager.Instance is not { configuration: not null } manager) return;
        // what failed for good is tried again, and nothing that arrived; with nothing to name, the whole catalogue
        ErrorManager.Instance?.Offer(FailedMessage, () =>
        {
            if (FailedRequests.Count > 0) FailedRequests.RetryAll();
            else manager.Reload();
        });
    }

    public static string FailedMessage => UiText.Current.SomeContentsNotLoaded;
}
