using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>
/// Dresses the message line: white on a dark bubble while a message shows alone, dark on the message card when
/// a permanent message has opened it, nothing when the line is empty; the line makes room for "Riprova".
/// </summary>
public sealed class MessageLook : Component
{
    public SceneObject? Panel;
    public Image? Bubble;
    public Text? Line;
    public SceneObject? Retry;

    // the line's margins on the card: the close control on the right, and "Riprova" beside it when shown
    const float LeftMargin = 60;
    const float RightMargin = 140;
    const float RetryMargin = 440;

    protected override void OnUpdate()
    {
        if (Line == null || Bubble == null) return;
        var onCard = Panel is { ActiveInHierarchy: true };
        var showing = Line.IsActiveAndEnabled && Line.Value.Length > 0;
        Bubble.Enabled = showing && !onCard;
        Line.Color = onCard ? UiStyle.TextPrimary : Color.White;
        var right = Retry is { ActiveInHierarchy: true } ? RetryMargin : RightMargin;
        if (Line.GetComponent<RectTransform>() is { } rect && rect.SizeDelta.X != -(LeftMargin + right)) rect.Stretch(LeftMargin, right);
    }
}
