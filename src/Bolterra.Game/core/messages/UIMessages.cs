using Common.UI;
using Common.UI.Model;
using Dispatcher;

namespace UI.Messages;

/// <summary>Asks the window manager to open the window the model names, unless it is already open.</summary>
public sealed class UIOpenWindowMessage : BaseMessage
{
    public UIOpenWindowMessage(BaseWindowModel model) { Model = model; }
    public BaseWindowModel Model { get; }
}

/// <summary>Asks the window manager to close a window with a result, if it is open.</summary>
public sealed class UICloseWindowMessage : BaseMessage
{
    public UICloseWindowMessage(LogicAtomWindow windowType, WindowResult windowResult)
    {
        WindowType = windowType;
        WindowResult = windowResult;
    }

    public LogicAtomWindow WindowType { get; }
    public WindowResult WindowResult { get; }
}

public sealed class UICloseAllWindowsMessage : BaseMessage
{
    public UICloseAllWindowsMessage(WindowResult result) { Result = result; }
    public WindowResult Result { get; }
}

/// <summary>A window has been initialised.</summary>
public sealed class UIOpenedWindowMessage : BaseMessage
{
    public UIOpenedWindowMessage(IWindow<LogicAtomWindow, WindowResult> window) { Window = window; }
    public IWindow<LogicAtomWindow, WindowResult> Window { get; }
}

/// <summary>A window starts to close.</summary>
public sealed class UIClosingWindowMessage : BaseMessage
{
    public UIClosingWindowMessage(IWindow<LogicAtomWindow, WindowResult> window) { Window = window; }
    public IWindow<LogicAtomWindow, WindowResult> Window { get; }
}

/// <summary>A window has closed and left the set of open windows.</summary>
public sealed class UIClosedWindowMessage : BaseMessage
{
    public UIClosedWindowMessage(IWindow<LogicAtomWindow, WindowResult> window, WindowResult result)
    {
        Window = window;
        Result = result;
    }

    public IWindow<LogicAtomWindow, WindowResult> Window { get; }
    public WindowResult Result { get; }
}
