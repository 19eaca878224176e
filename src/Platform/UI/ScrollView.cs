using System.Numerics;
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.UI;

/// <summary>
/// Shows a window onto its <see cref="Content"/>, clipped to its own rectangle, moved by the wheel or a drag.
/// The content is expected anchored at the top (a vertical list with a size fitter).
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>UI units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>How far the content can move, per axis, in UI units.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content == null || GetComponent<RectTransform>() is not { } view) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Size - view.Size);
        }
    }

    /// <summary>Vertical position: 1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange.Y;
            return range <= 0 || Content == null ? 1 : 1 - Math.Clamp(Content.AnchoredPosition.Y / range, 0, 1);
        }
        set
        {
            if (Content == null) return;
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = (1 - Math.Clamp(value, 0, 1)) * ScrollRange.Y };
        }
    }

    public void OnScroll(float delta) => MoveBy(new Vector2(0, -delta * ScrollSensitivity));

    public void OnBeginDrag(Vector2 position) { }

    public void OnDrag(Vector2 position, Vector2 delta)
    {
        var scale = GetComponent<RectTransform>()?.RootCanvas?.ScaleFactor ?? 1;
        // window y runs down, UI y runs up: dragging up moves the content up
        MoveBy(new Vector2(delta.X, -delta.Y) / scale);
    }

    public void OnEndDrag(Vector2 position) { }

    void MoveBy(Vector2 delta)
    {
        if (Content == null) return;
        var range = ScrollRange;
        var p = Content.AnchoredPosition;
        if (Vertical) p.Y = Math.Clamp(p.Y + delta.Y, 0, range.Y);
        if (Horizontal) p.X = Math.Clamp(p.X + delta.X, -range.X, 0);
        Content.AnchoredPosition = p;
    }

    /// <summary>Keeps the content inside the range after its size changed.</summary>
    internal void Clamp() => MoveBy(Vector2.Zero);
}
