/*
 * Tests the way from start-up to the main menu and beyond: the whole game in a GameWorld, single
 * states on a smaller fixture, the start-up commands, and a headless run of the program. Control
 * passes mostly through messages on a dispatcher: a test raises one, a state or command reacts,
 * and BusJournal records the window messages so that their order can be compared. Messages are
 * handled inside RaiseEvent, while scene loads and unloads complete on a host step, so assertions
 * before and after a step separate the two. The stored licence preference must be set before the
 * state or command that reads it starts.
 */
using Bolterra.Engine.Scene;
using Bolterra.Engine.Platform;
using Bolterra.Messages;
using Common;
using Common.Models;
using Common.UI;
using Common.UI.Model;
using Dispatcher;
using FSM;
using UI.Messages;

namespace Bolterra.Game.Tests.Spine;

/// <summary>Writes the window and flow messages of a bus into a journal.</summary>
internal sealed class BusJournal
{
    public readonly List<string> Lines = new();

    /// <summary>
    /// Records only messages raised after this point and never unregisters, so it listens for as
    /// long as the bus lives. A line such as "close Loader Yes" holds the window type and then the
    /// result.
    /// </summary>
    public BusJournal(IEventReceiver bus)
    {
        bus.Register<UIOpenWindowMessage>(m => Lines.Add($"open {m.Model.TypeWindow}"));
        bus.Register<UICloseWindowMessage>(m => Lines.Add($"close {m.WindowType} {m.WindowResult}"));
        bus.Register<SystemAuthorizedMessage>(_ => Lines.Add("authorized"));
    }
}

public class WholeStartUpTests
{
    [Fact]
    public void Start_up_builds_the_App_object_and_enters_Loading()
    {
        using var game = new GameWorld();
        // The first step brings the game into its Loading state; the log lines and objects below
        // are looked up after it.
        game.Host.Step();
        Assert.Contains("CurrentState == True new Loading", game.Log.Messages);
        Assert.Contains("CurrentState == LoadingFSMObject", game.Log.Messages);
        Assert.Equal(Screen.NeverSleep, game.Host.SleepTimeout);

        var app = game.Host.FindObjectOfType<Common.App>()!;
        Assert.Equal(GameRoot.AppObjectName, app.SceneObject.Name);
        Assert.True(app.SceneObject.Scene!.IsKeepAlive);
        Assert.NotNull(app.GetComponent<CoroutineEngine>());
        Assert.NotNull(app.GetComponent<GameLoop>());
        // The bootstrapper's object needs the same protection as the App object, because a scene
        // loaded alone replaces the others.
        Assert.True(game.Bootstrapper.SceneObject.Scene!.IsKeepAlive);
        Assert.True(game.Root.GameLoop.IsRun);
        Assert.IsType<LoadingFSMObject>(((GameFSM)game.Root.FsmManager.Fsm).CurrentState);

        // The App object and the root's object outlive a scene loaded alone over the first scene.
        game.Host.Scenes.LoadScene(FSM.MainMenuFSMObject.MenuSceneName);
        game.Host.Step();
        Assert.False(app.IsDestroyed);
        Assert.False(game.Bootstrapper.IsDestroyed);
    }

