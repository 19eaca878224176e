/*
 * Tests loading, adding and unloading scenes, and what survives it. Each registered scene builds
 * one object with a name of its own, so Engine.Find on that name tells whether the scene is
 * present. The asynchronous calls return an operation that advances only as frames are stepped, so
 * the tests check it before and after World.Frame. The last test covers Singleton, whose first
 * instance also outlives a load.
 */
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Tests.Core;

public class SceneTests
{
    readonly World _world = new(new SteppingClock());

    public SceneTests()
    {
        // The world field is initialised before this constructor body, so the scenes are
        // registered once a world exists.
        Scenes.Register(0, "first", _ => new SceneObject("from-first"));
        Scenes.Register(1, "second", _ => new SceneObject("from-second").AddComponent<Probe>());
        Scenes.Register(2, "overlay", _ => new SceneObject("from-overlay"));
    }

    [Fact]
    public void Loading_in_place_keeps_only_survivors()
    {
        _world.Scenes.Load(0);
        var keeper = new SceneObject("keeper");
        var keeperChild = new SceneObject("keeper-child", keeper.Transform);
        Engine.DontDestroyOnLoad(keeperChild); // keeps its whole root
        var ordinary = new SceneObject("ordinary");

        var op = Scenes.LoadSceneAsync(1);
        // The request alone changes nothing yet; the load is carried out by the next frame.
        Assert.False(op.IsDone);
        _world.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);

        Assert.NotNull(Engine.Find("keeper"));
        Assert.NotNull(Engine.Find("keeper-child"));
        Assert.NotNull(Engine.Find("from-second"));
        Assert.Null(Engine.Find("from-first"));
        Assert.True(ordinary.IsDestroyed);
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Added_scene_can_be_held_back_then_unloaded()
    {
        _world.Scenes.Load(1);
        var op = Scenes.LoadSceneAsync(2, LoadSceneMode.Additive);
        // While activation is held back, progress stops at 0.9 however many frames pass, and the
        // scene cannot be found by its index.
        op.AllowActivation = false;
        _world.Frame();
        _world.Frame();
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(Scenes.GetSceneByBuildIndex(2));

        op.AllowActivation = true;
        _world.Frame();
        Assert.True(op.IsDone);
        Assert.NotNull(Engine.Find("from-overlay"));
        Assert.NotNull(Engine.Find("from-second"));
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex); // adding does not change the active scene
        // The overlay is made active so that unloading it also tests the fallback: scene 1 must
        // become active again.
        Scenes.SetActiveScene(Scenes.GetSceneByBuildIndex(2)!);
        Assert.Equal(2, Scenes.ActiveScene.BuildIndex);

        var unload = Scenes.UnloadSceneAsync(2);
        _world.Frame();
        _world.Frame();
        Assert.True(unload.IsDone);
        Assert.Null(Engine.Find("from-overlay"));
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Singleton_keeps_the_first_instance_and_destroys_a_duplicate()
    {
        var first = new SceneObject("m1").AddComponent<Manager>();
        var second = new SceneObject("m2").AddComponent<Manager>();
        // The duplicate's object is destroyed only when a frame ends, so it has to be checked
        // after one.
        _world.Frame();
        Assert.Same(first, Manager.Instance);
        Assert.True(second.Object.IsDestroyed);

        // Nothing here calls DontDestroyOnLoad for the first manager, so its survival comes from
        // Singleton.Make.
        _world.Scenes.Load(0);
        Assert.False(first.Object.IsDestroyed);
    }

    sealed class Manager : Component
    {
        public static Manager? Instance => Singleton.Of<Manager>();

        protected internal override void OnCreate() => Singleton.Make(this);
    }
}
