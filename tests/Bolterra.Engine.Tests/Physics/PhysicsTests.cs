/*
 * Exercises the physics API from queries to simulation: sweeps, rays and overlaps, falling and
 * resting bodies, kinematic movers and trigger volumes. Build makes the objects: a Box has a
 * collider and no rigid body, so it is static, while a Ball has both. Listener turns callbacks
 * into an ordered list of strings, so comparing the list catches missing, repeated and misordered
 * events alike. The query tests ask without stepping the world, whereas the others advance it
 * through the host and then look at positions, velocities or a Listener's list.
 */
using System.Numerics;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;
using Bolterra.Engine.Timing;
using PhysicsApi = Bolterra.Engine.Physics.Physics;
using RigidBody = Bolterra.Engine.Physics.RigidBody;

namespace Bolterra.Engine.Tests.Physics;

internal static class Build
{
    /// <summary>
    /// The object is placed before its collider is added, and a null rotation leaves the object's
    /// own rotation alone. The floors built with it are 1 m high and centred at y = -0.5, which
    /// puts their top at y = 0.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The collider goes on before the rigid body. The body is returned, so tests reach the
    /// collider through GetComponent.
    /// </summary>
    public static RigidBody Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<RigidBody>();
    }
}

/// <summary>Writes down every trigger and contact callback it hears.</summary>
internal sealed class Listener : Behaviour, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Events = new();
    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.SceneObject.Name);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Name);
    /// <summary>
    /// Overwritten by each enter and left alone by exits, so after the two part it still describes
    /// the last hit.
    /// </summary>
    public Collision Last;
    public void OnCollisionEnter(Collision c) { Last = c; Events.Add("hit " + c.Collider.SceneObject.Name); }
    public void OnCollisionExit(Collision c) => Events.Add("apart " + c.Collider.SceneObject.Name);
}

public class SweepTests
{
    /// <summary>
    /// The boxes' near faces are at z = 4, 8 and 12, so a sphere of radius 0.5 meets them after
    /// 3.5, 7.5 and 11.5 m. A distance of 6 therefore reaches the first alone. At x = 1.2 the
    /// sphere extends in to x = 0.7, inside the boxes' edge at x = 1, while at x = 5 it passes
    /// clear.
    /// </summary>
    [Theory]
    // origin, direction, distance, expected hit names in any order
    [InlineData(0f, 0f, 1f, 20f, "near,middle,far")]
    [InlineData(0f, 0f, 1f, 6f, "near")]
    [InlineData(0f, 0f, -1f, 20f, "")]
    [InlineData(5f, 0f, 1f, 20f, "")]
    [InlineData(1.2f, 0f, 1f, 20f, "near,middle,far")] // grazes the boxes' edge with its radius
    public void Sphere_sweeps_report_every_collider_they_meet_and_nothing_else(float x, float y, float dz, float distance, string expected)
    {
        using var w = new TestWorld();
        Build.Box("near", new Vector3(0, 0, 5), Vector3.One * 2);
        Build.Box("middle", new Vector3(0, 0, 9), Vector3.One * 2);
        Build.Box("far", new Vector3(0, 0, 13), Vector3.One * 2);
        var hits = PhysicsApi.SphereCastAll(new Vector3(x, y, 0), 0.5f, new Vector3(0, 0, dz), distance);
        var names = new List<string>();
        foreach (var h in hits) names.Add(h.Collider.SceneObject.Name);
        names.Sort(StringComparer.Ordinal);
        // Split on an empty string returns one empty entry rather than none, so the case with no
        // hits gets its own empty list. Both lists are sorted ordinally because the order of hits
        // is not part of this check.
        var want = expected.Length == 0 ? new List<string>() : expected.Split(',').OrderBy(s => s, StringComparer.Ordinal).ToList();
        Assert.Equal(want, names);
    }

