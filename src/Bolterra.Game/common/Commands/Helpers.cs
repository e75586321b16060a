
namespace Common;

public interface IActionsQueue
{
    void Add(Action action);
    void Next();
    void Clear();
    bool IsEmpty();
}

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

/// <summary>An empty object with one shared instance.</summary>
public class CustomObject
{
    public static readonly CustomObject Empty = new();
}

/// <summary>Shared callbacks that do nothing, or fail.</summary>
public static class NullActionHelper
{
    const string ErrorText = "There is action error occured";

    static readonly Action _nullAction = () => { };
    static readonly Action<CustomObject> _nullActionGeneric = _ => { };
    static readonly Func<CustomObject> _nullFunctionGeneric = () => CustomObject.Empty;
    static readonly Action _errorAction = () => throw new InvalidOperationException(ErrorText);

    public static Action NullAction => _nullAction;
    public static Action<CustomObject> NullActionGeneric => _nullActionGeneric;
    public static Func<CustomObject> NullFunctionGeneric => _nullFunctionGeneric;
    public static Action ErrorAction => _errorAction;
    /// <summary>Reading it fails: there is no such action.</summary>
    public static Action<CustomObject> ErrorActionParameterized => throw new InvalidOperationException(ErrorText);
}

/// <summary>One step of a flow chart; it holds nothing.</summary>
[Serializable]
public class FlowCommand { }
