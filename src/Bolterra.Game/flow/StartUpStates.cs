using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Scene;
using Bolterra.Messages;
using Common;
using Common.Models;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace FSM;

/// <summary>Shows the loader window until loading is reported complete, then goes to the main menu.</summary>
public class LoadingFSMObject : BaseFiniteStateMachineObject
{
    readonly SystemDispatcher _dispatcher;

    public LoadingFSMObject(IFSM fsm, SystemDispatcher dispatcher, IBaseModel? model) : base(fsm)
    {
        _dispatcher = dispatcher;
        _dispatcher.Register<SystemLoadingCompleteMessage>(OnLoadingComplete);
        // The consent comes first: a first start waits for it; the loader shows only after an accept.
        var sequence = new ProcessingSequenceCommands();
        sequence.AddCommand(new LicenseAgreementVerificationCommand(_dispatcher, _dispatcher));
        sequence.AddCommand(new ShowWindowCommand(_dispatcher, new BaseWindowModel(LogicAtomWindow.Loader, 0, false)));
        sequence.StartExecute();
    }

    void OnLoadingComplete(SystemLoadingCompleteMessage msg)
    {
        _fsm.SetState(GameStates.MainMenu, null);
        // After the hand-over: the main menu is current when the music request goes out.
        global::Messages.PlayAudioClipMessage.Publish(Resources.Load<AudioClipConfig>(AudioConfigs.MusicMenu));
    }

    protected override void OnCleanUp() => _dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Loader, WindowResult.Yes));

    public override void Dispose() => _dispatcher.UnRegister<SystemLoadingCompleteMessage>(OnLoadingComplete);
}

/// <summary>Loads the "MainMenu" scene, then shows the main menu window; sends the game to an inventory or a fight.</summary>
public class MainMenuFSMObject : BaseFiniteStateMachineObject
{
    public const string MenuSceneName = "MainMenu";

    readonly SystemDispatcher _dispatcher;
    readonly SceneManager _sceneManager;
    EventHandler<EventArgsGeneric<Scene, LoadSceneMode>>? _waitLoaded;
    EventHandler<EventArgsGeneric<Scene>>? _waitUnloaded;
    bool _disposed;

    public MainMenuFSMObject(IFSM fsm, SystemDispatcher dispatcher, IBaseModel? model, SceneManager sceneManager) : base(fsm)
    {
        _dispatcher = dispatcher;
        _sceneManager = sceneManager;
        _dispatcher.Register<SystemOpenWeaponsMessage>(OnOpenWeapons);
        _dispatcher.Register<SystemOpenRobotsMessage>(OnOpenRobots);
        _dispatcher.Register<SystemStartGameMessage>(OnStartGame);

        var sequence = new ProcessingSequenceCommands();
        sequence.AddCommand(new CommandCallMethod("scene", LoadMenuScene));
        sequence.AddCommand(new ShowWindowCommand(_dispatcher, new BaseWindowModel(LogicAtomWindow.MainMenu, 0, false)));
        sequence.StartExecute();
    }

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

    void OnStartGame(SystemStartGameMessage msg)
    {
        if (_waitUnloaded != null) return; // already leaving for a fight
        var next = msg.GameStates;
        _waitUnloaded = (_, _) =>
        {
            _sceneManager.SceneUnLoaded -= _waitUnloaded;
            _waitUnloaded = null;
            _dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
            _fsm.SetState(next, new StartGameModel(_sceneManager));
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
        _dispatcher.UnRegister<SystemOpenRobotsMessage>(OnOpenRobots);
        // A state left before its scene arrived must not open its window over the next state.
        StopWaitingForLoad();
        if (_waitUnloaded != null)
        {
            _sceneManager.SceneUnLoaded -= _waitUnloaded;
            _waitUnloaded = null;
        }
    }
}

/// <summary>An empty lobby record.</summary>
public class GameLobby { }

/// <summary>Opens the lobby window; no transition enters it.</summary>
public class LobbyFSMObject : BaseFiniteStateMachineObject
{
    readonly IBaseModel? _baseModel;
    readonly GameLobby? _gameLobby;

    public LobbyFSMObject(IFSM fsm, IEventBroadcaster broadcaster, IBaseModel? model) : base(fsm)
    {
        _baseModel = model;
        broadcaster.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Lobby, 0, false)));
    }

    public override void Dispose() { }
}

/// <summary>Reports authorisation at once; the factory never creates it.</summary>
public class AuthorizationFSMObject : BaseFiniteStateMachineObject
{
    readonly IEventBroadcaster _broadcaster;

    public AuthorizationFSMObject(IFSM fsm, IEventBroadcaster broadcaster, object[]? args) : base(fsm)
    {
        _broadcaster = broadcaster;
        _broadcaster.RaiseEvent(new SystemAuthorizedMessage());
    }

    public override void Dispose() { }
}
