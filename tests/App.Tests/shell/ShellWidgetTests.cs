/*
 * Drives the shell widgets in a small world whose time moves only by hand-stepped frames. A test
 * builds its scene objects, fills in the widget's fields, triggers it and reads back public state;
 * loading, messages, rolling and the sprite animation need calls to Frame in between, while the
 * fan geometry and list sizing are computed within the call itself. The objects are not handed to
 * the world, yet its frames move them, so the world has to exist before a test body runs.
 */
using System.Numerics;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Tests.Shell;

public sealed class ShellWidgetTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test inherits another's time
    /// or scene objects.
    /// </summary>
    readonly World _world = new(new SteppingClock(0.1));

    /// <summary>
    /// IsDone and Progress are set independently, so a test can hold a part at full progress that
    /// is still not done.
    /// </summary>
    sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress { get; set; }
    }

    [Fact]
    public void Loading_screen_counts_done_operations_rounds_the_percent_up_and_hides_when_all_are_done()
    {
        var screen = new SceneObject("LoadingScreen");
        screen.SetActive(false);
        var gm = new SceneObject("gm").AddComponent<GameManager>();
        gm.loadingScreen = screen;
        gm.Componenti = new SceneObject("c").AddComponent<Text>();
        gm.ProgressText = new SceneObject("p").AddComponent<Text>();
        Operation a = new() { IsDone = true, Progress = 1 }, b = new() { IsDone = true, Progress = 1 }, c = new() { Progress = 0.5f };
        foreach (var op in new[] { a, b, c }) gm.AddOperation(op);
        // The screen was switched off above, so it is adding an operation that shows it, before
        // any frame has run.
        Assert.True(screen.ActiveSelf);

        _world.Frame();
        Assert.Equal("Componenti: 2 / 3", gm.Componenti.Value);
        // Two parts done and one half-way give 2.5 / 3 = 83.3, shown as 84 because the percent is
        // rounded up.
        Assert.Equal("84%", gm.ProgressText.Value);

        var late = new Operation();
        gm.AddOperation(late); // joins the batch: both totals grow
        c.IsDone = true;
        c.Progress = 1;
        _world.Frame();
        Assert.Equal("Componenti: 3 / 4", gm.Componenti.Value);
        Assert.True(screen.ActiveSelf);

        late.IsDone = true;
        late.Progress = 1;
        _world.Frame();
        // The screen hides only in the frame that finds the late operation done too; the total
        // then returns to 0, so the next batch counts from nothing.
        Assert.False(screen.ActiveSelf);
        Assert.Equal(0, gm.ComponentiTotale);
    }

    // each part: "done", or the progress of one still running
    [Theory]
    [InlineData("done done 0.5", "Componenti: 2 / 3", "84%")]
    [InlineData("0.5 0.5 0.5 0.5 0.5", "Componenti: 0 / 5", "10%")] // five half-way parts are not half the batch
    [InlineData("0.55 0.5 0.5 0.5 0.6", "Componenti: 0 / 5", "12%")]
    [InlineData("done 0.9 0.9 0.9 0.9", "Componenti: 1 / 5", "38%")]
    [InlineData("0.999", "Componenti: 0 / 1", "99%")] // 100 only once the part is done
    [InlineData("done 1 0", "Componenti: 1 / 3", "66%")] // all bytes in, not yet done: below the next part's share
    [InlineData("0 0 0 0", "Componenti: 0 / 4", "0%")]
    [InlineData("done 0.29", "Componenti: 1 / 2", "65%")]
    public void Loading_percent_agrees_with_the_count_beside_it(string parts, string count, string percent)
    {
        var gm = new SceneObject("gm").AddComponent<GameManager>();
        gm.Componenti = new SceneObject("c").AddComponent<Text>();
        gm.ProgressText = new SceneObject("p").AddComponent<Text>();
        gm.loadingScreen = new SceneObject("LoadingScreen");
        // The invariant culture keeps "0.5" a half on machines whose locale writes decimals with a
        // comma.
        var operations = parts.Split(' ').Select(p => p == "done"
            ? new Operation { IsDone = true, Progress = 1 }
            : new Operation { Progress = float.Parse(p, System.Globalization.CultureInfo.InvariantCulture) }).ToList();
        foreach (var op in operations) gm.AddOperation(op);

        _world.Frame();
        // The expected percents equal the done count plus the furthest running part, over the
        // total, rounded up. "0.55 0.5 0.5 0.5 0.6" gives 0.6 / 5 = 12%, and "done 0.29" gives
        // 1.29 / 2 = 64.5, so 65%. Where that would reach the next part's share it stays below:
        // "done 1 0" shows 66, not 67.
        Assert.Equal((count, percent), (gm.Componenti.Value, gm.ProgressText.Value));
        var done = operations.Count(op => op.IsDone);
        var shown = float.Parse(percent.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
        // Ties the percent to the count for every row: with 1 of 3 done it must lie from 33.3 up
        // to just under 66.7. The 0.01 keeps the upper end out, since InRange includes both ends.
        Assert.InRange(shown, done * 100f / operations.Count, (done + 1) * 100f / operations.Count - 0.01f);
    }

    [Fact]
    public void Messages_clear_three_seconds_after_each_call_unless_the_latest_is_permanent()
    {
        var errors = new SceneObject("errors").AddComponent<ErrorManager>();
        errors.output = new SceneObject("line").AddComponent<Text>();
        errors.Panel = new SceneObject("panel");
        errors.Panel.SetActive(false);
        // Steps frames until the game time is reached, then reads the line. The small tolerance
        // stops rounding in the summed steps from costing one extra frame.
        string At(double seconds)
        {
            while (Time.GameTime < seconds - 1e-6) _world.Frame();
            return errors.output.Value;
        }
        _world.Frame();
        errors.Message("A", false);
        Assert.Equal("A", At(1.9));
        errors.Message("B", false);
        Assert.Equal("B", At(2.9));
        // B was sent at 1.9 and its own three seconds would last until 4.9, but the earlier
        // routine empties the line whatever text it holds by then.
        Assert.Equal("", At(3.3)); // A's routine clears B
        errors.Message("C", false);
        errors.Message("D", true);
        Assert.True(errors.Panel.ActiveSelf);
        // By 9 the three seconds of both B and C have passed, so neither of their routines may
        // clear a permanent message that came after them.
        Assert.Equal("D", At(9));
    }

    [Fact]
    public void Fan_menu_geometry_follows_size_radius_and_arc()
    {
        var fan = Ui.Rect(Ui.Canvas().Transform, "fan");
        for (var i = 0; i < 5; i++)
        {
            var child = Ui.Rect(fan.Transform, $"b{i}");
            // Only the first three of the five children are active, and only those get a place on
            // the arc below.
            child.SetActive(i < 3);
        }
        var roll = fan.AddComponent<RollManager>();
        roll.maxArc = 150;
        roll.Size = 100;
        roll.radius = 300;

        roll.ResetButtons();
        Assert.Equal(30, roll.step, 3);
        Assert.Equal(0, roll.rotationClosed, 3);
        // 9.46 degrees is the angle whose tangent is half the size over the radius, 50 / 300;
        // dragAngleEnd comes out at 90 plus that.
        Assert.Equal(9.46, roll.etaAdj, 2);
        Assert.Equal(99.46, roll.dragAngleEnd, 2);
        // Turns each button's position back into an angle from the fan's centre, so the check
        // covers the placement itself and not just the step field.
        var angles = roll.activeButtons.Select(b =>
        {
            var p = b.GetComponent<RectTransform>()!.AnchoredPosition;
            return Math.Round(MathF.Atan2(p.Y, p.X) * 180 / MathF.PI);
        });
        Assert.Equal([0.0, 30.0, 60.0], angles);
        // Size is applied to all five children, the inactive ones included.
        Assert.All(fan.Transform.Children, c => Assert.Equal(new Vector2(100, 100), c.Object.GetComponent<RectTransform>()!.SizeDelta));

        roll.ResetButtons();
        // rotationClosed was 0 after the first layout and takes minus etaAdj on the second, so a
        // repeated call is not without effect.
        Assert.Equal(-9.46, roll.rotationClosed, 2);
    }

    [Fact]
    public void Rolling_snaps_to_its_bounds_and_dragging_stays_inside_them()
    {
        var fan = Ui.Rect(Ui.Canvas().Transform, "fan");
        for (var i = 0; i < 3; i++) Ui.Rect(fan.Transform, $"b{i}");
        var roll = fan.AddComponent<RollManager>();
        roll.maxArc = 150;
        roll.Size = 100;
        roll.radius = 300;
        roll.velocity = 1000; // overshoots in one frame
        _world.Frame();
        roll.OnInit();
        _world.Frame();
        Assert.False(roll.changingStatus);
        Assert.False(roll.IsOpen);
        // Compared without a tolerance: the roll has to be set to the bound itself, not merely
        // stop close to it.
        Assert.Equal(roll.rotationClosed, roll.angle);

        // The drag starts at x = 500, so the two moves below go thousands of units either way, far
        // beyond both limits.
        roll.OnBeginDrag(new Vector2(500, 0));
        roll.OnDrag(new Vector2(5000, 0), Vector2.Zero); // far right: floored
        Assert.Equal(roll.dragAngleEnd, roll.angle);
        roll.OnDrag(new Vector2(-5000, 0), Vector2.Zero); // far left: capped
        Assert.Equal(roll.etaAdj + 90, roll.angle);
    }

    [Fact]
    public void Buttons_take_clicks_while_the_fan_stands_open_also_after_being_laid_out_again()
    {
        var fan = Ui.Rect(Ui.Canvas().Transform, "fan");
        var buttons = Enumerable.Range(0, 3).Select(i => Ui.Rect(fan.Transform, $"b{i}").AddComponent<Button>()).ToList();
        var roll = fan.AddComponent<RollManager>();
        roll.velocity = 10000; // one frame a roll
        _world.Frame();
        roll.OnInit();
        _world.Frame();
        // The roll ends within one frame at this speed; reading the buttons a frame later leaves
        // open in which of the two frames they change.
        _world.Frame();
        Assert.All(buttons, b => Assert.False(b.Interactable)); // closed

        roll.Toggle();
        _world.Frame();
        _world.Frame();
        Assert.True(roll.IsOpen);
        Assert.All(buttons, b => Assert.True(b.Interactable));

        // a page found while the menu is open lays its buttons out again; the fan stays open and clickable
        roll.ResetButtons();
        _world.Frame();
        // Laying out again must not put the buttons back to their closed, unclickable state while
        // IsOpen holds.
        Assert.All(buttons, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_single_sprite_animation_finishes_in_one_frame()
    {
        var button = new SceneObject("menu");
        button.AddComponent<Image>();
        var animation = button.AddComponent<AnimationButton>();
        // With one sprite the first picture is also the last, so a single frame must both end the
        // change and mark the button open.
        animation.OpenSprites = [Sprite.Create(new Texture2D(2, 2))];
        animation.Toggle();
        _world.Frame();
        Assert.False(animation.changingStatus);
        Assert.True(animation.isOpen);
    }

    [Fact]
    public void Scroll_expand_sizes_a_vertical_list_from_its_first_child_and_ignores_other_containers()
    {
        var list = Ui.Rect(Ui.Canvas().Transform, "list", 800, 10);
        var expand = list.AddComponent<ScrollExpand>();
        expand.CheckSize();
        // Without a VerticalLayoutGroup the call leaves the height of 10 alone.
        Assert.Equal(10, list.GetComponent<RectTransform>()!.Height);
        list.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 3; i++) Ui.Rect(list.Transform, $"item{i}", 800, 200);
        expand.CheckSize();
        // Three items of 200 make 600, and the list is expected to be 50 taller than that; the
        // width stays as it was.
        Assert.Equal(650, list.GetComponent<RectTransform>()!.Height);
        Assert.Equal(800, list.GetComponent<RectTransform>()!.Width);
    }
}
