/*
 * Drives keyboard focus through a headless screen with one input field and three buttons, one
 * simulated frame at a time. The constructor builds the controls and makes each of them write to
 * _pressed when activated. Tests send keys through Press, then look at the focused object's name,
 * the order of activations or the painted commands.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.UI;

/// <summary>The keyboard's way through a screen: reading order, Enter and Space, fields that send their form, the ring.</summary>
public sealed class KeyboardFocusTests
{
    readonly HeadlessWorld _world = new();
    readonly List<string> _pressed = [];
    readonly InputField _field;

    public KeyboardFocusTests()
    {
        // Y grows upwards here, so Nome is at the top (400), Sinistra and Destra share the middle
        // row at -250 and 250, and Sotto is at the bottom (-400).
        var canvas = Ui.Canvas().Transform;
        // built out of reading order: the focus follows the screen, not the tree
        Button("Sotto", new Vector2(0, -400));
        Button("Destra", new Vector2(250, 0));
        Button("Sinistra", new Vector2(-250, 0));
        _field = Ui.InputField(canvas, "Nome", name: "Nome").GetComponent<InputField>()!;
        _field.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 400);
        _field.OnSubmit.AddListener(t => _pressed.Add("invio " + t));
        // Runs one frame so the controls have their places on screen before the first key arrives.
        _world.Tick();

        void Button(string name, Vector2 at)
        {
            var b = Ui.Button(canvas, name, name: name);
            var rect = b.GetComponent<RectTransform>()!;
            rect.SizeDelta = new Vector2(400, 120);
            rect.AnchoredPosition = at;
            b.GetComponent<Button>()!.OnClick.AddListener(() => _pressed.Add(name));
        }
    }

    /// <summary>
    /// Plays one frame in which the key goes down. The key is entered as both pressed and held,
    /// whereas Shift is only held, as a modifier would be.
    /// </summary>
    void Press(Key key, bool shift = false)
    {
        _world.Input.Next(s =>
        {
            s.KeysPressed.Add(key);
            s.KeysHeld.Add(key);
            if (shift) s.KeysHeld.Add(Key.Shift);
        });
        _world.Tick();
    }

    string? Focused => KeyboardFocus.Current?.Object.Name;

    [Fact]
    public void Tab_walks_the_controls_top_to_bottom_and_left_to_right_and_Shift_Tab_walks_back()
    {
        var seen = new List<string?>();
        // Five presses for four controls, so the last one shows that the focus wraps from Sotto
        // back to Nome.
        for (var i = 0; i < 5; i++)
        {
            Press(Key.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(["Nome", "Sinistra", "Destra", "Sotto", "Nome"], seen);
        Press(Key.Tab, shift: true);
        Assert.Equal("Sotto", Focused);
        // Sinistra and Destra are equally far from Sotto; Up is expected to take the one just
        // before it in reading order.
        Press(Key.Up);
        Assert.Equal("Destra", Focused);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_control_and_Enter_in_a_field_sends_it()
    {
        // The first Tab focuses the field, Enter submits "Anna", and the next two Tabs reach
        // Sinistra, pressed with Enter, and Destra, pressed with Space.
        Press(Key.Tab);
        _world.Input.Next(s => s.TypedText = "Anna");
        _world.Tick();
        Press(Key.Enter);
        Press(Key.Tab);
        Press(Key.Enter);
        Press(Key.Tab);
        Press(Key.Space);
        Assert.Equal(["invio Anna", "Sinistra", "Destra"], _pressed);
    }

    [Fact]
    public void The_focused_control_shows_a_ring_until_a_click_takes_it_away()
    {
        Press(Key.Tab);
        Press(Key.Tab);
        var commands = new List<UiCommand>();
        UiPainter.Paint(commands);
        // The ring must be the last command, so that nothing is painted over it.
        var ring = Assert.IsType<UiRectCommand>(commands[^1]);
        Assert.True(ring.OutlineWidth > 0);

        _world.Click(new Vector2(5, 5));
        // Empties the list so that the ring from the first painting can't be mistaken for a new
        // one.
        commands.Clear();
        UiPainter.Paint(commands);
        Assert.Null(KeyboardFocus.Current);
        // Recognises the ring by its transparent fill and outline width of 3, since other
        // rectangles may still be painted.
        Assert.DoesNotContain(commands, c => c is UiRectCommand { Color.A: 0, OutlineWidth: 3 });
    }
}
