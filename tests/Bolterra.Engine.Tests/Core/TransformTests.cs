/*
 * Checks the transform maths on scene objects in a fresh TestWorld: Euler angles to directions,
 * poses composed through parents, reparenting and LookAt. Apart from the pure quaternion round
 * trip, each test reads the pose back straight after setting it, with no host step between. Near
 * compares points by distance, with a default tolerance of 1e-4.
 */
using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_turns_forward_toward_right_and_positive_pitch_looks_down()
    {
        using var w = new TestWorld();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        // At 30 degrees of pitch Forward.Y is -sin 30 = -0.5, just under the -0.49 limit.
        t.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(t.Forward.Y < -0.49f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, -120, -60)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // q and -q are the same rotation, so the sign of the dot product is dropped before
        // comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_reparenting_keeps_it()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The parent's scale and yaw both act on the offset: (0, 0, 1) doubles to (0, 0, 2), turns
        // to (2, 0, 0), and adding (1, 0, 0) gives (3, 0, 0).
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.TransformPoint(new Vector3(0, 0, 1))) , 1e-3f);

        var other = new SceneObject("o").Transform;
        other.Position = new Vector3(0, 5, 0);
        child.SetParent(other, worldPositionStays: true);
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        var local = child.LocalPosition;
        // Without worldPositionStays the local numbers survive and the world pose changes instead.
        child.SetParent(parent, worldPositionStays: false);
        Near(local, child.LocalPosition);
        // The child already hangs under this parent, so the call would close a loop and must
        // throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upward()
    {
        using var w = new TestWorld();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(0, 1, -5);
        t.LookAt(new Vector3(3, 1, -5));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        t.LookAt(new Vector3(0, 10, -5)); // straight up: still a valid rotation
        Near(Vector3.UnitY, t.Forward);
    }
}
