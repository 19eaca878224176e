/*
 * Checks that a press by name becomes simulated input that reaches the button, and that a press
 * that cannot land comes back as a text saying why. The constructor builds a headless world with
 * one button and counts its clicks. Each test calls Press, where null means accepted and a text
 * means refused, then ticks the world so the gesture can play. The click count, not the answer of
 * Press, shows whether the app got the click.
 */
using System.Numerics;
using Mirebolt.App.Desktop.Automation;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Desktop.Tests.Automation;

/// <summary>Presses go through the input at the control's centre, and a control a person could not click fails by name.</summary>
public sealed class AppAutomationTests
{
    readonly HeadlessWorld _world = new(540, 960);
    readonly AppAutomation _automation = new();
    readonly Button _button;
    int _clicks;

    public AppAutomationTests()
    {
        // Wraps the world's present input. The world and the automation must share this one
        // object, or gestures made by the automation would not be what the app reads.
        var input = new AutomationInput(_world.Input);
        _world.World.InputSource = input;
        _automation.Input = input;
        var canvas = Ui.Canvas();
        _button = Ui.Button(canvas.Transform, "Avanti", name: "Avanti").GetComponent<Button>()!;
        _button.OnClick.AddListener(() => _clicks++);
        _world.Tick();
    }

    void PlayGesture()
    {
        // The limit of 10 frames makes a gesture that never ends fail the assertions that follow
        // instead of hanging the test.
        for (var i = 0; i < 10 && _automation.Busy; i++) _world.Tick();
    }

    [Fact]
    public void A_press_clicks_the_button_through_the_input_and_waits_until_the_app_has_seen_it()
    {
        Assert.Contains("has not stayed in place", _automation.Press("Avanti")); // the first look only aims
        Assert.Null(_automation.Press("Avanti"));
        Assert.Equal(0, _clicks); // nothing happens before the input reaches the app
        Assert.True(_automation.Busy);
        PlayGesture();
        Assert.Equal(1, _clicks);
        Assert.False(_automation.Busy);
    }

    [Fact]
    public void A_control_that_moved_since_the_last_look_is_not_clicked_yet()
    {
        var rect = _button.GetComponent<RectTransform>()!;
        _automation.Press("Avanti");
        // Moved after the first aim, so the next press finds the button 40 units away and only
        // aims again. The third press finds it where the second saw it and is accepted.
        rect.AnchoredPosition += new Vector2(0, 40);
        _world.Tick();

        Assert.Contains("has not stayed in place", _automation.Press("Avanti"));
        Assert.False(_automation.Busy);
        Assert.Null(_automation.Press("Avanti"));
    }

    [Theory]
    [InlineData("cover", "is under \"Copertura\"")]
    [InlineData("outside", "lies outside the window")]
    [InlineData("disabled", "is not interactable")]
    [InlineData("hidden", "no active button")]
    public void A_control_a_person_could_not_click_fails_naming_it_and_why(string case_, string reason)
    {
        var rect = _button.GetComponent<RectTransform>()!;
        switch (case_)
        {
            case "cover":
                var cover = Ui.Panel(rect.Transform.Parent!, Color.White, name: "Copertura");
                cover.GetComponent<RectTransform>()!.SizeDelta = new Vector2(800, 400);
                break;
            case "outside":
                rect.AnchoredPosition = new Vector2(0, -3000);
                break;
            case "disabled":
                _button.Interactable = false;
                break;
            case "hidden":
                _button.Object.SetActive(false);
                break;
        }
        _world.Tick();

        // This is the first look at the control, yet the answer must be the specific reason and
        // not "has not stayed in place".
        var failure = _automation.Press("Avanti");

        Assert.NotNull(failure);
        Assert.Contains(reason, failure);
        PlayGesture();
        Assert.Equal(0, _clicks);
    }
}
