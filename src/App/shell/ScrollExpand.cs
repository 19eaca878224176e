/*
 * Sets the container's height from its child count, at once when enabled and otherwise on the
 * update after OnChanged, so several changes in one frame cost one measurement.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>A vertical list container that grows with its children.</summary>
public sealed class ScrollExpand : Component
{
    public bool ischanged;

    protected override void OnEnable() => CheckSize();

    public void OnChanged() => ischanged = true;

    protected override void OnUpdate()
    {
        if (!ischanged) return;
        ischanged = false;
        CheckSize();
    }

    public void CheckSize()
    {
        if (Transform.ChildCount == 0 || GetComponent<VerticalLayoutGroup>() == null) return;
        if (GetComponent<RectTransform>() is not { } rect) return;
        // The first child's height stands for all: 4 children of 100 give 50 + 400 = 450.
        var first = Transform.GetChild(0).Object.GetComponent<RectTransform>();
        var height = 50 + (first?.Height ?? 0) * Transform.ChildCount;
        rect.SetSize(rect.Width, height);
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Panel Height: {0}", height));
    }
}
