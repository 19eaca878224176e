using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>
/// Sets a vertical list of cards in two columns while the window is landscape and at least 900 pixels wide, so
/// a wide window shows more of the list at once; in a narrower window the list's own vertical layout returns.
/// </summary>
sealed class ColumnsWhenWide : Component
{
    public const int MinWindowWidth = 900;
    const int Columns = 2;

    bool _wide;

    protected override void OnUpdate()
    {
        if (GetComponent<VerticalLayoutGroup>() is not { } column || GetComponent<RectTransform>() is not { } list) return;
        var wide = Screen.Width >= MinWindowWidth && Screen.Width > Screen.Height;
        if (wide != _wide)
        {
            _wide = wide;
            column.Enabled = !wide;
            if (!wide) GetComponent<ScrollExpand>()?.CheckSize(); // the column's own height again
        }
        if (wide) Arrange(list, column);
    }

    /// <summary>Cards row by row, each as wide as its column and as tall as it asks, the list as tall as its rows.</summary>
    static void Arrange(RectTransform list, VerticalLayoutGroup column)
    {
        var padding = column.Padding;
        var spacing = column.Spacing;
        var width = (list.Width - padding.Horizontal - spacing * (Columns - 1)) / Columns;
        var top = (float)padding.Top;
        var rowHeight = 0f;
        var index = 0;
        foreach (var card in UiChildren(list))
        {
            var col = index % Columns;
            if (col == 0 && index > 0)
            {
                top += rowHeight + spacing;
                rowHeight = 0;
            }
            var height = card.GetComponent<LayoutElement>() is { PreferredHeight: > 0 } e ? e.PreferredHeight : card.Height;
            card.AnchorMin = card.AnchorMax = new System.Numerics.Vector2(0, 1);
            card.Pivot = new System.Numerics.Vector2(0, 1);
            card.SizeDelta = new System.Numerics.Vector2(width, height);
            card.AnchoredPosition = new System.Numerics.Vector2(padding.Left + col * (width + spacing), -top);
            rowHeight = MathF.Max(rowHeight, height);
            index++;
        }
        list.SetSize(list.Width, top + rowHeight + padding.Bottom);
    }

    static IEnumerable<RectTransform> UiChildren(RectTransform list)
    {
        foreach (var child in list.Transform.Children)
            if (child.Object.ActiveSelf && child.Object.GetComponent<RectTransform>() is { } rect) yield return rect;
    }
}
