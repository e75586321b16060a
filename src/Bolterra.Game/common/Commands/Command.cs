namespace Common;

/// <summary>A unit of work that may finish later than the call that starts it; Done reports the end.</summary>
public interface ICommand
{
    event EventHandler? Done;
    void Do(params object[]? args);
}

public abstract class Command : ICommand
{
    public event EventHandler? Done;

    /// <summary>The command's class name; writing it changes nothing.</summary>
    public string CommandKey
    {
        get => GetType().Name;
        set { }
    }

    public abstract void Do(params object[]? args);

    protected virtual void OnDone() => Done?.Invoke(this, EventArgs.Empty);
}

/// <summary>Turns a method that takes a completion callback into a command: each call of the callback raises Done.</summary>
public class CommandCallMethod : Command
{
    readonly Action<Action> action;

    public CommandCallMethod(string key, Action<Action> ac)
    {
        ArgumentNullException.ThrowIfNull(ac);
        action = ac;
    }

    public override void Do(params object[]? args) => action(OnDone);

    public void DBG() { }
}
