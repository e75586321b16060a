using Bolterra.Engine.Scene;
using KeyCode = Bolterra.Engine.Input.KeyCode;

namespace Common.UI;

/// <summary>Routes each press of Escape to one taker, by precedence: a focused text field ends its edit; then the
/// handlers views registered, highest priority first (the fight's pause button, the main menu's mode panel); and last
/// the window manager's escape handler. A handler that answers true takes the press.</summary>
public sealed class EscapeKeyRouter : Behaviour
{
    /// <summary>The fight window's pause button (or continue, when paused).</summary>
    public const int FightPausePriority = 200;
    /// <summary>The main menu's open mode panel.</summary>
    public const int MenuPanelPriority = 100;

    readonly List<(IEscapeHandle Handler, int Priority, int Order)> _handlers = new();
    int _registrations;

    /// <summary>Called with a press nothing else took; the game wires the window manager's escape handler here.</summary>
    public EventHandler? Fallback;

    /// <summary>Adds a taker; among equal priorities the one registered last is asked first. A view registers through
    /// its controller (<c>_Aggregator.UIRoot.Escape</c>) when it is created.</summary>
    public void Register(IEscapeHandle handler, int priority)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Unregister(handler);
        // Views of closed windows are gone; they need not unregister.
        _handlers.RemoveAll(h => h.Handler is Component { IsDestroyed: true });
        _handlers.Add((handler, priority, _registrations++));
        _handlers.Sort((a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : b.Order.CompareTo(a.Order));
    }

    public void Unregister(IEscapeHandle handler) => _handlers.RemoveAll(h => ReferenceEquals(h.Handler, handler));

    public int HandlerCount => _handlers.Count;

    protected override void Update()
    {
        if (Bolterra.Engine.Input.Input.GetKeyDown(KeyCode.Escape)) Press();
    }

    /// <summary>One press of Escape, routed by precedence. Answers who took it, for logs and tests.</summary>
    public string Press()
    {
        // The UI events slot runs before Update: a field that ended its edit on this press has said so by now.
        var events = Bolterra.Engine.UI.EventSystem.Current;
        if (events != null && (events.EscapeConsumedThisFrame || events.IsEditingText)) return "text field";
        foreach (var (handler, _, _) in _handlers.ToArray())
        {
            if (handler is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)) continue;
            if (handler.EscapeClick()) return handler.GetType().Name;
        }
        Fallback?.Invoke(this, EventArgs.Empty);
        return "window manager";
    }
}
