using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>
/// Dresses the message line: white on a dark bubble while a message shows alone, dark on the message card when
/// a permanent message has opened it, nothing when the line is empty. "Riprova" sits under the line, the card
/// growing for it, so the line keeps the card's width in the narrow band the message has; the card grows too for
/// a line that needs more rows (a passing line does not, so that it never covers what lies beneath the band), and "Riprova" widens for its word, at large text.
/// </summary>
public sealed class MessageLook : Component
{
    public SceneObject? Panel;
    public Image? Bubble;
    public Text? Line;
    public SceneObject? Retry;

    // the line's margins on the card: the close control on the right, and "Riprova" under it when shown
    const float LeftMargin = 60;
    const float RightMargin = 140;
    const float Height = 180;
    const float HeightWithRetry = 330;
    const float RetryRow = 170;
    const float LinePadding = 20;
    const float RetryWidth = 320;
    const float RetryLabelMargin = 80;

    protected override void OnUpdate()
    {
        if (Line == null || Bubble == null) return;
        var onCard = Panel is { ActiveInHierarchy: true };
        var showing = Line.IsActiveAndEnabled && Line.Value.Length > 0;
        Bubble.Enabled = showing && !onCard;
        Line.Color = onCard ? UiStyle.TextPrimary : Color.White;
        var retry = Retry is { ActiveInHierarchy: true };
        if (GetComponent<RectTransform>() is { } area)
        {
            // only the card grows: a passing line keeps its band, clear of the form or page beneath it
            var lineRows = onCard ? Line.PreferredHeightFor(area.Size.X - LeftMargin - RightMargin) + 2 * LinePadding : 0;
            var lineArea = MathF.Max(retry ? HeightWithRetry - RetryRow : Height, lineRows);
            area.SizeDelta = area.SizeDelta with { Y = lineArea + (retry ? RetryRow : 0) };
        }
        Line.GetComponent<RectTransform>()?.Stretch(LeftMargin, RightMargin, 0, retry ? RetryRow : 0);
        if (retry && Retry!.GetComponent<RectTransform>() is { } button && Retry.GetComponentInChildren<Text>() is { } label)
            button.SizeDelta = button.SizeDelta with { X = MathF.Max(RetryWidth, label.PreferredWidth + RetryLabelMargin) };
    }
}
