/*
 * Registers a window controller under the value that identifies it.
 */
using Common.UI.Model;
using Dispatcher;

namespace Common.UI;

public interface IUIManager<TLogicAtom, TResult>
{
    void AddWindow(TLogicAtom logicAtomWindow, IWindow window);
}
