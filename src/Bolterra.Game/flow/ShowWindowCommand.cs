/*
 * Wraps a window request as a sequence step: Do raises the message and calls OnDone straight
 * after, so the sequence moves on without waiting for the window to close.
 */
using Common;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace Bolterra;

/// <summary>Opens a window through the bus, then completes.</summary>
public class ShowWindowCommand : Command
{
    readonly IEventBroadcaster _broadcaster;
    readonly BaseWindowModel _model;

    public ShowWindowCommand(IEventBroadcaster broadcaster, BaseWindowModel model)
    {
        _broadcaster = broadcaster;
        _model = model;
    }

    public override void Do(params object[]? args)
    {
        _broadcaster.RaiseEvent(new UIOpenWindowMessage(_model));
        OnDone();
    }
}
