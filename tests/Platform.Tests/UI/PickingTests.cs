/*
 * Casts rays at planes and at a model loaded from a glb file, and plays that model's animation,
 * with no window. Tests that need a scene make a HeadlessWorld first, since neither the objects
 * nor Physics are handed a world. Most rays are Forward, from the origin along -Z, so expected
 * distances are plain Z offsets.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.UI;

public sealed class PickingTests
{
    static readonly string Totem = Path.Combine(AppContext.BaseDirectory, "Fixtures", "totem.glb");

    static SceneObject PlaneAt(float z, string name)
    {
        var plane = Primitives.CreatePlane(name);
        plane.Transform.LocalPosition = new Vector3(0, 0, z);
        // A quarter turn about X stands the plane upright, across a ray along Z.
        plane.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        return plane;
    }

    static readonly Ray Forward = new(Vector3.Zero, -Vector3.UnitZ);

    [Fact]
    public void RaycastAll_ThroughStackedPlanes_ReturnsEveryHitNearestFirst()
    {
        _ = new HeadlessWorld();
        var far = PlaneAt(-30, "Far");
        var near = PlaneAt(-10, "Near");
        // Between the other two in depth but 20 units to the side, so the ray must miss it.
        PlaneAt(-20, "Off").Transform.LocalPosition = new Vector3(20, 0, -20);

        var hits = Physics.RaycastAll(Forward);

        Assert.Equal(["Near", "Far"], hits.Select(h => h.Object.Name));
        Assert.Equal(10, hits[0].Distance, 3);
        Assert.Same(near, Physics.Raycast(Forward)?.Object);
        // Starting at z -15, the ray has already passed Near.
        Assert.Same(far, Physics.Raycast(new Ray(new Vector3(0, 0, -15), -Vector3.UnitZ))?.Object);
    }

    [Fact]
    public void Raycast_HiddenColliders_AreNotHit()
    {
        _ = new HeadlessWorld();
        PlaneAt(-10, "Disabled").GetComponent<PlaneCollider>()!.Enabled = false;
        PlaneAt(-20, "Inactive").SetActive(false);

        Assert.Null(Physics.Raycast(Forward));
    }

    [Fact]
    public void Raycast_UnderTrackedPose_HitsWhereThePosePutsIt()
    {
        _ = new HeadlessWorld();
        var target = new SceneObject("Target");
        // Has no placement of its own, so the parent's override decides where it is hit.
        // System.Numerics applies the left matrix first: turn, then move. Swapped, the move would
        // be turned too and end at (0, 40, 0).
        var surface = Primitives.CreatePlane("Surface", target.Transform);
        // the tracker's pose: the page stands 40 units in front of the camera, facing it
        target.Transform.PoseOverride = Matrix4x4.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -40);

        var hit = Physics.Raycast(Forward);

        Assert.Same(surface, hit?.Object);
        Assert.Equal(40, hit!.Distance, 3);
    }

    [Fact]
    public void Model_FromGlb_HasMeshBoundsAndAnimationsAndIsPickedOnThem()
    {
        _ = new HeadlessWorld();
        var model = Model.Load(Totem);
        var o = Primitives.CreateModel(model);
        o.Transform.LocalPosition = new Vector3(0, -1, -20);

        Assert.Equal(new Vector3(-1.2f, 0, -1.2f), model.Bounds.Min);
        Assert.Equal(new Vector3(1.2f, 3.6f, 1.2f), model.Bounds.Max);
        Assert.Equal("Spin", Assert.Single(model.Animations).Name);
        Assert.Equal(2f, model.Animations[0].Duration, 3);
        // The front of the bounds is at z -20 + 1.2 = -18.8. In height they reach from -1 to 2.6,
        // so the next ray, at 3, passes above.
        Assert.Equal(18.8f, Physics.Raycast(Forward)!.Distance, 3);
        Assert.Null(Physics.Raycast(new Ray(new Vector3(0, 3, 0), -Vector3.UnitZ)));
    }

    [Fact]
    public void Model_NotAGlb_IsRefused()
    {
        Assert.Throws<InvalidDataException>(() => Model.FromGlb("not a model"u8.ToArray(), "bad"));
    }

    [Fact]
    public void Animation_Playing_AdvancesAndLoopsTheModelPose()
    {
        var world = new HeadlessWorld();
        var o = Primitives.CreateModel(Model.Load(Totem));
        var animation = o.GetComponent<Animation>()!;
        var renderer = o.GetComponent<ModelRenderer>()!;

        Assert.True(animation.Play("Spin"));
        world.Tick(150);

        Assert.True(animation.IsPlaying);
        Assert.Equal(0, renderer.AnimationIndex);
        // The clip lasts 2 seconds, so a time running on past its end would leave this range.
        Assert.InRange(renderer.AnimationTime, 0, 2);
        animation.Stop();
        Assert.Equal(-1, renderer.AnimationIndex);
        Assert.False(animation.Play("Missing"));
    }
}
