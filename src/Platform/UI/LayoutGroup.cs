using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.UI;

/// <summary>Places the active children one after another along an axis, with padding and spacing.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding { get; set; }

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Sets the children's widths from their preferred and flexible sizes.</summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Lets the children share the extra width.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>0 for horizontal, 1 for vertical.</summary>
    internal abstract int MainAxis { get; }
}

/// <summary>Stacks the children from the top down.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override int MainAxis => 1;
}

/// <summary>Lines the children up from the left.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override int MainAxis => 0;
}
