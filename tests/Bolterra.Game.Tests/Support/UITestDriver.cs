using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Bolterra.Game.Tests.Support;

/// <summary>Drives the real windows of a headless game the way a player does: it finds a button by the name of its
/// object and clicks it through pointer events (an injected finger, or the mouse as touch 0), at whatever window size
/// the host has. It refuses to click what a player could not: a hidden, covered or disabled button.</summary>
public sealed class UITestDriver
{
    readonly HeadlessHost _host;
    readonly ScriptedMouse _mouse = new();
    int _nextFinger = 21;

    public UITestDriver(HeadlessHost host)
    {
        _host = host;
    }

    /// <summary>The active button whose object has this name; fails naming the buttons on screen when there is none.</summary>
    public Button FindButton(string name)
    {
        var matches = VisibleButtons().Where(b => b.SceneObject.Name == name).ToList();
        if (matches.Count == 1) return matches[0];
        var shown = string.Join(", ", VisibleButtons().Select(b => b.SceneObject.Name).Distinct());
        if (matches.Count == 0) throw new InvalidOperationException($"No button \"{name}\" on screen. Buttons: {(shown.Length == 0 ? "none" : shown)}.");
        throw new InvalidOperationException($"{matches.Count} buttons are named \"{name}\" on screen.");
    }

    public bool HasButton(string name) => VisibleButtons().Any(b => b.SceneObject.Name == name);

    /// <summary>Every active, enabled button in the loaded scenes.</summary>
    public IEnumerable<Button> VisibleButtons()
    {
        _host.MakeCurrent();
        return _host.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && b.SceneObject.ActiveInHierarchy);
    }

    /// <summary>The screen point a player would press: the centre of the button's rectangle, in pixels (y up).</summary>
    public Vector2 PointOf(Button button)
    {
        _host.MakeCurrent();
        UISystem.Get(_host).UpdateLayout();
        var rect = RectTransform.Of(button.SceneObject).ScreenRect;
        if (rect.IsEmpty) throw new InvalidOperationException($"The button \"{button.SceneObject.Name}\" has no area on screen.");
        var p = rect.Center;
        if (p.X < 0 || p.Y < 0 || p.X >= _host.ScreenWidth || p.Y >= _host.ScreenHeight)
            throw new InvalidOperationException($"The button \"{button.SceneObject.Name}\" lies off the {_host.ScreenWidth}×{_host.ScreenHeight} screen at {p}.");
        var hits = new List<RaycastResult>();
        UISystem.Get(_host).RaycastAll(p, hits);
        if (hits.Count == 0 || !IsSelfOrChild(button.SceneObject, hits[0].SceneObject))
            throw new InvalidOperationException($"The button \"{button.SceneObject.Name}\" is covered at {p} by \"{(hits.Count == 0 ? "nothing" : hits[0].SceneObject.Name)}\".");
        if (!button.IsInteractable()) throw new InvalidOperationException($"The button \"{button.SceneObject.Name}\" is not interactable.");
        return p;
    }

    /// <summary>Presses and releases a finger on the button, one frame apart, and lets one more frame run.</summary>
    public void Click(string name)
    {
        var p = PointOf(FindButton(name));
        int finger = _nextFinger++;
        _host.Input.InjectTouchBegin(finger, p);
        _host.Step();
        _host.Input.InjectTouchEnd(finger);
        _host.Step();
        _host.Step();
    }

    /// <summary>The same click with the mouse's left button: the event system sees it as touch 0.</summary>
    public void ClickWithMouse(string name)
    {
        var p = PointOf(FindButton(name));
        _host.Input.Source ??= _mouse;
        if (_host.Input.Source != _mouse) throw new InvalidOperationException("The host reads a real input device; the driver cannot move its mouse.");
        _mouse.Position = p;
        _mouse.Present = true;
        _host.Step();
        _mouse.LeftDown = true;
        _host.Step();
        _mouse.LeftDown = false;
        _host.Step();
        _host.Step();
    }

    /// <summary>Runs frames until the named button can be clicked; false if it never could within the time.</summary>
    public bool WaitForButton(string name, double maxSeconds = 10) => _host.RunUntil(() =>
    {
        try { PointOf(FindButton(name)); return true; }
        catch (InvalidOperationException) { return false; }
    }, maxSeconds);

    static bool IsSelfOrChild(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }

    /// <summary>A mouse the test moves: position in screen pixels (y up) and the left button.</summary>
    sealed class ScriptedMouse : IInputSource
    {
        public Vector2 Position;
        public bool Present;
        public bool LeftDown;

        public void Poll(InputFrame frame)
        {
            frame.MousePresent = Present;
            frame.MousePosition = Position;
            frame.MouseButtons[0] = LeftDown;
        }

        public string? GetClipboardText() => null;
        public void SetClipboardText(string text) { }
    }
}
