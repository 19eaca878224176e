using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's, in UI units with y up. Anchors are fractions of the parent
/// rectangle; <see cref="SizeDelta"/> is added to the anchored span, and <see cref="AnchoredPosition"/> moves the
/// pivot from its anchored place. The object's transform adds rotation about the screen axis and scale.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Corner-local UI units to window pixels, as of the last layout pass.</summary>
    internal Matrix3x2 ToScreen { get; set; } = Matrix3x2.Identity;

    /// <summary>The clip rectangle in window pixels that the last layout pass found for this object.</summary>
    internal ScreenRect? Clip { get; set; }

    /// <summary>The rectangle's size in UI units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentSize();
            return (AnchorMax - AnchorMin) * parent + SizeDelta;
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size by <see cref="SizeDelta"/>, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var span = (AnchorMax - AnchorMin) * ParentSize();
        SizeDelta = new Vector2(width, height) - span;
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var current = Size;
        if (axis == 0) SetSize(size, current.Y);
        else SetSize(current.X, size);
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>The bounding box of the rectangle on the window, as of the last layout pass.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var size = Size;
            Span<Vector2> corners = [Vector2.Zero, new(size.X, 0), new(0, size.Y), size];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in corners)
            {
                var p = Vector2.Transform(c, ToScreen);
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }
            return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>A window pixel in corner-local UI units (0..width, 0..height inside), as of the last layout pass.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(ToScreen, out var inverse) ? Vector2.Transform(screen, inverse) : Vector2.Zero;

    /// <summary>Whether a window pixel lies on the rectangle and inside its clip.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (Clip is { } clip && !clip.Contains(screen)) return false;
        var local = ScreenToLocal(screen);
        var size = Size;
        return local.X >= 0 && local.Y >= 0 && local.X <= size.X && local.Y <= size.Y;
    }

    internal RectTransform? ParentRect => Transform.Parent?.Object.GetComponent<RectTransform>();

    internal Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Object.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    Vector2 ParentSize()
    {
        if (GetComponent<Canvas>() is { } own && Transform.Parent?.Object.GetComponent<RectTransform>() == null) return own.Size;
        if (ParentRect is { } parent) return parent.Size;
        return new Vector2(Screen.Width, Screen.Height);
    }
}
