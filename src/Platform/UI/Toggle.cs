/*
 * Keeps an on/off state and passes each change to its group, its graphic and then its listeners.
 * Clicks, IsOn and SetIsOnWithoutNotify all end in Set.
 */
using System.Numerics;

namespace Mirebolt.Platform.UI;

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) shows while it is on. A group makes it one of a set.</summary>
public sealed class Toggle : Selectable
{
    bool _isOn;
    ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    Graphic? _graphic;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group = value;
            // Joining while on turns the group's other toggles off, so the newcomer wins.
            if (_isOn) _group?.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnable() => ShowGraphic();

    internal override void PointerClick(Vector2 position)
    {
        if (!IsUsable) return;
        // In a group without switch-off, clicking the toggle that is on leaves it on.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        // The group turns the others off through IsOn, so their listeners run before this
        // toggle's, and run even when notify is false.
        if (value) _group?.NotifyToggleOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (_graphic != null) _graphic.Enabled = _isOn;
    }
}
