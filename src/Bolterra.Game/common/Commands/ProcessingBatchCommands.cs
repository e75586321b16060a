namespace Common;

/// <summary>Starts all its commands at once, without waiting for them; AllCommandsDone means all have started.</summary>
public class ProcessingBatchCommands : ProcessingCommands
{
    protected override void Execute()
    {
        for (var cmd = Dequeue(); cmd != null; cmd = Dequeue()) cmd.Do();
        OnAllCommandsDone();
    }
}
