/*
 * Checks how GameFSM replaces one state object with the next, by comparing a single ordered
 * journal. Machine() joins a real GameFSM to a fake factory whose states write to that journal,
 * and the Changing and Changed handlers write to it too, so the order across all of them can be
 * asserted. Each test opens a TestWorld first, calls SetState, then reads the journal, the
 * captured log or CurrentState. The one exception asks the real GameFSMFactory which states it can
 * create.
 */
using Common;
using Common.Models;
using FSM;

namespace Bolterra.Game.Tests.Spine;

public class StateMachineTests
{
    /// <summary>A state that writes its entry, clean-up and disposal into a journal.</summary>
    sealed class JournalState : BaseFiniteStateMachineObject
    {
        readonly List<string> _journal;
        readonly string _name;

        /// <summary>
        /// The ctor entry is written before onEntry runs, so a callback that throws or asks for
        /// another transition still leaves its mark in the right place.
        /// </summary>
        public JournalState(IFSM fsm, List<string> journal, string name, IBaseModel? model, Action<IFSM>? onEntry) : base(fsm)
        {
            _journal = journal;
            _name = name;
            Model = model;
            _journal.Add($"{name}.ctor");
            onEntry?.Invoke(fsm);
        }

        public IBaseModel? Model { get; }
        public string Name => _name;
        protected override void OnCleanUp() => _journal.Add($"{_name}.cleanup");
        public override void Dispose() => _journal.Add($"{_name}.dispose");
    }

    sealed class JournalFactory : IFactory<GameStates, IBaseModel?, IFiniteStateMachineObject?>, IStateObjectCatalogue
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// The machine takes the factory in its constructor and the states need the machine, so
        /// this is filled in afterwards by Machine(). No state may be created before that.
        /// </summary>
        public IFSM Fsm = null!;
        public Action<IFSM>? OnEntry;
        /// <summary>
        /// Enum.IsDefined turns away casts such as (GameStates)42, and the pattern turns away two
        /// defined values.
        /// </summary>
        public Func<GameStates, bool> Has = s => Enum.IsDefined(s) && s is not (GameStates.Undefined or GameStates.Authorization);
        /// <summary>
        /// Counts across all states, not per state, so Loading followed by MainMenu gives
        /// "Loading#1" and "MainMenu#2", and two visits to one state stay distinguishable.
        /// </summary>
        int _serial;

        public bool HasStateObject(GameStates state) => Has(state);