    [Fact]
    public void Loading_complete_closes_the_loader_then_the_main_menu_loads_its_scene_before_its_window_opens()
    {
        using var game = new GameWorld();
        game.Host.Step();
        // The main menu's own window is not what this test is about.
        if (!game.Root.UIManager.IsRegistered(LogicAtomWindow.MainMenu))
            game.Root.UIManager.AddWindow(LogicAtomWindow.MainMenu, new Bolterra.Game.Tests.Support.StandInWindow(game.Root.UIAggregator));
        var bus = game.Root.Dispatcher;
        var journal = new BusJournal(bus);
        game.Root.SceneManager.SceneLoaded += (_, e) => journal.Lines.Add($"scene {e.Object1.Name}");
        var fsm = (GameFSM)game.Root.FsmManager.Fsm;
        // The line includes the state that is current when the message arrives. This proves that
        // the state machine has already switched to the main menu when the music is requested, not
        // merely that the music starts.
        using var music = global::Messages.PlayAudioClipMessage.ReceiveOn(game.Host).Subscribe(m =>
            journal.Lines.Add($"music {m.Config?.Uid} in {fsm.CurrentState?.GetType().Name}"));

        bus.RaiseEvent(new SystemLoadingCompleteMessage());
        // Checked before any step: closing the loader, changing state and requesting the music all
        // happen inside RaiseEvent, while the scene is still loading.
        Assert.Equal(new[] { "close Loader Yes", "music MusicMenuAudioConfig in MainMenuFSMObject" }, journal.Lines);
        Assert.Contains("CurrentState == False new MainMenu", game.Log.Messages);
        Assert.IsType<MainMenuFSMObject>(((GameFSM)game.Root.FsmManager.Fsm).CurrentState);

        // This step completes the scene load, and only then may the window open.
        game.Host.Step();
        Assert.Equal(new[] { "close Loader Yes", "music MusicMenuAudioConfig in MainMenuFSMObject", "scene MainMenu", "open MainMenu" }, journal.Lines);
        Assert.NotNull(game.Host.FindObjectOfType<MainMenuRoot>());
        // The loading state unregistered: a second message changes nothing.
        bus.RaiseEvent(new SystemLoadingCompleteMessage());
        // Single fails on a second match, so the repeated message must not have created another
        // main menu state.
        Assert.Single(game.Log.Messages, "CurrentState == False new MainMenu");
    }

    [Fact]
    public void CloseApplicationMessage_quits_with_its_exit_code_and_App_reports_quit_and_pause()
    {
        using var game = new GameWorld();
        game.Host.Step();
        var app = (Common.App)game.Root.Application;
        var events = new List<string>();
        var args = new List<EventArgsGeneric<bool>>();
        // Also checks the sender: an event raised with a different sender would be recorded as
        // "quit?" and fail the comparison.
        app.ApplicationQuit += (s, _) => events.Add(ReferenceEquals(s, app) ? "quit" : "quit?");
        // The argument objects are kept so that the end of the test can check that each pause
        // event gets its own, which a handler may hold on to.
        app.ApplicationPause += (_, e) => { events.Add($"pause {e.Object1}"); args.Add(e); };
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        game.Root.Dispatcher.RaiseEvent(new CloseApplicationMessage(7));
        // The quit takes effect on this step, and the 7 from the message arrives as the host's
        // exit code.
        game.Host.Step();
        Assert.True(game.Host.HasQuit);
        Assert.Equal(7, game.Host.ExitCode);
        Assert.Equal(new[] { "pause True", "pause False", "quit" }, events);
        Assert.NotSame(args[0], args[1]);
    }

    [Fact]
    public void Without_an_Initialized_handler_the_root_builds_everything_and_no_state_starts()
    {
        using var world = new TestWorld();
        GameSetup.Install(world.Host);
        // No one subscribes to Initialized here, so nothing starts the first state during
        // Initialize; the state machine exists but its CurrentState is null.
        var root = new GameRoot();
        root.Initialize();
        Assert.Null(((GameFSM)root.FsmManager.Fsm).CurrentState);
        Assert.DoesNotContain(world.Log.Messages, m => m.StartsWith("CurrentState", StringComparison.Ordinal));
        // The quit handler is registered by Run: before it, the message reaches nobody.
        root.Dispatcher.RaiseEvent(new CloseApplicationMessage(5));
        world.Host.Step();
        Assert.False(world.Host.IsQuitting);
        // Run is what enters Loading in this set-up.
        root.Run();
        Assert.IsType<LoadingFSMObject>(((GameFSM)root.FsmManager.Fsm).CurrentState);
    }
}

