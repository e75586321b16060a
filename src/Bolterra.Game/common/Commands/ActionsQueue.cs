
namespace Common;

/// <summary>Actions taken one per Next, first in first out.</summary>
public class ActionsQueue : IActionsQueue
{
    readonly List<Action> _actionsQueue = new();

    public void Add(Action action)
    {
        if (action == null) return;
        _actionsQueue.Add(action);
    }

    /// <summary>Removes the first action, then calls it: an action added during the call waits for a later Next.</summary>
    public void Next()
    {
        if (_actionsQueue.Count == 0) return;
        var action = _actionsQueue[0];
        _actionsQueue.RemoveAt(0);
        action();
    }

    public void Clear() => _actionsQueue.Clear();

    public bool IsEmpty() => _actionsQueue.Count == 0;
}
