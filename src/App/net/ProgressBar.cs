using System.Globalization;
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The download-in-progress indicator.</summary>
public sealed class ProgressBar : Component
{
    static ProgressBar? _instance;

    public SceneObject? ProgressView;
    public float progress;
    public float total;
    public Text? ProgressText;
    public Text? Message;
    public int numProgress;
    public int numTotal;

    public static ProgressBar? Instance => Singleton.Alive(_instance);

    protected override void OnCreate() => Singleton.Make(this, ref _instance);

    public void OnChange(float progress, float total)
    {
        this.progress = progress;
        this.total = total;
    }

    public void Clear() => progress = total = 0;

    protected override void OnDisable() => Clear();

    protected override void OnUpdate()
    {
        if (numProgress != numTotal && Message != null)
            Message.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", numProgress, numTotal);
    }
}

/// <summary>Hides the progress bar when asked; a newer duplicate is destroyed at once.</summary>
public sealed class ProgressBarManager : Component
{
    static ProgressBarManager? _instance;
    bool _changed;

    public ProgressBar? progressBar;

    public static ProgressBarManager? Instance => Singleton.Alive(_instance);

    public bool IsActive
    {
        get => false;
        set => _changed = true;
    }

    protected override void OnCreate() => Singleton.Make(this, ref _instance);

    public void SetTotal(float total) { }

    protected override void OnUpdate()
    {
        if (_changed) progressBar?.Object.SetActive(false);
    }
}
