namespace Common;

public interface IProcessingCommands
{
    event EventHandler? AllCommandsDone;
    void AddCommand(ICommand cmd);
    void StartExecute();
}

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

    protected ICommand? Dequeue() => _queue.Count > 0 ? _queue.Dequeue() : null;
}

/// <summary>Runs its commands one after another, each after the previous one's Done.</summary>
public class ProcessingSequenceCommands : ProcessingCommands
{
    bool _canExecute = true;
    ICommand? _currentActive;

    protected override void Execute()
    {
        if (!_canExecute) return;
        _canExecute = false;
        var cmd = Dequeue();
        if (cmd != null)
        {
            _currentActive = cmd;
            cmd.Done += OnCommandDone;
            cmd.Do();
            return;
        }
        _canExecute = true;
        OnAllCommandsDone();
    }

    void OnCommandDone(object? sender, EventArgs e)
    {
        // A command that already finished may raise Done again: its handler is gone by then.
        if (sender is ICommand done) done.Done -= OnCommandDone;
        else if (_currentActive != null) _currentActive.Done -= OnCommandDone;
        _canExecute = true;
        _currentActive = null;
        Execute();
    }
}

/// <summary>Starts all its commands at once, without waiting for them; AllCommandsDone means all have started.</summary>
public class ProcessingBatchCommands : ProcessingCommands
{
    protected override void Execute()
    {
        for (var cmd = Dequeue(); cmd != null; cmd = Dequeue()) cmd.Do();
        OnAllCommandsDone();
    }
}

/// <summary>Runs queued commands one at a time on the game loop's frame tick: at most one starts per frame.</summary>
public class CommandsQueue
{
    readonly Queue<ICommand> _queue = new();
    readonly IGameLoop _gameLoop;

    public CommandsQueue(IGameLoop gameLoop) { _gameLoop = gameLoop; }

    public ICommand? CurrentActive { get; private set; }

    public int Count => _queue.Count;

    public void AddCommand(ICommand cmd)
    {
        if (cmd == null) return;
        _queue.Enqueue(cmd);
    }

    /// <summary>Listens to the loop's Tick and runs the loop if it is not running (it does not initialise it).</summary>
    public void Initialize()
    {
        _gameLoop.Tick += OnTick;
        if (!_gameLoop.IsRun) _gameLoop.Run();
    }

    public void Release() => _gameLoop.Tick -= OnTick;

    void OnTick(object? sender, EventArgs e)
    {
        if (CurrentActive != null || _queue.Count == 0) return;
        var cmd = _queue.Dequeue();
        CurrentActive = cmd;
        cmd.Done += OnCommandDone;
        cmd.Do();
    }

    void OnCommandDone(object? sender, EventArgs e)
    {
        if (sender is ICommand done) done.Done -= OnCommandDone;
        if (ReferenceEquals(sender, CurrentActive) || sender is not ICommand) CurrentActive = null;
    }
}
