namespace Common;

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
