using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.engagement;

/// <summary>
/// The like button of the camera view: shows the liked or not-liked picture and carries one like action, the press
/// that asks for the other state. A new action replaces the previous one, so presses never pile up on old models.
/// </summary>
public sealed class LikeButton : Component
{
    public Sprite? off;
    public Sprite? on;

    /// <summary>The image that shows <see cref="off"/> or <see cref="on"/>; the button's own image when unset.</summary>
    public Image? picture;

    public Color offColor = Color.White;
    public Color onColor = Color.White;

    Action? _likeAction;

    public Image? Picture => picture ?? GetComponent<Image>();

    /// <summary>Shows the state; a press then asks <paramref name="model"/> for the other one.</summary>
    public void Show(bool liked, ILikeModel model)
    {
        if (Picture is not { } image || GetComponent<Button>() is not { } button) return;
        image.Sprite = liked ? on : off;
        image.Color = liked ? onColor : offColor;
        if (_likeAction != null) button.OnClick.RemoveListener(_likeAction);
        var wanted = liked ? 0 : 1;
        _likeAction = () => model.ChangeState(wanted);
        button.OnClick.AddListener(_likeAction);
    }
}
