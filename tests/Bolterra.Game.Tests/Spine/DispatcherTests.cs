/*
 * Covers three ways of passing data around: the SystemDispatcher bus, the self-publishing
 * BaseMessage broker, and the reusable EventArgsGeneric holders. The bus tests register handlers
 * that write to a list, raise messages and compare the list, which fixes the order of delivery and
 * what happens when handlers change the registrations, raise again or throw. The two mechanisms
 * differ in order: the bus calls the newest handler first, while the broker calls subscribers in
 * the order they subscribed.
 */
using Bolterra.Analytics;
using Bolterra.Messages;
using Dispatcher;

namespace Bolterra.Game.Tests.Spine;

public class DispatcherTests
{
    /// <summary>
    /// Named methods are used because delegates to the same method on the same object compare
    /// equal, which is what UnRegister is tested on.
    /// </summary>
    sealed class Probe
    {
        public readonly List<string> Calls = new();
        public void OnA(UpdateConsumablesMessage m) => Calls.Add("A");
        public void OnB(UpdateConsumablesMessage m) => Calls.Add("B");
    }

    [Fact]
    public void Latest_registered_runs_first_and_duplicates_run_twice_until_one_unregister_removes_all()
    {
        var bus = new SystemDispatcher();
        var p = new Probe();
        bus.Register<UpdateConsumablesMessage>(p.OnA);
        bus.Register<UpdateConsumablesMessage>(p.OnB);
        bus.Register<UpdateConsumablesMessage>(p.OnA);
        bus.RaiseEvent(new UpdateConsumablesMessage());
        Assert.Equal(new[] { "A", "B", "A" }, p.Calls);

        p.Calls.Clear();
        // A fresh delegate of the same method on the same object is the same handler.
        bus.UnRegister<UpdateConsumablesMessage>(new Action<UpdateConsumablesMessage>(p.OnA));
        bus.RaiseEvent(new UpdateConsumablesMessage());
        // A single UnRegister took out both registrations of OnA, so a handler registered twice
        // must not be unregistered once in the hope of keeping one.
        Assert.Equal(new[] { "B" }, p.Calls);

        // Another object's handler of the same method is a different handler.
        var other = new Probe();
        bus.UnRegister<UpdateConsumablesMessage>(other.OnB);
        bus.RaiseEvent(new UpdateConsumablesMessage());
        // The call list was not cleared, so the second B shows that p.OnB survived the removal of
        // other.OnB.
        Assert.Equal(new[] { "B", "B" }, p.Calls);
    }

    [Fact]
    public void A_handler_registered_during_delivery_waits_for_the_next_message()
    {
        var bus = new SystemDispatcher();
        var calls = new List<string>();
        Action<UpdateConsumablesMessage> late = _ => calls.Add("late");
        bool added = false;
        bus.Register<UpdateConsumablesMessage>(_ =>
        {
            calls.Add("first");
            // The flag keeps the handler from registering late again on the second message.
            if (!added) { added = true; bus.Register(late); }
        });
        bus.RaiseEvent(new UpdateConsumablesMessage());
        Assert.Equal(new[] { "first" }, calls);
        bus.RaiseEvent(new UpdateConsumablesMessage());
        // From the second message on, late is the newest handler and therefore runs before the one
        // that added it.
        Assert.Equal(new[] { "first", "late", "first" }, calls);
    }

