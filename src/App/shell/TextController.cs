/*
 * Resizes at each update, so a changed parent is followed: a parent 1000 wide gives 624, with the
 * text's own height kept.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>Keeps a text at 0.624 of its parent's width.</summary>
public sealed class TextController : Component
{
    protected override void OnUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        if (Transform.Parent?.Object.GetComponent<RectTransform>() is not { } parent) return;
        rect.SetSize(0.624f * parent.Width, rect.Height);
    }
}
