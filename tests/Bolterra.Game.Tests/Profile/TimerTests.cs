/*
 * Pins down when timers tick, elapse, register and leave, and how SaveManager uses one to save.
 * LoopWorld joins a test host, a GameLoop and a TimersManager so that one frame is one tick of
 * 0.02 s, which lets the tests count time in frames. Whether the loop is running decides the order
 * of events: a stopped loop registers a timer at once, a running one only at the end of the tick.
 * That is why many tests spend one tick on registration before they measure anything.
 */
using Bolterra.Engine.Scene;
using Bolterra.Game.Tests.Spine;
using Common;

namespace Bolterra.Game.Tests.Profile;

/// <summary>A running game loop on a host whose frame is exactly one physics step (0.02 s).</summary>
internal sealed class LoopWorld : IDisposable
{
    public readonly TestWorld World = new(frameStep: 0.02);
    public readonly GameLoop Loop;
    public readonly TimersManager Timers;

    /// <summary>
    /// Pass false to leave the loop initialised but silent. Timers can then be added at once and
    /// the test calls Run itself.
    /// </summary>
    public LoopWorld(bool run = true)
    {
        // World is a field initialiser and so runs before this body, which means the host exists
        // when the scene object is created.
        Loop = new SceneObject("Loop").AddComponent<GameLoop>();
        Loop.Initialize();
        if (run) Loop.Run();
        Timers = new TimersManager(Loop);
    }

    public void Ticks(int n) => World.Host.RunFrames(n);

    public void Dispose() => World.Dispose();
}

public class TimerTests
{
    [Fact]
    public void An_auto_reset_timer_started_without_begin_init_elapses_at_the_first_tick_then_every_interval()
    {
        using var w = new LoopWorld();
        var timer = new Timer(300, TimerType.SaveUser, 0, removable: true) { AutoReset = true };
        var elapsed = new List<(int Frame, float Arg)>();
        timer.Elapsed += (_, e) => elapsed.Add((w.World.Host.FrameCount, e.Object1));
        w.Timers.AddTimer(timer);
        timer.Start();

        w.Ticks(1); // the loop runs: registered at the end of this tick, not ticked in it
        Assert.Empty(elapsed);
        w.Ticks(1);
        Assert.Single(elapsed);
        // The argument is the full interval plus the one tick that took the timer past zero: 300 +
        // 0.02. It is compared to three decimals.
        Assert.Equal(300.02f, elapsed[0].Arg, 3);
        // The reset goes back to the whole interval; the overshoot of 0.02 is not carried over.
        Assert.Equal(300, timer.CurrentTime);

        // 300 s is 15000 ticks of 0.02 s. Stopping at 14990 shows that nothing fires early, and 20
        // more ticks step over the due point.
        w.Ticks(14990);
        Assert.Single(elapsed);
        w.Ticks(20);
        Assert.Equal(2, elapsed.Count);
        // 300 s of 0.02 s steps (the step is a float, so the count may run one over).
        Assert.InRange(elapsed[1].Frame - elapsed[0].Frame, 15000, 15001);
        // Auto-reset keeps the timer registered after it elapses, even though it is removable.
        Assert.Same(timer, w.Timers.GetTimer(new ComplexKey<TimerType, int>(TimerType.SaveUser, 0)));
    }

    [Fact]
    public void Progress_comes_at_the_first_tick_then_once_per_second_or_every_tick_with_no_interval()
    {
        using var w = new LoopWorld();
        var timer = new Timer(10, TimerType.Second, 1, removable: true);
        timer.BeginInit();
        var progress = new List<double>();
        var times = new List<double>();
        timer.Progress += (_, e) => progress.Add(e.Object1);
        timer.TimeChanged += (_, e) => times.Add(e.Object1);
        w.Timers.AddTimer(timer);
        timer.Start();
        w.Ticks(1); // registered at the end of this tick: the loop runs
        w.Ticks(110); // a little over two seconds: begun, so the first report comes after one second
        // 110 ticks are 2.2 s, so reports fall after about one and two seconds, and the third is
        // not yet due.
        Assert.Equal(2, progress.Count);
        // TimeChanged gives the time left and Progress the share done: with about 9 of 10 s left,
        // progress is 1 - 9/10 = 0.1.
        Assert.Equal(1 - times[0] / 10, progress[0], 6);

        timer.IntevalProgress = 0;
        progress.Clear();
        w.Ticks(5);
        Assert.Equal(5, progress.Count);
        // The list of times was not cleared, so the two earlier reports are subtracted.
        Assert.Equal(5, times.Count - 2);
    }

