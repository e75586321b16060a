/*
 * Gives game code static access to the input of the engine host that is current, so callers need
 * no reference to it. No state lives here: a call looks the host up anew and goes on to its
 * InputState. The queries read what the last InputState.Update worked out, while the Inject
 * methods leave something for the next Update to pick up. The clipboard does not wait for a frame
 * and goes straight through to the input source.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Input;

/// <summary>The current host's input. Screen space: pixels, origin bottom-left, y up. The mouse is touch 0.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access and not cached, so a change of the current host takes effect at the
    /// next call. With no current host this throws rather than reporting idle input.
    /// </summary>
    static InputState State => EngineHost.Current?.Input ?? throw new InvalidOperationException("No engine host is current on this thread.");

    public static int TouchCount => State.TouchCount;
    /// <summary>
    /// The index is a place in this frame's list, 0 to TouchCount - 1, not a finger id; outside
    /// that range it throws.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);
    /// <summary>
    /// This is the host's own list, refilled by each Update: copy touches out to keep them past the
    /// frame.
    /// </summary>
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.ScrollDelta;
    public static bool MousePresent => State.MousePresent;
    public static string InputString => State.InputString;
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    /// <summary>The named axis this frame: "Mouse X" and "Mouse Y" are the pointer's movement in pixels (y up).</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => State.MouseDelta.X,
        "Mouse Y" => State.MouseDelta.Y,
        _ => throw new ArgumentException($"Input axis \"{axisName}\" is not set up.", nameof(axisName)),
    };
    /// <summary>
    /// A button outside 0 to 2 answers false here, while InjectMouseButton throws for it.
    /// </summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GamepadConnected => State.GamepadConnected;
    public static bool GamepadDisconnectedThisFrame => State.GamepadDisconnectedThisFrame;
    public static bool GetGamepadButton(GamepadButton b) => State.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => State.GetGamepadButtonDown(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => State.GetGamepadButtonUp(b);
    public static float GetGamepadAxis(GamepadAxis a) => State.GetGamepadAxis(a);
    public static InputDevice LastDevice => State.LastDevice;
    public static bool IsGamepadConnected(int pad) => State.IsGamepadConnected(pad);
    public static bool IsGamepadDisconnectedThisFrame(int pad) => State.IsGamepadDisconnectedThisFrame(pad);
    /// <summary>
    /// With a slot number outside 0 to 3 the queries answer as for an unplugged pad, but the
    /// injecting overloads throw.
    /// </summary>
    public static bool GetGamepadButton(int pad, GamepadButton b) => State.GetGamepadButton(pad, b);
    public static bool GetGamepadButtonDown(int pad, GamepadButton b) => State.GetGamepadButtonDown(pad, b);
    public static bool GetGamepadButtonUp(int pad, GamepadButton b) => State.GetGamepadButtonUp(pad, b);
    public static float GetGamepadAxis(int pad, GamepadAxis a) => State.GetGamepadAxis(pad, a);
    public static int ConnectedGamepads(Span<int> into) => State.ConnectedGamepads(into);

    /// <summary>
    /// Finger 0 is refused with an exception because it is the mouse's. Moving or ending an id that
    /// is not down does nothing.
    /// </summary>
    public static void InjectTouchBegin(int fingerId, Vector2 position) => State.InjectTouchBegin(fingerId, position);
    public static void InjectTouchMove(int fingerId, Vector2 position) => State.InjectTouchMove(fingerId, position);
    public static void InjectTouchEnd(int fingerId, bool canceled = false) => State.InjectTouchEnd(fingerId, canceled);
    public static void InjectKeyDown(KeyCode key) => State.InjectKeyDown(key);
    public static void InjectKeyUp(KeyCode key) => State.InjectKeyUp(key);
    public static void InjectText(string text) => State.InjectText(text);
    public static void InjectMousePosition(Vector2 position) => State.InjectMousePosition(position);
    public static void InjectMouseButton(int button, bool down) => State.InjectMouseButton(button, down);
    public static void InjectGamepadConnected(bool connected) => State.InjectGamepadConnected(connected);
    public static void InjectGamepadButton(GamepadButton button, bool down) => State.InjectGamepadButton(button, down);
    public static void InjectGamepadAxis(GamepadAxis axis, float value) => State.InjectGamepadAxis(axis, value);
    public static void InjectGamepadConnected(int pad, bool connected) => State.InjectGamepadConnected(pad, connected);
    public static void InjectGamepadButton(int pad, GamepadButton button, bool down) => State.InjectGamepadButton(pad, button, down);
    public static void InjectGamepadAxis(int pad, GamepadAxis axis, float value) => State.InjectGamepadAxis(pad, axis, value);

    /// <summary>
    /// Setting null leaves the clipboard as it is; reading gives null when the host has no input
    /// source.
    /// </summary>
    public static string? ClipboardText { get => State.GetClipboardText(); set { if (value != null) State.SetClipboardText(value); } }
}
