/*
 * Gathers commands first, runs them on StartExecute and reports through AllCommandsDone.
 */
namespace Common;

public interface IProcessingCommands
{
    event EventHandler? AllCommandsDone;
    void AddCommand(ICommand cmd);
    void StartExecute();
}
