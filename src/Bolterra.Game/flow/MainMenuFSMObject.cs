/*
 * Runs the main menu as a state that looks after both the menu scene and its window. The
 * constructor registers the message handlers and starts a two-step sequence: the scene is added,
 * and its load event releases the step that opens the window. Inventory requests switch state
 * directly, while fight and replay requests go through Leave, which removes the scene first and
 * switches only on the unload event. The two wait fields hold the pending scene handlers, and
 * Dispose detaches whichever is still pending.
 */
using Bolterra;
using Bolterra.Engine.Scene;
using Bolterra.Messages;
using Common;
using Common.Models;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace FSM;

/// <summary>Loads the "MainMenu" scene, then shows the main menu window; sends the game to an inventory or a fight.</summary>
public class MainMenuFSMObject : BaseFiniteStateMachineObject
{
    public const string MenuSceneName = "MainMenu";

    readonly SystemDispatcher _dispatcher;
    readonly SceneManager _sceneManager;
    EventHandler<EventArgsGeneric<Scene, LoadSceneMode>>? _waitLoaded;
    /// <summary>
    /// Non-null only while a departure is pending, so Leave also reads it as its flag for ignoring
    /// a second start request.
    /// </summary>
    EventHandler<EventArgsGeneric<Scene>>? _waitUnloaded;
    bool _disposed;

    public MainMenuFSMObject(IFSM fsm, SystemDispatcher dispatcher, IBaseModel? model, SceneManager sceneManager) : base(fsm)
    {
        _dispatcher = dispatcher;
        _sceneManager = sceneManager;
        _dispatcher.Register<SystemOpenWeaponsMessage>(OnOpenWeapons);
        _dispatcher.Register<SystemOpenRobotsMessage>(OnOpenRobots);
        _dispatcher.Register<SystemStartGameMessage>(OnStartGame);
        _dispatcher.Register<SystemStartReplayMessage>(OnStartReplay);

        var sequence = new ProcessingSequenceCommands();
        sequence.AddCommand(new CommandCallMethod("scene", LoadMenuScene));
        sequence.AddCommand(new ShowWindowCommand(_dispatcher, new BaseWindowModel(LogicAtomWindow.MainMenu, 0, false)));
        sequence.StartExecute();
    }

    /// <summary>
    /// Subscribes before asking for the scene, so a load event raised during AddScene is not
    /// missed. The handler detaches itself before calling done, so a later load cannot complete the
    /// step twice.
    /// </summary>
    void LoadMenuScene(Action done)
    {
        _waitLoaded = (_, _) =>
        {
            StopWaitingForLoad();
            done();
        };
        _sceneManager.SceneLoaded += _waitLoaded;
        _sceneManager.AddScene(MenuSceneName);
    }

    void StopWaitingForLoad()
    {
        if (_waitLoaded == null) return;
        _sceneManager.SceneLoaded -= _waitLoaded;
        _waitLoaded = null;
    }

    void OnOpenWeapons(SystemOpenWeaponsMessage msg) => _fsm.SetState(GameStates.WeaponsInventory, null);

    void OnOpenRobots(SystemOpenRobotsMessage msg) => _fsm.SetState(GameStates.RobotsInventory, null);

    void OnStartGame(SystemStartGameMessage msg) =>
        Leave(msg.GameStates, msg.Versus != null ? new VersusGameModel(_sceneManager, msg.Versus) : new StartGameModel(_sceneManager));

    void OnStartReplay(SystemStartReplayMessage msg) => Leave(GameStates.Replay, new ReplayModel(_sceneManager, msg.Recording));

    void Leave(GameStates next, StartGameModel model)
    {
        if (_waitUnloaded != null) return; // already leaving for a fight
        _waitUnloaded = (_, _) =>
        {
            // Detached and cleared before the switch, so one unload event makes one switch and a
            // later Dispose finds nothing pending.
            _sceneManager.SceneUnLoaded -= _waitUnloaded;
            _waitUnloaded = null;
            _dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
            _fsm.SetState(next, model);
        };
        _sceneManager.SceneUnLoaded += _waitUnloaded;
        _sceneManager.RemoveScene(MenuSceneName);
    }

    protected override void OnCleanUp()
    {
        // When a fight starts the scene is already gone; asking again does nothing.
        _sceneManager.RemoveScene(MenuSceneName);
        _dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _dispatcher.UnRegister<SystemOpenWeaponsMessage>(OnOpenWeapons);
        _dispatcher.UnRegister<SystemStartGameMessage>(OnStartGame);
        _dispatcher.UnRegister<SystemStartReplayMessage>(OnStartReplay);
        _dispatcher.UnRegister<SystemOpenRobotsMessage>(OnOpenRobots);
        // A state left before its scene arrived must not open its window over the next state.
        StopWaitingForLoad();
        // The state can be left another way, such as to an inventory, while an unload is pending;
        // without this the late event would still switch to the fight.
        if (_waitUnloaded != null)
        {
            _sceneManager.SceneUnLoaded -= _waitUnloaded;
            _waitUnloaded = null;
        }
    }
}
