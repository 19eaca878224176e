/*
 * Assembles widgets from scene objects, with most colours and sizes taken from UiStyle. Every
 * builder except Canvas and WithHeight starts from Rect, directly or through Panel, so the object
 * has its RectTransform before other components are added. Compound widgets then add child parts
 * and wire them to the component on the root object. Children are painted in the order they are
 * made, so a later part covers an earlier one. The sizes set here are starting values that a
 * layout group or the caller may replace.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>
/// Builds ready-styled widget trees. Each call makes the object under <paramref name="parent"/> and returns it;
/// the widget component is on the returned object, and its parts are named children ("Text", "Label",
/// "Placeholder", "Checkmark", "Fill", "Handle", "Content").
/// </summary>
public static class Ui
{
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        // Made without a parent, unlike the other widgets; UiLayout.Run starts from this object's
        // RectTransform.
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty rectangle of the given size, centred on its parent.</summary>
    public static SceneObject Rect(Transform parent, string name, float width = 100, float height = 100)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(width, height);
        return o;
    }

    public static SceneObject Panel(Transform parent, Color color, float cornerRadius = 0, string name = "Panel")
    {
        // Keeps Rect's default size of 100 by 100, so callers size or stretch the panel
        // afterwards.
        var o = Rect(parent, name);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return o;
    }

    /// <summary>A white rounded card with a soft shadow.</summary>
    public static SceneObject Card(Transform parent, string name = "Card")
    {
        var o = Panel(parent, UiStyle.Surface, UiStyle.CornerRadius, name);
        o.GetComponent<Image>()!.ShadowSize = UiStyle.Shadow;
        return o;
    }

    public static SceneObject Text(Transform parent, string value, float? fontSize = null, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, string name = "Text")
    {
        // The height leaves room for one line: a font size of 40 gives 56 units. Longer text that
        // wraps needs a taller rectangle from the caller or a layout group.
        var o = Rect(parent, name, 400, (fontSize ?? UiStyle.FontSize) * 1.4f);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize ?? UiStyle.FontSize;
        text.Color = color ?? UiStyle.TextPrimary;
        text.Alignment = alignment;
        return o;
    }

    public static SceneObject Image(Transform parent, Sprite? sprite, bool preserveAspect = true, string name = "Image")
    {
        // The object takes the sprite's pixel size as UI units. With no sprite it is 100 by 100
        // and is painted as a plain rectangle in the image's colour.
        var o = Rect(parent, name, sprite?.Width ?? 100, sprite?.Height ?? 100);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = preserveAspect;
        return o;
    }

    /// <summary>A filled accent button, or a light outlined one when not <paramref name="primary"/>.</summary>
    public static SceneObject Button(Transform parent, string label, bool primary = true, string name = "Button")
    {
        var o = Rect(parent, name, 600, UiStyle.ControlHeight);
        var image = o.AddComponent<Image>();
        image.Color = primary ? UiStyle.Accent : UiStyle.Surface;
        // A radius of half the height makes both ends full half circles.
        image.CornerRadius = UiStyle.ControlHeight / 2;
        // A size of 0 makes the painter skip the shadow, so the light button is marked off by its
        // outline instead.
        image.ShadowSize = primary ? UiStyle.Shadow * 0.6f : 0;
        if (!primary)
        {
            image.OutlineWidth = 3;
            image.OutlineColor = UiStyle.Border;
        }
        o.AddComponent<Button>().TargetGraphic = image;
        var text = Text(o.Transform, label, UiStyle.FontSize, primary ? UiStyle.AccentText : UiStyle.Accent, TextAnchor.MiddleCenter);
        text.GetComponent<RectTransform>()!.Stretch(24, 24);
        text.GetComponent<Text>()!.Style = FontStyle.Bold;
        return o;
    }

    /// <summary>A check box with a label; in a group it behaves as one of a set.</summary>
    public static SceneObject Toggle(Transform parent, string label, ToggleGroup? group = null, bool isOn = false, string name = "Toggle")
    {
        var o = Rect(parent, name, 600, 90);
        // A transparent image over the whole 600 by 90 row gives the root a graphic of its own;
        // the label cannot serve, as Text turns its RaycastTarget off.
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        // The box is 72 wide, so a radius of 36 makes it a circle for one of a set, while 16 makes
        // a rounded square for a lone check box.
        var box = Panel(o.Transform, UiStyle.Surface, group == null ? 16 : 36, "Background");
        var boxRect = box.GetComponent<RectTransform>()!;
        // Anchor and pivot at the middle of the left edge keep the box at the row's left side and
        // vertically centred, whatever size the row is given.
        boxRect.AnchorMin = boxRect.AnchorMax = new Vector2(0, 0.5f);
        boxRect.Pivot = new Vector2(0, 0.5f);
        boxRect.SizeDelta = new Vector2(72, 72);
        var boxImage = box.GetComponent<Image>()!;
        boxImage.OutlineWidth = 4;
        boxImage.OutlineColor = UiStyle.Border;
        var mark = Panel(box.Transform, UiStyle.Accent, group == null ? 16 : 36, "Checkmark");
        mark.GetComponent<RectTransform>()!.Stretch();
        // small enough to stay inside its box at the largest text size
        var tick = Text(mark.Transform, group == null ? "\u2713" : "", 44, UiStyle.AccentText, TextAnchor.MiddleCenter, "Tick");
        tick.GetComponent<RectTransform>()!.Stretch();
        var labelObject = Text(o.Transform, label, UiStyle.FontSize, UiStyle.TextPrimary, TextAnchor.MiddleLeft, "Label");
        // Starts the label 28 units to the right of the 72-unit box.
        labelObject.GetComponent<RectTransform>()!.Stretch(left: 100);
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        // The setter applies the current state at once, so the mark's image is disabled here until
        // the toggle is turned on.
        toggle.Graphic = mark.GetComponent<Image>();
        toggle.Group = group;
        // Set after the group, so that starting on also turns the group's other toggles off. Their
        // listeners are told, but this toggle's are not.
        toggle.SetIsOnWithoutNotify(isOn);
        return o;
    }

    public static SceneObject InputField(Transform parent, string placeholder, ContentType contentType = ContentType.Standard, string name = "InputField")
    {
        var o = Rect(parent, name, 600, UiStyle.ControlHeight);
        var image = o.AddComponent<Image>();
        image.Color = UiStyle.Surface;
        image.CornerRadius = 24;
        image.OutlineWidth = 3;
        image.OutlineColor = UiStyle.Border;
        var hint = Text(o.Transform, placeholder, UiStyle.FontSize, UiStyle.TextSecondary, TextAnchor.MiddleLeft, "Placeholder");
        hint.GetComponent<RectTransform>()!.Stretch(36, 36, 10, 10);
        // Without wrapping, a long hint stays on one line instead of breaking into lines that do
        // not fit the field's height.
        hint.GetComponent<Text>()!.Wrap = false;
        var value = Text(o.Transform, "", UiStyle.FontSize, UiStyle.TextPrimary, TextAnchor.MiddleLeft, "Text");
        value.GetComponent<RectTransform>()!.Stretch(36, 36, 10, 10);
        value.GetComponent<Text>()!.Wrap = false;
        var field = o.AddComponent<InputField>();
        field.TargetGraphic = image;
        // The painter compares this reference to choose the text it draws with scrolling,
        // selection and caret; without it the value would be painted as ordinary text. The
        // placeholder takes the ordinary path.
        field.TextComponent = value.GetComponent<Text>();
        field.Placeholder = hint.GetComponent<Text>();
        field.ContentType = contentType;
        return o;
    }

    public static SceneObject Slider(Transform parent, float value = 0, string name = "Slider")
    {
        var o = Rect(parent, name, 600, 80);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Panel(o.Transform, UiStyle.Track, 10, "Track");
        var trackRect = track.GetComponent<RectTransform>()!;
        // Anchors spanning the full width with a size delta of 0 by 20 give a bar as wide as the
        // slider, 20 units high and vertically centred.
        trackRect.AnchorMin = new Vector2(0, 0.5f);
        trackRect.AnchorMax = new Vector2(1, 0.5f);
        trackRect.SizeDelta = new Vector2(0, 20);
        var fill = Panel(track.Transform, UiStyle.Accent, 10, "Fill");
        var fillRect = fill.GetComponent<RectTransform>()!;
        // Both x anchors are 0 and the size delta is zero, so the fill starts with no width at the
        // track's left end while spanning the track's height.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0, 1);
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.SizeDelta = Vector2.Zero;
        // Made after the fill to be painted over it. A radius of 32 on a 64-unit square makes a
        // circle, which stands out above and below the 20-unit track.
        var handle = Panel(track.Transform, UiStyle.Surface, 32, "Handle");
        var handleRect = handle.GetComponent<RectTransform>()!;
        handleRect.AnchorMin = handleRect.AnchorMax = new Vector2(0, 0.5f);
        handleRect.SizeDelta = new Vector2(64, 64);
        var handleImage = handle.GetComponent<Image>()!;
        handleImage.ShadowSize = 8;
        handleImage.OutlineWidth = 5;
        handleImage.OutlineColor = UiStyle.Accent;
        var slider = o.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        // Assigned last, when the fill and handle are already wired.
        slider.Value = value;
        return o;
    }

    /// <summary>A clipped, scrolling area whose "Content" child stacks its children from the top and grows with them.</summary>
    public static SceneObject ScrollView(Transform parent, float spacing = 24, string name = "ScrollView")
    {
        var o = Rect(parent, name, 800, 800);
        o.AddComponent<Image>().Color = Color.Clear;
        var content = Rect(o.Transform, "Content");
        var contentRect = content.GetComponent<RectTransform>()!;
        // The content spans the view's width and hangs from its top edge. With the pivot at the
        // top, a growing height extends it downwards and leaves the top in place.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildForceExpandHeight = false;
        layout.Padding = RectOffset.All(spacing);
        // The fitter sets the content's height on each layout run from what the group measures.
        // Three children 100 high with a spacing of 24 need 300 + 48 + 48 = 396, counting the gaps
        // and the padding.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        o.AddComponent<ScrollView>().Content = contentRect;
        return o;
    }

    /// <summary>Gives a child of a layout group a fixed preferred height.</summary>
    public static SceneObject WithHeight(this SceneObject o, float height)
    {
        // Reuses an existing element, so repeated calls change one setting rather than add
        // components. The height replaces the measured one only if it is not negative, and it
        // counts where a group controls child heights or a fitter uses the preferred size.
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.PreferredHeight = height;
        return o;
    }
}
