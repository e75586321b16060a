using Bolterra.Engine.Platform;
using Bolterra.Profile;
using Common;
using Common.Models;
using Dispatcher;

namespace FSM;

/// <summary>The game's state machine. It holds no transition table; it orders the hand-over from the old state
/// object to the new one: the old one's clean-up and disposal, then the new one's construction.</summary>
public class GameFSM : IFiniteStateMachine<GameStates, IFiniteStateMachineObject>, IFSM
{
    readonly IFactory<GameStates, IBaseModel?, IFiniteStateMachineObject?> _factoryFSMObjects;

    public event EventHandler? Changing;
    public event EventHandler? Changed;

    public IFiniteStateMachineObject? CurrentState { get; private set; }

    bool _handingOver;
    readonly Queue<(GameStates State, IBaseModel? Model)> _deferred = new();

    public GameFSM(SystemDispatcher dispatcher, IResourcesManager resourcesManager, ICoroutine coroutine,
        IUserProfile userProfile, SceneManager sceneManager, FightUI? fightUI = null)
    {
        _factoryFSMObjects = new GameFSMFactory(this, resourcesManager, dispatcher, coroutine, userProfile, sceneManager, fightUI);
    }

    /// <summary>For tests: a machine over any factory.</summary>
    internal GameFSM(IFactory<GameStates, IBaseModel?, IFiniteStateMachineObject?> factory)
    {
        _factoryFSMObjects = factory;
    }

    public bool CanSetState(GameStates state) => true;

    public void SetState(GameStates state, IBaseModel? model)
    {
        // A request made while a hand-over runs (from a state's constructor, clean-up or disposal) would dispose an
        // object twice and be overwritten by the outer call; it runs once the current hand-over has finished.
        if (_handingOver)
        {
            _deferred.Enqueue((state, model));
            return;
        }

        HandOver(state, model);
        while (_deferred.Count > 0)
        {
            var (next, nextModel) = _deferred.Dequeue();
            HandOver(next, nextModel);
        }
    }

    void HandOver(GameStates state, IBaseModel? model)
    {
        // Decided before anything is raised: a value without a state object leaves the current state untouched.
        if (_factoryFSMObjects is IStateObjectCatalogue catalogue && !catalogue.HasStateObject(state))
        {
            Log.Warning($"CurrentState: no state object for {state}; staying in {CurrentState?.GetType().Name ?? "no state"}");
            return;
        }

        _handingOver = true;
        try
        {
            Changing?.Invoke(this, EventArgs.Empty);
            Log.Info($"CurrentState == {CurrentState == null} new {state}");
            if (CurrentState != null)
            {
                var old = CurrentState;
                CurrentState = null;
                old.Dispose();
            }
            CurrentState = _factoryFSMObjects.Create(state, model);
            Log.Info($"CurrentState == {CurrentState?.GetType().Name}");
        }
        finally
        {
            _handingOver = false;
        }
        Changed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>A state factory that can tell beforehand whether it has an object for a value.</summary>
public interface IStateObjectCatalogue
{
    bool HasStateObject(GameStates state);
}
