/*
 * Checks particle systems by running a test host frame by frame and reading particle counts,
 * positions and states. Make builds each root system inactive, lets the test configure it and then
 * activates it, so that it wakes with its final settings. Lifetimes are given equal minimum and
 * maximum where a test depends on when particles die. Time comes from the host, at about 1/60 s a
 * frame, so the expected counts follow from the number of frames run.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;

namespace Bolterra.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The object is inactive while setup runs; otherwise the system could wake and start playing
    /// with its default settings.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var o = new SceneObject("Fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_makes_its_count_and_the_particles_die_after_their_lifetime()
    {
        using var w = new TestWorld();
        var ps = Make(p =>
        {
            p.Looping = false; p.Duration = 0.2f; p.EmissionRate = 0;
            p.Bursts = new[] { new ParticleBurst(0f, 25), new ParticleBurst(0.1f, 5) };
            p.StartLifetimeMin = p.StartLifetimeMax = 0.5f;
        });
        w.Host.Step();
        Assert.Equal(25, ps.ParticleCount);
        // Seven frames are about 0.117 s, past the second burst at 0.1 s: 25 + 5 = 30.
        w.Host.RunFrames(6);
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        w.Host.RunFrames(6);
        // The 0.2 s duration is over, which ends emission, but the system counts as alive while
        // particles remain.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        // 13 frames ≈ 0.217 s so far; the first burst dies 0.5 s after it began, the second 0.1 s later.
        w.Host.RunFrames(18);
        // 31 frames are about 0.517 s: the first 25 are dead, and the second burst lives until
        // about 0.6 s.
        Assert.Equal(5, ps.ParticleCount);
        // 39 frames make 0.65 s, which is past the end of the second burst too.
        w.Host.RunFrames(8);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Emission_rate_is_particles_per_second_and_the_buffer_caps_them()
    {
        using var w = new TestWorld();
        var ps = Make(p => { p.EmissionRate = 30; p.StartLifetimeMin = p.StartLifetimeMax = 10f; });
        w.Host.RunFor(1.0);
        // The 10 s lifetime keeps deaths out of the count; the range allows for the last particle
        // falling just short of due.
        Assert.InRange(ps.ParticleCount, 29, 30);
        var capped = Make(p => { p.EmissionRate = 1000; p.MaxParticles = 50; p.StartLifetimeMin = p.StartLifetimeMax = 10f; });
        w.Host.RunFor(0.5);
        // Half a second at this rate would make 500, so the limit of 50 is what stops it.
        Assert.Equal(50, capped.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each run has its own world, whose seed is the one thing that differs between runs.
        Vector3[] Run(int seed)
        {
            using var w = new TestWorld(seed);
            var ps = Make(p => { p.Shape = ParticleShape.Sphere; p.EmissionRate = 0; p.Bursts = new[] { new ParticleBurst(0, 10) }; p.GravityModifier = 1; });
            w.Host.RunFrames(10);
            var result = new Vector3[ps.ParticleCount];
            for (int i = 0; i < result.Length; i++) result[i] = ps.Particles[i].Position;
            return result;
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Time_scale_zero_freezes_particles_and_stop_lets_them_finish()
    {
        using var w = new TestWorld();
        var ps = Make(p => { p.EmissionRate = 60; p.StartLifetimeMin = p.StartLifetimeMax = 0.5f; p.StartSpeedMin = p.StartSpeedMax = 2f; });
        w.Host.RunFrames(10);
        int count = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        w.Host.Time.TimeScale = 0f;
        // The host still runs its frames; with a time scale of zero they bring no births, deaths
        // or movement.
        w.Host.RunFrames(30);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);
        w.Host.Time.TimeScale = 1f;
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        // Longer than the 0.5 s lifetime, so even a particle born just before the stop is gone.
        w.Host.RunFor(0.6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        ps.Play();
        w.Host.RunFrames(5);
        Assert.True(ps.ParticleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_down_and_local_particles_follow_their_emitter()
    {
        using var w = new TestWorld();
        var ps = Make(p =>
        {
            p.Shape = ParticleShape.Point; p.EmissionRate = 0; p.Bursts = new[] { new ParticleBurst(0, 1) };
            p.StartSpeedMin = p.StartSpeedMax = 0f; p.GravityModifier = 1f; p.StartLifetimeMin = p.StartLifetimeMax = 5f;
        });
        w.Host.RunFor(1.0);
        var p0 = ps.Particles[0];
        Assert.InRange(p0.Velocity.Y, -9.9f, -9.6f);
        // Free fall gives about -9.81 for speed and -4.9 for height after one second; the ranges
        // leave room for the error of stepping by frames.
        Assert.InRange(p0.Position.Y, -5.2f, -4.7f);
        ps.Transform.Position = new Vector3(10, 0, 0);
        // Particles are stored in the emitter's space, so moving the emitter shows at once through
        // the matrix, with no frame run in between.
        var world = ps.WorldPosition(ps.Particles[0], ps.Transform.LocalToWorldMatrix);
        Assert.Equal(10f, world.X, 3);
    }

    [Fact]
    public void A_child_system_plays_and_stops_with_its_parent_and_keeps_it_alive()
    {
        using var w = new TestWorld();
        // The parent emits nothing itself, so any life it reports later must come from the child.
        var parent = Make(p => { p.PlayOnAwake = false; p.EmissionRate = 0; });
        var childObj = new SceneObject("Child", parent.Transform);
        // Inactive during setup for the same reason as in Make, which can't be used here because
        // it creates objects without a parent.
        childObj.SetActive(false);
        var child = childObj.AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.StartLifetimeMin = child.StartLifetimeMax = 1f;
        childObj.SetActive(true);
        Assert.False(parent.IsAlive());
        parent.Play();
        Assert.True(child.IsPlaying);
        // Ten frames are well under the child's 1 s lifetime, so its particles are still there
        // after the stop.
        w.Host.RunFrames(10);
        parent.Stop();
        Assert.False(child.IsEmitting);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(parent.IsAlive(), "the child's particles keep the effect alive");
        Assert.False(parent.IsAlive(withChildren: false));
    }
}