        public IFiniteStateMachineObject? Create(GameStates atom, IBaseModel? args)
        {
            // OnEntry is taken and cleared before the constructor runs, which makes it one-shot.
            // Otherwise a callback that requests MainMenu would run again in MainMenu's own
            // constructor, and a throwing one would also break the next transition.
            var entry = OnEntry;
            OnEntry = null;
            return new JournalState(Fsm, Journal, $"{atom}#{++_serial}", args, entry);
        }
    }

    static (GameFSM Fsm, JournalFactory Factory) Machine()
    {
        var factory = new JournalFactory();
        var fsm = new GameFSM(factory);
        factory.Fsm = fsm;
        fsm.Changing += (_, _) => factory.Journal.Add("Changing");
        fsm.Changed += (_, _) => factory.Journal.Add("Changed");
        return (fsm, factory);
    }

    [Fact]
    public void The_hand_over_runs_clean_up_then_disposal_then_the_next_constructor_then_Changed()
    {
        using var world = new TestWorld();
        var (fsm, f) = Machine();
        fsm.SetState(GameStates.Loading, null);
        fsm.SetState(GameStates.MainMenu, null);
        fsm.SetState(GameStates.WeaponsInventory, null);

        Assert.Equal(new[]
        {
            "Changing", "Loading#1.ctor", "Changed",
            "Changing", "Loading#1.cleanup", "Loading#1.dispose", "MainMenu#2.ctor", "Changed",
            "Changing", "MainMenu#2.cleanup", "MainMenu#2.dispose", "WeaponsInventory#3.ctor", "Changed",
        }, f.Journal);
        // The flag in the log line is True only for the first transition, when there was no
        // current object. The line after it names the object's class, hence JournalState for each
        // state.
        var lines = world.Log.Messages.Where(m => m.StartsWith("CurrentState", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "CurrentState == True new Loading", "CurrentState == JournalState",
            "CurrentState == False new MainMenu", "CurrentState == JournalState",
            "CurrentState == False new WeaponsInventory", "CurrentState == JournalState",
        }, lines);
    }

    [Fact]
    public void Entering_the_current_state_again_replaces_its_object_and_the_model_passes_through()
    {
        using var world = new TestWorld();
        var (fsm, f) = Machine();
        var model = new StartGameModel(null!);
        fsm.SetState(GameStates.MainMenu, null);
        var first = fsm.CurrentState;
        fsm.SetState(GameStates.MainMenu, model);
        Assert.NotSame(first, fsm.CurrentState);
        Assert.Same(model, ((JournalState)fsm.CurrentState!).Model);
        Assert.Contains("MainMenu#1.cleanup", f.Journal);
        Assert.Contains("MainMenu#1.dispose", f.Journal);
        // Only the current object hears Changing: the replaced one is never cleaned up again.
        fsm.SetState(GameStates.Loading, null);
        // Single demands exactly one matching entry, so a second clean-up of either object would
        // fail here.
        Assert.Single(f.Journal, "MainMenu#1.cleanup");
        Assert.Single(f.Journal, "MainMenu#2.cleanup");
    }

    [Theory]
    [InlineData(GameStates.Undefined)]
    [InlineData(GameStates.Authorization)]
    [InlineData((GameStates)42)]
    public void A_value_without_a_state_object_is_logged_and_the_current_state_stays(GameStates value)
    {
        using var world = new TestWorld();
        var (fsm, f) = Machine();
        fsm.SetState(GameStates.MainMenu, null);
        var current = fsm.CurrentState;
        // Emptied so that the check below sees only what the refused call wrote.
        f.Journal.Clear();
        fsm.SetState(value, null);
        Assert.Same(current, fsm.CurrentState);
        Assert.Empty(f.Journal); // decided before Changing: nothing was cleaned up or raised
        // An undefined value prints as its number, so for the last row the warning must contain
        // "42".
        Assert.Contains(world.Log.Entries, e => e.Level == Bolterra.Engine.Platform.LogLevel.Warning && e.Message.Contains(value.ToString()));
        // CanSetState answers true even for values SetState has just refused, so it does not tell
        // whether a state object exists.
        Assert.True(fsm.CanSetState(value));
    }

    [Fact]
    public void The_real_factory_creates_the_start_up_states_the_fight_modes_the_inventories_game_over_and_the_replay_and_nothing_for_the_rest()
    {
        // The null dependencies are enough because the test only calls HasStateObject and never
        // Create.
        var factory = new GameFSMFactory(null!, null!, new Dispatcher.SystemDispatcher(), null!, null!, null!);
        // Walks each defined value, so a state newly given an object must be added to this list.
        foreach (var s in Enum.GetValues<GameStates>())
            Assert.Equal(s is GameStates.Loading or GameStates.MainMenu or GameStates.Lobby or GameStates.GameDuel
                or GameStates.WeaponsInventory or GameStates.RobotsInventory or GameStates.GameOver or GameStates.GameTournament
                or GameStates.GameVersus or GameStates.Replay, factory.HasStateObject(s));
    }

    [Fact]
    public void A_transition_asked_for_inside_a_constructor_runs_after_the_hand_over()
    {
        using var world = new TestWorld();
        var (fsm, f) = Machine();
        // The nested SetState is called while Loading is still being constructed. The journal
        // shows it waiting: Loading's own Changed comes first, and only then the second Changing.
        f.OnEntry = m => m.SetState(GameStates.MainMenu, null);
        fsm.SetState(GameStates.Loading, null);
        Assert.Equal(new[]
        {
            "Changing", "Loading#1.ctor", "Changed",
            "Changing", "Loading#1.cleanup", "Loading#1.dispose", "MainMenu#2.ctor", "Changed",
        }, f.Journal);
        Assert.Equal("MainMenu#2", ((JournalState)fsm.CurrentState!).Name);
    }

    /// <summary>
    /// Unlike a request made inside a constructor, this one is not postponed: "Changed" is
    /// journaled before "after SetState", so the whole hand-over is finished when SetState returns
    /// to the handler.
    /// </summary>
    [Fact]
    public void A_transition_from_a_handler_of_the_leaving_state_runs_inside_that_handler()
    {
        using var world = new TestWorld();
        var (fsm, f) = Machine();
        var bus = new Dispatcher.SystemDispatcher();
        fsm.SetState(GameStates.Loading, null);
        bus.Register<Bolterra.Messages.SystemLoadingCompleteMessage>(_ =>
        {
            fsm.SetState(GameStates.MainMenu, null);
            f.Journal.Add("after SetState");
        });
        bus.RaiseEvent(new Bolterra.Messages.SystemLoadingCompleteMessage());
        Assert.Equal("after SetState", f.Journal[^1]);
        Assert.Equal("Changed", f.Journal[^2]);
    }

    [Fact]
    public void A_constructor_that_throws_propagates_and_Changed_is_not_raised()
    {
        using var world = new TestWorld();
        var (fsm, f) = Machine();
        fsm.SetState(GameStates.Loading, null);
        f.OnEntry = _ => throw new InvalidOperationException("entry failed");
        Assert.Throws<InvalidOperationException>(() => fsm.SetState(GameStates.MainMenu, null));
        // The old state is already disposed when the new constructor throws, so there is no way
        // back to it. The ctor entry being last proves that Changed did not follow.
        Assert.Equal("Loading#1.dispose", f.Journal[^2]);
        Assert.Equal("MainMenu#2.ctor", f.Journal[^1]);
        // The disposed object is not current any more, so the next hand-over does not dispose it twice.
        fsm.SetState(GameStates.Loading, null);
        Assert.Single(f.Journal, "Loading#1.dispose");
    }

}
