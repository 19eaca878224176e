using System.Globalization;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.net;

/// <summary>The download-in-progress indicator: the share received, and how many downloads are done of how many.</summary>
public sealed class ProgressBar : Component
{

    public SceneObject? ProgressView;
    public Slider? Bar;
    public float progress;
    public float total;
    public Text? ProgressText;
    public Text? Message;
    public int numProgress;
    public int numTotal;

    public static ProgressBar? Instance => Singleton.Of<ProgressBar>();

    protected override void OnCreate() => Singleton.Make(this);

    public void OnChange(float progress, float total)
    {
        this.progress = progress;
        this.total = total;
    }

    public void Clear() => progress = total = 0;

    protected override void OnDisable() => Clear();

    protected override void OnUpdate()
    {
        var share = total > 0 ? Math.Clamp(progress / total, 0, 1) : 0;
        if (Bar != null) Bar.Value = share;
        if (ProgressText != null) ProgressText.Value = UiText.Format(t => t.DownloadPercent, MathF.Floor(share * 100));
        if (numProgress != numTotal && Message != null)
            Message.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", numProgress, numTotal);
    }
}

/// <summary>
/// Shows or hides the progress bar on the next frame when asked; a newer duplicate is destroyed at once. (Asked to
/// show, it shows: hiding on every frame after any request, whatever was asked, would keep it hidden for good.)
/// </summary>
public sealed class ProgressBarManager : Component
{
    bool _changed;
    bool _wanted;

    public ProgressBar? progressBar;

    public static ProgressBarManager? Instance => Singleton.Of<ProgressBarManager>();

    public bool IsActive
    {
        get => progressBar is { Object.ActiveSelf: true };
        set
        {
            _wanted = value;
            _changed = true;
        }
    }

    protected override void OnCreate() => Singleton.Make(this);

    public void SetTotal(float total) => progressBar?.OnChange(progressBar.progress, total);

    protected override void OnUpdate()
    {
        if (!_changed) return;
        _changed = false;
        progressBar?.Object.SetActive(_wanted);
    }
}
