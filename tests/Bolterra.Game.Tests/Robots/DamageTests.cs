/*
 * Checks what hurts a robot and what is seen of it: trigger volumes, damage marks on materials,
 * and effects that remove themselves. The volume tests move kinematic colliders in and out of a
 * box and collect the reported hits in a list. The mark tests read the shader arrays straight from
 * the limb's material. Since much depends on time, the tests run the world for set periods that
 * fall on either side of the moment in question.
 */
using System.Numerics;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using View;

namespace Bolterra.Game.Tests.Robots;

public class DamageVolumeTests
{
    sealed class Setup
    {
        public DamageCollider Volume = null!;
        public Transform Bone = null!;
        public Transform Plain = null!;
        public CharacterView Body = null!;
        public readonly List<(CharacterView Body, BodyPartId Part)> Hits = new();
    }

    /// <summary>
    /// The box reaches 1 unit from the origin on each side, while both body colliders wait 5 units
    /// away, so nothing is hit until a test moves one to the origin. They are kinematic, so a test
    /// can place them without gravity pulling them off.
    /// </summary>
    static Setup Make()
    {
        var s = new Setup();
        var volumeObj = new SceneObject("volume");
        var box = volumeObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        s.Volume = volumeObj.AddComponent<DamageCollider>();
        s.Volume.OnCharacterCollide = (_, body, part) => s.Hits.Add((body, part));

        var root = new SceneObject("body");
        s.Body = root.AddComponent<CharacterView>();
        var bone = new SceneObject("shin", root.Transform);
        bone.Transform.Position = new Vector3(-5, 0, 0);
        bone.AddComponent<SphereCollider>().Radius = 0.2f;
        bone.AddComponent<RigidBody>().IsKinematic = true;
        bone.AddComponent<BodyPartCollider>().BodyPartId = BodyPartId.LeftKnee;
        s.Bone = bone.Transform;
        var plain = new SceneObject("antenna", root.Transform);
        plain.Transform.Position = new Vector3(-5, 0, 5);
        plain.AddComponent<SphereCollider>().Radius = 0.2f;
        plain.AddComponent<RigidBody>().IsKinematic = true;
        s.Plain = plain.Transform;
        return s;
    }

    [Fact]
    public void A_body_resting_in_the_volume_is_hurt_once_on_entry_with_the_default_damage()
    {
        using var w = new RobotsWorld();
        var s = Make();
        Assert.Equal(1000f, s.Volume.Damage);
        s.Bone.Position = Vector3.Zero;
        // Three seconds is longer than the time after which a new entry hurts again, so the single
        // hit shows that staying inside does not repeat the damage.
        w.Host.RunFor(3);
        Assert.Equal(new[] { (s.Body, BodyPartId.LeftKnee) }, s.Hits);
    }

    [Fact]
    public void Leaving_and_coming_back_within_the_interval_does_not_hurt_again_but_later_it_does()
    {
        using var w = new RobotsWorld();
        var s = Make();
        s.Bone.Position = Vector3.Zero;
        w.Host.RunFor(0.2);
        s.Bone.Position = new Vector3(-5, 0, 0);
        w.Host.RunFor(0.2);
        // This entry comes 0.4 seconds after the first and is ignored. The one further down comes
        // 1.8 seconds after the first and counts, so the interval lies between the two.
        s.Bone.Position = Vector3.Zero;
        w.Host.RunFor(0.2);
        Assert.Single(s.Hits);
        s.Bone.Position = new Vector3(-5, 0, 0);
        w.Host.RunFor(1.2);
        s.Bone.Position = Vector3.Zero;
        w.Host.RunFor(0.2);
        Assert.Equal(2, s.Hits.Count);
    }

