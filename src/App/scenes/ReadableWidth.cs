using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>
/// Keeps a rectangle stretched across its parent no wider than a readable width, centred: on a wide window the
/// lists, forms and headers stand in a column instead of running from edge to edge.
/// </summary>
sealed class ReadableWidth : Component
{
    /// <summary>The widest the rectangle grows, in UI units: a little more than the portrait canvas.</summary>
    public const float MaxWidth = 1300;

    /// <summary>The widest of a list set in two columns, and of its header.</summary>
    public const float TwoColumns = 2 * MaxWidth;

    /// <summary>This rectangle's widest, in UI units.</summary>
    public float Max = MaxWidth;

    float? _margin;

    protected override void OnUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rect || rect.Transform.Parent?.Object.GetComponent<RectTransform>() is not { } parent) return;
        _margin ??= -rect.SizeDelta.X / 2; // the side margin it was built with
        var inset = MathF.Max(_margin.Value, (parent.Width - Max) / 2);
        rect.SizeDelta = rect.SizeDelta with { X = -2 * inset };
        rect.AnchoredPosition = rect.AnchoredPosition with { X = 0 };
    }

    /// <summary>Adds the rule to a rectangle stretched across its parent's width.</summary>
    public static SceneObject On(SceneObject o, float max = MaxWidth)
    {
        o.AddComponent<ReadableWidth>().Max = max;
        return o;
    }
}
