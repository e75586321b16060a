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
    /// <summary>The gamepads by slot; slot 0 is the first.</summary>
    public readonly GamepadFrame[] Gamepads = CreatePads();

    public const int GamepadAxisCount = 6;
    public const int GamepadButtonCount = 14;
    public const int MaxGamepads = 4;

    static GamepadFrame[] CreatePads()
    {
        var pads = new GamepadFrame[MaxGamepads];
        for (int i = 0; i < pads.Length; i++) pads[i] = new GamepadFrame();
        return pads;
    }

    public void BeginFrame()
    {
        ScrollDelta = Vector2.Zero;
        KeysPressed.Clear();
        TypedText.Clear();
        Touches.Clear();
        Array.Clear(MouseButtonsPressed);
        foreach (var pad in Gamepads) Array.Clear(pad.ButtonsPressed);
    }
}

/// <summary>One gamepad's state as a backend read it.</summary>
public sealed class GamepadFrame
{
    public bool Connected;
    public readonly float[] Axes = new float[InputFrame.GamepadAxisCount];
    public readonly bool[] Buttons = new bool[InputFrame.GamepadButtonCount];
    /// <summary>Buttons pressed since the last frame, also when released again before it.</summary>
    public readonly bool[] ButtonsPressed = new bool[InputFrame.GamepadButtonCount];
}

/// <summary>A backend's devices, read once per frame.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
    string? GetClipboardText();
    void SetClipboardText(string text);
}
