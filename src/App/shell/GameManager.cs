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
            var failed = Operations.Count(op => op is WebRequest { IsNetworkError: true } or WebRequest { IsHttpError: true });
            Operations.Clear();
            loadingScreen?.SetActive(false);
            ComponentiTotale = 0;
            Progress = 0;
            ComponentiProgress = 0;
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
        if (ProgressText != null) ProgressText.Value = UiText.Format(t => t.LoadingPercent, Progress);
    }

    /// <summary>
    /// Requests behind the loading screen that failed: their owners have logged them; the user is told, and can
    /// load the configuration again.
    /// </summary>
    static void ReportFailures(int failed)
    {
        Log.Warning($"Shell: {failed} of the requests behind the loading screen failed");
        if (ConfigurationManager.Instance is { configuration: not null } manager)
            ErrorManager.Instance?.Offer(FailedMessage, manager.Reload);
    }

    public static string FailedMessage => UiText.Current.SomeContentsNotLoaded;
}
