/*
 * Holds commands in arrival order and leaves the way they run to subclasses, which override
 * Execute, take commands through Dequeue and call OnAllCommandsDone at the end.
 */
namespace Common;

public abstract class ProcessingCommands : IProcessingCommands
{
    public event EventHandler? AllCommandsDone;

    protected readonly Queue<ICommand> _queue = new();

    public int Count => _queue.Count;

    /// <summary>Appends a command; adding never starts anything. A missing command is ignored.</summary>
    public void AddCommand(ICommand cmd)
    {
        if (cmd == null) return;
        _queue.Enqueue(cmd);
    }

    protected virtual void OnAllCommandsDone() => AllCommandsDone?.Invoke(this, new EventArgs());

    protected virtual void Execute() { }

    public virtual void StartExecute() => Execute();

    /// <summary>
    /// Null can only mean an empty queue, because AddCommand refuses null.
    /// </summary>
    protected ICommand? Dequeue() => _queue.Count > 0 ? _queue.Dequeue() : null;
}