    [Fact]
    public void A_timer_without_a_positive_interval_stays_disabled_but_reports_its_start()
    {
        var timer = new Timer(0, TimerType.Lobby, 3, removable: true);
        var started = new List<(TimerType, int)>();
        timer.TimerStarted += (_, e) => started.Add((e.Object1, e.Object2));
        // No loop is needed, because TimerStarted is raised inside Start itself.
        timer.Start();
        Assert.False(timer.Enabled);
        Assert.Equal(new[] { (TimerType.Lobby, 3) }, started);
    }

    [Fact]
    public void A_removed_timer_is_not_ticked_and_leaves_at_the_next_tick()
    {
        // With the loop stopped the timer registers at once. Running the loop before the removal
        // makes the removal wait for the next tick.
        using var w = new LoopWorld(run: false);
        var timer = new Timer(5, TimerType.Zone, 0, removable: true);
        timer.BeginInit();
        w.Timers.AddTimer(timer);
        timer.Start();
        w.Loop.Run();
        w.Timers.RemoveTimer(timer.Key);
        // A null key is accepted and ignored.
        w.Timers.RemoveTimer(null);
        Assert.NotNull(w.Timers.GetTimer(timer.Key));
        w.Ticks(1);
        Assert.Null(w.Timers.GetTimer(timer.Key));
        // Still the full 5 s: the tick that dropped the timer did not advance it first.
        Assert.Equal(5, timer.CurrentTime);
    }

    [Fact]
    public void An_expired_timer_that_is_neither_auto_reset_nor_removable_keeps_elapsing()
    {
        using var w = new LoopWorld();
        var timer = new Timer(0.05, TimerType.Zone, 1, removable: false);
        timer.BeginInit();
        int elapsed = 0;
        timer.Elapsed += (_, _) => elapsed++;
        w.Timers.AddTimer(timer);
        timer.Start();
        // 0.05 s goes 0.03, 0.01, -0.01, so it expires on the third counted tick. That one and the
        // four after it make five.
        w.Ticks(1 + 3 + 4); // registration tick, three ticks to expire, then four more
        Assert.Equal(5, elapsed);
        Assert.True(timer.IsExpired);
        Assert.True(timer.CurrentTime < 0);
        timer.Stop();
        w.Ticks(3);
        Assert.Equal(5, elapsed);
    }

    [Fact]
    public void Adding_registers_at_once_while_the_loop_is_stopped_and_after_the_tick_while_it_runs()
    {
        using var w = new LoopWorld(run: false);
        var added = new List<string>();
        w.Timers.TimerAdded += (sender, e) => { Assert.Same(w.Timers, sender); added.Add(e.Object1.ToString()); };
        var first = new Timer(1, TimerType.Lobby, 1, removable: true);
        w.Timers.AddTimer(first);
        Assert.Same(first, w.Timers.GetTimer(new ComplexKey<TimerType, int>(TimerType.Lobby, 1)));
        // Registering at once, with the loop stopped, raises no TimerAdded. Only the deferred
        // registrations below do.
        Assert.Empty(added);

        w.Loop.Run();
        var second = new Timer(1, TimerType.Lobby, 2, removable: true);
        // Adds a timer while the manager is in the middle of a tick, the case that deferred
        // registration has to handle.
        second.Elapsed += (_, _) => w.Timers.AddTimer(new Timer(1, TimerType.Lobby, 3, removable: true));
        w.Timers.AddTimer(second);
        second.Start();
        Assert.Null(w.Timers.GetTimer(second.Key));
        w.Ticks(1);
        Assert.Equal(new[] { "2 Lobby" }, added);
        w.Ticks(1); // second elapses (no BeginInit); its handler's timer is registered at the end of this same tick
        Assert.Equal(new[] { "2 Lobby", "3 Lobby" }, added);
        Assert.NotNull(w.Timers.GetTimer(new ComplexKey<TimerType, int>(TimerType.Lobby, 3)));
    }

