/*
 * Raises the authorisation message from inside its constructor, so creating the state does all its
 * work; it registers no handler, leaving Dispose nothing to undo.
 */
using Bolterra.Messages;
using Dispatcher;

namespace FSM;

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
