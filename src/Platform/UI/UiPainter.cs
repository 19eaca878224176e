/*
 * Walks each canvas depth first and appends commands, an object before its children, so later ones
 * cover earlier ones. It relies on the matrices set by UiLayout.Run. Paint methods work in local
 * units from an object's lower-left corner with y upwards, and Quad and AddText turn these into
 * window pixels.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

/// <summary>Turns the laid-out canvases into drawing steps, back to front.</summary>
public static class UiPainter
{
    /// <summary>Seconds of one caret blink (on, then off).</summary>
    const float CaretBlink = 1.0f;

    /// <summary>
    /// Appends to the list without clearing it. The keyboard focus comes last, so it lies over all
    /// canvases.
    /// </summary>
    public static void Paint(List<UiCommand> commands)
    {
        foreach (var canvas in UiSystem.Canvases())
            if (canvas.GetComponent<RectTransform>() is { } root) PaintTree(root, commands);
        KeyboardFocus.Paint(commands);
    }

    static void PaintTree(RectTransform rt, List<UiCommand> commands)
    {
        foreach (var c in rt.Object.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Image image) PaintImage(image, rt, commands);
            else if (c is Text text) PaintText(text, rt, commands);
        }
        var clips = rt.GetComponent<ScrollView>() is { IsActiveAndEnabled: true };
        // Pushed after the object's own graphics, so the clip limits just its children; the pop
        // below must match it.
        if (clips) commands.Add(new UiPushClipCommand(rt.ScreenRect));
        foreach (var child in UiLayout.RectChildren(rt)) PaintTree(child, commands);
        if (clips) commands.Add(new UiPopClipCommand());
    }

    static void PaintImage(Image image, RectTransform rt, List<UiCommand> commands)
    {
        var size = rt.Size;
        var scale = Scale(rt);
        var color = image.DrawColor;
        // Added before the image so that it lies behind, and faded with it: an image alpha of 0.5
        // gives a shadow alpha of 0.09.
        if (image.ShadowSize > 0 && color.A > 0)
            commands.Add(new UiShadowCommand(Quad(rt, Vector2.Zero, size), image.CornerRadius * scale, image.ShadowSize * scale, new Color(0, 0, 0, 0.18f * color.A)));
        if (image.Sprite is not { } sprite)
        {
            commands.Add(new UiRectCommand(Quad(rt, Vector2.Zero, size), color, image.CornerRadius * scale, image.OutlineWidth * scale, image.OutlineColor));
            return;
        }
        var origin = Vector2.Zero;
        var drawn = size;
        // Fits the sprite inside the rectangle and centres it: 200 by 100 in a 100-unit square
        // becomes 100 by 50, starting at y 25. Empty sprites are left out to avoid dividing by
        // zero.
        if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            var fit = MathF.Min(size.X / sprite.Width, size.Y / sprite.Height);
            drawn = new Vector2(sprite.Width, sprite.Height) * fit;
            origin = (size - drawn) * 0.5f;
        }
        var r = sprite.Rect;
        // Sprite rectangles count from the bottom and texture commands from the top: in a texture
        // 256 high, a 64-high rectangle at y 0 starts at 192.
        var source = new ScreenRect(r.X, sprite.Texture.Height - r.Y - r.Height, r.Width, r.Height);
        commands.Add(new UiTextureCommand(sprite.Texture, source, Quad(rt, origin, drawn), color));
    }

    static void PaintText(Text text, RectTransform rt, List<UiCommand> commands)
    {
        var field = text.GetComponentInParent<InputField>();
        if (field != null && ReferenceEquals(field.TextComponent, text))
        {
            PaintFieldText(field, text, rt, commands);
            return;
        }
        if (text.Value.Length == 0) return;
        var size = rt.Size;
        var lines = text.LinesFor(size.X);
        var lineHeight = text.LineHeight;
        // The upper edge of the text block, measured from the bottom: two lines of 30 in a height
        // of 100 at alignment 0.5 start at 80.
        var top = size.Y - (size.Y - lines.Count * lineHeight) * text.Alignment.VerticalFromTop();
        var measurer = PlatformServices.Current.TextMetrics;
        for (var i = 0; i < lines.Count; i++)
        {
            var width = measurer.Width(lines[i], text.ShownSize, text.Style);
            var x = (size.X - width) * text.Alignment.Horizontal();
            AddText(lines[i], text, rt, new Vector2(x, top - i * lineHeight), commands);
        }
    }

    /// <summary>An input field's line: shifted to keep the caret in view, clipped, with selection and caret.</summary>
    static void PaintFieldText(InputField field, Text text, RectTransform rt, List<UiCommand> commands)
    {
        var size = rt.Size;
        var shown = text.Value;
        var measurer = PlatformServices.Current.TextMetrics;
        // The index is capped because the caret may lie beyond the text now shown.
        float XAt(int index) => measurer.Width(shown[..Math.Min(index, shown.Length)], text.ShownSize, text.Style);

        var caretX = XAt(field.CaretPosition);
        // Scrolls just far enough to show the caret, and the field keeps the offset between
        // paints. The last step closes a gap after text is deleted: in a field 300 wide at offset
        // 200, text shortened to 400 moves the offset to 100.
        if (caretX - field.ScrollOffset > size.X) field.ScrollOffset = caretX - size.X;
        if (caretX - field.ScrollOffset < 0) field.ScrollOffset = caretX;
        var fullWidth = XAt(shown.Length);
        if (fullWidth - field.ScrollOffset < size.X) field.ScrollOffset = MathF.Max(0, fullWidth - size.X);
        var shift = -field.ScrollOffset;
        var lineHeight = text.LineHeight;
        var top = size.Y - (size.Y - lineHeight) * text.Alignment.VerticalFromTop();
        // Text that fits follows its alignment; longer text follows the scroll offset.
        var startX = fullWidth <= size.X ? (size.X - fullWidth) * text.Alignment.Horizontal() : shift;

        commands.Add(new UiPushClipCommand(rt.ScreenRect));
        if (field.IsFocused && field.HasSelection)
        {
            // The anchor may be on either side of the caret, so the ends are sorted. The selection
            // is added before the text to lie behind it.
            var a = XAt(Math.Min(field.CaretPosition, field.SelectionAnchor));
            var b = XAt(Math.Max(field.CaretPosition, field.SelectionAnchor));
            commands.Add(new UiRectCommand(Quad(rt, new Vector2(startX + a, top - lineHeight), new Vector2(b - a, lineHeight)), field.SelectionColor, 0, 0, Color.Clear));
        }
        if (shown.Length > 0) AddText(shown, text, rt, new Vector2(startX, top), commands);
        // Counting from the last move shows the caret at once for half a second, then hides it for
        // the next half.
        if (field.IsFocused && (Time.Now - field.CaretMovedAt) % CaretBlink < CaretBlink / 2)
        {
            var caretWidth = MathF.Max(2f, text.ShownSize * 0.06f);
            commands.Add(new UiRectCommand(Quad(rt, new Vector2(startX + caretX, top - lineHeight), new Vector2(caretWidth, lineHeight)), field.CaretColor, 0, 0, Color.Clear));
        }
        commands.Add(new UiPopClipCommand());
    }

    static void AddText(string line, Text text, RectTransform rt, Vector2 topLeftLocal, List<UiCommand> commands)
    {
        var m = rt.ToScreen;
        var origin = Vector2.Transform(topLeftLocal, m);
        commands.Add(new UiTextCommand(line, text.ShownSize * Scale(rt), text.Style, origin, Rotation(m), text.DrawColor));
    }

    /// <summary>The window quad of a corner-local rectangle of the object.</summary>
    static UiQuad Quad(RectTransform rt, Vector2 origin, Vector2 size)
    {
        var m = rt.ToScreen;
        var center = Vector2.Transform(origin + size * 0.5f, m);
        // The lengths of the matrix rows give the scale of each axis without its turn or flip, so
        // sizes stay positive.
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        return new UiQuad(center, new Vector2(size.X * sx, size.Y * sy), Rotation(m));
    }

    /// <summary>
    /// Uses the x axis alone, as radii, outlines and font sizes take a single factor.
    /// </summary>
    static float Scale(RectTransform rt) => new Vector2(rt.ToScreen.M11, rt.ToScreen.M12).Length();

    /// <summary>
    /// Window y grows downwards, so a positive angle is clockwise, as UiQuad expects.
    /// </summary>
    static float Rotation(Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
}