public class MainMenuStateTests
{
    /// <summary>
    /// Takes the place of any state the factory has no case for. Its constructor writes the "enter"
    /// line, so that line marks the moment the state machine has the state created. The model is
    /// kept for the test to inspect.
    /// </summary>
    sealed class OtherState : BaseFiniteStateMachineObject
    {
        public OtherState(IFSM fsm, List<string> journal, GameStates state, IBaseModel? model) : base(fsm)
        {
            Model = model;
            journal.Add($"enter {state}");
        }

        public IBaseModel? Model { get; }
        public override void Dispose() { }
    }

    /// <summary>
    /// Creates states for GameFSM. The fields start as null and have to be filled before the first
    /// SetState, since Create hands them to the new states.
    /// </summary>
    sealed class Factory : IFactory<GameStates, IBaseModel?, IFiniteStateMachineObject?>
    {
        public IFSM Fsm = null!;
        public SystemDispatcher Bus = null!;
        public SceneManager Scenes = null!;
        public List<string> Journal = null!;

        /// <summary>
        /// Main menu, loading and lobby are the real classes under test; every other value gives an
        /// OtherState, so leaving for a duel or an inventory does not need the real target.
        /// </summary>
        public IFiniteStateMachineObject? Create(GameStates atom, IBaseModel? args) => atom switch
        {
            GameStates.MainMenu => new MainMenuFSMObject(Fsm, Bus, args, Scenes),
            GameStates.Loading => new LoadingFSMObject(Fsm, Bus, args),
            GameStates.Lobby => new LobbyFSMObject(Fsm, Bus, args),
            _ => new OtherState(Fsm, Journal, atom, args),
        };
    }

    /// <summary>
    /// A state machine with a real bus and scene manager but without the rest of the game. It owns
    /// the TestWorld and disposes it.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestWorld World;
        public readonly SystemDispatcher Bus = new();
        public readonly SceneManager Scenes;
        public readonly GameFSM Fsm;
        public readonly BusJournal Journal;

        public Fixture()
        {
            World = new TestWorld();
            // Install has to come before a test enters the main menu, whose scene must be known to
            // the host.
            GameSetup.Install(World.Host);
            Scenes = new SceneManager();
            Journal = new BusJournal(Bus);
            var f = new Factory { Bus = Bus, Scenes = Scenes, Journal = Journal.Lines };
            Fsm = new GameFSM(f);
            // The state machine needs the factory in its constructor and the factory needs the
            // state machine, so this link is closed afterwards.
            f.Fsm = Fsm;
            // Scene events go into the same list as the bus messages, so one comparison covers the
            // order between scenes, windows and states.
            Scenes.SceneLoaded += (_, e) => Journal.Lines.Add($"loaded {e.Object1.Name}");
            Scenes.SceneUnLoaded += (_, e) => Journal.Lines.Add($"unloaded {e.Object1.Name}");
        }

        /// <summary>
        /// Asks the host and not the scene manager, whose current name is cleared by any unload.
        /// </summary>
        public bool MenuSceneLoaded => World.Host.Scenes.GetSceneByName(MainMenuFSMObject.MenuSceneName) != null;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Starting_a_duel_unloads_the_scene_first_then_closes_the_window_and_enters_with_the_shared_scene_manager()
    {
        using var fx = new Fixture();
        fx.Fsm.SetState(GameStates.MainMenu, null);
        fx.World.Host.Step();
        Assert.True(fx.MenuSceneLoaded);
        // Drops the lines from entering the menu, so that only the departure is compared.
        fx.Journal.Lines.Clear();

        fx.Bus.RaiseEvent(new SystemStartGameMessage(GameStates.GameDuel));
        Assert.Empty(fx.Journal.Lines); // nothing happens until the scene has gone
        fx.World.Host.Step();
        // The close message is expected twice, and both come after the unload and before the new
        // state is created.
        Assert.Equal(new[] { "unloaded MainMenu", "close MainMenu Yes", "close MainMenu Yes", "enter GameDuel" }, fx.Journal.Lines);
        var duel = Assert.IsType<OtherState>(fx.Fsm.CurrentState);
        // The model must carry the very same SceneManager instance, not another one over the same
        // host.
        Assert.Same(fx.Scenes, Assert.IsType<StartGameModel>(duel.Model).SceneManager);

        // The clean-up's second unload request was harmless, and the menu's handlers are gone.
        fx.World.Host.RunFrames(2);
        Assert.Single(fx.Journal.Lines, "unloaded MainMenu");
        // With the menu's handlers still registered, this would switch to WeaponsInventory; the
        // state therefore has to remain the same object.
        fx.Bus.RaiseEvent(new SystemOpenWeaponsMessage());
        Assert.Same(duel, fx.Fsm.CurrentState);
    }

