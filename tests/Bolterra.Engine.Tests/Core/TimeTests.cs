/*
 * Checks the host's clocks, its fixed steps and the seeded random numbers. Frames of known length
 * are run and the FixedUpdate calls counted, with the elapsed times compared for the scaled and
 * unscaled clocks.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class TimeTests
{
    sealed class FixedCounter : Behaviour
    {
        public int Count;
        public float SeenDelta;
        /// <summary>
        /// Inside FixedUpdate, DeltaTime gives the fixed step of 0.02 and not the length of the
        /// frame.
        /// </summary>
        protected internal override void FixedUpdate() { Count++; SeenDelta = Bolterra.Engine.Timing.Time.DeltaTime; }
    }

    /// <summary>
    /// Whole steps of 0.02 are taken from the accumulated time: 0.05 gives 2. A frame of 1.0 counts
    /// as about 0.333, which gives 16 and not 50.
    /// </summary>
    [Theory]
    [InlineData(0.01, 1, 0)]     // half a step: none yet
    [InlineData(0.02, 1, 1)]
    [InlineData(0.05, 1, 2)]     // the surplus 0.01 carries over
    [InlineData(1.0, 1, 16)]     // a long frame is capped at a third of a second
    public void Fixed_steps_follow_the_scaled_accumulator(double frame, int frames, int expected)
    {
        using var w = new TestWorld();
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        for (int i = 0; i < frames; i++) w.Host.Step(frame);
        Assert.Equal(expected, c.Count);
        if (expected > 0) Assert.Equal(0.02f, c.SeenDelta, 5);
    }

    [Fact]
    public void The_headless_host_advances_both_clocks_by_its_frame_step_and_time_scale_zero_stops_fixed_steps()
    {
        using var w = new TestWorld();
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        w.Host.RunFrames(60);
        Assert.Equal(1.0, w.Host.Time.Elapsed, 6);
        Assert.Equal(1.0, w.Host.Time.UnscaledElapsed, 6);
        int before = c.Count;
        // One second holds 50 steps of 0.02, but rounding in the sum of 60 frames may leave the
        // last one just short.
        Assert.InRange(before, 49, 50);
        w.Host.Time.TimeScale = 0;
        w.Host.RunFrames(60);
        Assert.Equal(before, c.Count);
        Assert.Equal(1.0, w.Host.Time.Elapsed, 6);
        Assert.Equal(2.0, w.Host.Time.UnscaledElapsed, 6);
    }

    [Fact]
    public void A_seed_repeats_the_random_sequence()
    {
        // Each draw gets a new host, whose seed sets where the static random sequence starts.
        int[] Draw(int seed)
        {
            using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = seed });
            return Enumerable.Range(0, 20).Select(_ => Bolterra.Engine.Platform.Random.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
        using var h = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 3 });
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound is exclusive, so 2 to 5 yields 2, 3 or 4.
            Assert.InRange(Bolterra.Engine.Platform.Random.Range(2, 5), 2, 4);
            Assert.InRange(Bolterra.Engine.Platform.Random.Value, 0f, 1f);
        }
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(4, Bolterra.Engine.Platform.Random.Range(4, 4));
    }
}
