/*
 * Fires pooled bullets at loose colliders and at a whole body, and checks what they hit, how they
 * steer and when they go back to their pool. Each test builds its own WeaponsWorld, sets up an
 * owner and perhaps targets, and launches through a shared helper that records hits in a list.
 * Nothing is recorded until the test advances the world, by steps or by seconds. Flight time is
 * game time, so the time scale matters to the expected results.
 */
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Common;
using GamePlay;
using View;
using static Bolterra.Game.Tests.Weapons.WeaponsWorld;

namespace Bolterra.Game.Tests.Weapons;

public class BulletTests
{
    const string Blue = "prefabs/weapons/WMBullet_Blue";

    sealed record Hit(BodyPartId Part, string Target, string Damager);

    /// <summary>
    /// Owner, speed and hit handler are set before StartMove, so they are in place when the flight
    /// begins. The returned list is the one the handler writes to: advance the world before reading
    /// it.
    /// </summary>
    static (Bullet Bullet, List<Hit> Hits) Launch(ObjectPoolManager pools, ICharacterView owner, Vector3 from, Vector3 direction, float speed)
    {
        var bullet = (Bullet)pools.GetItem(Blue);
        var hits = new List<Hit>();
        bullet.SetOwner(owner);
        bullet.SetSpeed(speed);
        bullet.SetKnockChance(0f);
        bullet.Hit += (p, t, d) => hits.Add(new Hit(p, t.Uid, d.Uid));
        bullet.StartMove(from, direction);
        return (bullet, hits);
    }

    /// <summary>
    /// Being inactive is not enough: the bullet must also hang under the pool object named after
    /// its prefab path.
    /// </summary>
    static bool InPool(Bullet b) => !b.SceneObject.ActiveSelf && b.Transform.Parent?.SceneObject.Name == "Pool : " + Blue;

    [Fact]
    public void A_bullet_fired_from_inside_its_owner_hits_the_enemy_part_and_goes_back_to_its_pool()
    {
        using var w = new WeaponsWorld(floor: false);
        var pools = w.Pools();
        // The owner's chest is centred on the launch point, so the bullet starts inside it. The
        // single expected hit then shows that the owner's own part was passed over.
        var owner = Dummy("1", Bone(BodyPartId.Chest, Vector3.Zero, new Vector3(1, 2, 1)));
        var enemy = Dummy("2", Bone(BodyPartId.Head, new Vector3(0, 0, 6)));
        var (bullet, hits) = Launch(pools, owner, Vector3.Zero, Vector3.UnitZ, 30f);
        w.Step(30);
        Assert.Equal(new[] { new Hit(BodyPartId.Head, "2", "1") }, hits);
        Assert.False(bullet.IsFire);
        Assert.True(InPool(bullet));
        // A released bullet must have dropped its handler and owner, or its next flight would
        // still report to this launch's list.
        Assert.False(bullet.HasHitSubscribers);
        Assert.Null(bullet.Owner);
        // Placed at the contact: short of the enemy's face by the sphere's radius.
        Assert.InRange(bullet.Transform.Position.Z, 5.5f - 2 * BulletTemplates.Radius - 0.01f, 5.5f);
    }

    [Theory]
    [InlineData(35f, true)]   // the face is 145 degrees from the flight: within 40 degrees of head-on
    [InlineData(45f, false)]  // 135 degrees: a glancing contact passes through
    [InlineData(60f, false)]
    public void Only_a_surface_facing_the_bullet_within_40_degrees_is_hit(float yaw, bool hit)
    {
        using var w = new WeaponsWorld(floor: false);
        var pools = w.Pools();
        var owner = Dummy("1");
        // A thin wide plate: the bullet never ends a frame inside it.
        Dummy("2", Bone(BodyPartId.Chest, new Vector3(0, 0, 5.5f), new Vector3(4f, 4f, 0.05f), new Vector3(0, yaw, 0)));
        // At 60 units per second a frame covers 1 unit, far more than the plate's 0.05 thickness,
        // so the contact has to come from the sweep between frames. Twenty steps carry a missed
        // bullet to about Z 20, well past the plate at 5.5.
        var (_, hits) = Launch(pools, owner, Vector3.Zero, Vector3.UnitZ, 60f);
        w.Step(20);
        Assert.Equal(hit ? 1 : 0, hits.Count);
    }

    [Fact]
    public void Of_two_parts_in_one_stretch_the_hit_taken_is_the_first_the_world_reports_past_the_owners_own()
    {
        using var w = new WeaponsWorld(floor: false);
        var pools = w.Pools();
        var owner = Dummy("1", Bone(BodyPartId.Chest, new Vector3(0, 0, 2)));
        Dummy("2", Bone(BodyPartId.Head, new Vector3(0, 0, 4)), Bone(BodyPartId.Spine, new Vector3(0, 0, 7)));
        // What the world reports for the stretch the bullet will fly in its first frame (0 to 10).
        var reported = Physics.SphereCastAll(Vector3.Zero, BulletTemplates.Radius, Vector3.UnitZ, 10f, ~(1 << 10)).ToArray()
            .Select(h => h.Collider.GetComponent<BodyPartCollider>()!)
            .Where(p => p.Model!.GetComponentInParent<CharacterView>()!.PlayerInfo!.Uid == "2")
            .Select(p => p.BodyPartId).ToArray();
        // With only one part in the sweep the order would prove nothing. The list leaves out the
        // owner's part and keeps the order of the query, unsorted by distance, so its first entry
        // is the expected hit.
        Assert.Equal(2, reported.Length);
        // 600 units per second is 10 units in a frame of 1/60 s, so the parts at Z 2, 4 and 7 all
        // lie in the first stretch.
        var (_, hits) = Launch(pools, owner, Vector3.Zero, Vector3.UnitZ, 600f);
        w.Step(3);
        Assert.Equal(new[] { reported[0] }, hits.Select(h => h.Part));
    }

