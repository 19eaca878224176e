using MireboltLib.Texts;
using Mirebolt.Platform;

namespace Mirebolt.App;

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
        var sum = 0f;
        var done = 0;
        foreach (var op in Operations)
        {
            sum += op.Progress;
            if (op.IsDone) done++;
        }
        Progress = MathF.Ceiling(sum * 100 / ComponentiTotale);
        ComponentiProgress = done;
        // the count and the percent come from the same operations, over the same total
        ShowCounters(ComponentiTotale);

        if (Progress >= 100 && ComponentiProgress >= ComponentiTotale)
        {
            var failed = Operations.Count(op => Transfer(op) is { IsNetworkError: true } or { IsHttpError: true });
            Operations.Clear();
            loadingScreen?.SetActive(false);
            ComponentiTotale = 0;
            Progress = 0;
            ComponentiProgress = 0;
            _rate.Reset();
            // the next time the screen shows, directly or for a new batch, it starts from nought
            ShowCounters(0);
            if (failed > 0) ReportFailures(failed);
        }
    }

    void ShowCounters(int operations)
    {
        if (Componenti != null)
            Componenti.Value = UiText.Format(t => t.LoadingCount, ComponentiProgress, operations);
        if (ProgressSlider != null) ProgressSlider.Value = Progress / 100;
        if (ProgressText != null) ProgressText.Value = UiText.Format(t => t.LoadingPercent, Progress) + BytesAndTimeLeft();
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
