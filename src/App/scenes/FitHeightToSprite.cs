using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>Gives a list item the height its picture needs at the item's width, so pictures fill their cards.</summary>
public sealed class FitHeightToSprite : Component
{
    public float MaxHeight = 900;

    protected override void OnUpdate()
    {
        if (GetComponent<Image>() is not { Sprite: { Width: > 0 } sprite }) return;
        if (GetComponent<RectTransform>() is not { Width: > 0 } rect) return;
        var element = GetComponent<LayoutElement>() ?? Object.AddComponent<LayoutElement>();
        var height = MathF.Min(MaxHeight, rect.Width * sprite.Height / sprite.Width);
        if (MathF.Abs(element.PreferredHeight - height) > 0.5f) element.PreferredHeight = height;
    }
}
