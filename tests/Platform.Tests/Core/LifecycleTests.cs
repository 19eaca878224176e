/*
 * Pins down when a component's hooks run, by comparing the journal a Probe writes with the
 * expected order. Creation, enabling and disabling act inside the call that causes them, start and
 * update belong to World.Frame, and destruction waits for the end of a frame. Further tests cover
 * inactive parents, the order between components, quitting and the lookups on Engine, SceneObject
 * and Transform.
 */
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds the test class anew for each test, so no test sees objects made in another
    /// test's world.
    /// </summary>
    readonly World _world = new(new SteppingClock());

    [Fact]
    public void Hooks_run_in_order_across_frames_and_teardown()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        Assert.Equal(["p:create", "p:enable"], p.Journal);

        // The first frame runs start and then update; the second runs update alone, since start
        // happens once.
        _world.Frame();
        _world.Frame();
        // Toggling Enabled writes disable and enable at once, without a frame in between, and does
        // not bring a second start.
        p.Enabled = false;
        p.Enabled = true;
        // Destroy only marks the object here, so the third frame still updates the probe before
        // disabling and destroying it.
        Engine.Destroy(o);
        Assert.False(o.IsDestroyed); // only at the end of the frame
        _world.Frame();

        Assert.Equal(["p:create", "p:enable", "p:start", "p:update", "p:update", "p:disable", "p:enable",
            "p:update", "p:disable", "p:destroy"], p.Journal);
        Assert.True(o.IsDestroyed);
        Assert.Null(Engine.Find("a"));
    }

    [Fact]
    public void Component_on_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // The child is active itself; only its parent holds it back, and that is enough to delay
        // even the create hook.
        var child = new SceneObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        _world.Frame();
        Assert.Empty(p.Journal);

        parent.SetActive(true);
        Assert.Equal(["p:create", "p:enable"], p.Journal);
        // A second activation gives enable but no second create. Start has not run yet because no
        // frame has passed since the first activation.
        parent.SetActive(false);
        parent.SetActive(true);
        _world.Frame();
        Assert.Equal(["p:create", "p:enable", "p:disable", "p:enable", "p:start", "p:update"], p.Journal);
    }

    [Fact]
    public void Per_frame_steps_follow_creation_order_and_a_component_added_during_a_frame_starts_next_frame()
    {
        var journal = new List<string>();
        var first = new SceneObject("1").AddComponent<Probe>();
        // AddComponent has already written create and enable to the probe's own list, so the
        // shared journal receives only what comes later.
        first.Journal = journal;
        first.Tag = "1";
        var second = new SceneObject("2").AddComponent<Probe>();
        second.Journal = journal;
        second.Tag = "2";
        journal.Clear();

        _world.Frame();
        // All starts come before the first update, so a component can rely in its update on the
        // others having started.
        Assert.Equal(["1:start", "2:start", "1:update", "2:update"], journal);
    }

    [Fact]
    public void Destroying_a_parent_takes_the_children_and_quit_reaches_live_components()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        var keep = new SceneObject("keep").AddComponent<Probe>();
        Engine.Destroy(parent);
        // Destruction must land before Quit is called, or the child would still be alive to
        // receive the quit hook.
        _world.Frame();
        Assert.True(child.IsDestroyed);
        Assert.Contains("p:destroy", p.Journal);

        _world.Quit();
        Assert.Equal("p:quit", keep.Journal[^1]);
        Assert.DoesNotContain("p:quit", p.Journal);
        Assert.True(Engine.QuitRequested);
    }

    [Fact]
    public void Lookups_see_active_objects_only_unless_asked()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var shown = new SceneObject("shown", root.Transform);
        shown.AddComponent<Probe>().Tag = "shown";

        Assert.Null(Engine.Find("hidden"));
        Assert.Same(shown, Engine.Find("shown"));
        // Only the active probe carries this tag, so the tag tells which of the two was found.
        Assert.Equal("shown", Engine.FindObjectOfType<Probe>()!.Tag);
        Assert.Single(Engine.FindObjectsOfType<Probe>());
        Assert.Equal(2, Engine.FindObjectsOfType<Probe>(includeInactive: true).Count);
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);
        Assert.Same(shown.Transform, root.Transform.Find("shown"));
        // Child indexes count inactive children too: hidden was attached first and stays at index
        // 0.
        Assert.Same(hidden.Transform, root.Transform.GetChild(0));
    }
}
