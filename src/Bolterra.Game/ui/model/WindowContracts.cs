using Common.UI.Model;

namespace Common.UI;

public interface IWidget
{
    void Hide();
    void Show();
}

public interface IEscapeHandle
{
    /// <summary>True when the escape was handled.</summary>
    bool EscapeClick();
}

/// <summary>A window as the window manager and the bus see it.</summary>
public interface IWindow<TLogicAtom, TResult> : IWidget, IEscapeHandle
{
    TLogicAtom TypeWindow { get; set; }
    bool IsModal { get; }
    /// <summary>Raised when the window starts to close; Object1 is the window.</summary>
    event EventHandler<EventArgsGeneric<IWindow<TLogicAtom, TResult>>>? ClosingWindow;
    /// <summary>Raised last, when the window has closed; Object1 is the result.</summary>
    event EventHandler<EventArgsGeneric<TResult>>? ClosedWindow;
    void Initialize(IWindowModel<TLogicAtom> model);
    void Close(TResult result);
    bool HandleAsTop();
}
