/*
 * Pins down when commands start and when completion is reported in the sequence, the batch and the
 * loop-driven queue, and covers a few small action helpers. The nested Step command writes to a
 * shared journal when it is started, so the order of the journal's entries is the order of
 * execution. A command counts as finished when it signals Done, which may happen inside Do or much
 * later, and most tests turn on that difference.
 */
using Bolterra.Engine.Scene;
using Common;

namespace Bolterra.Game.Tests.Spine;

public class CommandTests
{
    /// <summary>
    /// With finishAtOnce the command signals Done before Do returns; without it the command stays
    /// open until the test calls Finish.
    /// </summary>
    sealed class Step : Command
    {
        readonly List<string> _journal;
        readonly string _name;
        readonly bool _finishAtOnce;

        public Step(List<string> journal, string name, bool finishAtOnce = true)
        {
            _journal = journal;
            _name = name;
            _finishAtOnce = finishAtOnce;
        }

        public override void Do(params object[]? args)
        {
            _journal.Add($"{_name}.Do");
            if (_finishAtOnce) Finish();
        }

        /// <summary>
        /// OnDone is wrapped in a public method so that a test can end the command from outside.
        /// </summary>
        public void Finish() => OnDone();
    }

    [Fact]
    public void A_sequence_starts_each_command_after_the_previous_one_is_done()
    {
        // At 0.1 s a frame the one-second wait takes about ten frames: after 9 it is still
        // pending, after 11 it must be over.
        using var world = new TestWorld(frameStep: 0.1);
        var runner = new SceneObject("App").AddComponent<CoroutineEngine>();
        var journal = new List<string>();
        var seq = new ProcessingSequenceCommands();
        seq.AllCommandsDone += (_, _) => journal.Add("AllDone");
        seq.AddCommand(new CommandCallMethod("late", done => { journal.Add("A.Do"); runner.WaitSeconds(1f, done); }));
        seq.AddCommand(new Step(journal, "B"));
        // A null command is ignored, which is why the count below is 2 and the sequence does not
        // stall on it.
        seq.AddCommand(null!);
        Assert.Equal(2, seq.Count);
        seq.StartExecute();
        seq.StartExecute(); // harmless while a command runs
        Assert.Equal(new[] { "A.Do" }, journal);
        world.Host.RunFrames(9);
        Assert.Equal(new[] { "A.Do" }, journal);
        world.Host.RunFrames(2);
        Assert.Equal(new[] { "A.Do", "B.Do", "AllDone" }, journal);
    }

    [Fact]
    public void Commands_that_finish_at_once_run_the_whole_sequence_inside_StartExecute_and_it_can_run_again()
    {
        var journal = new List<string>();
        var seq = new ProcessingSequenceCommands();
        seq.AllCommandsDone += (_, _) => journal.Add("AllDone");
        // An empty sequence reports completion at once, so a caller waiting for AllCommandsDone is
        // not left hanging.
        seq.StartExecute();
        Assert.Equal(new[] { "AllDone" }, journal);
        seq.AddCommand(new Step(journal, "A"));
        seq.AddCommand(new CommandCallMethod("twice", done => { journal.Add("B.Do"); done(); done(); }));
        seq.AddCommand(new Step(journal, "C"));
        // The sequence has already completed once, and starting it again must run the new commands
        // and report a second time.
        seq.StartExecute();
        // The second Done of B is ignored: C runs once.
        Assert.Equal(new[] { "AllDone", "A.Do", "B.Do", "C.Do", "AllDone" }, journal);
    }

    [Fact]
    public void A_command_added_while_the_sequence_runs_runs_in_its_turn_and_one_that_never_finishes_stops_it()
    {
        var journal = new List<string>();
        var seq = new ProcessingSequenceCommands();
        seq.AllCommandsDone += (_, _) => journal.Add("AllDone");
        var blocker = new Step(journal, "A", finishAtOnce: false);
        seq.AddCommand(blocker);
        seq.StartExecute();
        // B is added while A is still open, so it has to wait for A and must also hold back
        // AllDone.
        seq.AddCommand(new Step(journal, "B"));
        Assert.Equal(new[] { "A.Do" }, journal);
        blocker.Finish();
        Assert.Equal(new[] { "A.Do", "B.Do", "AllDone" }, journal);
    }