    [Fact]
    public void Opening_an_inventory_and_coming_back_unloads_and_reloads_the_scene_around_the_window()
    {
        using var fx = new Fixture();
        fx.Fsm.SetState(GameStates.MainMenu, null);
        fx.World.Host.Step();
        fx.Journal.Lines.Clear();

        fx.Bus.RaiseEvent(new SystemOpenWeaponsMessage());
        // Unlike the start of a duel, this does not wait for the scene: the window closes and the
        // next state is entered inside RaiseEvent, and the unload completes on the next step.
        Assert.Equal(new[] { "close MainMenu Yes", "enter WeaponsInventory" }, fx.Journal.Lines);
        fx.World.Host.Step();
        Assert.False(fx.MenuSceneLoaded);
        Assert.Equal("unloaded MainMenu", fx.Journal.Lines[^1]);

        fx.Journal.Lines.Clear();
        fx.Fsm.SetState(GameStates.MainMenu, null);
        // Coming back shows nothing until the scene has loaded again, so the window cannot open
        // over an empty background.
        Assert.Empty(fx.Journal.Lines);
        fx.World.Host.Step();
        Assert.Equal(new[] { "loaded MainMenu", "open MainMenu" }, fx.Journal.Lines);

        // The second main menu state must have registered its own handlers, as those of the first
        // went with it.
        fx.Bus.RaiseEvent(new SystemOpenRobotsMessage());
        Assert.Equal("enter RobotsInventory", fx.Journal.Lines[^1]);
    }

    [Fact]
    public void A_main_menu_left_before_its_scene_arrived_does_not_open_its_window_over_the_next_state()
    {
        using var fx = new Fixture();
        fx.Fsm.SetState(GameStates.MainMenu, null);
        // There is no step between entering and leaving, so the scene load is still under way when
        // the menu state is left.
        fx.Bus.RaiseEvent(new SystemOpenRobotsMessage());
        // More than one frame is needed: the load first has to complete, and the unload that
        // undoes it follows.
        fx.World.Host.RunFrames(3);
        Assert.DoesNotContain("open MainMenu", fx.Journal.Lines);
        Assert.False(fx.MenuSceneLoaded); // the load under way was undone once it completed
        Assert.IsType<OtherState>(fx.Fsm.CurrentState);
    }

    [Fact]
    public void The_loading_state_opens_the_loader_and_the_lobby_and_authorisation_states_raise_their_messages()
    {
        using var fx = new Fixture();
        // The consent was given on an earlier start: the loader opens at once.
        Preferences.SetInt("LICENSE", 1);
        fx.Fsm.SetState(GameStates.Loading, null);
        Assert.Equal(new[] { "open Loader" }, fx.Journal.Lines);
        fx.Fsm.SetState(GameStates.Lobby, null);
        // Leaving Loading closes the loader before the lobby opens its window, so the two are not
        // open together.
        Assert.Equal(new[] { "open Loader", "close Loader Yes", "open Lobby" }, fx.Journal.Lines);
        // Built directly, because the factory has no case for this state. The message is raised by
        // the constructor itself.
        _ = new AuthorizationFSMObject(fx.Fsm, fx.Bus, null);
        Assert.Equal("authorized", fx.Journal.Lines[^1]);
    }
}

