/*
 * Drives the fight window through its controller, view, buttons and Escape key, and checks what it
 * shows and what it raises on the bus. Most tests build a Fight, which sets up a UI world and
 * registers the window, then call Open, which creates two fighters and raises the open message;
 * after that they change health, click or step the host and read the view. The test about closing
 * builds its own world instead, so that it can put a counting receiver between the controller and
 * the bus. Time matters here: pausing sets the time scale to 0, and the countdown is measured in
 * host frames.
 */
using Bolterra.Content;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Bolterra.Game.Tests.Support;
using Bolterra.Messages;
using Bolterra.UI.Controllers;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common;
using Common.UI;
using Common.UI.Model;
using Dispatcher;
using Messages;
using UI.Messages;

namespace Bolterra.Game.Tests.UI;

public class FightHudTests
{
    /// <summary>A UI world with the fight window registered, real fighters on its bus, and a stand-in for the fight
    /// manager's pause rule (time stops while paused), recording what the window raises.</summary>
    sealed class Fight : IDisposable
    {
        public readonly UIWorld W;
        public readonly UIGameController Controller;
        /// <summary>
        /// Holds pause and back-to-menu messages in the order they were raised. Other messages are
        /// not recorded, so an empty list means only that neither of these two came.
        /// </summary>
        public readonly List<object> Raised = new();
        /// <summary>
        /// Both fighters stay null until Open creates them; a test that opens the window by its own
        /// message has to create its fighters too.
        /// </summary>
        public IPlayer Self = null!;
        public IPlayer Bot = null!;

        public Fight(int width = 1280, int height = 720, IUIAggregator? aggregator = null)
        {
            W = new UIWorld(width, height);
            FightUITemplates.Install(W.Host);
            TouchControlsTemplates.Install(W.Host);
            Controller = new UIGameController(aggregator ?? W.Aggregator, false);
            W.Manager.AddWindow(LogicAtomWindow.Game, Controller);
            // Stopping time here is what lets a pause hold the countdown's first second; without
            // it the window would only raise the flag and time would run on.
            W.Bus.Register<SystemGamePausedMessage>(m => { Raised.Add(m); Time.TimeScale = m.IsPaused ? 0f : 1f; });
            W.Bus.Register<SystemGameBackToMenuMessage>(m => Raised.Add(m));
        }

        /// <summary>
        /// Reading the view before Open, or after a failed opening, ends in a clear message instead
        /// of a null reference further on.
        /// </summary>
        public UIGameView View => Controller.View ?? throw new InvalidOperationException("The fight window is not open.");

        /// <summary>
        /// Reversing swaps the fighters' places in the array only: Self keeps index 0 and Bot index
        /// 1 in their PlayerInfo. A window that went by array position would then put the names on
        /// the wrong sides.
        /// </summary>
        public void Open(bool reversed = false, string selfName = "Ada", string botName = "Crusher")
        {
            Self = new PlayerSelf(new PlayerInfo("1", selfName, 0, TypeOfPlayer.Self, "WeaponBlaster", "RobotTitan"), W.Bus);
            Bot = new BotPlayer(new PlayerInfo("2", botName, 1, TypeOfPlayer.Bot, "WeaponBlaster", "RobotScout"), W.Bus);
            var players = reversed ? new[] { Bot, Self } : new[] { Self, Bot };
            W.Bus.RaiseEvent(new UIOpenWindowMessage(new GameUIModel(new BattleSettings(players, GameMode.Duel, "scene_001"))));
            // This step is part of opening, so a test that measures time from the opening has to
            // take one frame off.
            W.Host.Step();
        }

        public void PressEscape()
        {
            W.Host.Input.InjectKeyDown(KeyCode.Escape);
            W.Host.Step();
            W.Host.Input.InjectKeyUp(KeyCode.Escape);
            W.Host.Step();
        }

