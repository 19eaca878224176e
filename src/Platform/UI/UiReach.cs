using System.Numerics;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

/// <summary>
/// Whether a person could click a widget, as of the last layout pass, and why not: the checks behind honest
/// automation and the layout check.
/// </summary>
public static class UiReach
{
    /// <summary>Null when a click at the widget's visible centre reaches it; otherwise the reason, in words.</summary>
    public static string? WhyUnreachable(Selectable widget)
    {
        if (!widget.IsActiveAndEnabled) return "is not shown";
        if (!widget.Interactable) return "is not interactable";
        if (widget.GetComponent<RectTransform>() is not { } rect) return "has no rectangle";
        var box = rect.ScreenRect;
        if (box.Width < 1 || box.Height < 1) return "has no size";
        if (!TakesPointer(widget)) return "is not drawn";
        var window = new ScreenRect(0, 0, Screen.Width, Screen.Height);
        var centre = VisibleCentre(rect);
        if (!window.Contains(centre)) return $"lies outside the window (its centre at {centre.X:0},{centre.Y:0} of {Screen.Width} x {Screen.Height})";
        if (rect.Clip is { } clip && !clip.Contains(centre)) return "is clipped by its scroll view (scroll-to it first)";
        var top = UiSystem.HitTest(centre);
        if (top == null) return "takes no click at its centre";
        if (ReferenceEquals(top.GetComponentInParent<Selectable>(), widget)) return null;
        return IsBackdrop(top) ? $"is behind the backdrop \"{top.Object.Name}\"" : $"is under \"{NameOf(top)}\"";
    }

    /// <summary>The middle of the part of the widget that lies inside its clip, in window pixels.</summary>
    public static Vector2 VisibleCentre(RectTransform rect)
    {
        var box = rect.ScreenRect;
        if (rect.Clip is { } clip)
        {
            var inside = box.Intersect(clip);
            if (inside.Width > 0 && inside.Height > 0) return inside.Center;
        }
        return box.Center;
    }

    /// <summary>The clip rectangle a scroll view gives the object, in window pixels; null when nothing clips it.</summary>
    public static ScreenRect? ClipOf(RectTransform rect) => rect.Clip;

    /// <summary>A graphic covering the whole window: a screen or a modal's dimmed backdrop.</summary>
    public static bool IsBackdrop(Graphic g) =>
        g.RectTransform is { } rt && rt.ScreenRect is var r && r.X <= 1 && r.Y <= 1 && r.Right >= Screen.Width - 1 && r.Bottom >= Screen.Height - 1;

    /// <summary>What a person sees on top: the widget a graphic belongs to, or the graphic's own object.</summary>
    public static string NameOf(Graphic g) => (g.GetComponentInParent<Selectable>()?.Object ?? g.Object).Name;

    static bool TakesPointer(Selectable widget) =>
        widget.Object.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled && g.RaycastTarget);
}
