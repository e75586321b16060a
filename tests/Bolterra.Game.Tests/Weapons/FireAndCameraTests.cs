/*
 * Tests how WeaponFireManager turns a weapon's numbers into flashes, sounds and bullets, and how
 * CameraController follows two bodies as they move apart. The firing tests build a manager with a
 * test gun, call Shoot, advance the world and then look at the gun's flashes and the bullets in
 * flight. The camera tests share a fixture with two bodies and two camera points, move a body's
 * model and compare the camera with worked positions. Each test has its own world, which must be
 * disposed at its end.
 */
using System.Numerics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Common;
using GamePlay;
using View;
using static Bolterra.Game.Tests.Weapons.WeaponsWorld;

namespace Bolterra.Game.Tests.Weapons;

public class WeaponFireManagerTests
{
    /// <summary>
    /// The owner is made without body parts, so bullets leaving the muzzle at Y 1 meet nothing of
    /// its own. The world must exist before this is called, as the pools come from it.
    /// </summary>
    static (WeaponFireManager Fire, ObjectPoolManager Pools, CharacterView Owner, TestGun Gun) Rig(WeaponsWorld w)
    {
        var coroutine = new SceneObject("App").AddComponent<CoroutineEngine>();
        var pools = w.Pools();
        var owner = Dummy("1");
        return (new WeaponFireManager(coroutine, pools), pools, owner, new TestGun { MuzzlePoint = new Vector3(0, 1, 0) });
    }

    /// <summary>
    /// Filters on IsFire so that finished bullets kept for reuse are not counted. The tests do not
    /// rely on the order of the list.
    /// </summary>
    static List<Bullet> Flying(WeaponsWorld w) =>
        Scenes.FindObjectsOfType<Bullet>().Where(b => b.IsFire).ToList();

    [Fact]
    public void A_burst_fires_at_its_intervals_of_game_time_and_a_pause_holds_it_until_resumed()
    {
        using var w = new WeaponsWorld(floor: false);
        var (fire, _, owner, gun) = Rig(w);
        float t0 = Time.UnscaledElapsed;
        fire.Shoot(Weapon("Burst", perShot: 3, interval: 0.2f), owner, gun);
        // With an interval of 0.2 s the shots fall at about 0, 0.2 and 0.4 s, so two have been
        // fired by now and the third is 0.15 s away.
        w.Host.RunFor(0.25);
        Assert.Equal(2, gun.Flashes);
        // Paused: the third shot waits however long the pause lasts, and the bullets stand still.
        Time.TimeScale = 0f;
        var bullets = Flying(w);
        var held = bullets.Select(b => b.Transform.Position).ToArray();
        w.Host.RunFor(2);
        Assert.Equal(2, gun.Flashes);
        Assert.Equal(held, bullets.Select(b => b.Transform.Position).ToArray());
        Time.TimeScale = 1f;
        // The third shot still needs about 0.15 s of game time after the pause, which 0.3 s
        // covers.
        w.Host.RunFor(0.3);
        Assert.Equal(3, gun.Flashes);
        // Real time between the shots: the interval, and the pause on top of it.
        var offsets = gun.FlashTimes.Select(t => t - t0).ToArray();
        Assert.InRange(offsets[0], 0f, 1.5f / 60f);
        Assert.InRange(offsets[1] - offsets[0], 0.2f - 0.5f / 60f, 0.2f + 0.5f / 60f);
        // The gap is measured in unscaled time, so it holds the 2 s pause as well as the 0.2 s
        // interval, about 2.2 s in all.
        Assert.True(offsets[2] - offsets[1] > 2f, "the pause held the third shot");
    }