    [Fact]
    public void A_sweep_gives_point_distance_and_the_surface_normal_facing_the_sphere()
    {
        using var w = new TestWorld();
        Build.Box("wall", new Vector3(0, 0, 5), Vector3.One * 2);
        // A slab turned 45 degrees about Y: its face toward the sweep looks back along (-1, 0, -1).
        Build.Box("slope", new Vector3(10, 0, 5), new Vector3(4, 4, 0.5f), rotation: EulerMath.FromEuler(0, 45, 0));
        var hits = PhysicsApi.SphereCastAll(new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, 20f);
        Assert.Equal(1, hits.Length);
        var hit = hits[0];
        // Distance is how far the centre travels, not how far away the surface is: the face is at
        // z = 4, less the radius of 0.5 gives 3.5, while the point lies on the face itself.
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.Equal(4f, hit.Point.Z, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");

        var slope = PhysicsApi.SphereCastAll(new Vector3(10, 0, 0), 0.25f, Vector3.UnitZ, 20f);
        Assert.Equal(1, slope.Length);
        var expected = Vector3.Normalize(new Vector3(-1, 0, -1));
        Assert.True(Vector3.Distance(expected, slope[0].Normal) < 1e-2f, $"normal {slope[0].Normal}");
        // The angle a bullet tests: 180 head-on, 135 for this slab.
        Assert.Equal(135f, EulerMath.Angle(slope[0].Normal, Vector3.UnitZ), 0);
    }

    [Fact]
    public void Sweeps_rays_and_overlaps_keep_to_the_layer_mask_and_skip_triggers()
    {
        using var w = new TestWorld();
        Build.Box("default", new Vector3(0, 0, 5), Vector3.One * 2, layer: 0);
        Build.Box("bodies", new Vector3(0, 0, 9), Vector3.One * 2, layer: 8);
        Build.Box("volume", new Vector3(0, 0, 13), Vector3.One * 2, layer: 8).IsTrigger = true;
        int mask = LayerMask.Of(8);
        // The layer mask rules out the first box and the trigger flag rules out the third,
        // although that one is on layer 8 as well.
        var sweep = PhysicsApi.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 30f, mask);
        Assert.Equal(1, sweep.Length);
        Assert.Equal("bodies", sweep[0].Collider.SceneObject.Name);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 30f));
        Assert.Equal("default", ray.Collider.SceneObject.Name);
        Assert.Equal(4f, ray.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, ray.Normal);
        // With no mask given, both solid boxes count and the trigger volume is still left out.
        Assert.Equal(2, PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ, 30f).Length);
        // The face is 4 m away, so a ray of 3.9 m stops just short of it.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 3.9f));

        // The sphere spans z = 5.8 to 8.2, which reaches into the first box (4 to 6) and the
        // second (8 to 10).
        var overlaps = PhysicsApi.OverlapSphere(new Vector3(0, 0, 7), 1.2f);
        Assert.Equal(2, overlaps.Length);
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(0, 0, 7), 1.2f, mask).Length);
    }

    [Fact]
    public void A_sweep_that_starts_inside_a_collider_reports_it_at_distance_zero_facing_back()
    {
        using var w = new TestWorld();
        Build.Box("around", Vector3.Zero, Vector3.One * 2);
        // With a distance of zero the direction still matters: there is no entry face to take a
        // normal from, so the expected normal is the direction reversed.
        var hits = PhysicsApi.SphereCastAll(Vector3.Zero, 0.1f, Vector3.UnitX, 0f);
        Assert.Equal(1, hits.Length);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(-Vector3.UnitX, hits[0].Normal);
    }

    [Fact]
    public void Bad_query_input_is_refused_or_finds_nothing()
    {
        using var w = new TestWorld();
        Build.Box("wall", new Vector3(0, 0, 5), Vector3.One * 2);
        // A radius of zero throws, whereas a zero direction, a NaN origin or a negative distance
        // gives an empty result. Callers need a guard for the first case alone.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsApi.SphereCastAll(Vector3.Zero, 0f, Vector3.UnitZ, 10f));
        Assert.Equal(0, PhysicsApi.SphereCastAll(Vector3.Zero, 0.5f, Vector3.Zero, 10f).Length);
        Assert.Equal(0, PhysicsApi.SphereCastAll(new Vector3(float.NaN, 0, 0), 0.5f, Vector3.UnitZ, 10f).Length);
        Assert.Equal(0, PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ, -1f).Length);
    }

    [Fact]
    public void Static_colliders_follow_their_transforms_for_queries_without_a_step()
    {
        using var w = new TestWorld();
        var wall = Build.Box("wall", new Vector3(0, 0, 5), Vector3.One * 2);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.Transform.Position = new Vector3(20, 0, 5);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.Enabled = false;
        // Moved back into the ray's path while disabled: it has to stay invisible to queries until
        // enabled, and then be found at this new place.
        wall.Transform.Position = new Vector3(0, 0, 5);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.Enabled = true;
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }
}

