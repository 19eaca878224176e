using System.Numerics;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>Building blocks shared by the scene builders, so every screen has the same look.</summary>
static class SceneKit
{
    public static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.72f);
    public static readonly Color HudButton = new(0.08f, 0.09f, 0.14f, 0.62f);

    /// <summary>
    /// Width of the camera view's middle band for messages: the narrowest canvas (1080 units) less the columns of
    /// round buttons at its sides.
    /// </summary>
    public const float HudBandWidth = 680;

    public static RectTransform RectOf(SceneObject o) => o.GetComponent<RectTransform>()!;

    /// <summary>A panel that fills its parent.</summary>
    public static SceneObject Screen(Transform parent, string name, Color color)
    {
        var o = Ui.Panel(parent, color, 0, name);
        RectOf(o).Stretch();
        return o;
    }

    /// <summary>Places a rectangle by its anchor point on the parent, with an offset.</summary>
    public static RectTransform Place(SceneObject o, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var rect = RectOf(o);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Stretches across the parent's width at a distance from its top.</summary>
    public static RectTransform Band(SceneObject o, float top, float height, float margin = 0)
    {
        var rect = RectOf(o);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -top);
        rect.SizeDelta = new Vector2(-2 * margin, height);
        return rect;
    }

    /// <summary>A title and a smaller line under it, at the top of a screen.</summary>
    /// <summary>A bar that shows progress and takes no input: a slider without its handle, so nothing invites a drag.</summary>
    public static Slider Meter(Transform parent, string name)
    {
        var o = Ui.Slider(parent, 0, name);
        o.Transform.Find("Track")!.Find("Handle")!.Object.SetActive(false);
        var slider = o.GetComponent<Slider>()!;
        slider.Interactable = false;
        return slider;
    }

    public static void Header(Transform parent, string title, string subtitle, float top = 120, float readableWidth = ReadableWidth.MaxWidth)
    {
        var t = Ui.Text(parent, title, UiStyle.TitleSize, UiStyle.TextPrimary, TextAnchor.MiddleLeft, "Title");
        t.GetComponent<Text>()!.Style = FontStyle.Bold;
        Band(t, top, 96, 72);
        var s = Ui.Text(parent, subtitle, UiStyle.FontSize, UiStyle.TextSecondary, TextAnchor.MiddleLeft, "Subtitle");
        Band(s, top + 100, 70, 72);
        ReadableWidth.On(t, readableWidth);
        ReadableWidth.On(s, readableWidth);
    }

    /// <summary>
    /// A scrolling area below a header, holding a vertical list of buttons that grows with its children (its
    /// height comes from <see cref="ScrollExpand"/>). Returns the viewport and the list.
    /// </summary>
    public static (SceneObject Viewport, SceneObject List) List(Transform screen, string name, float top, float spacing = 36, bool columnsWhenWide = false)
    {
        var viewport = Ui.Rect(screen, name + "View");
        var area = RectOf(viewport);
        area.Stretch(48, 48, top, 0);
        viewport.AddComponent<Image>().Color = Color.Clear;
        ReadableWidth.On(viewport, columnsWhenWide ? ReadableWidth.TwoColumns : ReadableWidth.MaxWidth);
        var list = Ui.Rect(viewport.Transform, name);
        var rect = RectOf(list);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = Vector2.Zero;
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildForceExpandHeight = false;
        layout.Padding = new RectOffset(12, 12, 12, 60);
        list.AddComponent<ScrollExpand>();
        if (columnsWhenWide) list.AddComponent<ColumnsWhenWide>();
        viewport.AddComponent<ScrollView>().Content = rect;
        return (viewport, list);
    }

    /// <summary>A round icon button for the camera view.</summary>
    public static SceneObject IconButton(Transform parent, string name, Sprite icon, Color background, float size = 150)
    {
        var o = Ui.Rect(parent, name, size, size);
        var image = o.AddComponent<Image>();
        image.Color = background;
        image.CornerRadius = size / 2;
        image.ShadowSize = 8;
        o.AddComponent<Button>().TargetGraphic = image;
        var glyph = Ui.Image(o.Transform, icon, true, "Icon");
        RectOf(glyph).Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        glyph.GetComponent<Image>()!.RaycastTarget = false;
        return o;
    }

    /// <summary>The back arrow at the top left of a full-screen panel.</summary>
    public static Button BackButton(Transform screen, string name)
    {
        var back = IconButton(screen, name, Icons.Back, UiStyle.Accent, 140);
        Place(back, new Vector2(0, 1), new Vector2(40, -40), new Vector2(140, 140));
        return back.GetComponent<Button>()!;
    }

    /// <summary>A white card button with a caption: the template of configuration and category buttons.</summary>
    public static SceneObject CardButton(Transform parent, string name, string caption, float height)
    {
        var o = Ui.Rect(parent, name, 900, height);
        var image = o.AddComponent<Image>();
        image.Color = UiStyle.Surface;
        image.CornerRadius = UiStyle.CornerRadius;
        image.ShadowSize = UiStyle.Shadow;
        o.AddComponent<Button>().TargetGraphic = image;
        var text = Ui.Text(o.Transform, caption, UiStyle.FontSize * 1.1f, UiStyle.TextPrimary, TextAnchor.MiddleCenter);
        RectOf(text).Stretch(40, 40);
        text.GetComponent<Text>()!.Style = FontStyle.Bold;
        // shown by the shell in place of a picture that does not decode, beside the caption
        var placeholder = Ui.Image(o.Transform, Icons.Picture, true, ConfigurationManager.PlaceholderName);
        Place(placeholder, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(110, 110));
        var glyph = placeholder.GetComponent<Image>()!;
        glyph.Color = UiStyle.TextSecondary;
        glyph.RaycastTarget = false;
        placeholder.SetActive(false);
        o.WithHeight(height);
        o.AddComponent<FitHeightToSprite>();
        return o;
    }
}