    [Fact]
    public void Nothing_advances_while_the_loop_is_silent_and_clear_waits_for_a_safe_point()
    {
        using var w = new LoopWorld(run: false);
        var timer = new Timer(1, TimerType.Zone, 0, removable: true);
        timer.BeginInit();
        w.Timers.AddTimer(timer);
        timer.Start();
        w.Ticks(10);
        // Ten frames passed on the host, but a loop that is not running ticks no timers.
        Assert.Equal(1, timer.CurrentTime);

        w.Loop.Run();
        var other = new Timer(1, TimerType.Zone, 1, removable: true);
        // Clearing from a handler happens while the timers are being walked, so the list may only
        // be emptied once the walk is over.
        other.Elapsed += (_, _) => w.Timers.Clear();
        w.Timers.AddTimer(other);
        other.Start();
        w.Ticks(1);
        Assert.Equal(2, w.Timers.Count);
        w.Ticks(1); // other elapses and clears from inside the walk
        Assert.Equal(0, w.Timers.Count);
        Assert.Throws<NotSupportedException>(() => w.Timers.Pause());
    }

    [Fact]
    public void Keys_print_number_then_kind_and_hash_as_number_xor_kind()
    {
        var key = new ComplexKey<TimerType, int>(TimerType.SaveUser, 0);
        Assert.Equal("0 SaveUser", key.ToString());
        var comparer = new ComplexKeyComparer<TimerType, int>();
        // The number 3 is combined with the numeric value 5 of SaveUser: 3 ^ 5 = 6.
        Assert.Equal(3 ^ 5, comparer.GetHashCode(new ComplexKey<TimerType, int>(TimerType.SaveUser, 3)));
        Assert.True(comparer.Equals(key, new ComplexKey<TimerType, int>(TimerType.SaveUser, 0)));
        Assert.False(comparer.Equals(key, new ComplexKey<TimerType, int>(TimerType.Second, 0)));
    }
}

public class SaveManagerTests
{
    /// <summary>
    /// Raises the application events on demand, so saving can be tested without a host that really
    /// pauses or quits.
    /// </summary>
    sealed class FakeApp : IApplication
    {
        public event EventHandler? ApplicationQuit;
        public event EventHandler<EventArgsGeneric<bool>>? ApplicationPause;
        public void Pause(bool paused) => ApplicationPause?.Invoke(this, new EventArgsGeneric<bool>(paused));
        public void Quit() => ApplicationQuit?.Invoke(this, EventArgs.Empty);
    }

    [Fact]
    public void Pause_resume_and_quit_save_from_construction_on_and_the_timer_only_after_initialize()
    {
        using var w = new LoopWorld();
        var app = new FakeApp();
        var manager = new SaveManager(w.Timers, app);
        int saves = 0;
        manager.Saving += () => saves++;

        app.Pause(true);
        app.Pause(false);
        Assert.Equal(2, saves);
        // Two seconds of ticks add no save, because the timer does not exist until Initialize is
        // called.
        w.Ticks(100);
        Assert.Equal(2, saves);

        manager.Initialize();
        w.Ticks(1); // the timer is registered at the end of this tick (the loop runs)
        Assert.Equal(2, saves);
        // The timer elapses on its first real tick, so the first automatic save does not wait for
        // the interval. The next comes 15000 ticks later, between the 14990 and the 20 below.
        w.Ticks(1);
        Assert.Equal(3, saves);
        w.Ticks(14990);
        Assert.Equal(3, saves);
        w.Ticks(20);
        Assert.Equal(4, saves);
        app.Quit();
        Assert.Equal(5, saves);
    }

    [Fact]
    public void The_start_up_command_initialises_and_completes_at_once()
    {
        using var w = new LoopWorld(run: false);
        var manager = new SaveManager(w.Timers, new FakeApp());
        var command = new InitAutoSaveUser(manager);
        bool done = false;
        // Subscribed before Do, because the command completes inside that call and a later handler
        // would miss it.
        command.Done += (_, _) => done = true;
        command.Do();
        Assert.True(done);
        // The loop is stopped, so the save timer is registered without a tick and can be looked up
        // immediately.
        Assert.NotNull(w.Timers.GetTimer(new ComplexKey<TimerType, int>(TimerType.SaveUser, 0)));
    }
}
