/*
 * Tests the transform arithmetic: Euler angles against quaternions, local against world placement
 * when the parent changes, and the pose override that affects drawing only. Positions are compared
 * through Near, because rotations computed in floating point rarely give exact values.
 */
using System.Numerics;
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Tests.Core;

public class TransformTests
{
    readonly World _world = new(new SteppingClock());

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 0, 275)]
    [InlineData(20, 40, 60)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = Rotations.Euler(t.LocalEulerAngles);
        // Different angle triples can describe one rotation, and q and -q are the same rotation,
        // so the test compares quaternions by the absolute value of their dot product, which is 1
        // for equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);

        // Without a parent, local and world position are the same (1, 2, 3). Staying there means
        // the new local position must undo the parent's shift, turn and scale.
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), child.Position);

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, worldPositionStays: false);
        // Here the local (1, 0, 0) is kept, so the parent doubles and turns it, and the object
        // lands 2 units from (10, 0, 0).
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), other.Position);
    }

    [Fact]
    public void Pose_override_moves_the_drawn_subtree_not_the_rest_pose()
    {
        var target = new SceneObject("target").Transform;
        var content = new SceneObject("content", target).Transform;
        content.LocalPosition = new Vector3(0, 1, 0);
        target.PoseOverride = Matrix4x4.CreateTranslation(0, 0, -50);

        Near(new Vector3(0, 1, 0), content.Position);
        // The target rests at the origin, so the drawn place is the override's -50 in z plus the
        // content's own (0, 1, 0), while Position above ignores the override.
        Near(new Vector3(0, 1, -50), content.RenderLocalToWorld.Translation);
    }
}