public class StartUpCommandTests
{
    /// <summary>
    /// Serves only to carry a window type inside UIClosedWindowMessage. Subscriptions to its events
    /// are discarded and its methods do nothing, so a test must raise the closed message on the bus
    /// itself.
    /// </summary>
    sealed class FakeWindow : IWindow<LogicAtomWindow, WindowResult>
    {
        public FakeWindow(LogicAtomWindow type) { TypeWindow = type; }
        public LogicAtomWindow TypeWindow { get; set; }
        public bool IsModal => false;
        public event EventHandler<EventArgsGeneric<IWindow<LogicAtomWindow, WindowResult>>>? ClosingWindow { add { } remove { } }
        public event EventHandler<EventArgsGeneric<WindowResult>>? ClosedWindow { add { } remove { } }
        public void Initialize(IWindowModel<LogicAtomWindow> model) { }
        public void Close(WindowResult result) { }
        public bool HandleAsTop() => false;
        public void Hide() { }
        public void Show() { }
        public bool EscapeClick() => false;
    }

    [Fact]
    public void Window_commands_raise_their_message_and_finish_at_once_and_the_loop_command_starts_the_loop()
    {
        using var world = new TestWorld();
        var bus = new SystemDispatcher();
        var journal = new BusJournal(bus);
        int done = 0;
        var show = new ShowWindowCommand(bus, new BaseWindowModel(LogicAtomWindow.GameSettings, 0, true));
        var close = new CloseWindowCommand(bus, LogicAtomWindow.Game, WindowResult.Back);
        // The handlers are attached before Do, because Done is raised inside that call and a later
        // subscriber would miss it.
        show.Done += (_, _) => done++;
        close.Done += (_, _) => done++;
        show.Do();
        close.Do();
        Assert.Equal(new[] { "open GameSettings", "close Game Back" }, journal.Lines);
        Assert.Equal(2, done);

        var loop = new SceneObject("App").AddComponent<GameLoop>();
        int fixedTicks = 0, ticks = 0, late = 0;
        loop.TickFixed += (_, _) => fixedTicks++;
        loop.Tick += (_, _) => ticks++;
        loop.LateTick += (_, _) => late++;
        // The one loop object serves as both arguments.
        var init = new InitGameLoopCommand(loop, loop);
        init.Done += (_, _) => done++;
        init.Do();
        Assert.Equal(3, done);
        world.Host.RunFrames(6);
        Assert.True(fixedTicks > 0);
        // The command leaves only the late phase switched on: six frames give six late ticks and
        // no normal ones. The physics count is merely checked to be above zero, since it depends
        // on the default frame step.
        Assert.Equal((0, 6), (ticks, late));
    }

    [Fact]
    public void The_back_end_command_never_finishes()
    {
        // Do returns without raising Done, so a sequence that waits for this command would not get
        // past it.
        var cmd = new InitBackendConnect();
        bool done = false;
        cmd.Done += (_, _) => done = true;
        cmd.Do();
        Assert.False(done);
    }

