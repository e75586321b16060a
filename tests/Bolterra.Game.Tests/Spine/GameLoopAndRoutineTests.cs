/*
 * Tests frame-driven timing: the game loop's phases, the per-second ticker, and the component that
 * runs coroutines. A test that needs frames creates a TestWorld first, adds the component to a new
 * SceneObject, and moves time on only through Host.Step or Host.RunFrames. The frame step given to
 * TestWorld therefore fixes the counts asserted. Handlers count or record calls, and the
 * assertions between steps show in which frame a call came. The substitutes TestGameLoop and
 * CoroutineEngineForTests are checked as well, since they behave differently from the real
 * classes.
 */
using System.Collections;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Common;

namespace Bolterra.Game.Tests.Spine;

public class GameLoopTests
{
    /// <summary>
    /// Subscribes in its constructor, so it counts only phases raised after it was made. It takes
    /// the interface, which lets it watch both GameLoop and TestGameLoop.
    /// </summary>
    sealed class Counts
    {
        public int Fixed, Tick, Late;
        public Counts(IGameLoop loop)
        {
            loop.TickFixed += (_, _) => Fixed++;
            loop.Tick += (_, _) => Tick++;
            loop.LateTick += (_, _) => Late++;
        }
    }

    static GameLoop NewLoop() => new SceneObject("App").AddComponent<GameLoop>();

    /// <summary>
    /// Each row leaves out one of the two calls. The mask enables both frame phases, so a zero
    /// count cannot be put down to the mask.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_loop_is_silent_unless_initialised_and_running(bool initialize, bool run)
    {
        using var world = new TestWorld();
        var loop = NewLoop();
        loop.SetMask(FlagUpdate.Update | FlagUpdate.LateUpdate);
        if (initialize) loop.Initialize();
        if (run) loop.Run();
        var c = new Counts(loop);
        world.Host.RunFrames(10);
        Assert.Equal((0, 0, 0), (c.Fixed, c.Tick, c.Late));
    }

    [Theory]
    [InlineData(FlagUpdate.Undefined, false, false)]
    [InlineData(FlagUpdate.Update, true, false)]
    [InlineData(FlagUpdate.LateUpdate, false, true)]
    [InlineData(FlagUpdate.Update | FlagUpdate.LateUpdate, true, true)]
    public void The_mask_switches_the_frame_phases_and_the_physics_step_always_runs(FlagUpdate mask, bool tick, bool late)
    {
        using var world = new TestWorld(frameStep: 0.05);
        var loop = NewLoop();
        loop.Initialize();
        loop.SetMask(mask);
        loop.Run();
        var c = new Counts(loop);
        world.Host.RunFrames(4); // 0.2 s of frames: ten physics steps of 0.02 s
        Assert.Equal(10, c.Fixed);
        // An enabled frame phase is raised once per frame, so four frames give 4; a phase missing
        // from the mask stays at 0.
        Assert.Equal(tick ? 4 : 0, c.Tick);
        Assert.Equal(late ? 4 : 0, c.Late);
        // Stop silences the physics step too, although the mask cannot: four more frames leave the
        // count at 10.
        loop.Stop();
        world.Host.RunFrames(4);
        Assert.Equal(10, c.Fixed);
        Assert.False(loop.IsRun);
    }

    [Fact]
    public void Handlers_added_or_removed_during_a_tick_take_effect_from_the_next_tick()
    {
        using var world = new TestWorld();
        var loop = NewLoop();
        loop.Initialize();
        loop.SetMask(FlagUpdate.Update);
        loop.Run();
        var calls = new List<string>();
        EventHandler? added = (_, _) => calls.Add("added");
        // Declared as null first so that the lambda below can name itself when it unsubscribes.
        EventHandler? once = null;
        once = (_, _) => { calls.Add("once"); loop.Tick -= once; loop.Tick += added; };
        loop.Tick += once;
        world.Host.Step();
        Assert.Equal(new[] { "once" }, calls);
        world.Host.Step();
        Assert.Equal(new[] { "once", "added" }, calls);
    }

