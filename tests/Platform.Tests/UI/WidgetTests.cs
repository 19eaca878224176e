/*
 * Drives toggles, buttons, input fields and a slider through scripted mouse and keyboard input,
 * and checks the state and events that result. A test builds its widgets in a HeadlessWorld and
 * runs one frame, so that layout has placed them before a click reads their screen rectangles.
 * Fields and Keys do this set-up and the key presses for the input field tests. The template test
 * alone invokes its listeners directly, with no input.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Toggle 0 starts on. Without switch-off, clicking 1 twice moves the choice to 1 and the
    /// second click leaves it on; with switch-off, one click on 0 leaves none on. Clicks 2, 1 show
    /// that a new choice still puts out the old one when switching off is allowed.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0 }, new[] { true, false, false })]
    [InlineData(false, new[] { 1, 1 }, new[] { false, true, false })]
    [InlineData(true, new[] { 0 }, new[] { false, false, false })]
    [InlineData(true, new[] { 2, 1 }, new[] { false, true, false })]
    public void ToggleGroup_Clicks_KeepAtMostOneOnAndHonourSwitchOff(bool allowSwitchOff, int[] clicks, bool[] expected)
    {
        var world = new HeadlessWorld();
        var canvas = Ui.Canvas().Transform;
        var row = Ui.Rect(canvas, "Row", 1000, 100);
        row.AddComponent<HorizontalLayoutGroup>();
        var group = row.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = Enumerable.Range(0, 3).Select(i => Ui.Toggle(row.Transform, $"T{i}", group, isOn: i == 0)).ToList();
        world.Tick();

        foreach (var i in clicks) world.Click(toggles[i]);

        Assert.Equal(expected, toggles.Select(t => t.GetComponent<Toggle>()!.IsOn));
    }

    /// <summary>
    /// No toggle is created on. The group turns on the first only if ChoosesFirstAtStart is set,
    /// which has to happen before the first frame; otherwise all stay off until a click. The last
    /// case clicks toggle 1 twice, and it stays on.
    /// </summary>
    [Theory]
    [InlineData(true, new int[0], new[] { true, false })]
    [InlineData(false, new int[0], new[] { false, false })]
    [InlineData(false, new[] { 1, 1 }, new[] { false, true })]
    public void ToggleGroup_NoneOnAtStart_ChoosesTheFirstOnlyWhenAsked_AChosenOneStays(bool choosesFirst, int[] clicks, bool[] expected)
    {
        var world = new HeadlessWorld();
        var row = Ui.Rect(Ui.Canvas().Transform, "Row", 1000, 100);
        row.AddComponent<HorizontalLayoutGroup>();
        var group = row.AddComponent<ToggleGroup>();
        group.ChoosesFirstAtStart = choosesFirst;
        var toggles = Enumerable.Range(0, 2).Select(i => Ui.Toggle(row.Transform, $"T{i}", group)).ToList();
        world.Tick();

        foreach (var i in clicks) world.Click(toggles[i]);

        Assert.Equal(expected, toggles.Select(t => t.GetComponent<Toggle>()!.IsOn));
    }

    [Fact]
    public void Button_UnderAnotherWidget_OrNotInteractable_GetsNoClick()
    {
        var world = new HeadlessWorld();
        var canvas = Ui.Canvas().Transform;
        var covered = Ui.Button(canvas, "Covered");
        var clicks = 0;
        covered.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Added after the button and larger, so it lies over the button's centre, where the click
        // lands.
        var cover = Ui.Panel(canvas, Color.White, 0, "Cover");
        cover.GetComponent<RectTransform>()!.SizeDelta = new(800, 300);
        world.Tick();
        world.Click(covered);

        // With the cover gone, only Interactable can stop the second click. The third is the one
        // that counts, so a total of 1 means neither earlier click got through.
        cover.SetActive(false);
        covered.GetComponent<Button>()!.Interactable = false;
        world.Click(covered);

        covered.GetComponent<Button>()!.Interactable = true;
        world.Click(covered);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Gives the template a listener bound to one of its own components, so that the counts tell
    /// whose component a copied listener calls.
    /// </summary>
    sealed class Counter : Component
    {
        public int Count;

        public void Add() => Count++;
    }

    [Fact]
    public void Instantiate_ButtonTemplate_GivesTheCopyItsOwnListenersBoundToItsOwnParts()
    {
        _ = new HeadlessWorld();
        var template = Ui.Button(Ui.Canvas().Transform, "Template");
        var counter = template.AddComponent<Counter>();
        var button = template.GetComponent<Button>()!;
        button.OnClick.AddListener(counter.Add);

        // The copied listener must call the copy's Counter. Were it still bound to the template's,
        // the two Invoke calls would leave counts of 0 and 2 instead of 1 and 1. The listener
        // added to the copy afterwards must not appear in the template's list, hence 2 against 1.
        var copy = Engine.Instantiate(template, template.Transform.Parent);
        var copyButton = copy.GetComponent<Button>()!;
        copyButton.OnClick.Invoke();
        copyButton.OnClick.AddListener(() => { });
        button.OnClick.Invoke();

        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        Assert.Equal(1, counter.Count);
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Equal(2, copyButton.OnClick.ListenerCount);
    }

    /// <summary>
    /// Stacks two fields in creation order, which is also the order Tab follows, and runs a frame
    /// so that they can be clicked. The content type goes to the first field only.
    /// </summary>
    static (HeadlessWorld World, InputField Field, InputField Other) Fields(ContentType type = ContentType.Standard)
    {
        var world = new HeadlessWorld();
        var canvas = Ui.Canvas().Transform;
        var list = Ui.Rect(canvas, "List", 800, 600);
        list.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var field = Ui.InputField(list.Transform, "Nome", type).WithHeight(120).GetComponent<InputField>()!;
        var other = Ui.InputField(list.Transform, "Cognome").WithHeight(120).GetComponent<InputField>()!;
        world.Tick();
        return (world, field, other);
    }

    /// <summary>
    /// Sends the keys as one chord in a single frame: Control and Shift count as held, the others
    /// as pressed. Steps that must follow each other, such as two moves to the right, need a call
    /// each.
    /// </summary>
    void Keys(HeadlessWorld world, params Key[] keys)
    {
        world.Input.Next(s =>
        {
            foreach (var k in keys)
            {
                if (k is Key.Control or Key.Shift) s.KeysHeld.Add(k);
                else s.KeysPressed.Add(k);
            }
        });
        world.Tick();
    }

    [Fact]
    public void InputField_Editing_SelectsReplacesPastesAndDeletes()
    {
        var (world, field, _) = Fields();
        world.Click(field.Object);
        world.Input.Next(s => s.TypedText = "caffè latte");
        world.Tick();
        // From the start, two steps with Shift select "ca", which the typed "C" replaces: "Cffè
        // latte". Pasting at the end gives "Cffè latte macchiato". Backspace takes the "o", then
        // Left and Delete take the "t" before it.
        Keys(world, Key.Home);
        Keys(world, Key.Shift, Key.Right);
        Keys(world, Key.Shift, Key.Right);
        world.Input.Next(s => s.TypedText = "C");
        world.Tick();
        PlatformServices.Current.Clipboard.SetText(" macchiato");
        Keys(world, Key.End);
        Keys(world, Key.Control, Key.V);
        Keys(world, Key.Backspace);
        Keys(world, Key.Left);
        Keys(world, Key.Delete);

        Assert.Equal("Cffè latte macchia", field.Text);
    }

    [Fact]
    public void InputField_Password_ShowsDotsAndIsNeverCopied()
    {
        var (world, field, _) = Fields(ContentType.Password);
        PlatformServices.Current.Clipboard.SetText("before");
        world.Click(field.Object);
        world.Input.Next(s => s.TypedText = "segreto");
        world.Tick();
        // Everything is selected first, so copy and cut have something to take. The cut must also
        // leave the text in place.
        Keys(world, Key.Control, Key.A);
        Keys(world, Key.Control, Key.C);
        Keys(world, Key.Control, Key.X);

        Assert.Equal("segreto", field.Text);
        Assert.Equal(new string(InputField.MaskChar, 7), field.TextComponent!.Value);
        Assert.Equal("before", PlatformServices.Current.Clipboard.GetText());
    }

    [Fact]
    public void InputField_TabAndClickElsewhere_MoveFocusAndEndTheEdit()
    {
        var (world, field, other) = Fields();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        world.Click(field.Object);
        world.Input.Next(s => s.TypedText = "Anna");
        world.Tick();
        Keys(world, Key.Tab);

        Assert.False(field.IsFocused);
        Assert.True(other.IsFocused);
        Assert.Equal(["Anna"], ended);

        // A corner of the screen, away from both fields.
        world.Click(new System.Numerics.Vector2(5, 5));
        Assert.False(other.IsFocused);
    }

    /// <summary>
    /// The whole text arrives in one frame and is filtered character by character: an integer loses
    /// "a" and the point but keeps the leading minus, a decimal keeps only its first point, an
    /// address loses the space. A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4x", "3.14")]
    [InlineData(ContentType.EmailAddress, 0, "a b@c", "ab@c")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    public void InputField_Typing_KeepsWhatTheContentTypeAndLimitAllow(ContentType type, int limit, string typed, string expected)
    {
        var (world, field, _) = Fields(type);
        field.CharacterLimit = limit;
        world.Click(field.Object);
        world.Input.Next(s => s.TypedText = typed);
        world.Tick();

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Slider_PressedAlongItsTrack_TakesTheValueThere()
    {
        var world = new HeadlessWorld();
        var slider = Ui.Slider(Ui.Canvas().Transform);
        var values = new List<float>();
        slider.GetComponent<Slider>()!.OnValueChanged.AddListener(values.Add);
        world.Tick();
        var rect = slider.GetComponent<RectTransform>()!.ScreenRect;

        // A quarter of the way along the track stands for 0.25. The click spans a press frame and
        // a release frame, yet the list must hold a single change.
        world.Click(new System.Numerics.Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y));

        Assert.Equal(0.25f, slider.GetComponent<Slider>()!.Value, 3);
        Assert.Equal([0.25f], values.Select(v => MathF.Round(v, 3)));
    }
}