        /// <summary>
        /// Worked out anew from Raised at each read: true for a pause, false for a continue.
        /// Pausing and continuing once gives { true, false }.
        /// </summary>
        public bool[] Pauses => Raised.OfType<SystemGamePausedMessage>().Select(m => m.IsPaused).ToArray();

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_fighter_gets_the_panel_of_its_index_with_its_name_shown_as_typed_and_its_health(bool reversed)
    {
        using var f = new Fight();
        // The name contains tags on purpose: it must appear as typed, so stripping the rich text
        // has to return it whole and not just Ada.
        f.Open(reversed, selfName: "<b>Ada</b>", botName: "Crusher");
        var view = f.View;
        Assert.Same(f.W.Layers.GetLayer(GUILayer.Windows), view.Transform.Parent);

        var left = view.PanelAt(0)!;
        var right = view.PanelAt(1)!;
        Assert.Same(view._placeholders[0].Transform, left.Transform.Parent);
        Assert.Same(view._placeholders[1].Transform, right.Transform.Parent);
        Assert.Equal("<b>Ada</b>", RichText.Strip(left._playerName!.DisplayedText));
        Assert.Equal("Crusher", RichText.Strip(right._playerName!.DisplayedText));
        Assert.True(left.IsAlignedToLeft);
        Assert.False(right.IsAlignedToLeft);
        // The right panel mirrors the left one: its bar fills from the right and its name is
        // aligned right, so both bars shrink towards the screen's edges.
        Assert.Equal(SliderDirection.LeftToRight, left._playerHealth!.FillDirection);
        Assert.Equal(SliderDirection.RightToLeft, right._playerHealth!.FillDirection);
        Assert.Equal(TextAnchor.MiddleLeft, left._playerName.Alignment);
        Assert.Equal(TextAnchor.MiddleRight, right._playerName.Alignment);
        Assert.Equal(1f, left.Value);
        Assert.Equal(1f, right.Value);
        // The counters are not part of a fight.
        Assert.False(left._counters!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_panel_opened_on_a_hurt_fighter_shows_the_health_it_has()
    {
        using var f = new Fight();
        // The last argument supplies the starting health, here 1, so the bar must open at 1 /
        // MaxValue and not full. No step follows the opening, so the value has to be right as soon
        // as the message has been handled.
        f.Self = new PlayerSelf(new PlayerInfo("1", "Ada", 0, TypeOfPlayer.Self, "WeaponBlaster", "RobotTitan", () => 0f + 1f), f.W.Bus);
        var bot = new BotPlayer(new PlayerInfo("2", "Bot", 1, TypeOfPlayer.Bot, "WeaponBlaster", "RobotScout"), f.W.Bus);
        f.W.Bus.RaiseEvent(new UIOpenWindowMessage(new GameUIModel(new BattleSettings(new IPlayer[] { f.Self, bot }, GameMode.Tournament, "scene_001"))));
        Assert.Equal(1f / f.Self.Health.MaxValue, f.View.PanelAt(0)!.Value, 5);
    }

    [Fact]
    public void Health_messages_move_the_fighters_panel_and_a_death_disables_the_pause_button_for_good()
    {
        using var f = new Fight();
        f.Open();
        var view = f.View;
        float max = f.Bot.Health.MaxValue;

        // Setting the value is enough: the fighter raises the change on the bus and the window
        // finds the panel from it. A quarter of the maximum gives 0.25 on panel 1, and panel 0
        // must not move.
        f.Bot.Health.Value = max * 0.25f;
        Assert.Equal(0.25f, view.PanelAt(1)!.Value, 4);
        Assert.Equal(1f, view.PanelAt(0)!.Value);
        Assert.True(view.IsPauseButtonInteractable);

        // Someone else's fighter: ignored.
        f.W.Bus.RaiseEvent(new PlayerHealthChangedMessage("7", new CurrMaxValues<float>(10f) { Value = 0f }));
        Assert.True(view.IsPauseButtonInteractable);
        Assert.Equal(0.25f, view.PanelAt(1)!.Value, 4);

        // Goes below zero to check the lower limit: the bar must stop at 0 instead of showing -5 /
        // max, and the fighter still counts as dead.
        f.Bot.Health.Value = -5f;
        Assert.Equal(0f, view.PanelAt(1)!.Value);
        Assert.False(view.IsPauseButtonInteractable);
        // A later positive value does not give the button back.
        f.W.Bus.RaiseEvent(new PlayerHealthChangedMessage("2", new CurrMaxValues<float>(100f)));
        Assert.Equal(1f, view.PanelAt(1)!.Value);
        Assert.False(view.IsPauseButtonInteractable);
        f.W.Host.Step();
        // The driver refuses to click a disabled button, so the click throws and no pause message
        // can have been raised.
        Assert.Throws<InvalidOperationException>(() => f.W.Driver.Click("PauseButton"));
        Assert.Empty(f.Pauses);
    }

    [Fact]
    public void The_panels_and_buttons_come_up_with_the_scene_as_the_black_fade_goes()
    {
        using var f = new Fight();
        f.Open();
        var hud = f.View._hudGroup!;
        var panel = f.View._placeholders[0];
        // The fade must lie outside the group: the group's alpha rises as the fade's falls, so a
        // fade inside it would be dimmed by the group as well.
        Assert.True(panel.Transform.IsChildOf(hud.Transform));
        Assert.True(f.View._pauseButton!.Transform.IsChildOf(hud.Transform));
        Assert.False(f.View._fade!.Transform.IsChildOf(hud.Transform));
        // Runs 125 frames and compares both alphas in each. With the fade at 0.7, for example, the
        // group must be between 0.25 and 0.35.
        for (int i = 0; i < 60 * 2 + 5; i++)
        {
            // As bright as the scene behind the fade, never brighter.
            Assert.InRange(hud.Alpha, 1f - f.View._fade.Alpha - 0.05f, 1f - f.View._fade.Alpha + 0.05f);
            f.W.Host.Step();
        }
        Assert.Equal(1f, hud.Alpha);
    }

    [Fact]
    public void The_countdown_reads_3_2_1_FIGHT_from_one_second_after_opening_then_fades()
    {
        using var f = new Fight();
        f.Open();
        // Open has already stepped one frame, so one FrameStep is taken off to get the moment the
        // window opened.
        float opened = Time.Elapsed - (float)f.W.Host.FrameStep;
        var timer = f.View._timerText!;
        var seen = new List<(string Text, float At)>();
        for (int i = 0; i < 60 * 5; i++)
        {
            // Adds an entry only when the label is visible and its text differs from the last
            // entry, so each text is listed once, with the time of the first frame it was seen.
            // Text set while alpha is 0 does not count.
            if (timer.Alpha > 0f && (seen.Count == 0 || seen[^1].Text != timer.Value)) seen.Add((timer.Value, Time.Elapsed - opened));
            f.W.Host.Step();
        }
        Assert.Equal(new[] { "3", "2", "1", "FIGHT!" }, seen.Select(s => s.Text).ToArray());
        // The first text comes after one second and the others two thirds of a second apart: 1,
        // 1.6667, 2.3333 and 3. The upper limit grows by 0.02 with each entry, so FIGHT! may come
        // between 2.98 and 3.08.
        float[] expected = { 1f, 1.6667f, 2.3333f, 3f };
        // Each real-time wait starts on the frame the previous one ended, so a step may run a frame late.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(seen[i].At, expected[i] - 0.02f, expected[i] + 0.02f + i * 0.02f);
        // Faded out a second after "FIGHT!", and still showing it.
        Assert.Equal(0f, timer.Alpha);
        Assert.Equal("FIGHT!", timer.Value);
        // It raised nothing.
        Assert.Empty(f.Raised);
    }

    [Fact]
    public void A_pause_in_the_first_second_holds_the_countdown_but_a_pause_after_3_does_not_stop_the_digits()
    {
        using var f = new Fight();
        f.Open();
        var timer = f.View._timerText!;
        // Half of the first second has passed when the pause comes. Three more seconds at time
        // scale 0 must show nothing, and after continuing about half a second is left, well within
        // the limit of 1.
        f.W.Host.RunFor(0.5);
        f.W.Driver.Click("PauseButton");
        f.W.Host.RunFor(3);
        Assert.Equal(0f, timer.Alpha);
        f.W.Driver.Click("ContinueButton");
        Assert.True(f.W.Host.RunUntil(() => timer.Value == "3" && timer.Alpha > 0f, 1));

        // From "3" on, the waits run in real time. FIGHT! is due two seconds later, so it must
        // come within 2.5 although the time scale stays 0.
        f.W.Driver.Click("PauseButton");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.W.Host.RunUntil(() => timer.Value == "FIGHT!", 2.5));
    }

    [Fact]
    public void Pause_continue_and_close_raise_the_pause_flag_and_show_or_hide_the_panel()
    {
        using var f = new Fight();
        f.Open();
        var view = f.View;
        Assert.False(view.IsPausePanelShown);

        f.W.Driver.Click("PauseButton");
        Assert.True(view.IsPausePanelShown);
        Assert.Equal(new[] { true }, f.Pauses);
        // The pause button lies under the panel's scrim while paused.
        Assert.Throws<InvalidOperationException>(() => f.W.Driver.PointOf(f.W.Driver.FindButton("PauseButton")));

        f.W.Driver.Click("ContinueButton");
        Assert.False(view.IsPausePanelShown);
        f.W.Driver.Click("PauseButton");
        // The panel's close button must do the same as continue, raising false as well; a panel
        // that only hid itself would leave the fight stopped.
        f.W.Driver.Click("CloseButton");
        Assert.False(view.IsPausePanelShown);
        Assert.Equal(new[] { true, false, true, false }, f.Pauses);
        Assert.Empty(f.Raised.OfType<SystemGameBackToMenuMessage>());
    }

    [Fact]
    public void The_menu_choice_asks_for_the_menu_only_and_leaves_the_pause_as_it_was()
    {
        using var f = new Fight();
        f.Open();
        f.W.Driver.Click("PauseButton");
        f.W.Driver.ClickWithMouse("MenuButton");
        // The window only asks. It does not raise a continue or hide its panel, so the fight stays
        // paused until whoever handles the request leaves it.
        Assert.Single(f.Raised.OfType<SystemGameBackToMenuMessage>());
        Assert.Equal(new[] { true }, f.Pauses);
        Assert.True(f.View.IsPausePanelShown);
    }

    [Fact]
    public void Escape_pauses_and_continues_like_the_buttons_and_does_nothing_once_the_button_is_disabled()
    {
        using var f = new Fight();
        int fallbacks = 0;
        // The fallback runs for a press that no registered handler took, so counting it shows
        // whether Escape got past the fight window.
        f.W.Root.Escape.Fallback = (_, _) => fallbacks++;
        f.Open();
        f.PressEscape();
        Assert.True(f.View.IsPausePanelShown);
        f.PressEscape();
        Assert.False(f.View.IsPausePanelShown);
        Assert.Equal(new[] { true, false }, f.Pauses);

        // Here Ada dies, and in the health test the bot does: the death of either fighter disables
        // the pause button.
        f.Self.Health.Value = 0f;
        f.PressEscape();
        Assert.False(f.View.IsPausePanelShown);
        Assert.Equal(new[] { true, false }, f.Pauses);
        // Nothing behind the fight gets the key either.
        Assert.Equal(0, fallbacks);
        // Press reports the name of the handler that took the key. The view still takes it with
        // its button disabled; otherwise Escape would reach whatever lies behind the fight.
        Assert.Equal(nameof(UIGameView), f.W.Root.Escape.Press());
    }

    [Fact]
    public void The_pads_under_the_fight_window_never_take_the_pause_buttons_click()
    {
        using var f = new Fight(1920, 1080);
        var rig = EngineObject.Instantiate(f.W.Host.Assets.Load<SceneObject>(TouchControlsTemplates.DualTouchCarControlsPath)!,
            f.W.Layers.GetLayer(GUILayer.Controls), worldPositionStays: false);
        var pads = rig.GetComponentsInChildren<TouchPad>();
        int began = 0;
        // A pad that got the button's press would begin a drag, so the count must stay 0 through
        // both clicks.
        foreach (var pad in pads) pad.BeginDrag += (_, _) => began++;
        f.Open();
        // Both full-screen layers (the pads and the fade) lie under the button; the driver refuses a covered button.
        f.W.Driver.Click("PauseButton");
        Assert.Equal(new[] { true }, f.Pauses);
        f.W.Driver.Click("ContinueButton");
        Assert.Equal(new[] { true, false }, f.Pauses);
        Assert.Equal(0, began);
    }

    /// <summary>Counts the live handlers per message type while passing everything to the real bus.</summary>
    sealed class CountingReceiver : IEventReceiver
    {
        readonly IEventReceiver _inner;
        public readonly Dictionary<Type, int> Live = new();
        public CountingReceiver(IEventReceiver inner) { _inner = inner; }
        public void Register<TMessage>(Action<TMessage> handler) where TMessage : IMessage
        {
            // A type not seen before counts from 0. Registering adds one and unregistering takes
            // one off, so a window that lets go of all it took ends at 0, and one left-over
            // handler shows as 1.
            Live[typeof(TMessage)] = Live.GetValueOrDefault(typeof(TMessage)) + 1;
            _inner.Register(handler);
        }
        public void UnRegister<TMessage>(Action<TMessage> handler) where TMessage : IMessage
        {
            Live[typeof(TMessage)] = Live.GetValueOrDefault(typeof(TMessage)) - 1;
            _inner.UnRegister(handler);
        }
    }

    /// <summary>
    /// Replaces the receiver alone and passes the rest on from the inner aggregator. Messages are
    /// still raised on the real bus, and the window's registrations go through the counter.
    /// </summary>
    sealed class Aggregator : IUIAggregator
    {
        public Aggregator(IUIAggregator inner, IEventReceiver receiver) { Inner = inner; SystemReceiver = receiver; }
        IUIAggregator Inner { get; }
        public IEventBroadcaster Broadcaster => Inner.Broadcaster;
        public IEventReceiver SystemReceiver { get; }
        public IUIRoot UIRoot => Inner.UIRoot;
        public IResourcesManager ResourcesManager => Inner.ResourcesManager;
        public IGUILayerHolder GuiLayerHolder => Inner.GuiLayerHolder;
    }

    [Fact]
    public void Closing_lets_go_of_the_bus_and_the_escape_key_and_a_second_fight_listens_once()
    {
        CountingReceiver? counting = null;
        using var world = new UIWorld();
        FightUITemplates.Install(world.Host);
        counting = new CountingReceiver(world.Bus);
        var controller = new UIGameController(new Aggregator(world.Aggregator, counting), false);
        world.Manager.AddWindow(LogicAtomWindow.Game, controller);
        // The root may have Escape handlers of its own, so the test compares with this starting
        // count and not with zero.
        int handlers = world.Root.Escape.HandlerCount;

        UIGameView? first = null;
        // The same controller is opened twice. A handler left over from the first round would make
        // the count 2 in the second, and a view kept from it would fail the NotSame check.
        for (int fight = 0; fight < 2; fight++)
        {
            var self = new PlayerSelf(new PlayerInfo("1", "Ada", 0, TypeOfPlayer.Self, "WeaponBlaster", "RobotTitan"), world.Bus);
            var bot = new BotPlayer(new PlayerInfo("2", "Bot", 1, TypeOfPlayer.Bot, "WeaponBlaster", "RobotScout"), world.Bus);
            world.Bus.RaiseEvent(new UIOpenWindowMessage(new GameUIModel(new BattleSettings(new IPlayer[] { self, bot }, GameMode.Duel, "scene_001"))));
            Assert.Equal(1, counting.Live[typeof(PlayerHealthChangedMessage)]);
            Assert.Equal(handlers + 1, world.Root.Escape.HandlerCount);
            var view = controller.View!;
            if (fight == 1) Assert.NotSame(first, view);
            first = view;
            world.Host.Step();
            world.Bus.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Game, WindowResult.Undefined));
            // No step comes between the close message and these checks: the view, the bus handler
            // and the Escape handler must be gone by the time the message has been handled.
            Assert.True(view.IsDestroyed);
            Assert.Equal(0, counting.Live[typeof(PlayerHealthChangedMessage)]);
            Assert.Equal(handlers, world.Root.Escape.HandlerCount);
            // A fighter hurt after the window closed reaches nothing.
            bot.Health.Value = 1f;
            world.Host.Step();
        }
    }