    [Fact]
    public void A_limb_shot_off_can_no_longer_be_hit()
    {
        using var w = new WeaponsWorld();
        var pools = w.Pools();
        var owner = Dummy("1");
        var enemy = w.Body("2", new Vector3(0, 0, 5), 180f);
        Bind(enemy, "2", null);
        w.Step(2);
        var head = enemy.GetBodyParts().Single(p => p.BodyPartId == BodyPartId.Head);
        // Keeps the X and Y of the head's centre and moves the start to Z 0, so a straight flight
        // along Z meets the head of the body standing at Z 5.
        var aim = head.Collider!.Bounds.Center with { Z = 0 };

        var (_, first) = Launch(pools, owner, aim, Vector3.UnitZ, 40f);
        w.Step(30);
        Assert.Equal(BodyPartId.Head, Assert.Single(first).Part);

        enemy.DestroyBodyPart(BodyPartId.Head);
        w.Step(200);  // the stagger is over and the robot stands again
        var (_, second) = Launch(pools, owner, aim, Vector3.UnitZ, 40f);
        w.Step(30);
        // Only a head hit is ruled out; the second bullet may strike another part or nothing.
        Assert.DoesNotContain(second, h => h.Part == BodyPartId.Head);
    }

    [Fact]
    public void A_miss_is_back_in_its_pool_after_three_seconds_of_flight_and_a_pause_does_not_count()
    {
        using var w = new WeaponsWorld(floor: false);
        var pools = w.Pools();
        var (bullet, _) = Launch(pools, Dummy("1"), Vector3.Zero, Vector3.UnitX, 40f);
        bullet.SetFollowZaxis(false);
        w.Host.RunFor(1.0);
        Time.TimeScale = 0f;
        var held = bullet.Transform.Position;
        w.Host.RunFor(5.0);
        Assert.Equal(held, bullet.Transform.Position);  // paused: it neither moves nor ages
        Assert.True(bullet.IsFire);
        Time.TimeScale = 1f;
        // Brings the flight to 1.0 + 1.9 = 2.9 s of game time, just under the limit; the next 0.2
        // s takes it to 3.1. Had the 5 s pause counted, the bullet would already be back.
        w.Host.RunFor(1.9);
        Assert.True(bullet.IsFire);
        w.Host.RunFor(0.2);
        Assert.True(InPool(bullet));
        Assert.False(bullet.IsFire);
        // The flag was switched off for this flight, so finding it on shows that the return to the
        // pool resets it for the next user.
        Assert.True(bullet.FollowZAxis);
    }

    [Fact]
    public void The_timer_of_an_earlier_flight_does_not_release_a_reused_bullet()
    {
        using var w = new WeaponsWorld(floor: false);
        var pools = w.Pools();
        var owner = Dummy("1");
        Dummy("2", Bone(BodyPartId.Chest, new Vector3(0, 0, 3)));
        var (bullet, hits) = Launch(pools, owner, Vector3.Zero, Vector3.UnitZ, 40f);
        // The chest at Z 3 is under 0.1 s away at 40 units per second, so the first flight ends
        // long before its three seconds are up.
        w.Host.RunFor(0.5);
        Assert.Single(hits);
        Assert.True(InPool(bullet));
        w.Host.RunFor(1.0);
        // The same object flies again, away from everything.
        bullet.SetOwner(owner);
        // The owner had to be set again because the return to the pool clears it. This flight
        // starts 1.5 s after the first, so a timer left from the first would fire 1.5 s into it.
        bullet.StartMove(Vector3.Zero, -Vector3.UnitZ);
        w.Host.RunFor(2.0);  // 3.5 s after the first launch, 2 s into this one
        Assert.True(bullet.IsFire);
        // Now 3.1 s into the second flight, so its own timer has run out.
        w.Host.RunFor(1.1);
        Assert.False(bullet.IsFire);
    }

    [Fact]
    public void A_steering_bullet_changes_only_the_depth_of_its_direction_and_a_pellet_none()
    {
        using var w = new WeaponsWorld(floor: false);
        var pools = w.Pools();
        var owner = Dummy("1");
        var marker = new SceneObject("Target");
        marker.Transform.Position = new Vector3(0, 0, 10);
        var target = marker.AddComponent<EnemyTarget>();
        var start = new Vector3(3, 0, 0);
        var direction = new Vector3(-0.6f, 0.3f, 0.5f);

        // At 1 unit per second the bullets barely move in two steps, so the direction to the
        // target stays almost constant. The start direction is not of unit length (about 0.84),
        // and the exact comparisons below would fail if it were normalised.
        var (steered, _) = Launch(pools, owner, start, direction, 1f);
        steered.SetTarget(target);
        var (pellet, _) = Launch(pools, owner, start, direction, 1f);
        pellet.SetTarget(target);
        pellet.SetFollowZaxis(false);
        w.Step(2);
        // From about (3, 0, 0) to (0, 0, 10) the unit direction has Z near 0.96. The steered
        // bullet takes that Z in place of 0.5 but keeps X at -0.6, although the true direction's X
        // is about -0.29.
        var toTarget = Vector3.Normalize(target.Transform.Position - steered.Transform.Position);
        Assert.Equal(direction.X, steered.Direction.X);
        Assert.Equal(direction.Y, steered.Direction.Y);
        Assert.NotEqual(direction.Z, steered.Direction.Z, 3);
        Assert.Equal(toTarget.Z, steered.Direction.Z, 2);
        Assert.Equal(direction, pellet.Direction);
    }
}