    [Fact]
    public void Unregistering_during_delivery_skips_removed_handlers_and_never_calls_one_twice()
    {
        var bus = new SystemDispatcher();
        var calls = new List<string>();
        Action<UpdateConsumablesMessage> a = _ => calls.Add("a");
        Action<UpdateConsumablesMessage> b = _ => calls.Add("b");
        // The variable has to exist before the lambda that unregisters itself through it, hence
        // the null first.
        Action<UpdateConsumablesMessage>? self = null;
        self = _ => { calls.Add("self"); bus.UnRegister(self!); bus.UnRegister(b); };
        bus.Register(a);
        bus.Register(b);
        bus.Register(self);
        bus.RaiseEvent(new UpdateConsumablesMessage());
        // self removed itself and b (not yet reached): a, registered before, still hears this message.
        Assert.Equal(new[] { "self", "a" }, calls);
        calls.Clear();
        bus.RaiseEvent(new UpdateConsumablesMessage());
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void A_nested_raise_is_delivered_completely_before_the_outer_walk_goes_on()
    {
        var bus = new SystemDispatcher();
        var calls = new List<string>();
        bus.Register<SystemOpenWeaponsMessage>(_ => calls.Add("outer-old"));
        bus.Register<SystemOpenWeaponsMessage>(_ =>
        {
            calls.Add("outer-new");
            // The inner message is raised while outer-old is still waiting, so "inner" must appear
            // between the two outer entries.
            bus.RaiseEvent(new SystemOpenRobotsMessage());
        });
        bus.Register<SystemOpenRobotsMessage>(_ => calls.Add("inner"));
        bus.RaiseEvent(new SystemOpenWeaponsMessage());
        Assert.Equal(new[] { "outer-new", "inner", "outer-old" }, calls);
    }

    [Fact]
    public void Delivery_is_by_exact_class_only()
    {
        var bus = new SystemDispatcher();
        int baseCalls = 0, exactCalls = 0, messageCalls = 0;
        bus.Register<BaseAnalyticsEvent>(_ => baseCalls++);
        bus.Register<BaseMessage>(_ => messageCalls++);
        bus.Register<LevelStartedEvent>(e => { exactCalls++; Assert.Equal("level_start", e.EventName); });
        bus.RaiseEvent(new LevelStartedEvent(1, 2, "duel"));
        bus.RaiseEvent(new LevelFinishedEvent(1, "win", 10, 100, 2, "duel"));
        // LevelStartedEvent reaches only the handler for that class and not those for the base
        // types. LevelFinishedEvent has no handler of its own and is dropped, so the counts are 0,
        // 1 and 0.
        Assert.Equal((0, 1, 0), (baseCalls, exactCalls, messageCalls));
    }

    [Fact]
    public void A_type_nobody_listens_to_is_dropped_without_creating_a_list_and_an_emptied_list_stays()
    {
        var bus = new SystemDispatcher();
        bus.RaiseEvent(new SystemAuthorizedMessage());
        Assert.False(bus.HasListFor(typeof(SystemAuthorizedMessage)));
        Action<SystemAuthorizedMessage> h = _ => { };
        // Unregistering a handler that was never registered is harmless and creates no list
        // either.
        bus.UnRegister(h);
        Assert.False(bus.HasListFor(typeof(SystemAuthorizedMessage)));
        bus.Register(h);
        bus.UnRegister(h);
        Assert.True(bus.HasListFor(typeof(SystemAuthorizedMessage)));
        Assert.Equal(0, bus.HandlerCount(typeof(SystemAuthorizedMessage)));
        // Raising on a list that exists but is empty must pass without an exception.
        bus.RaiseEvent(new SystemAuthorizedMessage());
    }

    [Fact]
    public void A_throwing_handler_stops_the_delivery_and_reaches_the_raiser_leaving_the_lists_as_they_are()
    {
        var bus = new SystemDispatcher();
        var calls = new List<string>();
        bus.Register<SystemGameBackToMenuMessage>(_ => calls.Add("older"));
        bus.Register<SystemGameBackToMenuMessage>(_ => throw new InvalidOperationException("boom"));
        bus.Register<SystemGameBackToMenuMessage>(_ => calls.Add("newest"));
        var e = Assert.Throws<InvalidOperationException>(() => bus.RaiseEvent(new SystemGameBackToMenuMessage()));
        Assert.Equal("boom", e.Message);
        // Delivery goes from newest to oldest, so "newest" has run before the throw and "older" is
        // never reached.
        Assert.Equal(new[] { "newest" }, calls);
        // The throwing handler stays registered too, so it would throw again on the next message.
        Assert.Equal(3, bus.HandlerCount(typeof(SystemGameBackToMenuMessage)));
    }

    [Fact]
    public void Messages_carry_their_fields_and_a_message_is_a_model()
    {
        var start = new SystemStartGameMessage(FSM.GameStates.GameTournament);
        Assert.Equal(FSM.GameStates.GameTournament, start.GameStates);
        Assert.IsAssignableFrom<Common.Models.IBaseModel>(start);
        // Being a model is a matter of the single message class: this one is not, while the start
        // message above is.
        Assert.IsNotAssignableFrom<Common.Models.IBaseModel>(new CloseApplicationMessage(5));
        var finished = new LevelFinishedEvent(3, "lose", 42, 7, 9, "tournament");
        // The keys are compared in order, so moving a field in the event's data fails here as well
        // as renaming one.
        Assert.Equal(new[] { "level", "result", "time", "progress", "matchCount", "matchType" }, finished.Data.Keys);
        Assert.Equal("level_finish", finished.EventName);
    }
}

/// <summary>
/// The broker's message instance and its subscriptions are static, so the class shares a collection
/// with other users of statics; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("Statics")]
public class BrokerTests
{
    /// <summary>
    /// A message type of its own keeps this test's subscribers apart from those of the game's
    /// messages.
    /// </summary>
    public sealed class PingMessage : BaseMessage<PingMessage>
    {
        public int Value;
    }

