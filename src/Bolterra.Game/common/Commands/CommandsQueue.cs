namespace Common;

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