    [Fact]
    public void The_per_second_ticker_works_off_game_time_one_second_at_a_time()
    {
        using var world = new TestWorld(frameStep: 0.3);
        var runner = new SceneObject("Runner").AddComponent<CoroutineEngine>();
        world.Host.Step(); // makes the frame time 0.3 s
        var ticker = new TickPerSecond(runner);
        var at = new List<int>();
        // Worked example: each addition is 0.3 s. The fourth brings the sum to 1.2 and raises a
        // tick, leaving 0.2; three more make 1.1 at the seventh. Had the remainder been dropped,
        // the second tick would have come at the eighth addition.
        int additions = 1; // the first addition happens inside Start
        ticker.Tick += (_, _) => at.Add(additions);
        ticker.Start();
        for (int i = 0; i < 7; i++) { additions++; world.Host.Step(); }
        Assert.Equal(new[] { 4, 7 }, at);

        Time.TimeScale = 0f; // game time stops: so does the ticker
        world.Host.RunFrames(20);
        Assert.Equal(2, at.Count);
    }

    [Fact]
    public void The_test_loop_and_the_tickable_relay()
    {
        using var world = new TestWorld(frameStep: 0.05);
        var test = new TestGameLoop();
        var c = new Counts(test);
        // Run has no effect on this loop: IsRun stays false and the counters below stay at zero.
        test.Run();
        Assert.False(test.IsRun);
        var tickable = new SceneObject("T").AddComponent<Tickable>();
        int fixedTicks = 0;
        tickable.FixedTick += (_, _) => fixedTicks++;
        world.Host.RunFrames(2);
        // Two frames of 0.05 s make 0.1 s, which is five physics steps of 0.02 s. The relay needs
        // no Initialize or Run call.
        Assert.Equal(5, fixedTicks);
        Assert.Equal((0, 0, 0), (c.Fixed, c.Tick, c.Late));
    }
}

public class RoutineRunnerTests
{
    [Fact]
    public void WaitEndFrame_counts_frame_ends()
    {
        using var world = new TestWorld();
        var runner = new SceneObject("App").AddComponent<CoroutineEngine>();
        bool zero = false;
        // A wait of zero frames calls back inside the call itself, before any step.
        runner.WaitEndFrame(0, () => zero = true);
        Assert.True(zero);

        int calledInFrame = -1;
        // The callback stores the frame number it ran in, so the last assertion proves the exact
        // frame; -1 means not called yet.
        runner.WaitEndFrame(2, () => calledInFrame = Time.FrameCount);
        // A null callback must be accepted and must not disturb the other wait.
        runner.WaitEndFrame(2, null);
        world.Host.Step();
        Assert.Equal(-1, calledInFrame);
        world.Host.Step();
        Assert.Equal(world.Host.FrameCount, calledInFrame);
    }

    [Fact]
    public void WaitSeconds_counts_real_time_and_goes_on_while_game_time_is_stopped()
    {
        using var world = new TestWorld(frameStep: 0.1);
        var runner = new SceneObject("App").AddComponent<CoroutineEngine>();
        // With game time stopped, only a wait that counts unscaled time can end. The Scaled
        // routine below uses WaitForSeconds and so must still be pending at the end.
        Time.TimeScale = 0f;
        float? realAt = null;
        bool scaledDone = false;
        runner.WaitSeconds(1f, () => realAt = Time.UnscaledElapsed);
        runner.WaitSeconds(1f, null);
        runner.StartCoroutine(Scaled(() => scaledDone = true));
        Assert.Null(realAt); // never inside the call
        world.Host.RunFrames(9);
        Assert.Null(realAt);
        world.Host.RunFrames(2);
        Assert.NotNull(realAt);
        // Nine frames give 0.9 s, which is too early. The wait ends on the tenth or eleventh
        // frame, so the range allows for float rounding and one extra frame.
        Assert.InRange(realAt!.Value, 0.99f, 1.11f);
        Assert.False(scaledDone);

        bool immediate = false;
        // Unlike WaitEndFrame(0), a wait of zero seconds still calls back on the next frame.
        runner.WaitSeconds(0f, () => immediate = true);
        Assert.False(immediate);
        world.Host.Step();
        Assert.True(immediate);

        static IEnumerator Scaled(Action done)
        {
            yield return new WaitForSeconds(0.5f);
            done();
        }
    }

