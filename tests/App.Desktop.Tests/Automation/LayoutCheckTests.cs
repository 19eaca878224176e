/*
 * Builds the main scene without a window at three sizes and asks LayoutCheck for controls that
 * overlap or leave the edges. Each test shows and hides objects by name to reach the screen it
 * needs, and ticks the world before checking. The app's folders are static, so they point to a
 * temporary home before the scene is built and are reset afterwards.
 */
using Mirebolt.App.Desktop.Automation;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Desktop.Tests.Automation;

/// <summary>The layout check on the camera view, in the three window sizes the end-to-end scripts use.</summary>
public sealed class LayoutCheckTests : IDisposable
{
    readonly string _home = Directory.CreateTempSubdirectory("mirebolt-layout-").FullName;
    /// <summary>
    /// Null until a test builds its world, so Dispose must allow for a test that failed earlier.
    /// </summary>
    HeadlessWorld? _world;

    public LayoutCheckTests() => Folders.Configure(FolderLayout.UnderHome(_home));

    public void Dispose()
    {
        // The world quits while its folders still exist; the folder setting is reset next, and the
        // directory is deleted last.
        _world?.World.Quit();
        Folders.Configure(null);
        Directory.Delete(_home, recursive: true);
    }

    [Theory]
    [InlineData(489, 870)]
    [InlineData(1280, 720)]
    [InlineData(400, 700)]
    public void The_configuration_list_keeps_its_title_clear_of_the_menu_buttons(int width, int height)
    {
        var world = _world = new HeadlessWorld(width, height);
        MainScene.Build(new Deployment(), new AppOptions { Camera = "virtual" });
        world.Tick();
        // no server here: its message is closed, as a person would
        foreach (var name in new[] { "LoginPanel", "MessagePanel" }) Engine.FindIncludingInactive(name)!.SetActive(false);
        world.Tick();

        // Only overlaps count here; other problems the check reports do not fail this test.
        Assert.DoesNotContain(new LayoutCheck().Check(), p => p.Contains("is partly under"));
    }

    [Theory]
    [InlineData(489, 870)]
    [InlineData(1280, 720)]
    [InlineData(400, 700)]
    public void The_open_fan_menu_shows_every_button_clear_of_the_edges_and_of_the_other_controls(int width, int height)
    {
        var world = _world = new HeadlessWorld(width, height);
        MainScene.Build(new Deployment(), new AppOptions { Camera = "virtual" });
        world.Tick();
        // the camera view of a chosen catalogue
        foreach (var name in new[] { "MainPrincipale", "LoginPanel" }) Engine.FindIncludingInactive(name)!.SetActive(false);
        foreach (var name in new[] { "ContentsMenu", "Photo", "Video", "QRCode", "Multilingua", "BackButton" }) Engine.FindIncludingInactive(name)!.SetActive(true);
        world.Tick();
        var roll = Engine.FindObjectsOfType<RollManager>().Single();
        roll.OnInit(); // rolls closed, as when the contents arrive
        // Waits for the closing roll to end, so that the click below meets a fan at rest and opens
        // it.
        Frames.Until(world.World, () => !roll.changingStatus);
        // Null means reachable. Asked before the click, so a covered menu button fails with its
        // reason and not later as a fan that did not open.
        Assert.Null(UiReach.WhyUnreachable(Engine.Find("Menu")!.GetComponent<Button>()!));
        world.Click(Engine.Find("Menu")!);
        Frames.Until(world.World, () => !roll.changingStatus);
        world.Tick();

        var problems = new LayoutCheck().Check();

        // An empty list of problems proves something only if the fan is open; a closed one would
        // not show its buttons to the check.
        Assert.True(roll.IsOpen);
        Assert.Empty(problems);
        foreach (var name in new[] { "Photo", "Video", "QRCode", "Multilingua" })
            Assert.True(UiSystem.IsReachable(Engine.Find(name)!.GetComponent<Button>()!), name);
    }
}
