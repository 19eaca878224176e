/*
 * Computes the size, window matrix and clip of each active rectangle under a canvas, which
 * UiPainter then reads. Run is the entry point: it walks the tree once for widths and once for
 * heights with Arrange, then once more with PlaceTree. Measure and MeasureGroup call each other to
 * find what a subtree asks for, while ArrangeGroup hands out the room there really is. Results are
 * written straight to the RectTransforms, so the order of the passes matters: text heights read
 * the widths set before them.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>
/// Measure and arrange over the rectangles of a canvas: widths first (fitters, then groups, top down), then
/// heights (which may depend on widths, as wrapped text does), then the window matrices and clips.
/// </summary>
static class UiLayout
{
    /// <summary>
    /// What a rectangle asks for along one axis. Flexible is a weight for sharing spare room, not a
    /// length.
    /// </summary>
    public readonly record struct Sizes(float Min, float Preferred, float Flexible);

    public static void Run(Canvas canvas, int screenWidth, int screenHeight)
    {
        if (canvas.GetComponent<RectTransform>() is not { } root) return;
        // Resets the root on every run so that it fills the canvas, whatever was set on it before.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        root.AnchoredPosition = Vector2.Zero;
        Arrange(root, 0);
        Arrange(root, 1);
        var scale = canvas.ScaleFor(screenWidth, screenHeight);
        // UI coordinates grow upwards from the lower-left corner and window pixels grow downwards
        // from the top, so y is flipped. With scale 0.5 and a window 1000 high, (100, 200) lands
        // at (50, 900).
        root.ToScreen = new Matrix3x2(scale, 0, 0, -scale, 0, screenHeight);
        root.Clip = null;
        foreach (var child in RectChildren(root)) PlaceTree(child, root);
    }

    /// <summary>The active children with a rectangle, in order.</summary>
    public static IEnumerable<RectTransform> RectChildren(RectTransform parent)
    {
        // A child that is inactive or has no RectTransform is skipped together with everything
        // below it, in layout and in painting alike.
        var children = parent.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (o.ActiveInHierarchy && o.GetComponent<RectTransform>() is { } rt) yield return rt;
        }
    }

    /// <summary>
    /// Settles an object's own size before its children are placed in it. A child's fitter runs
    /// after the parent's group has placed the child, so the fitter has the last word on its size.
    /// </summary>
    static void Arrange(RectTransform rt, int axis)
    {
        if (rt.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            var mode = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
            if (mode != FitMode.Unconstrained)
            {
                var sizes = Measure(rt, axis);
                rt.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? sizes.Min : sizes.Preferred);
            }
        }
        if (ActiveGroup(rt) is { } group) ArrangeGroup(rt, group, axis);
        foreach (var child in RectChildren(rt)) Arrange(child, axis);
        // Clamping waits for the height pass, when the sizes of the view and its content are both
        // known.
        if (axis == 1 && rt.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } scroll) scroll.Clamp();
    }

    /// <summary>What an object asks for along an axis; heights are measured at its current width.</summary>
    public static Sizes Measure(RectTransform rt, int axis)
    {
        // The group's needs come first, text and sprites can only raise the preferred size, and a
        // LayoutElement then replaces what it sets, even with a smaller value.
        float min = 0, preferred = 0, flexible = 0;
        if (ActiveGroup(rt) is { } group)
        {
            var (gMin, gPreferred, gFlexible) = MeasureGroup(rt, group, axis);
            min = gMin;
            preferred = gPreferred;
            flexible = gFlexible;
        }
        foreach (var c in rt.Object.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Text text)
                preferred = MathF.Max(preferred, axis == 0 ? text.PreferredWidth : text.PreferredHeightFor(rt.Width));
            else if (c is Image { Sprite: not null } image)
                preferred = MathF.Max(preferred, axis == 0 ? image.PreferredSize.X : image.PreferredSize.Y);
        }
        if (rt.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } e)
        {
            var eMin = axis == 0 ? e.MinWidth : e.MinHeight;
            var ePreferred = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            var eFlexible = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
            // A negative value means not set and leaves the measured one; zero counts as set.
            if (eMin >= 0) min = eMin;
            if (ePreferred >= 0) preferred = ePreferred;
            if (eFlexible >= 0) flexible = eFlexible;
        }
        // Preferred never falls below the minimum: a minimum of 50 with a preferred size of 30
        // gives 50.
        return new Sizes(min, MathF.Max(min, preferred), flexible);
    }

    /// <summary>The object's enabled layout group: one of several may be switched on at a time.</summary>
    static LayoutGroup? ActiveGroup(RectTransform rt)
    {
        // If several groups are enabled, the first in component order is used.
        foreach (var c in rt.Object.Components)
            if (c is LayoutGroup { IsActiveAndEnabled: true } group) return group;
        return null;
    }

    /// <summary>
    /// Adds the children up along the group's main axis and takes the largest across it. Children
    /// preferring 100 and 60, with spacing 10 and padding 20 in total, give 190 along and 120
    /// across. With no children, just the padding remains.
    /// </summary>
    static Sizes MeasureGroup(RectTransform rt, LayoutGroup group, int axis)
    {
        var padding = axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical;
        var control = axis == 0 ? group.ChildControlWidth : group.ChildControlHeight;
        var children = LaidOutChildren(rt).ToList();
        float min = 0, preferred = 0, flexible = 0;
        foreach (var child in children)
        {
            var s = control ? Measure(child, axis) : Fixed(child, axis);
            if (axis == group.MainAxis)
            {
                min += s.Min;
                preferred += s.Preferred;
                flexible += s.Flexible;
            }
            else
            {
                min = MathF.Max(min, s.Min);
                preferred = MathF.Max(preferred, s.Preferred);
                flexible = MathF.Max(flexible, s.Flexible);
            }
        }
        if (axis == group.MainAxis && children.Count > 1)
        {
            min += group.Spacing * (children.Count - 1);
            preferred += group.Spacing * (children.Count - 1);
        }
        return new Sizes(min + padding, preferred + padding, flexible);
    }

    /// <summary>
    /// A child the group does not control counts with its present size as both minimum and
    /// preferred, and takes no spare room.
    /// </summary>
    static Sizes Fixed(RectTransform child, int axis)
    {
        var size = axis == 0 ? child.Width : child.Height;
        return new Sizes(size, size, 0);
    }

    /// <summary>
    /// Children that ignore layout are left out of the group's sums and placement, but Arrange and
    /// PlaceTree still visit them.
    /// </summary>
    static IEnumerable<RectTransform> LaidOutChildren(RectTransform rt) =>
        RectChildren(rt).Where(c => c.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true });

    static void ArrangeGroup(RectTransform rt, LayoutGroup group, int axis)
    {
        var children = LaidOutChildren(rt).ToList();
        if (children.Count == 0) return;
        var size = axis == 0 ? rt.Width : rt.Height;
        var padStart = axis == 0 ? group.Padding.Left : group.Padding.Top;
        var inner = size - (axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical);
        var control = axis == 0 ? group.ChildControlWidth : group.ChildControlHeight;
        var expand = axis == 0 ? group.ChildForceExpandWidth : group.ChildForceExpandHeight;
        var align = axis == 0 ? group.ChildAlignment.Horizontal() : group.ChildAlignment.VerticalFromTop();

        if (axis != group.MainAxis)
        {
            foreach (var child in children)
            {
                float childSize;
                if (control)
                {
                    var s = Measure(child, axis);
                    // The upper bound is raised to the minimum because Math.Clamp throws when its
                    // bounds cross. With a preferred size of 300 and a minimum of 80, an inner
                    // size of 200 gives 200, and one of 50 gives 80, which overflows.
                    childSize = expand || s.Flexible > 0 ? inner : Math.Clamp(s.Preferred, s.Min, MathF.Max(s.Min, inner));
                }
                else childSize = axis == 0 ? child.Width : child.Height;
                SetAlongAxis(child, axis, padStart + (inner - childSize) * align, childSize);
            }
            return;
        }

        var sizes = children.Select(c => control ? Measure(c, axis) : Fixed(c, axis)).ToList();
        var lengths = sizes.Select(s => s.Preferred).ToArray();
        // Room left after preferred lengths and gaps: 500 inside, two children of 100 and spacing
        // 20 leave 280. When it is negative, the lengths stay as they are and the row runs past
        // the end.
        var extra = inner - lengths.Sum() - group.Spacing * (children.Count - 1);
        // Spare room goes to one of three places: into controlled children by weight, into equal
        // slots around uncontrolled ones, or before the whole row according to the alignment.
        var slotExtra = 0f;
        var offset = 0f;
        if (extra > 0 && control)
        {
            // A child's own flexible weight counts first, and forced expansion gives the others a
            // weight of 1. Weights 1 and 3 split 280 into 70 and 210.
            var weights = sizes.Select(s => s.Flexible > 0 ? s.Flexible : expand ? 1 : 0).ToArray();
            var total = weights.Sum();
            if (total > 0)
                for (var i = 0; i < lengths.Length; i++) lengths[i] += extra * weights[i] / total;
            else offset = extra * align;
        }
        else if (extra > 0 && expand) slotExtra = extra / children.Count;
        else if (extra > 0) offset = extra * align;

        var position = padStart + offset;
        for (var i = 0; i < children.Count; i++)
        {
            // Aligns the child inside its widened slot: 140 extra at alignment 0.5 moves it by 70.
            SetAlongAxis(children[i], axis, position + slotExtra * align, lengths[i]);
            position += lengths[i] + slotExtra + group.Spacing;
        }
    }

    /// <summary>Pins a child to its parent's left (x) or top (y) edge at a distance, with a length.</summary>
    static void SetAlongAxis(RectTransform child, int axis, float start, float length)
    {
        // Both anchors go to one edge, so the size delta is the length itself. Start 20, length
        // 100 and pivot 0.5 put the pivot at 70, or at -70 for y, which is measured down from the
        // top. The other axis is untouched, so the height pass keeps the widths.
        if (axis == 0)
        {
            child.AnchorMin = child.AnchorMin with { X = 0 };
            child.AnchorMax = child.AnchorMax with { X = 0 };
            child.SizeDelta = child.SizeDelta with { X = length };
            child.AnchoredPosition = child.AnchoredPosition with { X = start + length * child.Pivot.X };
        }
        else
        {
            child.AnchorMin = child.AnchorMin with { Y = 1 };
            child.AnchorMax = child.AnchorMax with { Y = 1 };
            child.SizeDelta = child.SizeDelta with { Y = length };
            child.AnchoredPosition = child.AnchoredPosition with { Y = -(start + length * (1 - child.Pivot.Y)) };
        }
    }

    static void PlaceTree(RectTransform rt, RectTransform parent)
    {
        var parentSize = parent.Size;
        var size = rt.Size;
        // The pivot's point within the anchored area, plus the offset: a parent 400 wide, anchors
        // 0 to 1, pivot 0.5 and position 10 give 210.
        var pivotInParent = rt.AnchorMin * parentSize + (rt.AnchorMax - rt.AnchorMin) * parentSize * rt.Pivot + rt.AnchoredPosition;
        var t = rt.Transform;
        var q = t.LocalRotation;
        var angle = 2 * MathF.Atan2(q.Z, q.W);
        // The factors apply from left to right. Moving the pivot to the origin first makes the
        // scale and the turn happen about the pivot.
        var local = Matrix3x2.CreateTranslation(-size * rt.Pivot)
            * Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y)
            * Matrix3x2.CreateRotation(angle)
            * Matrix3x2.CreateTranslation(pivotInParent);
        // Needs the parent's matrix to be final, so parents are placed before their children.
        rt.ToScreen = local * parent.ToScreen;
        rt.Clip = parent.Clip;
        // A scroll view clips its children, not itself; nested views narrow the clip to their
        // common area.
        if (parent.GetComponent<ScrollView>() is { IsActiveAndEnabled: true })
            rt.Clip = parent.Clip is { } outer ? outer.Intersect(parent.ScreenRect) : parent.ScreenRect;
        foreach (var child in RectChildren(rt)) PlaceTree(child, rt);
    }
}
