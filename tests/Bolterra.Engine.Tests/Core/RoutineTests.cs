/*
 * Checks when routines started on a behaviour take their steps: at the start call, after a frame,
 * at the end of a frame, or after a wait on the game clock or the real one. The static iterators
 * write to a log that the tests compare after stepping the host, so both the order and the frame
 * of each step count. Further tests cover nested routines, routines ended by their host, and reuse
 * of a finished handle without allocating.
 */
using System.Collections;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;

namespace Bolterra.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// Logs step0 before the first yield, then one line with the frame number after each wait. With
    /// a count of zero it never yields and finishes inside the start call.
    /// </summary>
    static IEnumerator Steps(List<string> log, object? wait, int count)
    {
        log.Add("step0");
        for (int i = 1; i <= count; i++)
        {
            yield return wait;
            log.Add($"step{i}@{Bolterra.Engine.Timing.Time.FrameCount}");
        }
    }

    /// <summary>
    /// No frame has run when step0 is logged. The second frame logs step2 and also runs the body to
    /// its end, so the handle is done without needing a third.
    /// </summary>
    [Fact]
    public void The_first_step_runs_inside_start_and_null_waits_one_frame()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = h.StartRoutine(Steps(log, null, 2));
        Assert.Equal(new[] { "step0" }, log);
        w.Host.Step();
        w.Host.Step();
        Assert.Equal(new[] { "step0", "step1@1", "step2@2" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_after_drawing()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Probe>();
        w.Host.Step();
        Assert.Equal(new[] { "update@1", "end@1" }, h.Log);
    }

    sealed class Probe : Behaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// Keeps Update from starting a second routine.
        /// </summary>
        bool _started;
        protected internal override void Update()
        {
            Log.Add($"update@{Bolterra.Engine.Timing.Time.FrameCount}");
            if (!_started) { _started = true; StartRoutine(End()); }
        }
        IEnumerator End()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"end@{Bolterra.Engine.Timing.Time.FrameCount}");
            Enabled = false;
        }
    }

    /// <summary>
    /// The waits last 1 s and each run 1.1 s, which leaves a margin for frame rounding. In the
    /// first run only the real clock moves; the scaled wait then needs its whole second from the
    /// second run.
    /// </summary>
    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_real_time_waits_do_not()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        h.StartRoutine(Wait(new WaitForSeconds(1f), "scaled", log));
        h.StartRoutine(Wait(new WaitForSecondsRealtime(1f), "real", log));
        Bolterra.Engine.Timing.Time.TimeScale = 0f;
        w.Host.RunFor(1.1);
        Assert.Equal(new[] { "real" }, log);
        Bolterra.Engine.Timing.Time.TimeScale = 1f;
        w.Host.RunFor(1.1);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    /// <summary>
    /// After 2 s of real time the game clock stands at 0, 0.5 or 6 s. A wait that took its start
    /// from one clock and compared it with the other would end far too early or too late: with
    /// scale 0, a deadline of 0 + 1 is already behind a real clock at 2.
    /// </summary>
    [Theory]
    [InlineData(0f)]   // the game clock stood still while the real one ran
    [InlineData(0.25f)]
    [InlineData(3f)]   // the game clock ran ahead
    public void Each_wait_counts_from_its_own_clock_once_the_clocks_have_drifted_apart(float earlierScale)
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        w.Host.Time.TimeScale = earlierScale;
        w.Host.RunFor(2.0);
        w.Host.Time.TimeScale = 1;
        var log = new List<string>();
        h.StartRoutine(Wait(new WaitForSeconds(1f), "scaled", log));
        h.StartRoutine(Wait(new WaitForSecondsRealtime(1f), "real", log));
        w.Host.RunFor(0.9);
        Assert.Empty(log);
        w.Host.RunFor(0.2);
        // Sorted, because which of the two resumes first within a frame is not the point here.
        Assert.Equal(new[] { "real", "scaled" }, log.Order());
    }

    static IEnumerator Wait(object wait, string name, List<string> log)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void A_nested_routine_runs_inline_and_deactivating_the_host_ends_its_routines()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        h.StartRoutine(Outer(log));
        Assert.Equal(new[] { "outer", "inner" }, log);
        w.Host.Step();
        // The outer routine goes on in the same frame in which the inner one ends; nesting costs
        // no extra frame.
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, log);

        var endless = h.StartRoutine(Forever(log));
        h.SceneObject.SetActive(false);
        Assert.True(endless.IsDone);
        // Counted after the tick that the start call itself logged. Activating the object again
        // must not revive the routine, so the count stays put.
        int n = log.Count;
        h.SceneObject.SetActive(true);
        w.Host.RunFrames(3);
        Assert.Equal(n, log.Count);
    }

    static IEnumerator Outer(List<string> log)
    {
        log.Add("outer");
        yield return Inner(log);
        log.Add("outer done");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    /// <summary>A body that can run again: counts frames for <see cref="Frames"/> steps.</summary>
    sealed class Again : IEnumerator
    {
        public int Frames = 2, Left, Runs, Stepped;
        public object? Current => null;
        public void Reset() { Left = Frames; Runs++; }
        /// <summary>
        /// The count is tested before it drops, so with Frames at 2 the calls return true, true,
        /// false: three calls for each run. Left ends below zero, which is why Reset must come
        /// before each new start.
        /// </summary>
        public bool MoveNext() { Stepped++; return Left-- > 0; }
    }

    [Fact]
    public void A_finished_handle_started_again_runs_the_new_body_once_a_frame_and_allocates_nothing()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var body = new Again();
        body.Reset();
        var first = h.StartRoutine(body, null);
        w.Host.RunFrames(4);
        Assert.True(first.IsDone);
        // Finished and in no slot: the same handle, stepped once a frame (not twice, as a stale slot entry would).
        body.Reset();
        body.Stepped = 0;
        var again = h.StartRoutine(body, first);
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        w.Host.Step();
        // One call came from the start and one from the frame.
        Assert.Equal(2, body.Stepped);
        w.Host.RunFrames(3);
        Assert.True(again.IsDone);
        // The third call returns false and ends the run; the remaining frames must not step the
        // body again.
        Assert.Equal(3, body.Stepped);

        void Run() { body.Reset(); again = h.StartRoutine(body, again); w.Host.RunFrames(3); }
        // A first run outside the measurement, so that one-time allocations are not counted.
        Run();
        Assert.Equal(0, SteadyAllocation.Bytes(Run, 5));
    }

    /// <summary>
    /// A stopped handle may still sit in the host's slot list, so giving it a new body could have
    /// it stepped through the old entry. StartRoutine must return a different handle instead. The
    /// single tick is the one logged by the start call, before Stop.
    /// </summary>
    [Fact]
    public void A_handle_stopped_while_it_waits_in_a_slot_is_not_taken_again()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var stopped = h.StartRoutine(Forever(log), null);
        stopped.Stop();
        var next = h.StartRoutine(Steps(log, null, 1), stopped);
        Assert.NotSame(stopped, next);
        w.Host.RunFrames(3);
        Assert.Single(log, "tick");
        Assert.True(next.IsDone && stopped.IsDone);
        // One that was never this host's is not taken either.
        var other = new SceneObject("o").AddComponent<Host>();
        // Zero waits, so this handle is already done when it is offered to the wrong host; being
        // finished is not enough for reuse.
        var theirs = other.StartRoutine(Steps(log, null, 0), null);
        Assert.True(theirs.IsDone);
        Assert.NotSame(theirs, h.StartRoutine(Steps(log, null, 0), theirs));
    }

    static IEnumerator Forever(List<string> log)
    {
        while (true) { log.Add("tick"); yield return null; }
    }
}