    [Fact]
    public void The_fight_window_refuses_a_model_without_the_fight()
    {
        using var f = new Fight();
        // The model names the right window but carries no battle settings. The exception comes out
        // through RaiseEvent to the caller, and the manager must not count the window as open.
        Assert.Throws<ArgumentException>(() => f.W.Bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Game, 0, false))));
        Assert.False(f.W.Manager.IsOpen(LogicAtomWindow.Game));
        Assert.Null(f.W.Host.FindObjectOfType<UIGameView>());
    }

    [Fact]
    public void More_fighters_than_panel_places_is_a_broken_template_that_leaves_nothing_behind()
    {
        using var f = new Fight();
        // Makes one fighter more than there are places. Indexes start at 0, so the last fighter's
        // index equals Placeholders, one past the last place.
        var players = Enumerable.Range(0, FightUITemplates.Placeholders + 1)
            .Select(i => (IPlayer)new BotPlayer(new PlayerInfo((i + 1).ToString(), "Bot" + i, i, TypeOfPlayer.Bot, "WeaponBlaster", "RobotScout"), f.W.Bus))
            .ToArray();
        var error = Assert.Throws<InvalidOperationException>(() =>
            f.W.Bus.RaiseEvent(new UIOpenWindowMessage(new GameUIModel(new BattleSettings(players, GameMode.Duel, "scene_001")))));
        Assert.Contains("panel places", error.Message);
        f.W.Host.Step();
        Assert.Null(f.W.Host.FindObjectOfType<UIPlayerInfo>());
        Assert.Null(f.W.Host.FindObjectOfType<UIGameView>());
        Assert.False(f.W.Manager.IsOpen(LogicAtomWindow.Game));
        // The failed opening let go of the bus: the next fight listens once.
        f.Open();
        // A handler left by the failed opening would make this 2.
        Assert.Equal(1, f.W.Bus.HandlerCount(typeof(PlayerHealthChangedMessage)));
    }
}
