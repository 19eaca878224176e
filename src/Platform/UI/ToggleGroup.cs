using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.UI;

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowSwitchOff"/> one stays on once chosen.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }

    /// <summary>Whether a group without switch-off turns its first toggle on when none is; off, it starts with none chosen.</summary>
    public bool ChoosesFirstAtStart { get; set; } = true;

    /// <summary>The toggles of this group in the loaded scenes, active or not.</summary>
    public List<Toggle> Toggles => Engine.FindObjectsOfType<Toggle>(includeInactive: true).Where(t => t.Group == this).ToList();

    public IEnumerable<Toggle> ActiveToggles() => Toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => Toggles.Any(t => t.IsOn);

    /// <summary>Turns every toggle off, even when switch-off is not allowed (as a reset).</summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in Toggles) t.IsOn = false;
    }

    protected internal override void OnStart()
    {
        if (AllowSwitchOff || !ChoosesFirstAtStart || AnyTogglesOn()) return;
        if (Toggles.FirstOrDefault(t => t.IsActiveAndEnabled) is { } first) first.IsOn = true;
    }

    internal void NotifyToggleOn(Toggle on)
    {
        foreach (var t in Toggles)
            if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }
}
