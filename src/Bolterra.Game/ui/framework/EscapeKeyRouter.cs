using Bolterra.Engine.Scene;
using KeyCode = Bolterra.Engine.Input.KeyCode;
using GamepadButton = Bolterra.Engine.Input.GamepadButton;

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
        // The gamepad's Start, Back and B are the pad's Escape.
        if (Bolterra.Engine.Input.Input.GetKeyDown(KeyCode.Escape)
            || Bolterra.Engine.Input.Input.GetGamepadButtonDown(GamepadButton.Start)
            || Bolterra.Engine.Input.Input.GetGamepadButtonDown(GamepadButton.Back)
            || Bolterra.Engine.Input.Input.GetGamepadButtonDown(GamepadButton.East))
        {
            Press();
            return;
        }
        // A pause key bound elsewhere pauses the fight only; elsewhere it is an ordinary key.
        var host = Bolterra.Engine.Hosting.EngineHost.Current;
        if (host == null) return;
        var pause = Bolterra.Settings.DesktopSettings.Of(host).GetBinding(Bolterra.Settings.BindableAction.Pause);
        if (pause != KeyCode.Escape && Bolterra.Engine.Input.Input.GetKeyDown(pause)) PressPause();
    }

    /// <summary>The bound pause key: asks the fight's pause taker alone.</summary>
    public bool PressPause()
    {
        var events = Bolterra.Engine.UI.EventSystem.Current;
        if (events != null && events.IsEditingText) return false;
        foreach (var (handler, priority, _) in _handlers.ToArray())
        {
            if (priority != FightPausePriority) continue;
            if (handler is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)) continue;
            if (handler.EscapeClick()) return true;
        }
        return false;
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
