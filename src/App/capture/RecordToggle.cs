using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.capture;

/// <summary>
/// Makes a round button behave as the record toggle: each press flips it and reports the new value; while on,
/// the button turns red so the user sees that the screen is being recorded.
/// </summary>
public sealed class RecordToggle : Component
{
    static readonly Color Recording = Color.FromHex("#E53935");

    Color _offColor;

    public bool IsOn { get; private set; }

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    protected override void OnCreate()
    {
        if (GetComponent<Image>() is { } look) _offColor = look.Color;
        GetComponent<Button>()?.OnClick.AddListener(Flip);
    }

    public void Flip()
    {
        Show(!IsOn);
        OnValueChanged.Invoke(IsOn);
    }

    /// <summary>Sets the state without reporting it: the recorder tells whether a recording really runs.</summary>
    public void Show(bool on)
    {
        IsOn = on;
        if (GetComponent<Image>() is { } look) look.Color = IsOn ? Recording : _offColor;
    }
}
