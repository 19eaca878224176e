/*
 * Drives buttons, an input field and a scroll view in the real window with scripted mouse and
 * keyboard input, then checks both widget state and drawn pixels. Each test calls NewWorld first,
 * builds its widgets on a canvas from MakeCanvas and runs two frames before it measures anything.
 * After that, input is set and a frame is run for it to be seen, so the order of assignments and
 * Frames calls is part of each test.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Desktop.Tests;

[Collection("window")]
public sealed class WidgetWindowTests(WindowFixture window)
{
    static Canvas MakeCanvas()
    {
        new SceneObject("Camera").AddComponent<Camera>().ClearColor = Color.White;
        return Ui.Canvas().GetComponent<Canvas>()!;
    }

    /// <summary>Presses the mouse at a window pixel on one frame and releases it at another on the next.</summary>
    void Click(Vector2 press, Vector2? release = null)
    {
        // Press and release need a frame each, or the widgets would only ever see the final state.
        // Without a release point the mouse stays where it was pressed.
        window.Input.Mouse = press;
        window.Input.ButtonHeld = true;
        window.Frames(1);
        window.Input.Mouse = release ?? press;
        window.Input.ButtonHeld = false;
        window.Frames(1);
    }

    /// <summary>
    /// Offsets are window pixels from the button's centre. With a window 360 wide, 400 to the right
    /// falls outside it, while 200 down from the middle (320 to 520) is still in the window but off
    /// the button.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1)]
    [InlineData(0f, 0f, 400f, 0f, 0)]
    [InlineData(400f, 0f, 400f, 0f, 0)]
    [InlineData(0f, 0f, 0f, 200f, 0)]
    public void Button_ClickedOnOrOffIt_FiresOnlyForPressAndReleaseInside(float pressDx, float pressDy, float releaseDx, float releaseDy, int expectedClicks)
    {
        window.NewWorld();
        var canvas = MakeCanvas();
        var button = Ui.Button(canvas.Transform, "Avanti");
        var clicks = 0;
        button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        window.Frames(2);

        // the button sits in the middle of the window; find it by its accent colour
        var accent = UiStyle.Accent;
        // Each channel may differ by up to 11 from the accent. The label's own colour does no
        // harm, as only the outer edges of the matching area count.
        var box = window.Capture().Bounds(c => Math.Abs(c.R - accent.R8) < 12 && Math.Abs(c.G - accent.G8) < 12 && Math.Abs(c.B - accent.B8) < 12);
        Assert.NotNull(box);
        // The midpoint of the edges must lie within 3 pixels of the window's middle, so X from 177
        // to 183 and Y from 317 to 323.
        var center = new Vector2((box.Value.X0 + box.Value.X1) / 2f, (box.Value.Y0 + box.Value.Y1) / 2f);
        Assert.InRange(center.X, WindowFixture.Width / 2f - 3, WindowFixture.Width / 2f + 3);
        Assert.InRange(center.Y, WindowFixture.Height / 2f - 3, WindowFixture.Height / 2f + 3);

        Click(center + new Vector2(pressDx, pressDy), center + new Vector2(releaseDx, releaseDy));

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Button_Pressed_DrawsDarkerAndDisabledDrawsFaded()
    {
        window.NewWorld();
        var canvas = MakeCanvas();
        var button = Ui.Button(canvas.Transform, "");
        var center = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        window.Frames(2);
        var normal = window.Capture().At(center.X, center.Y);

        window.Input.Mouse = center;
        window.Input.ButtonHeld = true;
        window.Frames(1);
        var pressed = window.Capture().At(center.X, center.Y);
        // Released and drawn once before disabling, so the pressed shade does not carry over into
        // the last sample.
        window.Input.ButtonHeld = false;
        window.Frames(1);

        button.GetComponent<Button>()!.Interactable = false;
        window.Frames(1);
        var disabled = window.Capture().At(center.X, center.Y);

        // The channel sum stands for brightness, and 30 over three channels is an average change
        // of 10 each. Faded means brighter here because the canvas lies over a white background.
        Assert.True(pressed.R + pressed.G + pressed.B < normal.R + normal.G + normal.B - 30, $"{normal} then {pressed}");
        Assert.True(disabled.R + disabled.G + disabled.B > normal.R + normal.G + normal.B + 30, $"{normal} then {disabled}");
    }

    [Fact]
    public void InputField_ClickedThenTyped_ReceivesTextAndDrawsIt()
    {
        window.NewWorld();
        var canvas = MakeCanvas();
        var o = Ui.InputField(canvas.Transform, "");
        var field = o.GetComponent<InputField>()!;
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        window.Frames(2);
        // Read only after frames have run; it is both the click target and the border that text
        // ink must stay within.
        var rect = o.GetComponent<RectTransform>()!.ScreenRect;
        bool IsInk(Color32 c) => c.R < 120 && c.G < 120 && c.B < 140;
        var textArea = new Func<Pixels, int>(p =>
        {
            // Gives the width of the dark area only if it lies strictly inside the field. No ink,
            // or any ink reaching outside, gives 0.
            var b = p.Bounds(IsInk);
            return b is { } v && v.X0 > rect.X && v.X1 < rect.Right && v.Y0 > rect.Y && v.Y1 < rect.Bottom ? v.X1 - v.X0 : 0;
        });
        var before = textArea(window.Capture());

        Click(rect.Center);
        // Each scripted step is followed by one frame that consumes it: the two texts join to "È
        // già perso", and Backspace then removes the last letter.
        window.Input.Next(s => s.TypedText = "È già");
        window.Frames(1);
        window.Input.Next(s => s.TypedText = " perso");
        window.Frames(1);
        window.Input.Next(s => s.KeysPressed.Add(Key.Backspace));
        window.Frames(1);
        // Captured before Enter, while the field is still being edited.
        var drawn = textArea(window.Capture());
        window.Input.Next(s => s.KeysPressed.Add(Key.Enter));
        window.Frames(1);

        Assert.Equal("È già pers", field.Text);
        Assert.Equal("È già pers", ended);
        Assert.False(field.IsFocused);
        Assert.Equal(0, before);
        Assert.True(drawn > 40, $"text ink spans {drawn} px");
    }

    [Fact]
    public void ScrollView_WheelAndDrag_MoveTheContent()
    {
        window.NewWorld();
        var canvas = MakeCanvas();
        var scroll = Ui.ScrollView(canvas.Transform);
        // Twenty rows of height 120 make at least 2400 units of content, so there is something to
        // scroll.
        for (var i = 0; i < 20; i++) Ui.Button(scroll.GetComponent<ScrollView>()!.Content!.Transform, $"Riga {i}").WithHeight(120);
        var view = scroll.GetComponent<ScrollView>()!;
        window.Frames(2);
        var center = scroll.GetComponent<RectTransform>()!.ScreenRect.Center;

        window.Input.Mouse = center;
        window.Input.Next(s => s.MouseWheel = -1);
        window.Frames(1);
        var afterWheel = view.Content!.AnchoredPosition.Y;

        window.Input.ButtonHeld = true;
        // This frame registers the press at the centre before the mouse moves, so the drag is
        // measured from there.
        window.Frames(1);
        for (var i = 1; i <= 5; i++)
        {
            // Five steps of 20 pixels move the mouse up by 100 in all, which should raise the
            // content's Y.
            window.Input.Mouse = center - new Vector2(0, i * 20);
            window.Frames(1);
        }
        window.Input.ButtonHeld = false;
        window.Frames(1);

        Assert.Equal(view.ScrollSensitivity, afterWheel, 1);
        // The mouse moves in window pixels but the content in canvas units: at a scale of 0.5, 100
        // pixels would be 200 units.
        var dragged = 100 / canvas.ScaleFactor;
        Assert.Equal(afterWheel + dragged, view.Content.AnchoredPosition.Y, 1);
    }
}