    [Fact]
    public void A_collider_of_a_body_that_is_not_a_body_part_still_hurts_with_no_part()
    {
        using var w = new RobotsWorld();
        var s = Make();
        // The antenna has no BodyPartCollider, but it hangs under the CharacterView, so the body
        // is still found and the part is reported as None.
        s.Plain.Position = Vector3.Zero;
        w.Host.RunFor(0.2);
        Assert.Equal(new[] { (s.Body, BodyPartId.None) }, s.Hits);
    }

    [Fact]
    public void Something_that_belongs_to_no_body_hurts_nobody_and_a_solid_volume_is_reported()
    {
        using var w = new RobotsWorld();
        using var log = Bolterra.Engine.Platform.Log.Capture();
        var s = Make();
        // The crate appears at the origin, inside the volume, with a collider and a rigid body. It
        // has no CharacterView above it, and that alone keeps it out of the hits.
        var stray = new SceneObject("crate");
        stray.AddComponent<SphereCollider>().Radius = 0.3f;
        stray.AddComponent<RigidBody>().IsKinematic = true;
        w.Host.RunFor(0.2);
        Assert.Empty(s.Hits);
        var solid = new SceneObject("solid");
        solid.AddComponent<BoxCollider>();
        solid.AddComponent<DamageCollider>();
        new SceneObject("bare").AddComponent<DamageCollider>();
        // The solid box is not a trigger and the bare object has no collider, which gives one
        // message each. The log capture has to start before these components are added.
        Assert.True(log.Contains("DamageCollider requares collider IsTrigger to be TRUE"));
        Assert.True(log.Contains("DamageCollider requares a collider component"));
    }
}

public class DamageMarkTests
{
    static (DamageFX Fx, Material Material) Make()
    {
        var o = Primitives.Create(PrimitiveType.Box, Material.DamageMarks(Color.Gray), name: "limb");
        var fx = o.AddComponent<DamageFX>();
        // The material is read back from the renderer, so the tests look at the one that the limb
        // is drawn with.
        return (fx, o.GetComponent<MeshRenderer>()!.Materials[0]!);
    }

    [Fact]
    public void A_mark_goes_into_the_next_slot_with_its_data_in_dirt_heat_burn_clip_order()
    {
        using var w = new RobotsWorld();
        var (fx, m) = Make();
        fx.Hit(new Vector3(1, 2, 3), 0.25f, 0.1f, 0.2f, 0.3f, 0.4f);
        // The fourth value is one minus the size passed in: 1 - 0.25 = 0.75. In the data, the
        // second and third arguments change places, so 0.1, 0.2, 0.3, 0.4 are stored as 0.1, 0.3,
        // 0.2, 0.4.
        Assert.Equal(new Vector4(1, 2, 3, 0.75f), m.GetVectorArray("_Points")![0]);
        Assert.Equal(new Vector4(0.1f, 0.3f, 0.2f, 0.4f), m.GetVectorArray("_Data")![0]);
        Assert.Equal(1, m.GetInt("_PointsCount"));
        // The array has its full 200 entries after a single mark; the count, not the length, tells
        // how far it is filled.
        Assert.Equal(200, m.GetVectorArray("_Points")!.Length);
    }

    [Fact]
    public void The_ring_wraps_after_two_hundred_marks()
    {
        using var w = new RobotsWorld();
        var (fx, m) = Make();
        // These fill slots 0 to 198. The next hit takes slot 199 and brings the count back to 0,
        // and the one after overwrites slot 0. The count is therefore the next slot to write, not
        // the number of marks held.
        for (int i = 0; i < 199; i++) fx.Hit(new Vector3(i, 0, 0), 1, 1, 1, 1, 1);
        Assert.Equal(199, m.GetInt("_PointsCount"));
        fx.Hit(new Vector3(199, 0, 0), 1, 1, 1, 1, 1);
        Assert.Equal(0, m.GetInt("_PointsCount"));
        fx.Hit(new Vector3(-7, 0, 0), 1, 1, 1, 1, 1);
        Assert.Equal(1, m.GetInt("_PointsCount"));
        Assert.Equal(-7f, m.GetVectorArray("_Points")![0].X);
        Assert.Equal(1f, m.GetVectorArray("_Points")![1].X);
        Assert.Equal(199f, m.GetVectorArray("_Points")![199].X);
    }

