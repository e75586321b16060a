using System.Numerics;

namespace Bolterra.Engine.Input;

/// <summary>What a backend read from its devices for one frame. Positions are already in screen space (y up).</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Buttons pressed since the last frame, also when released again before it: a quick click is kept.</summary>
    public readonly bool[] MouseButtonsPressed = new bool[3];
    public Vector2 ScrollDelta;
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys pressed this frame, also when released again within it.</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    public readonly System.Text.StringBuilder TypedText = new();
    public readonly List<(int Id, Vector2 Position)> Touches = new();
    public bool GamepadConnected;
    public readonly float[] GamepadAxes = new float[GamepadAxisCount];
    public readonly bool[] GamepadButtons = new bool[GamepadButtonCount];
    /// <summary>Gamepad buttons pressed since the last frame, also when released again before it.</summary>
    public readonly bool[] GamepadButtonsPressed = new bool[GamepadButtonCount];

    public const int GamepadAxisCount = 6;
    public const int GamepadButtonCount = 14;

    public void BeginFrame()
    {
        ScrollDelta = Vector2.Zero;
        KeysPressed.Clear();
        TypedText.Clear();
        Touches.Clear();
        Array.Clear(MouseButtonsPressed);
        Array.Clear(GamepadButtonsPressed);
    }
}

/// <summary>A backend's devices, read once per frame.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
    string? GetClipboardText();
    void SetClipboardText(string text);
}