    [Fact]
    public void Every_publication_hands_out_the_one_shared_instance_in_subscription_order()
    {
        var seen = new List<(string Who, PingMessage Msg, int Value)>();
        // Each entry keeps both the reference and a copy of the value at that moment, so the two
        // can be compared once the shared instance has changed.
        using var first = PingMessage.Receive().Subscribe(m => seen.Add(("first", m, m.Value)));
        IDisposable? late = null;
        using var second = PingMessage.Receive().Subscribe(m =>
        {
            seen.Add(("second", m, m.Value));
            // The assignment happens once, during the first publication. The new subscriber misses
            // that one and is the last to hear the second.
            late ??= PingMessage.Receive().Subscribe(x => seen.Add(("late", x, x.Value)));
        });

        PingMessage.Message.Value = 1;
        PingMessage.Message.PublishSelf();
        PingMessage.Message.Value = 2;
        PingMessage.Message.PublishSelf();
        // This subscription is made inside a lambda and cannot have a using of its own. Left
        // alone, it would stay on the static message after the test.
        late!.Dispose();

        Assert.Equal(new[] { "first", "second", "first", "second", "late" }, seen.Select(s => s.Who));
        Assert.All(seen, s => Assert.Same(PingMessage.Message, s.Msg));
        // The copied values show two calls for the first publication and three for the second.
        Assert.Equal(new[] { 1, 1, 2, 2, 2 }, seen.Select(s => s.Value));
        // A subscriber that kept the first message sees the second one's values.
        Assert.Equal(2, seen[0].Msg.Value);
    }
}

/// <summary>
/// The holders can be refilled instead of allocated again, so whoever keeps one after the event may
/// find other values in it.
/// </summary>
public class EventArgsGenericTests
{
    [Fact]
    public void Each_form_holds_its_values_in_order_and_Initialize_refills_the_same_instance()
    {
        var one = new Common.EventArgsGeneric<bool>(true);
        // The new value differs from the constructor's, so the check fails if Initialize does
        // nothing.
        one.Initialize(false);
        Assert.False(one.Object1);

        var two = new Common.EventArgsGeneric<string, int>("a", 1);
        two.Initialize("b", 2);
        Assert.Equal(("b", 2), (two.Object1, two.Object2));

        var three = new Common.EventArgsGeneric<float, float, bool>(1f, 2f, true);
        Assert.Equal((1f, 2f, true), (three.Object1, three.Object2, three.Object3));
        three.Initialize(3f, 4f, false);
        Assert.Equal((3f, 4f, false), (three.Object1, three.Object2, three.Object3));

        var four = new Common.EventArgsGeneric<int, string, double, char>(1, "x", 2.5, 'c');
        Assert.Equal((1, "x", 2.5, 'c'), (four.Object1, four.Object2, four.Object3, four.Object4));
        four.Initialize(9, "y", 0.5, 'd');
        Assert.Equal((9, "y", 0.5, 'd'), (four.Object1, four.Object2, four.Object3, four.Object4));
        // Deriving from EventArgs is what lets the holder serve as the argument of a standard .NET
        // event.
        Assert.IsAssignableFrom<EventArgs>(four);
    }
}
