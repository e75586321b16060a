using System.Collections;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;

namespace Bolterra.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    static IEnumerator Steps(List<string> log, object? wait, int count)
    {
        log.Add("step0");
        for (int i = 1; i <= count; i++)
        {
            yield return wait;
            log.Add($"step{i}@{Bolterra.Engine.Timing.Time.FrameCount}");
        }
    }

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
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, log);

        var endless = h.StartRoutine(Forever(log));
        h.SceneObject.SetActive(false);
        Assert.True(endless.IsDone);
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

    static IEnumerator Forever(List<string> log)
    {
        while (true) { log.Add("tick"); yield return null; }
    }
}
