/*
 * Clicks a button that shares its scene object with a RecordToggle and checks that the toggle, off
 * at first, flips each time and passes its listeners true, then false.
 */
using Mirebolt.App.capture;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Tests.Capture;

public sealed class RecordToggleTests
{
    readonly World _world = new(new SteppingClock(0.1));

    [Fact]
    public void Each_press_of_the_round_button_flips_the_toggle_and_reports_the_new_value()
    {
        var o = new SceneObject("Video");
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var toggle = o.AddComponent<RecordToggle>();
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        button.OnClick.Invoke();
        button.OnClick.Invoke();

        Assert.Equal([true, false], values);
        Assert.False(toggle.IsOn);
    }
}
