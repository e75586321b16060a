using Bolterra.Engine.Platform;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace Common.UI;

/// <summary>The window manager: keeps the registered and the open windows, allows one modal window at a time, and
/// reports every opening and closing on the bus. Windows are opened and closed only through the bus.</summary>
public sealed class UIManager : IUIManager<LogicAtomWindow, WindowResult>
{
    readonly List<IWindow> _arrWindows = new();
    readonly IEventBroadcaster _broadcaster;
    readonly Dictionary<LogicAtomWindow, IWindow> _openedWindows = new();
    readonly IEventReceiver _receiver;
    readonly Dictionary<LogicAtomWindow, IWindow> _windows = new();
    IWindow? _activeModal;
    IWindow? _lastWindow;

    public UIManager(IEventBroadcaster broadcaster, IEventReceiver receiver)
    {
        _broadcaster = broadcaster;
        _receiver = receiver;
        _receiver.Register<UICloseWindowMessage>(OnCloseWindow);
        _receiver.Register<UIOpenWindowMessage>(OnOpenWindow);
        _receiver.Register<UICloseAllWindowsMessage>(OnCloseAllWindows);
    }

    /// <summary>The open windows, in the order they were opened.</summary>
    public IReadOnlyList<IWindow> OpenWindows => _arrWindows;

    public bool IsOpen(LogicAtomWindow window) => _openedWindows.ContainsKey(window);

    public bool IsRegistered(LogicAtomWindow window) => _windows.ContainsKey(window);

    public void AddWindow(LogicAtomWindow logicAtomWindow, IWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        window.TypeWindow = logicAtomWindow;
        window.ClosingWindow += OnClosingWindow;
        window.ClosedWindow += OnClosedWindow;
        if (_windows.TryGetValue(logicAtomWindow, out var previous) && !ReferenceEquals(previous, window))
        {
            // The replaced controller no longer speaks for this value.
            previous.ClosingWindow -= OnClosingWindow;
            previous.ClosedWindow -= OnClosedWindow;
        }
        _windows[logicAtomWindow] = window;
    }

    /// <summary>Takes a closed window out of the game: asking for it afterwards is asking for a window that does not exist.</summary>
    public void RemoveWindow(LogicAtomWindow logicAtomWindow)
    {
        if (_openedWindows.ContainsKey(logicAtomWindow)) throw new InvalidOperationException($"The window {logicAtomWindow} is open.");
        if (!_windows.Remove(logicAtomWindow, out var window)) return;
        window.ClosingWindow -= OnClosingWindow;
        window.ClosedWindow -= OnClosedWindow;
    }

    void OnOpenWindow(UIOpenWindowMessage msg)
    {
        var model = msg.Model;
        if (model == null) return;
        var type = model.TypeWindow;
        if (_openedWindows.ContainsKey(type)) return;
        IWindow window;
        if (model.IsModal)
        {
            if (_activeModal != null)
            {
                Log.Warning("MODAL " + type);
                return;
            }
            window = Find(type);
            _activeModal = window;
        }
        else window = Find(type);

        _arrWindows.Add(window);
        _lastWindow = window;
        _openedWindows[type] = window;
        try { window.Initialize(model); }
        catch
        {
            // A window that could not initialise is not open: it must not block its next opening.
            if (_openedWindows.TryGetValue(type, out var open) && ReferenceEquals(open, window)) _openedWindows.Remove(type);
            _arrWindows.Remove(window);
            if (ReferenceEquals(_activeModal, window)) _activeModal = null;
            if (ReferenceEquals(_lastWindow, window)) _lastWindow = null;
            throw;
        }
        _broadcaster.RaiseEvent(new UIOpenedWindowMessage(window));
    }

    IWindow Find(LogicAtomWindow type) =>
        _windows.TryGetValue(type, out var window) ? window : throw new KeyNotFoundException("Invalid key : " + type);

    void OnCloseWindow(UICloseWindowMessage msg)
    {
        if (!_openedWindows.TryGetValue(msg.WindowType, out var window)) return;
        window.Close(msg.WindowResult);
        if (ReferenceEquals(_activeModal, window)) _activeModal = null;
        if (ReferenceEquals(_lastWindow, window)) _lastWindow = null;
    }

    void OnCloseAllWindows(UICloseAllWindowsMessage msg)
    {
        // Over a copy: windows leave the set while this runs. One that an earlier close already took down is not
        // closed (and reported) a second time.
        foreach (var window in _openedWindows.Values.ToArray())
            if (_openedWindows.TryGetValue(window.TypeWindow, out var open) && ReferenceEquals(open, window))
                window.Close(msg.Result);
    }

    void OnClosingWindow(object? sender, EventArgsGeneric<IWindow<LogicAtomWindow, WindowResult>> e)
    {
        _broadcaster.RaiseEvent(new UIClosingWindowMessage(e.Object1));
    }

    void OnClosedWindow(object? sender, EventArgsGeneric<WindowResult> e)
    {
        if (sender is not IWindow window) return;
        if (_openedWindows.TryGetValue(window.TypeWindow, out var open) && ReferenceEquals(open, window))
        {
            _openedWindows.Remove(window.TypeWindow);
            _arrWindows.Remove(window);
        }
        if (ReferenceEquals(_activeModal, window)) _activeModal = null;
        if (ReferenceEquals(_lastWindow, window)) _lastWindow = null;
        _broadcaster.RaiseEvent(new UIClosedWindowMessage(window, e.Object1));
    }

    /// <summary>The Escape key, when nothing with a higher claim took it: the window opened last answers, or else
    /// every open window. The answers are ignored.</summary>
    public void OnEscape(object? sender, EventArgs e)
    {
        if (_lastWindow != null)
        {
            _lastWindow.EscapeClick();
            return;
        }
        foreach (var window in _arrWindows.ToArray()) window.EscapeClick();
    }

    IWindow? TopWindow => _arrWindows.Count == 0 ? null : _arrWindows[^1];
    IWindow? OpenWindowOf(LogicAtomWindow type) => _openedWindows.TryGetValue(type, out var w) ? w : null;
    bool IsModalOpen => _activeModal != null;
    IWindow? ActiveModal => _activeModal;
}
