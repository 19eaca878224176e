/*
 * Checks the screen rectangles that the layout groups, size fitter, canvas scaling and rotation
 * produce. Each test builds a small tree with Setup and Child, runs one world tick so that layout
 * takes place, and reads the results through RectOf. Sizes are set in canvas units but rectangles
 * come back in window pixels, with Y growing downwards.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The default window gives a canvas scale of 1, so units and pixels are the same and tests can
    /// compare them directly. Other sizes bring the scale into play.
    /// </summary>
    static (HeadlessWorld World, Transform Canvas) Setup(int width = 1080, int height = 1920)
    {
        var world = new HeadlessWorld(width, height);
        return (world, Ui.Canvas().Transform);
    }

    /// <summary>
    /// The preferred width of 50 is small on purpose for a list 600 wide: a group that controls
    /// width has to override it. A flexible height of -1 is passed on when the caller asks for
    /// none.
    /// </summary>
    static SceneObject Child(Transform parent, float preferredHeight, float flexible = -1)
    {
        var o = Ui.Rect(parent, "Child");
        var e = o.AddComponent<LayoutElement>();
        e.PreferredHeight = preferredHeight;
        e.PreferredWidth = 50;
        e.FlexibleHeight = flexible;
        return o;
    }

    static ScreenRect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    [Fact]
    public void VerticalLayout_PaddingAndSpacing_StackChildrenFromTheTop()
    {
        var (world, canvas) = Setup();
        var list = Ui.Rect(canvas, "List", 600, 1000);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        // Otherwise the unused height of the 1000-unit list would be shared out and the children
        // wouldn't keep 100 and 200.
        group.ChildForceExpandHeight = false;
        var first = Child(list.Transform, 100);
        var second = Child(list.Transform, 200);
        world.Tick();

        var listRect = RectOf(list);
        // The width is 600 less 10 on the left and 20 on the right, giving 570. The first child
        // starts at the top padding of 30, and the second at 30 + 100 + 5 = 135.
        Assert.Equal(new ScreenRect(listRect.X + 10, listRect.Y + 30, 570, 100), RectOf(first));
        Assert.Equal(new ScreenRect(listRect.X + 10, listRect.Y + 135, 570, 200), RectOf(second));
    }

    /// <summary>
    /// The children prefer 100 and 200, which leaves 700 of the 1000. Forced expansion splits it
    /// evenly, 100 + 350 and 200 + 350; without it the flexible second child takes all of it, 200 +
    /// 700.
    /// </summary>
    [Theory]
    [InlineData(true, -1f, 450f, 550f)]
    [InlineData(false, 1f, 100f, 900f)]
    public void VerticalLayout_ExtraSpace_GoesToExpandingOrFlexibleChildren(bool forceExpand, float secondFlexible, float firstHeight, float secondHeight)
    {
        var (world, canvas) = Setup();
        var list = Ui.Rect(canvas, "List", 600, 1000);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = forceExpand;
        var first = Child(list.Transform, 100);
        var second = Child(list.Transform, 200, secondFlexible);
        world.Tick();

        Assert.Equal(firstHeight, RectOf(first).Height, 2);
        Assert.Equal(secondHeight, RectOf(second).Height, 2);
    }

    [Fact]
    public void HorizontalLayout_CentredWithoutControl_KeepsSizesAndCentres()
    {
        var (world, canvas) = Setup();
        var row = Ui.Rect(canvas, "Row", 1000, 200);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        // With control off the group only places the children, and their own sizes remain.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 100;
        var a = Ui.Rect(row.Transform, "A", 200, 50);
        var b = Ui.Rect(row.Transform, "B", 300, 100);
        world.Tick();

        var rowRect = RectOf(row);
        // The row's contents take 200 + 100 + 300 = 600 of 1000, so 200 stays free on each side
        // and B starts at 200 + 200 + 100 = 500. Vertically each child is centred alone: (200 -
        // 50) / 2 = 75 and (200 - 100) / 2 = 50.
        Assert.Equal(new ScreenRect(rowRect.X + 200, rowRect.Y + 75, 200, 50), RectOf(a));
        Assert.Equal(new ScreenRect(rowRect.X + 500, rowRect.Y + 50, 300, 100), RectOf(b));
    }

    [Fact]
    public void ContentSizeFitter_OnList_TakesThePreferredHeightOfItsChildren()
    {
        var (world, canvas) = Setup();
        // The height of 10 is far too small, so the expected 360 can only come from the fitter.
        var list = Ui.Rect(canvas, "List", 600, 10);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(20);
        group.Spacing = 10;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) Child(list.Transform, 100);
        world.Tick();

        Assert.Equal(20 + 3 * 100 + 2 * 10 + 20, list.GetComponent<RectTransform>()!.Height, 2);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. For 1920 by 1080 that is the
    /// smaller of 1.78 and 0.5625; for 2160 by 1920 the height holds it at 1 although the width
    /// alone would give 2.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1920, 1080, 0.5625f)]
    [InlineData(2160, 1920, 1f)]
    public void Canvas_WindowSize_ScalesOnTheSmallerFactorAndCoversTheWindow(int width, int height, float scale)
    {
        var (world, canvas) = Setup(width, height);
        var full = Ui.Rect(canvas, "Full");
        full.GetComponent<RectTransform>()!.Stretch();
        var fixedSize = Ui.Rect(canvas, "Fixed", 200, 100);
        world.Tick();

        Assert.Equal(scale, canvas.Object.GetComponent<Canvas>()!.ScaleFactor, 4);
        // The stretched object fills the whole window in pixels at any of these scales, while the
        // fixed one shrinks with the scale: 200 units at 0.5 are 100 pixels.
        Assert.Equal(new ScreenRect(0, 0, width, height), RectOf(full));
        Assert.Equal(200 * scale, RectOf(fixedSize).Width, 2);
    }

    /// <summary>
    /// The factor is the shorter side / 1080 divided by the canvas scale. For 1000 by 1400 that is
    /// 0.926 / 0.729 = 1.27, so size 44 shows as 55.9. The user's scale multiplies it, and the
    /// product is held at 1.5: 1.25 times 1.27 is about 1.59, which gives 44 * 1.5 = 66.
    /// </summary>
    [Theory]
    [InlineData(489, 870, 1f, 1f, 44f)]        // portrait: units already follow the shorter side
    [InlineData(1000, 1400, 1f, 1.27f, 55.9f)] // squarer: units follow the height, text the shorter side
    [InlineData(1280, 720, 1f, 1.5f, 66f)]     // landscape: 1.78 asked, held at the largest laid-out scale
    [InlineData(1000, 1400, 1.25f, 1.27f, 66f)] // the user's choice and the window's together, held too
    [InlineData(489, 870, 1.25f, 1f, 55f)]
    public void Text_IsSizedFromTheWindowsShorterSide_WithinTheLargestLaidOutScale(
        int width, int height, float userScale, float factor, float shown)
    {
        var (world, canvas) = Setup(width, height);
        var text = Ui.Text(canvas, "Testo", 44);
        // This scale is static, so the finally block puts it back to 1; otherwise text in later
        // tests would be sized with it.
        UiStyle.TextScale = userScale;
        try
        {
            world.Tick();
            Assert.Equal(factor, canvas.Object.GetComponent<Canvas>()!.TextFactor, 2);
            Assert.Equal(shown, text.GetComponent<Text>()!.ShownSize, 1);
        }
        finally
        {
            UiStyle.TextScale = 1;
        }
    }

    [Fact]
    public void RotatedParent_CounterRotatedChild_StaysUprightOnItsArc()
    {
        var (world, canvas) = Setup();
        var fan = Ui.Rect(canvas, "Fan", 10, 10);
        fan.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var button = Ui.Rect(fan.Transform, "Button", 100, 100);
        button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 0);
        // The opposite quarter turn cancels the parent's, so the button moves along the arc
        // without being turned itself.
        button.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        world.Tick();

        // a quarter turn moves the button from the right of the fan's centre to above it
        var center = RectOf(fan).Center;
        var rect = RectOf(button);
        Assert.Equal(center.X, rect.Center.X, 2);
        // Above means a smaller Y on screen, hence the centre's Y minus the button's distance of
        // 300.
        Assert.Equal(center.Y - 300, rect.Center.Y, 2);
        Assert.Equal(100, rect.Width, 2);
    }
}