    [Fact]
    public void A_burst_reads_the_aim_at_each_shot()
    {
        using var w = new WeaponsWorld(floor: false);
        var (fire, _, owner, gun) = Rig(w);
        fire.Shoot(Weapon("Burst", perShot: 2, interval: 0.2f, speed: 0.001f), owner, gun);
        // A burst's first shot comes with a later step, not inside Shoot, so the world must
        // advance before the aim is turned. The second shot is due at 0.2 s and finds the new aim.
        w.Step(2);
        gun.Direction = Vector3.UnitX;
        w.Host.RunFor(0.3);
        var dirs = Flying(w).Select(b => b.Direction).ToList();
        // X tells the shots apart because steering alters only Z: 0 is the aim before the turn, 1
        // the aim after it.
        Assert.Contains(dirs, d => d.X == 0f);
        Assert.Contains(dirs, d => d.X == 1f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(0f)]
    public void A_shotgun_flashes_once_and_spreads_its_pellets_without_steering(float spread)
    {
        using var w = new WeaponsWorld(floor: false);
        var (fire, _, owner, gun) = Rig(w);
        gun.Direction = Vector3.Normalize(new Vector3(0.2f, 0.1f, 1f));
        fire.Shoot(Weapon("Shotgun", perShot: 6, spread: spread), owner, gun);
        Assert.Equal(1, gun.Flashes);
        var pellets = Flying(w);
        Assert.Equal(6, pellets.Count);
        // The limit holds for each axis of the direction separately; it is not an angle around the
        // aim.
        float a = spread * WeaponFireManager.SpreadFactor;
        foreach (var p in pellets)
        {
            Assert.False(p.FollowZAxis);
            var offset = p.Direction - gun.Direction;
            Assert.True(MathF.Abs(offset.X) <= a && MathF.Abs(offset.Y) <= a && MathF.Abs(offset.Z) <= a, $"offset {offset}");
        }
        // Without spread each pellet must match the aim exactly. With spread the offsets are
        // random, so the test asks only that at least two pellets differ.
        if (spread == 0f) Assert.All(pellets, p => Assert.Equal(gun.Direction, p.Direction));
        else Assert.True(pellets.Select(p => p.Direction).Distinct().Count() > 1);
    }

    [Fact]
    public void Zero_bullets_per_shot_a_shotgun_flashes_and_fires_nothing_a_burst_does_nothing_a_single_shot_fires_one()
    {
        using var w = new WeaponsWorld(floor: false);
        var (fire, _, owner, gun) = Rig(w);
        // The flash count runs on through all three weapons: the shotgun brings it to 1, the burst
        // leaves it there and the single shot makes it 2.
        fire.Shoot(Weapon("Shotgun", perShot: 0, spread: 10), owner, gun);
        Assert.Equal(1, gun.Flashes);
        fire.Shoot(Weapon("Burst", perShot: 0), owner, gun);
        // A burst fires on later steps, so a wrongly started one would show only after some time.
        w.Host.RunFor(0.5);
        Assert.Equal(1, gun.Flashes);
        Assert.Empty(Flying(w));
        fire.Shoot(Weapon("SingleShot", perShot: 0), owner, gun);
        Assert.Equal(2, gun.Flashes);
        Assert.Single(Flying(w));
    }

    sealed class Sounds : IObserver<global::Messages.PlayAudioClipMessage>
    {
        public readonly List<string> Clips = new();
        /// <summary>
        /// A message without a config is recorded as an empty name, so it would still upset the
        /// comparison of the whole list.
        /// </summary>
        public void OnNext(global::Messages.PlayAudioClipMessage m) => Clips.Add(m.Config?.Name ?? "");
        public void OnCompleted() { }
        public void OnError(Exception error) { }
    }

    [Fact]
    public void Each_shot_of_a_burst_requests_the_weapons_sound_and_a_weapon_without_one_fires_silently()
    {
        using var w = new WeaponsWorld(floor: false);
        var (fire, _, owner, gun) = Rig(w);
        var sounds = new Sounds();
        // Declared after the world, so it is disposed first and the subscription ends while the
        // host still exists.
        using var _ = global::Messages.PlayAudioClipMessage.ReceiveOn(w.Host).Subscribe(sounds);
        fire.Shoot(Weapon("Burst", perShot: 2, interval: 0.1f, sound: "Configs/AudioConfigs/ShotRepeaterAudioConfig", registry: w.Host.Assets), owner, gun);
        fire.Shoot(Weapon("Shotgun", perShot: 4, spread: 5, sound: "Configs/AudioConfigs/ShotScattergunAudioConfig", registry: w.Host.Assets), owner, gun);
        fire.Shoot(Weapon("SingleShot"), owner, gun);
        w.Host.RunFor(0.3);
        // The shotgun comes first although the burst was started before it: a shotgun fires inside
        // Shoot, a burst's first shot waits for a later step. Four pellets request one sound, two
        // burst shots request two, and the single shot without a sound adds no entry.
        Assert.Equal(new[] { "ShotScattergunAudioConfig", "ShotRepeaterAudioConfig", "ShotRepeaterAudioConfig" }, sounds.Clips);
    }

    [Fact]
    public void Every_bullet_takes_the_weapons_numbers_and_relays_its_hit()
    {
        using var w = new WeaponsWorld(floor: false);
        var (fire, _, owner, gun) = Rig(w);
        var enemy = Dummy("2", Bone(Bolterra.Engine.Ragdoll.BodyPartId.Chest, new Vector3(0, 1, 4)));
        var marker = new SceneObject("Target", enemy.Transform);
        marker.AddComponent<EnemyTarget>();
        Bind(owner, "1", enemy);
        var relayed = new List<(Bolterra.Engine.Ragdoll.BodyPartId, string, string)>();
        // Receives the hits of the manager's bullets, so no handler is attached to the bullet
        // itself.
        fire.OnBulletHit = (p, t, d) => relayed.Add((p, t.Uid, d.Uid));
        fire.Shoot(Weapon("SingleShot", speed: 35f, knock: 12f), owner, gun);
        // Read before the world moves, so these values must already be set when Shoot returns.
        var bullet = Assert.Single(Flying(w));
        Assert.Equal(35f, bullet.SpeedCoefficient);
        Assert.Equal(12f, bullet.KnockChance);
        Assert.Same(owner.Target, bullet.Target);
        Assert.Same(owner, bullet.Owner);
        // The chest is about 3.5 units away, roughly 0.1 s at 35 units per second, so half a
        // second leaves ample time for the hit.
        w.Host.RunFor(0.5);
        Assert.Equal(new[] { (Bolterra.Engine.Ragdoll.BodyPartId.Chest, "2", "1") }, relayed);
    }
}

public class CameraControllerTests
{
    /// <summary>
    /// Two bodies 7 units apart along Z, watched from the side by a camera that is set up and
    /// active. The tests move the model under a body and leave its root in place.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly WeaponsWorld World = new(floor: false);
        public readonly CameraController Camera;
        public readonly CharacterView[] Bodies = new CharacterView[2];

