/*
 * Raises a single request to open the lobby window during construction and keeps the model it was
 * given; it registers no handlers, so Dispose has nothing to undo.
 */
using Common.Models;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace FSM;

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
