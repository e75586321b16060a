/*
 * Asks over the bus for one window to close, with the window and result fixed at construction and
 * Do's arguments ignored.
 */
using Common;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace Bolterra;

/// <summary>Closes a window with a result through the bus, then completes.</summary>
public class CloseWindowCommand : Command
{
    readonly IEventBroadcaster _broadcaster;
    readonly LogicAtomWindow _typeWnd;
    readonly WindowResult _result;

    public CloseWindowCommand(IEventBroadcaster broadcaster, LogicAtomWindow typeWnd, WindowResult result)
    {
        _broadcaster = broadcaster;
        _typeWnd = typeWnd;
        _result = result;
    }

    public override void Do(params object[]? args)
    {
        _broadcaster.RaiseEvent(new UICloseWindowMessage(_typeWnd, _result));
        // Completion means the request was raised; no UIClosedWindowMessage is awaited here.
        OnDone();
    }
}
