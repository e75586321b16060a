/*
 * Checks how ImpactEffectPool lends copies of a hit effect to limbs and gets them back. Play hangs
 * a copy under the limb that was hit; when the effect's time is up, the copy returns below the
 * pool, switched off and emptied, and a later Play for the same template takes it again. The tests
 * move time by stepping the world's host and follow each copy through PlayingCount, FreeCount and
 * its parent.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Game.Tests.Robots;

public class ImpactEffectPoolTests
{
    // Two systems, the longer one with a burst whose particles outlive the effect.
    static FxController Template(float longest)
    {
        var root = SceneObject.CreateTemplate("hit");
        var fx = root.AddComponent<FxController>();
        foreach (var d in new[] { 0.2f, longest })
        {
            var ps = new SceneObject("ps", root.Transform).AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Looping = false;
            ps.Duration = d;
            // Without steady emission each system adds just its burst of 5, so one clean play of
            // both systems counts 10.
            ps.EmissionRate = 0f;
            ps.StartLifetimeMin = ps.StartLifetimeMax = 5f;
            ps.Bursts = new[] { new ParticleBurst(0f, 5) };
        }
        return fx;
    }

    static int Particles(FxController fx) => fx.SceneObject.GetComponentsInChildren<ParticleSystem>(true).Sum(p => p.ParticleCount);

    [Fact]
    public void A_copy_under_a_switched_off_limb_ends_after_its_duration_and_the_next_hit_reuses_it_afresh()
    {
        using var w = new RobotsWorld();
        var pool = new SceneObject("pool").AddComponent<ImpactEffectPool>();
        var template = Template(0.8f);
        var limb = new SceneObject("limb");
        limb.Transform.Position = new Vector3(1, 2, 3);
        limb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        var first = pool.Play(template, new Vector3(1, 2, 4), limb.Transform);
        Assert.Same(limb.Transform, first.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 4), first.Transform.Position) < 1e-4f);
        w.Host.Step();
        Assert.Equal(10, Particles(first));
        // The copy is a child of the limb and goes inactive with it, yet must still end on time:
        // playing after about 0.6 of its longest 0.8 seconds, returned after about 0.9.
        limb.SetActive(false);
        w.Host.RunFor(0.6);
        Assert.Equal(1, pool.PlayingCount);
        w.Host.RunFor(0.3);
        Assert.Equal((0, 1), (pool.PlayingCount, pool.FreeCount));
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, first.Transform.Parent);
        // The particles live for 5 seconds, so a count of zero means they were cleared on return
        // and did not just run out.
        Assert.Equal(0, Particles(first));

        var other = new SceneObject("other limb");
        other.Transform.Position = new Vector3(5, 0, 0);
        other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var second = pool.Play(template, new Vector3(5, 1, 0), other.Transform);
        Assert.Same(first, second);
        Assert.True(second.SceneObject.ActiveInHierarchy);
        Assert.Same(other.Transform, second.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(5, 1, 0), second.Transform.Position) < 1e-4f);
        // The limb is turned by 0.5 radians, so a world rotation near identity shows that the copy
        // does not take on the limb's tilt.
        Assert.True(Quaternion.Dot(Quaternion.Identity, second.Transform.Rotation) > 0.9999f);
        w.Host.Step();
        // One burst per system again, nothing carried over from the last hit.
        Assert.Equal(10, Particles(second));
        Assert.False(limb.IsDestroyed);
    }

    [Fact]
    public void Copies_made_ahead_wait_switched_off_and_serve_the_first_hits()
    {
        using var w = new RobotsWorld();
        var pool = new SceneObject("pool").AddComponent<ImpactEffectPool>();
        var template = Template(0.5f);
        pool.Prefill(template, 2);
        // Prefill fills up to the given count and does not add to it: the second call leaves 2
        // free copies, not 4.
        pool.Prefill(template, 2);
        var ahead = pool.Transform.Children.Select(c => c.SceneObject.GetComponent<FxController>()).ToList();
        Assert.Equal(2, pool.FreeCount);
        Assert.All(ahead, c => Assert.False(c!.SceneObject.ActiveSelf));
        var limb = new SceneObject("limb");
        var played = new[] { pool.Play(template, Vector3.Zero, limb.Transform), pool.Play(template, Vector3.One, limb.Transform) };
        // Sorting both sides by hash code compares them as sets, which leaves open which waiting
        // copy is served first.
        Assert.Equal(ahead.OrderBy(c => c!.GetHashCode()), played.OrderBy(c => c.GetHashCode()));
        w.Host.Step();
        Assert.Equal(10, Particles(played[1]));
    }

    [Fact]
    public void A_copy_gone_with_its_limb_is_forgotten_and_copies_still_playing_go_with_the_pool()
    {
        using var w = new RobotsWorld();
        var pool = new SceneObject("pool").AddComponent<ImpactEffectPool>();
        var template = Template(0.5f);
        var limb = new SceneObject("limb");
        var lost = pool.Play(template, Vector3.Zero, limb.Transform);
        // The copy is destroyed as a child of the limb. The pool must then count it neither as
        // playing nor as free, or a later hit would be given a dead object.
        EngineObject.Destroy(limb);
        w.Host.RunFor(1);
        Assert.Equal((0, 0), (pool.PlayingCount, pool.FreeCount));

        var limb2 = new SceneObject("limb 2");
        var fresh = pool.Play(template, Vector3.Zero, limb2.Transform);
        Assert.NotSame(lost, fresh);
        // The copy hangs under the limb, not under the pool, so it does not go with the pool's
        // children by itself; the limb has to survive.
        EngineObject.Destroy(pool.SceneObject);
        w.Host.Step();
        Assert.True(fresh.IsDestroyed);
        Assert.False(limb2.IsDestroyed);
    }
}
