using Common.Models;

namespace Common
{
    /// <summary>The framework's generic state machine.</summary>
    public interface IFiniteStateMachine<LogicAtomState, TObjectState>
    {
        TObjectState? CurrentState { get; }
        event EventHandler? Changing;
        event EventHandler? Changed;
        bool CanSetState(LogicAtomState state);
        void SetState(LogicAtomState state, IBaseModel? model);
    }

    public interface IFactory<TLogicAtom, TArgs, TContract>
    {
        TContract Create(TLogicAtom atom, TArgs args);
    }

    public interface IFactory<TArgs, TContract>
    {
        TContract Create(TArgs args);
    }

    public interface IFactory<TContract>
    {
        TContract Create();
    }

    /// <summary>A state object: it exists only while its state is current.</summary>
    public interface IFiniteStateMachineObject : IDisposable
    {
        event EventHandler? Exit;
    }
}

namespace FSM
{
    /// <summary>The face of the game's state machine that state objects get.</summary>
    public interface IFSM
    {
        event EventHandler? Changing;
        event EventHandler? Changed;
        void SetState(GameStates state, IBaseModel? model);
    }

    /// <summary>Base of every game state: it hears the machine's next Changing, once, and cleans up there.</summary>
    public abstract class BaseFiniteStateMachineObject : Common.IFiniteStateMachineObject
    {
        public event EventHandler? Exit;

        protected readonly IFSM _fsm;

        protected BaseFiniteStateMachineObject(IFSM fsm)
        {
            _fsm = fsm;
            _fsm.Changing += OnStateChanging;
        }

        public abstract void Dispose();

        protected virtual void OnCleanUp() { }

        void OnStateChanging(object? sender, EventArgs e)
        {
            _fsm.Changing -= OnStateChanging;
            OnCleanUp();
        }
    }
}