public class SimulationTests
{
    [Fact]
    public void Bodies_fall_and_stack_at_rest_on_the_floor()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var lower = new SceneObject("lower"); lower.Transform.Position = new Vector3(0, 2, 0);
        lower.AddComponent<BoxCollider>().Size = Vector3.One;
        lower.AddComponent<RigidBody>();
        // Set 0.1 m off centre, so the stack has to hold without perfect alignment.
        var upper = new SceneObject("upper"); upper.Transform.Position = new Vector3(0.1f, 4, 0);
        upper.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = upper.AddComponent<RigidBody>();
        w.Host.RunFor(4);
        // A box of height 1 rests with its centre at 0.5 and the one on top at 1.5; both are
        // compared to one decimal, which leaves room for slight sinking.
        Assert.Equal(0.5f, lower.Transform.Position.Y, 1);
        Assert.Equal(1.5f, upper.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_simulation_and_it_resumes_where_it_stopped()
    {
        using var w = new TestWorld();
        var ball = Build.Ball("ball", new Vector3(0, 10, 0));
        w.Host.RunFor(0.5);
        var y = ball.Transform.Position.Y;
        var v = ball.Velocity;
        Assert.True(y < 10f && v.Y < -1f);
        Time.TimeScale = 0f;
        w.Host.RunFor(2);
        // Exact equality is intended: at time scale zero not even a tiny step may be simulated.
        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.Equal(v, ball.Velocity);
        Time.TimeScale = 1f;
        w.Host.RunFor(0.2);
        // The kept speed is what makes this pass: about 4.9 m/s carries the ball roughly 1.2 m in
        // 0.2 s, while a start from rest would cover just 0.2 m.
        Assert.True(ball.Transform.Position.Y < y - 0.5f);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_and_ignored_pairs_pass_through()
    {
        using var w = new TestWorld();
        var floor = Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var ghost = Build.Ball("ghost", new Vector3(0, 2, 0), layer: 9);
        var paired = Build.Ball("paired", new Vector3(5, 2, 0));
        var normal = Build.Ball("normal", new Vector3(-5, 2, 0));
        PhysicsApi.IgnoreLayerCollision(0, 9);
        PhysicsApi.IgnoreCollision(floor, paired.GetComponent<Collider>()!);
        // Asked with the layers swapped, because the setting must hold in either order.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(9, 0));
        w.Host.RunFor(1.5);
        // A free fall of 1.5 s covers about 11 m, so a body that is not stopped by the floor is
        // far below -2.
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.True(paired.Transform.Position.Y < -2f);
        Assert.Equal(0.5f, normal.Transform.Position.Y, 1);
        // Moved onto the ignored layer while asleep on the floor, it falls through too.
        w.Host.RunFor(3);
        Assert.True(normal.IsSleeping);
        // A sleeping body is not moving and would hang where it is, so the layer change itself has
        // to wake it and drop its contact with the floor.
        normal.SceneObject.Layer = 9;
        w.Host.RunFor(1);
        Assert.True(normal.Transform.Position.Y < -1f);
        // Pairs set to ignore each other while resting together part at once.
        var late = Build.Ball("late", new Vector3(-8, 0.5f, 0));
        w.Host.RunFor(3);
        PhysicsApi.IgnoreCollision(floor, late.GetComponent<Collider>()!);
        w.Host.RunFor(1);
        Assert.True(late.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Contacts_are_told_once_to_both_objects()
    {
        using var w = new TestWorld();
        var floor = Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorEar = floor.SceneObject.AddComponent<Listener>();
        var ball = Build.Ball("ball", new Vector3(0, 1.5f, 0));
        var ballEar = ball.SceneObject.AddComponent<Listener>();
        w.Host.RunFor(2);
        // One entry after two seconds shows that a lasting contact is not announced again on later
        // steps.
        Assert.Equal(new[] { "hit floor" }, ballEar.Events);
        Assert.Equal(new[] { "hit ball" }, floorEar.Events);
        // Each side's normal points from the other toward itself; the point lies where they touch.
        Assert.True(ballEar.Last.Normal.Y > 0.9f, $"ball's normal {ballEar.Last.Normal}");
        Assert.True(floorEar.Last.Normal.Y < -0.9f, $"floor's normal {floorEar.Last.Normal}");
        Assert.InRange(ballEar.Last.Point.Y, -0.05f, 0.05f);
        // Measured as the other object's velocity minus one's own: the ball comes down at about
        // 4.4 m/s onto a still floor, so its own side sees a positive Y.
        Assert.True(ballEar.Last.RelativeVelocity.Y > 1f, $"relative velocity {ballEar.Last.RelativeVelocity}");
        ball.Velocity = new Vector3(0, 8, 0);
        // Short enough that the ball is still rising or high up, near 2 m, so no second hit can
        // follow the parting.
        w.Host.RunFor(0.3);
        Assert.Equal(new[] { "hit floor", "apart floor" }, ballEar.Events);
    }

    [Fact]
    public void Forces_impulses_and_frozen_rotation()
    {
        using var w = new TestWorld();
        var a = Build.Ball("a", new Vector3(0, 0, 0));
        var b = Build.Ball("b", new Vector3(5, 0, 0));
        a.UseGravity = b.UseGravity = false;
        a.Drag = b.Drag = 0f;
        a.Mass = 2f;
        w.Host.Step();
        a.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // The impulse acts at once, with no step needed: 4 / 2 kg = 2 m/s.
        Assert.Equal(2f, a.Velocity.X, 3);
        // Off-centre: it also spins, unless rotation is frozen.
        b.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(5, 0.5f, 0), ForceMode.Impulse);
        Assert.True(b.AngularVelocity.Length() > 0.1f);
        b.FreezeRotation = true;
        // Freezing also clears the spin the body already has, instead of merely blocking new spin.
        Assert.Equal(Vector3.Zero, b.AngularVelocity);
        var kin = Build.Ball("k", new Vector3(-5, 0, 0));
        kin.IsKinematic = true;
        w.Host.Step();
        // Forces on a kinematic body are ignored without an exception, while the NaN force and the
        // zero mass below throw.
        kin.AddForce(Vector3.UnitX * 100, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, kin.Velocity);
        Assert.Throws<ArgumentException>(() => a.AddForce(new Vector3(float.NaN, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Mass = 0f);
    }
}

public class KinematicTests
{
    [Fact]
    public void A_kinematic_paddle_moved_by_its_transform_pushes_a_ball_but_a_teleport_flings_nothing()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var paddle = new SceneObject("paddle");
        paddle.Transform.Position = new Vector3(-2, 0.5f, 0);
        // The paddle's face is 0.1 m ahead of its centre and the ball's radius is 0.5, so they
        // meet when the paddle reaches x = -0.6, about 0.7 s into the push.
        paddle.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 2f);
        paddle.AddComponent<RigidBody>().IsKinematic = true;
        var ball = Build.Ball("ball", new Vector3(0, 0.5f, 0));
        w.Host.RunFor(0.5);
        // 2 m/s to the right for two seconds.
        for (int i = 0; i < 120; i++)
        {
            // The transform is written before each step, and the physics has to derive the 2 m/s
            // from the change in position; a mover with no derived speed would shove the ball
            // without giving it any velocity.
            paddle.Transform.Position += new Vector3(2f / 60f, 0, 0);
            w.Host.Step();
        }
        Assert.True(ball.Transform.Position.X > paddle.Transform.Position.X + 0.5f, $"ball at {ball.Transform.Position.X}, paddle at {paddle.Transform.Position.X}");
        Assert.InRange(ball.Velocity.X, 1.2f, 4f);

        var resting = Build.Ball("resting", new Vector3(10, 0.5f, 5));
        w.Host.RunFor(1);
        var paddle2 = new SceneObject("teleporter");
        paddle2.Transform.Position = new Vector3(3, 0.5f, 5);
        paddle2.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 2f);
        paddle2.AddComponent<RigidBody>().IsKinematic = true;
        w.Host.RunFor(0.2);
        // Put down against the ball in one jump: a teleport, not a blow.
        paddle2.Transform.Position = new Vector3(9.42f, 0.5f, 5);
        w.Host.RunFor(0.5);
        Assert.True(resting.Velocity.Length() < 1f, $"flung at {resting.Velocity}");
        Assert.InRange(resting.Transform.Position.X, 10f, 10.5f);
    }
}

public class TriggerTests
{
    [Fact]
    public void A_falling_body_enters_and_leaves_a_volume_once_and_both_sides_hear_it()
    {
        using var w = new TestWorld();
        var volume = Build.Box("volume", new Vector3(0, 5, 0), new Vector3(4, 1, 4));
        volume.IsTrigger = true;
        var volumeEar = volume.SceneObject.AddComponent<Listener>();
        var ball = Build.Ball("ball", new Vector3(0, 8, 0), 0.25f);
        var ballEar = ball.SceneObject.AddComponent<Listener>();
        // The ball touches the volume at y = 5.75 after about 0.9 s and clears it at y = 4.25.
        // With no floor below, it keeps falling and cannot come back in.
        w.Host.RunFor(2.5);
        Assert.Equal(new[] { "enter ball", "exit ball" }, volumeEar.Events);
        Assert.Equal(new[] { "enter volume", "exit volume" }, ballEar.Events);
    }

    [Fact]
    public void A_kinematic_bone_moved_by_its_transform_enters_a_static_volume_once()
    {
        using var w = new TestWorld();
        var volume = Build.Box("volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        volume.IsTrigger = true;
        var ear = volume.SceneObject.AddComponent<Listener>();
        var bone = Build.Ball("bone", new Vector3(-4, 0, 0), 0.2f);
        bone.IsKinematic = true;
        var shelf = Build.Box("shelf", new Vector3(0, 5, 0), Vector3.One); // static scenery touching nothing
        // 81 positions from x = -4 to 4. The volume ends at 1 and the radius is 0.2, so the bone
        // overlaps it from about -1.2 to 1.2 across many steps and must still enter once.
        for (int i = 0; i <= 80; i++)
        {
            bone.Transform.Position = new Vector3(-4 + i * 0.1f, 0, 0);
            w.Host.Step();
        }
        Assert.Equal(new[] { "enter bone", "exit bone" }, ear.Events);
        // Static scenery overlapping a static volume says nothing.
        shelf.Transform.Position = Vector3.Zero;
        w.Host.RunFor(0.2);
        Assert.Equal(2, ear.Events.Count);
    }

    [Fact]
    public void Switching_a_collider_off_inside_a_volume_counts_as_leaving_it()
    {
        using var w = new TestWorld();
        var volume = Build.Box("volume", Vector3.Zero, new Vector3(2, 2, 2));
        volume.IsTrigger = true;
        var ear = volume.SceneObject.AddComponent<Listener>();
        var bone = Build.Ball("bone", Vector3.Zero, 0.2f);
        bone.IsKinematic = true;
        w.Host.RunFor(0.1);
        // The bone does not move, so the exit has to come from the collider vanishing from the
        // volume, not from a separation found by position.
        bone.GetComponent<Collider>()!.Enabled = false;
        w.Host.RunFor(0.1);
        Assert.Equal(new[] { "enter bone", "exit bone" }, ear.Events);
    }
}
