using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>Fills the parent within its insets, its bottom raised while a prompt shows beneath it, so the prompt never covers it.</summary>
sealed class RoomForPrompt : Component
{
    public SceneObject? Prompt;
    public float Side;
    public float Top;
    public float Bottom;
    public float BottomWithPrompt;

    protected override void OnUpdate() =>
        GetComponent<RectTransform>()?.Stretch(Side, Side, Top, Prompt is { ActiveSelf: true } ? BottomWithPrompt : Bottom);
}