    [Fact]
    public void Consent_given_before_completes_without_a_window()
    {
        using var world = new TestWorld();
        // A stored value of 1 means that consent was given. It is written before Do, which reads
        // it to decide whether a window is needed.
        Preferences.SetInt(LicenseAgreementVerificationCommand.LicenseKey, 1);
        var bus = new SystemDispatcher();
        var journal = new BusJournal(bus);
        var cmd = new LicenseAgreementVerificationCommand(bus, bus);
        bool done = false;
        cmd.Done += (_, _) => done = true;
        cmd.Do();
        Assert.True(done);
        // An empty journal shows that the licence window was not even requested.
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void Consent_completes_when_the_consent_window_closes_after_an_accept()
    {
        using var world = new TestWorld();
        var bus = new SystemDispatcher();
        var journal = new BusJournal(bus);
        var cmd = new LicenseAgreementVerificationCommand(bus, bus);
        bool done = false;
        cmd.Done += (_, _) => done = true;
        cmd.Do();
        Assert.Equal(new[] { "open License" }, journal.Lines);

        // Another window closing, even with Yes, must not count as consent: the command looks at
        // the window type first.
        bus.RaiseEvent(new UIClosedWindowMessage(new FakeWindow(LogicAtomWindow.Loader), WindowResult.Yes));
        Assert.False(done);
        // The consent window stores the consent, then closes itself with Back.
        Preferences.SetInt(LicenseAgreementVerificationCommand.LicenseKey, 1);
        // The result is Back, which would quit without consent. The preference stored just before
        // takes precedence, so the command finishes and the game goes on.
        bus.RaiseEvent(new UIClosedWindowMessage(new FakeWindow(LogicAtomWindow.License), WindowResult.Back));
        Assert.True(done);
        Assert.False(world.Host.IsQuitting);
        // The command must remove its handler when it finishes, or later window closings would
        // still reach it.
        Assert.Equal(0, bus.HandlerCount(typeof(UIClosedWindowMessage)));
    }

    /// <summary>
    /// No consent is stored beforehand, so the result alone decides. Back, Cancel and No quit and
    /// leave the command unfinished; Yes finishes it.
    /// </summary>
    [Theory]
    [InlineData(WindowResult.Back, true)]
    [InlineData(WindowResult.Cancel, true)]
    [InlineData(WindowResult.No, true)]
    [InlineData(WindowResult.Yes, false)]
    public void A_consent_window_closed_without_an_accept_quits(WindowResult result, bool quits)
    {
        using var world = new TestWorld();
        var bus = new SystemDispatcher();
        var cmd = new LicenseAgreementVerificationCommand(bus, bus);
        bool done = false;
        cmd.Done += (_, _) => done = true;
        cmd.Do();
        bus.RaiseEvent(new UIClosedWindowMessage(new FakeWindow(LogicAtomWindow.License), result));
        Assert.Equal(quits, world.Host.IsQuitting);
        Assert.Equal(!quits, done);
        // Yes also makes the command store the consent as 1, so the next start needs no window;
        // after a refusal the value remains 0.
        Assert.Equal(quits ? 0 : 1, Preferences.GetInt(LicenseAgreementVerificationCommand.LicenseKey));
    }

    [Fact]
    public void The_main_menu_root_keeps_the_models_local_placement_under_its_showcase_point()
    {
        using var world = new TestWorld();
        GameSetup.Install(world.Host);
        world.Host.Scenes.LoadSceneAsync(MainMenuFSMObject.MenuSceneName);
        world.Host.Step();
        var root = world.Host.FindObjectOfType<MainMenuRoot>()!;
        // Moves the parent away from the origin, since at the origin local and world positions
        // would be equal and the test would prove nothing.
        root._parentForModel!.Position = new System.Numerics.Vector3(5, 0, 0);
        var model = new SceneObject("Robot");
        model.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
        root.SetupModel(model);
        Assert.Same(root._parentForModel, model.Transform.Parent);
        // The model keeps (0, 1, 0) as its local position, so its world position becomes (5, 1,
        // 0). Had the world position been kept instead, the local one would be (-5, 1, 0).
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), model.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(5, 1, 0), model.Transform.Position);
    }
}

public class ProgramRunTests
{
    [Fact]
    public void A_headless_run_of_three_seconds_enters_Loading_and_exits_0()
    {
        // A data folder of its own for each run keeps the log free of lines from other runs.
        var dir = Path.Combine(Path.GetTempPath(), "bolterra-spine-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            // Runs the program in this process; the call returns once the three seconds are over.
            // The same writer is passed for both output arguments.
            int code = Bolterra.App.GameRunner.Run(new[] { "--headless", "--quit-after", "3", "--data-dir", dir },
                new Bolterra.App.GameEntry(GameSetup.Install, GameSetup.FirstScene), output, output);
            Assert.Equal(0, code);
            // Read only after Run has returned, when the log of the whole run can be checked.
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("CurrentState == True new Loading", log);
            Assert.Contains("CurrentState == LoadingFSMObject", log);
            Assert.DoesNotContain("[error]", log);
        }
        finally
        {
            // The folder is created by the run and not by the test, so it may be absent if the run
            // failed early; deleting it unchecked would then throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
