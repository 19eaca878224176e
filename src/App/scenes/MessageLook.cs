using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>
/// Dresses the message line: white on a dark bubble while a message shows alone, dark on the message card when
/// a permanent message has opened it, nothing when the line is empty.
/// </summary>
public sealed class MessageLook : Component
{
    public SceneObject? Panel;
    public Image? Bubble;
    public Text? Line;

    protected override void OnUpdate()
    {
        if (Line == null || Bubble == null) return;
        var onCard = Panel is { ActiveInHierarchy: true };
        var showing = Line.IsActiveAndEnabled && Line.Value.Length > 0;
        Bubble.Enabled = showing && !onCard;
        Line.Color = onCard ? UiStyle.TextPrimary : Color.White;
    }
}
