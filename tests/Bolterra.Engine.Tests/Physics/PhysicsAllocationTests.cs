/*
 * Guards two properties of the physics layer: stepping it allocates no managed memory once warmed
 * up, and a collider's shape is reused when it is switched off and on. The allocation tests first
 * run some frames or toggles unmeasured, then let SteadyAllocation.Bytes repeat the action in
 * windows and expect its lowest count to be zero. The last test checks that a reused shape still
 * follows its collider's current place, and is replaced when the size changes.
 */
using System.Numerics;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;
using RigidBody = Bolterra.Engine.Physics.RigidBody;

namespace Bolterra.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    [Fact]
    public void Bodies_touching_for_the_first_time_allocate_nothing()
    {
        using var w = new TestWorld();
        Assert.True(PhysicsReserve.Available);
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 20));
        // Balls side by side, dropped from heights that land one every few frames over the measured windows: every
        // window holds first contacts (with the floor, and the pairs of balls that fall onto each other).
        const int balls = 30;
        for (int i = 0; i < balls; i++)
        {
            // Fall times run from 0.5 s to 1.95 s in steps of 0.05 s, which is three frames at 60
            // per second.
            float t = 0.5f + 1.5f * i / balls;
            // The height is the radius plus the free fall over t: for i = 0, 0.5 + 4.905 * 0.25 =
            // 1.73 m.
            float h = 0.5f + 0.5f * 9.81f * t * t;
            Build.Ball("ball" + i, new Vector3(-60 + 4 * i, h, 0));
            // The rider's centre is 1.2 m above the ball's, leaving a gap of 0.2 m between two
            // radii of 0.5, so the pair first touches after the lower ball has been stopped.
            if (i % 3 == 0) Build.Ball("rider" + i, new Vector3(-60 + 4 * i, h + 1.2f, 0));
        }
        // Half a second of warm-up, which ends about when the first ball lands.
        w.Host.RunFrames(30);
        long bytes = SteadyAllocation.Bytes(() => w.Host.Step(), 30);
        Assert.True(bytes == 0, $"the fewest bytes a window of 30 frames with first contacts allocated: {bytes}");
    }

    [Fact]
    public void A_collider_switched_off_and_on_again_allocates_nothing_and_is_numbered_as_a_new_shape()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var body = Build.Ball("body", new Vector3(0, 0.5f, 0));
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(body.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var armBox = arm.AddComponent<BoxCollider>();
        armBox.Size = new Vector3(0.5f, 0.2f, 0.2f);
        var sphere = body.GetComponent<SphereCollider>()!;
        void Toggle()
        {
            sphere.Enabled = false;
            // The step between the two switches makes the world run a frame without the sphere;
            // without it the off and on would fall into the same frame.
            w.Host.Step();
            sphere.Enabled = true;
            w.Host.Step();
        }
        for (int i = 0; i < 3; i++) Toggle();
        long bytes = SteadyAllocation.Bytes(Toggle, 5);
        Assert.True(bytes == 0, $"the fewest bytes five switches off and on allocated: {bytes}");

        // Put back, the shapes take numbers after every shape made before: contacts are ordered as with new ones.
        ulong made = new Jitter2.Collision.Shapes.SphereShape(1f).ShapeId;
        Toggle();
        // The arm's box was not switched itself, yet it belongs to the same body and must be
        // renumbered too.
        Assert.True(sphere.Shape!.ShapeId > made && armBox.Shape!.ShapeId > made, $"{sphere.Shape.ShapeId}, {armBox.Shape!.ShapeId} after {made}");
        Assert.True(sphere.Primitive!.ShapeId > made);
    }

    [Fact]
    public void A_shape_put_back_stands_where_its_collider_is_now_and_at_its_new_size()
    {
        using var w = new TestWorld();
        var body = Build.Ball("body", new Vector3(0, 5, 0));
        // Kinematic, so the body stays at (0, 5, 0) and the expected bounds can be worked out
        // exactly.
        body.IsKinematic = true;
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(body.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var armBox = arm.AddComponent<BoxCollider>();
        armBox.Size = new Vector3(0.5f, 0.5f, 0.5f);
        w.Host.RunFrames(3);
        var taken = armBox.Shape;
        armBox.Enabled = false;
        w.Host.RunFrames(3);
        // Moved while switched off: the reused shape must come back at (0, 5, 0) + (0, 0, 2), not
        // where it was taken out.
        arm.Transform.LocalPosition = new Vector3(0, 0, 2);
        armBox.Enabled = true;
        w.Host.RunFrames(3);
        Assert.Same(taken, armBox.Shape);
        var b = armBox.Bounds;
        Assert.True(Vector3.Distance(b.Center, new Vector3(0, 5, 2)) < 1e-3f, $"centre {b.Center}");
        Assert.Equal(0.5f, b.Size.X, 3);

        armBox.Enabled = false;
        armBox.Size = new Vector3(1, 1, 1);
        armBox.Enabled = true;
        w.Host.RunFrames(3);
        Assert.NotSame(taken, armBox.Shape);
        Assert.Equal(1f, armBox.Bounds.Size.X, 3);
        // It still stops what falls on it.
        var ball = Build.Ball("ball", new Vector3(0, 7, 2), 0.25f);
        w.Host.RunFor(2);
        // The box top is at 5.5, so a ball of radius 0.25 rests near 5.75; falling through would
        // take it far below 5.4 in two seconds.
        Assert.True(ball.Transform.Position.Y > 5.4f, $"the ball fell to {ball.Transform.Position.Y}");
    }
}