    [Fact]
    public void An_exception_in_Do_reaches_the_caller_and_the_sequence_resumes_only_on_that_commands_Done()
    {
        var journal = new List<string>();
        var seq = new ProcessingSequenceCommands();
        Action? finish = null;
        // The callback is saved before the throw, so the test can still complete the failed
        // command later.
        seq.AddCommand(new CommandCallMethod("throws", done => { finish = done; throw new InvalidOperationException("bad"); }));
        seq.AddCommand(new Step(journal, "B"));
        Assert.Throws<InvalidOperationException>(seq.StartExecute);
        // The command that threw still counts as running, so this second start does nothing: it
        // neither repeats it nor skips to B.
        seq.StartExecute();
        Assert.Empty(journal);
        finish!();
        Assert.Equal(new[] { "B.Do" }, journal);
    }

    [Fact]
    public void A_batch_starts_everything_without_waiting()
    {
        var journal = new List<string>();
        var batch = new ProcessingBatchCommands();
        batch.AllCommandsDone += (_, _) => journal.Add("AllDone");
        // An empty batch reports completion straight away, which gives the first AllDone in the
        // journal.
        batch.StartExecute();
        // None of these commands ever signals Done, yet AllDone follows C3.Do: the batch reports
        // once all are started, not once they are finished.
        for (int i = 1; i <= 3; i++) batch.AddCommand(new Step(journal, $"C{i}", finishAtOnce: false));
        batch.StartExecute();
        Assert.Equal(new[] { "AllDone", "C1.Do", "C2.Do", "C3.Do", "AllDone" }, journal);
    }

    [Fact]
    public void The_loop_driven_queue_starts_at_most_one_command_per_tick()
    {
        using var world = new TestWorld();
        var loop = new SceneObject("App").AddComponent<GameLoop>();
        loop.Initialize();
        // The queue is driven by the loop's Update, so the mask must let that phase through.
        loop.SetMask(FlagUpdate.Update);
        var queue = new CommandsQueue(loop);
        var journal = new List<string>();
        queue.AddCommand(new Step(journal, "A"));
        queue.AddCommand(new Step(journal, "B"));
        var slow = new Step(journal, "C", finishAtOnce: false);
        queue.AddCommand(slow);
        queue.AddCommand(new Step(journal, "D"));
        queue.Initialize();
        Assert.True(loop.IsRun);
        world.Host.Step();
        Assert.Equal(new[] { "A.Do" }, journal);
        world.Host.Step();
        Assert.Equal(new[] { "A.Do", "B.Do" }, journal);
        // C starts in the first of these frames and stays open, so the other two pass without D
        // being started.
        world.Host.RunFrames(3);
        Assert.Equal(new[] { "A.Do", "B.Do", "C.Do" }, journal);
        Assert.Same(slow, queue.CurrentActive);
        slow.Finish();
        Assert.Null(queue.CurrentActive);
        // C is finished and D would be next. Releasing the queue before any further frame cuts it
        // off from the loop, so the journal stays at 3 entries.
        queue.Release();
        world.Host.RunFrames(3);
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void The_small_helpers()
    {
        Assert.Equal("CommandCallMethod", new CommandCallMethod("scene", _ => { }).CommandKey);
        // The key comes from the class name, so the value assigned here has no effect, just as the
        // name "scene" has none above.
        var step = new Step(new List<string>(), "x") { CommandKey = "other" };
        Assert.Equal("Step", step.CommandKey);

        var actions = new ActionsQueue();
        // Calling Next on an empty queue must do nothing rather than throw.
        actions.Next();
        Assert.True(actions.IsEmpty());
        var log = new List<int>();
        // An action added by a running action waits for the following Next, so the first call logs
        // only 1.
        actions.Add(() => { log.Add(1); actions.Add(() => log.Add(2)); });
        actions.Next();
        Assert.Equal(new[] { 1 }, log);
        actions.Next();
        Assert.Equal(new[] { 1, 2 }, log);
        actions.Add(() => log.Add(3));
        actions.Clear();
        actions.Next();
        Assert.Equal(2, log.Count);

        Assert.Same(NullActionHelper.NullAction, NullActionHelper.NullAction);
        NullActionHelper.NullAction();
        NullActionHelper.NullActionGeneric(CustomObject.Empty);
        Assert.Same(CustomObject.Empty, NullActionHelper.NullFunctionGeneric());
        Assert.Equal("There is action error occured", Assert.Throws<InvalidOperationException>(() => NullActionHelper.ErrorAction()).Message);
        // Merely reading this member throws, whereas ErrorAction above throws when it is called.
        Assert.Throws<InvalidOperationException>(() => NullActionHelper.ErrorActionParameterized);
    }
}