    [Fact]
    public void Heat_and_burn_fade_while_dirt_and_clip_stay()
    {
        using var w = new RobotsWorld();
        var (fx, m) = Make();
        fx.Hit(Vector3.Zero, 1, 1, 1, 1, 1);
        Assert.True(fx.FadePending);
        w.Host.RunFor(2);
        var d = m.GetVectorArray("_Data")![0];
        // X and W hold dirt and clip, which keep their 1. Y and Z hold heat and burn, which start
        // equal and must cool at the same rate to stay equal.
        Assert.Equal(1f, d.X);
        Assert.Equal(1f, d.W);
        Assert.True(d.Y < 1f && d.Y > 0f);
        Assert.Equal(d.Y, d.Z, 5);
        // Fully cooled marks end the fade; a later hit starts a new one.
        fx.Hit(Vector3.One, 1, 1, 0, 0, 1);
        Assert.True(fx.FadePending);
    }
}

public class EffectTests
{
    /// <summary>
    /// Builds an effect with two child particle systems, one of 0.2 seconds and one of the given
    /// length, so that taking the first duration instead of the longest would show. They do not
    /// play on awake, which leaves the start to Play.
    /// </summary>
    static FxController Effect(float longest)
    {
        var root = new SceneObject("fx");
        var fx = root.AddComponent<FxController>();
        foreach (var d in new[] { 0.2f, longest })
        {
            var ps = new SceneObject("ps", root.Transform).AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Looping = false;
            ps.Duration = d;
        }
        return fx;
    }

    [Fact]
    public void An_effect_is_removed_after_its_longest_particle_duration_whatever_its_parent_does()
    {
        using var w = new RobotsWorld();
        var limb = new SceneObject("limb");
        var fx = Effect(0.8f);
        fx.Transform.SetParent(limb.Transform, true);
        fx.Play();
        Assert.Equal(0.8f, fx.Duration);
        // Switching the limb off also makes the effect under it inactive, so a countdown that runs
        // only on active objects would stall. It still has to be there at 0.7 seconds and gone at
        // 0.9.
        limb.SetActive(false);
        w.Host.RunFor(0.7);
        Assert.False(fx.IsDestroyed);
        w.Host.RunFor(0.2);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void Played_twice_the_first_destruction_wins()
    {
        using var w = new RobotsWorld();
        var fx = Effect(1f);
        fx.Play();
        w.Host.RunFor(0.5);
        // The second Play would on its own remove the effect at 1.5 seconds, but at 1.1 it is
        // already gone through the first.
        fx.Play();
        w.Host.RunFor(0.6);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void Auto_destroy_waits_for_the_particles_and_rotations_spin_about_z()
    {
        using var w = new RobotsWorld();
        var o = new SceneObject("sparks");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.3f;
        // Particles emitted near the end of the 0.3 seconds live another 0.3, so the object may
        // last until about 0.6. The checks at 0.2 and 1.2 leave room on both sides.
        ps.StartLifetimeMin = ps.StartLifetimeMax = 0.3f;
        o.AddComponent<ParticleAutoDestroy>();
        w.Host.RunFor(0.2);
        Assert.False(o.IsDestroyed);
        w.Host.RunFor(1);
        Assert.True(o.IsDestroyed);

        var spinner = new SceneObject("spinner").AddComponent<InfinityRotations>();
        spinner._speed = 90f;
        w.Host.RunFor(1);
        // 90 degrees a second for one second gives 90. The comparison is rounded to whole degrees
        // because the frames need not add up to exactly one second.
        Assert.Equal(90f, spinner.Transform.LocalEulerAngles.Z, 0);
        Assert.Equal(0f, spinner.Transform.LocalEulerAngles.X, 2);
    }
}
