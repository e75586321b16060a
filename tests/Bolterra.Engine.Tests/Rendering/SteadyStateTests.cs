/*
 * Checks that warmed-up engine code allocates nothing on the managed heap in three situations: a
 * busy scene with particles, tweens and camera queries, injected touch gestures, and the first
 * play of a particle system that was built inactive. The tests share one pattern: build a
 * TestWorld, run it until first-use costs are paid, then read the allocated-byte counter before
 * and after the measured work. That counter covers the calling thread alone, so allocations made
 * on other threads would go unseen.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;

namespace Bolterra.Engine.Tests.Rendering;

public class SteadyStateTests
{
    [Fact]
    public void Running_particles_tweens_and_camera_queries_allocate_nothing_per_frame()
    {
        using var w = new TestWorld();
        using var log = Bolterra.Engine.Platform.Log.Capture();
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        for (int i = 0; i < 5; i++)
        {
            var ps = new SceneObject("Fx" + i).AddComponent<ParticleSystem>();
            // Lifetimes of 0.2 to 0.6 s are far shorter than a window of 120 frames, so particles
            // are born and die inside the measured stretch instead of only moving.
            ps.EmissionRate = 200; ps.StartLifetimeMin = 0.2f; ps.StartLifetimeMax = 0.6f; ps.GravityModifier = 1;
            ps.Bursts = new[] { new ParticleBurst(0.5f, 30) }; ps.Duration = 1f;
            ps.ColorOverLifetime = Gradient.Of(Color.White, Color.Clear);
        }
        var mover = new SceneObject("Mover").Transform;
        Tween.Move(mover, new Vector3(0, 0, 100), 1f).SetLoops(-1, LoopType.Yoyo);
        Tween.Rotate(mover, new Vector3(0, 180, 0), 2f).SetLoops(-1);
        for (int i = 0; i < 50; i++) Primitives.Create(PrimitiveType.Box);
        var world = RenderWorld.Get(w.Host);
        w.Host.RunFrames(120);

        // Warm-up first (lazy statics, list growth), then three measured windows: an allocation per frame shows in
        // every window, while the runtime's own one-off work (a method recompiled under load) lands in one at most.
        var windows = new long[3];
        for (int f = 0; f < 120 * (1 + windows.Length); f++)
        {
            // Integer division gives -1 for frames 0 to 119, the second warm-up after RunFrames,
            // then 0, 1 and 2 for the three windows; the last frame, 479, gives 3 - 1 = 2.
            int window = f / 120 - 1;
            // Storing the negated start count and adding the end count later leaves the difference
            // in the array, with no extra storage needed.
            if (window >= 0 && f % 120 == 0) windows[window] = -GC.GetAllocatedBytesForCurrentThread();
            w.Host.Step();
            _ = Camera.Main;
            _ = world.CamerasInDrawOrder();
            var frustum = Frustum.FromMatrix(cam.WorldToClipMatrix);
            for (int i = 0; i < world.MeshRenderers.Count; i++) _ = frustum.Intersects(world.MeshRenderers[i].Bounds);
            _ = cam.ScreenPointToRay(new Vector2(100, 100));
            if (window >= 0 && f % 120 == 119) windows[window] += GC.GetAllocatedBytesForCurrentThread();
        }
        // The smallest window decides, so one window with a stray allocation is tolerated, while a
        // cost repeated in all three fails.
        Assert.True(windows.Min() == 0, "bytes allocated in each window of 120 frames: " + string.Join(", ", windows));

        Assert.True(world.ParticleSystems[0].ParticleCount > 0);
        Assert.False(log.Contains("failed"), string.Join("\n", log.Messages));
    }

    [Fact]
    public void Injected_taps_and_drags_after_the_first_allocate_nothing()
    {
        using var w = new TestWorld();
        int down = 0;
        // The local function is called directly and never turned into a delegate, so capturing w
        // and down adds no heap object to the measurement.
        void Gesture(bool drag)
        {
            Bolterra.Engine.Input.Input.InjectTouchBegin(7, new Vector2(10, 10));
            w.Host.Step();
            down += Bolterra.Engine.Input.Input.TouchCount;
            if (drag) { Bolterra.Engine.Input.Input.InjectTouchMove(7, new Vector2(30, 10)); w.Host.Step(); }
            Bolterra.Engine.Input.Input.InjectTouchEnd(7);
            w.Host.Step();
            w.Host.Step();
        }
        // One tap and one drag run unmeasured, so both paths have paid their first-use costs; they
        // also count towards the total of 17 below.
        Gesture(false);
        Gesture(true);
        // Three measured windows, as above: a gesture that allocates does so in each of them.
        var windows = new long[3];
        for (int k = 0; k < windows.Length; k++)
        {
            windows[k] = -GC.GetAllocatedBytesForCurrentThread();
            // Even values of i drag and odd ones tap, so a window holds three drags and two taps.
            for (int i = 0; i < 5; i++) Gesture(i % 2 == 0);
            windows[k] += GC.GetAllocatedBytesForCurrentThread();
        }
        Assert.True(windows.Min() == 0, "bytes allocated in each window of five gestures: " + string.Join(", ", windows));
        // Two warm-up gestures plus 3 * 5 measured ones, with one touch down in each, make 17; the
        // count of 0 shows that no finger is left behind.
        Assert.Equal((17, 0), (down, Bolterra.Engine.Input.Input.TouchCount));
    }

    [Fact]
    public void A_system_that_waited_enabled_plays_for_the_first_time_without_allocating()
    {
        using var w = new TestWorld();
        // Built whole and then switched on, as a copy of a template is.
        var root = new SceneObject("Jet");
        root.SetActive(false);
        var ps = root.AddComponent<ParticleSystem>();
        // With PlayOnAwake off, switching the root on must not start it, or the measured Play
        // would no longer be the first.
        ps.PlayOnAwake = false;
        ps.EmissionRate = 300; ps.StartLifetimeMin = 0.2f; ps.StartLifetimeMax = 0.4f;
        var child = new SceneObject("Sparks", root.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.EmissionRate = 100;
        root.SetActive(true);
        // Another system played and stopped first, so only this system's own first play is measured, not the
        // process's first use of the code.
        var warm = new SceneObject("Warm").AddComponent<ParticleSystem>();
        new SceneObject("WarmChild", warm.Transform).AddComponent<ParticleSystem>();
        w.Host.RunFrames(10);
        warm.Stop();
        warm.Play();
        w.Host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        w.Host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Play was called on the root alone, so particles in the child show that it reaches child
        // systems too. The byte difference is already taken, so the asserts cannot disturb it.
        Assert.True(ps.ParticleCount > 0 && child.ParticleCount > 0);
        Assert.Equal(0, allocated);
    }
}