    [Fact]
    public void A_started_routine_steps_at_once_and_stops_by_its_handle()
    {
        using var world = new TestWorld();
        var runner = new SceneObject("App").AddComponent<CoroutineEngine>();
        int steps = 0;
        // Starting runs the body up to its first yield, so steps is 1 already; two frames then
        // bring it to 3.
        var handle = runner.StartCoroutine(Count());
        Assert.Equal(1, steps);
        world.Host.RunFrames(2);
        Assert.Equal(3, steps);
        runner.StopCoroutine(handle);
        world.Host.RunFrames(2);
        Assert.Equal(3, steps);
        Assert.True(handle!.IsDone);

        IEnumerator Count()
        {
            while (true) { steps++; yield return null; }
        }
    }

    [Fact]
    public void The_runner_keeps_its_object_across_scene_changes_and_WaitBefore_is_not_started()
    {
        using var world = new TestWorld();
        var runner = new SceneObject("App").AddComponent<CoroutineEngine>();
        Assert.True(runner.SceneObject.Scene!.IsKeepAlive);
        world.Host.Scenes.Register("Other", _ => { });
        world.Host.Scenes.LoadScene("Other");
        Assert.False(runner.IsDestroyed);

        bool called = false;
        // WaitBefore only returns the routine. The 60 frames that follow would be ample for 0.5 s,
        // yet nothing runs until StartCoroutine receives it.
        var routine = Coroutines.WaitBefore(0.5f, () => called = true);
        world.Host.RunFrames(60);
        Assert.False(called);
        runner.StartCoroutine(routine);
        // The wait counts real time, so it ends with game time stopped. The counts rely on
        // TestWorld's default step: 0.5 s must fall after frame 29 and no later than frame 31.
        Time.TimeScale = 0f;
        world.Host.RunFrames(29);
        Assert.False(called);
        world.Host.RunFrames(2);
        Assert.True(called);
    }

    [Fact]
    public void Routines_by_name_find_a_routine_method_of_the_component()
    {
        using var world = new TestWorld();
        var runner = new SceneObject("App").AddComponent<NamedRunner>();
        // An unknown name gives a null handle and a log entry containing the name, not an
        // exception.
        Assert.Null(runner.StartCoroutine("Missing"));
        Assert.Contains(world.Log.Entries, e => e.Message.Contains("Missing"));
        // The value 3 is passed to Pulse. One entry comes at the start and one in each of two
        // frames; after the stop by name no more are added.
        runner.StartCoroutine("Pulse", 3);
        world.Host.RunFrames(2);
        runner.StopCoroutine("Pulse");
        world.Host.RunFrames(5);
        Assert.Equal(new[] { 3, 3, 3 }, runner.Seen);
    }

    /// <summary>
    /// Pulse is private and reached only through the string "Pulse", so renaming it breaks the test
    /// without a compile error.
    /// </summary>
    public sealed class NamedRunner : CoroutineEngine
    {
        public readonly List<int> Seen = new();

        IEnumerator Pulse(int value)
        {
            while (true) { Seen.Add(value); yield return null; }
        }
    }

    /// <summary>
    /// Needs no TestWorld: callbacks run inside the call whatever the delay, and a null one is
    /// ignored. StartCoroutine returns null without stepping the iterator, so ran stays false.
    /// </summary>
    [Fact]
    public void The_test_runner_calls_back_at_once_and_runs_no_routine()
    {
        var runner = new CoroutineEngineForTests();
        int calls = 0;
        runner.WaitSeconds(5f, () => calls++);
        runner.WaitEndFrame(100, () => calls++);
        runner.WaitSeconds(5f, null);
        bool ran = false;
        Assert.Null(runner.StartCoroutine(Body()));
        Assert.Null(runner.StartCoroutine("Body"));
        Assert.Equal(2, calls);
        Assert.False(ran);

        IEnumerator Body() { ran = true; yield break; }
    }
}
