/*
 * The constructor only wires up the state machine and sets no state itself. Run does that, called
 * through GameRoot's Initialized event, which is raised after the services are built and the
 * window controllers registered.
 */
using Bolterra.Profile;
using Common;
using Dispatcher;

namespace FSM;

/// <summary>Owns the game's state machine and starts it.</summary>
public class GameFSMManager
{
    readonly IEventBroadcaster _broadcaster;
    readonly IFSM _fsm;

    public GameFSMManager(IResourcesManager resourcesManager, SystemDispatcher dispatcher, ICoroutine coroutine,
        IUserProfile userProfile, SceneManager sceneManager, FightUI? fightUI = null)
    {
        _broadcaster = dispatcher;
        _fsm = new GameFSM(dispatcher, resourcesManager, coroutine, userProfile, sceneManager, fightUI);
    }

    internal IFSM Fsm => _fsm;

    /// <summary>Enters the first state, Loading.</summary>
    public void Run() => _fsm.SetState(GameStates.Loading, null);
}
