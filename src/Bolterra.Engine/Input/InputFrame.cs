using System.Numerics;

namespace Bolterra.Engine.Input;

/// <summary>What a backend read from its devices for one frame. Positions are already in screen space (y up).</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 ScrollDelta;
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys pressed this frame, also when released again within it.</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    public readonly System.Text.StringBuilder TypedText = new();
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    public void BeginFrame()
    {
        ScrollDelta = Vector2.Zero;
        KeysPressed.Clear();
        TypedText.Clear();
        Touches.Clear();
    }
}

/// <summary>A backend's devices, read once per frame.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
    string? GetClipboardText();
    void SetClipboardText(string text);
}
