
/*
 * Holds callbacks that are released one at a time through Next.
 */
namespace Common;

public interface IActionsQueue
{
    void Add(Action action);
    void Next();
    void Clear();
    bool IsEmpty();
}
