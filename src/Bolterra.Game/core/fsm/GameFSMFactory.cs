/*
 * Maps each supported game state to a newly constructed state object, passing on the services it
 * was given. The state machine first asks whether a state has an object and only then disposes the
 * old one and calls for the new. The two switches must therefore name the same states.
 */
using Bolterra.Profile;
using Common;
using Common.Models;
using Dispatcher;

namespace FSM;

/// <summary>Creates the state object of a game state, handing the model through unchanged.</summary>
public class GameFSMFactory : IFactory<GameStates, IBaseModel?, IFiniteStateMachineObject?>, IStateObjectCatalogue
{
    readonly IFSM _fsm;
    readonly IResourcesManager _resourcesManager;
    readonly SystemDispatcher _dispatcher;
    readonly ICoroutine _coroutine;
    readonly IUserProfile _userProfile;
    readonly SceneManager _sceneManger;
    readonly FightUI? _fightUI;

    /// <summary>
    /// Only stores its arguments: GameFSM passes itself in from its own constructor, so the machine
    /// must not be used yet.
    /// </summary>
    public GameFSMFactory(IFSM fsm, IResourcesManager resourcesManager, SystemDispatcher dispatcher, ICoroutine coroutine,
        IUserProfile userProfile, SceneManager sceneManager, FightUI? fightUI = null)
    {
        _fightUI = fightUI;
        _fsm = fsm;
        _resourcesManager = resourcesManager;
        _dispatcher = dispatcher;
        _coroutine = coroutine;
        _userProfile = userProfile;
        _sceneManger = sceneManager;
    }

    /// <summary>
    /// A state listed here but not in Create would cost the machine its old state object and leave
    /// it with none; one listed only in Create would be refused beforehand.
    /// </summary>
    public bool HasStateObject(GameStates state) => state switch
    {
        GameStates.MainMenu or GameStates.Lobby or GameStates.Loading or GameStates.GameDuel
            or GameStates.WeaponsInventory or GameStates.RobotsInventory or GameStates.GameOver
            or GameStates.GameTournament or GameStates.GameVersus or GameStates.Replay => true,
        _ => false,
    };

    /// <summary>
    /// Runs in the middle of a hand-over, so a SetState call from a state's constructor is queued
    /// until that hand-over ends.
    /// </summary>
    public IFiniteStateMachineObject? Create(GameStates state, IBaseModel? model) => state switch
    {
        GameStates.MainMenu => new MainMenuFSMObject(_fsm, _dispatcher, model, _sceneManger),
        GameStates.Lobby => new LobbyFSMObject(_fsm, _dispatcher, model),
        GameStates.Loading => new LoadingFSMObject(_fsm, _dispatcher, model),
        GameStates.GameDuel => new DuelGameFSMObject(_fsm, _dispatcher, _resourcesManager, _coroutine, _userProfile, model, _fightUI),
        GameStates.WeaponsInventory => new WeaponsInventoryFSMObject(_fsm, _dispatcher, model),
        GameStates.RobotsInventory => new RobotsInventoryFSMObject(_fsm, _dispatcher, model),
        GameStates.GameOver => new GameOverFSMObject(_fsm, _dispatcher, model),
        GameStates.GameTournament => new TournamentGameFSMObject(_fsm, _dispatcher, _resourcesManager, _coroutine, _userProfile, model, _fightUI),
        GameStates.GameVersus => new VersusGameFSMObject(_fsm, _dispatcher, _resourcesManager, _coroutine, _userProfile, model, _fightUI),
        GameStates.Replay => new ReplayFSMObject(_fsm, _dispatcher, _resourcesManager, _coroutine, _userProfile, model),
        _ => null,
    };
}