        public Fixture()
        {
            var cam = new SceneObject("Camera");
            // Must come before the component is added: this is the pose at creation, to which
            // Deactivate returns.
            cam.Transform.Position = new Vector3(1, 2, 3);
            Camera = cam.AddComponent<CameraController>();
            for (int i = 0; i < 2; i++)
            {
                var root = new SceneObject("Body" + i);
                root.Transform.Position = new Vector3(0, 0, i == 0 ? -3.5f : 3.5f);
                Bodies[i] = root.AddComponent<CharacterView>();
                new SceneObject("Model", root.Transform);
            }
            // Start at (12, 3, 0) looking along −X; settle at (8, 2, 0).
            Camera.Setup(Bodies, new List<PointData> { new(new Vector3(12, 3, 0), new Vector3(0, -90, 0)), new(new Vector3(8, 2, 0), new Vector3(0, -90, 0)) });
            // Puts the camera on the settled point by hand, so the tests start from there and not
            // from the first point at X 12.
            Camera.Transform.Position = new Vector3(8, 2, 0);
            Camera.Activate();
        }

        public Transform Model(int i) => Bodies[i].Transform.GetChild(0);
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Knocked_ten_units_apart_the_camera_backs_off_ten_units_along_its_first_view_at_half_a_unit_per_second()
    {
        using var f = new Fixture();
        // The view runs along -X, so backing off raises X. The farthest position is the settled X
        // of 8 plus the largest growth of 20.
        Assert.Equal(28f, f.Camera.MaxPosition.X, 3);
        f.Model(1).Position += new Vector3(0, 0, 10);
        // The distance grows from 7 to 17, so the target is X 8 + 10 = 18. Ten seconds at half a
        // unit per second cover 5 of those units, which puts the camera at 13.
        f.World.Host.RunFor(10);
        Assert.Equal(18f, f.Camera.TargetPosition.X, 3);
        Assert.Equal(13f, f.Camera.Transform.Position.X, 1);
        // The last 5 units take 10 s. The extra 0.2 s and the exact comparison show that the
        // camera stops on its target without overshooting.
        f.World.Host.RunFor(10.2);
        Assert.Equal(new Vector3(18, 2, 0), f.Camera.Transform.Position);
    }

    [Theory]
    [InlineData(25f, 28f)]   // 20 or more: the farthest position
    [InlineData(-3f, 8f)]    // closer than at the start: the settled point
    public void The_distance_growth_is_clamped(float moved, float expectedX)
    {
        using var f = new Fixture();
        f.Model(1).Position += new Vector3(0, 0, moved);
        // Two steps are enough because the target position is checked, not the camera's slow
        // travel towards it. Moving by 25 is cut to a growth of 20, giving 28; moving by -3
        // shrinks the distance to 4, which counts as no growth and gives 8.
        f.World.Step(2);
        Assert.Equal(expectedX, f.Camera.TargetPosition.X, 3);
    }

    [Fact]
    public void Deactivating_puts_the_camera_back_to_its_pose_at_creation_and_setup_needs_two_points()
    {
        using var f = new Fixture();
        f.Model(0).Position += new Vector3(0, 0, -6);
        f.World.Host.RunFor(1);
        f.Camera.Deactivate();
        Assert.Equal(new Vector3(1, 2, 3), f.Camera.Transform.Position);
        Assert.False(f.Camera.IsActive);
        // One point gives a start but no place to settle, so Setup throws.
        Assert.Throws<ArgumentException>(() => f.Camera.Setup(f.Bodies, new List<PointData> { default }));
    }
}
