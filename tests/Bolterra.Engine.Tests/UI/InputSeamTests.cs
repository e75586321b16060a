/*
 * Drives a headless host frame by frame and checks what the input object reports after each step.
 * Input arrives by two routes: through the fixture's fake source, which is polled during a step,
 * or through the Inject calls made directly on the host's input. Nothing is visible to the queries
 * until Host.Step() has run, so each test sets state, steps, then asserts. Edge queries such as
 * down, up and connected describe only the latest step, which is why assertions sit between steps
 * and not at the end.
 */
using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.UI;

namespace Bolterra.Engine.Tests.UI;

/// <summary>What a backend or a test feeds in between frames reaches the game: quick presses are kept, injected mouse
/// and gamepad behave as devices, the last used device is known.</summary>
public class InputSeamTests
{
    [Theory]
    [InlineData(false)] // the backend's device reported a press already released at the frame's end
    [InlineData(true)]  // the same, injected
    public void A_click_pressed_and_released_between_two_frames_clicks_the_button(bool injected)
    {
        // With injection the fake source is left unattached, so the injected position and button
        // are the only mouse input the host has.
        using var f = new UiFixture(withMouse: !injected);
        var image = f.ImageAt("b", new Rect(100, 100, 200, 100));
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.Step();
        var at = new Vector2(150, 150);
        if (injected)
        {
            f.Host.Input.InjectMousePosition(at);
            // The pointer gets a frame of its own over the button before the press, in both
            // branches.
            f.Host.Step();
            f.Host.Input.InjectMouseButton(0, true);
            f.Host.Input.InjectMouseButton(0, false);
        }
        else
        {
            f.Mouse.Mouse = at;
            f.Host.Step();
            f.Mouse.PressedSinceLastFrame = true;
        }
        f.Host.Step();
        Assert.True(f.Host.Input.GetMouseButtonDown(0));
        // The fake source repeats the press at each poll until this is cleared. In the injected
        // case the source is not polled and the line has no effect.
        f.Mouse.PressedSinceLastFrame = false;
        f.Host.Step();
        Assert.True(f.Host.Input.GetMouseButtonUp(0));
        Assert.Equal(1, clicks);
        // One more idle frame shows that the click is not raised a second time.
        f.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_key_tapped_within_one_frame_is_down_in_that_frame_and_up_in_the_next()
    {
        using var f = new UiFixture();
        // Only the pressed set is filled, never the held state. That is how GetKeyDown can be true
        // while GetKey is already false in the same frame.
        f.Mouse.KeysPressed.Add(KeyCode.Return);
        f.Host.Step();
        Assert.True(f.Host.Input.GetKeyDown(KeyCode.Return));
        Assert.False(f.Host.Input.GetKey(KeyCode.Return));
        f.Mouse.KeysPressed.Clear();
        f.Host.Step();
        Assert.True(f.Host.Input.GetKeyUp(KeyCode.Return));
        Assert.False(f.Host.Input.GetKeyDown(KeyCode.Return));
    }

    [Fact]
    public void Injected_gamepad_reports_buttons_axes_plugging_and_the_last_device()
    {
        using var f = new UiFixture();
        var input = f.Host.Input;
        Assert.False(input.GamepadConnected);
        input.InjectGamepadConnected(true);
        input.InjectGamepadButton(GamepadButton.South, true);
        input.InjectGamepadButton(GamepadButton.South, false); // a tap between frames
        input.InjectGamepadAxis(GamepadAxis.LeftY, 3f);        // clamped
        f.Host.Step();
        Assert.True(input.GamepadConnectedThisFrame);
        Assert.True(input.GetGamepadButtonDown(GamepadButton.South));
        Assert.Equal(1f, input.GetGamepadAxis(GamepadAxis.LeftY));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        f.Host.Step();
        Assert.True(input.GetGamepadButtonUp(GamepadButton.South));
        Assert.False(input.GetGamepadButton(GamepadButton.South));

        // The stick is centred and a frame run first, so the mouse move is the only device
        // activity in the frame that decides LastDevice.
        input.InjectGamepadAxis(GamepadAxis.LeftY, 0f);
        f.Host.Step();
        f.Mouse.Mouse = new Vector2(300, 300);
        f.Host.Step();
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);

        // Unplugging straight after a press must not leave the button held: both calls land in one
        // step, and afterwards East reads as up.
        input.InjectGamepadButton(GamepadButton.East, true);
        input.InjectGamepadConnected(false);
        f.Host.Step();
        Assert.True(input.GamepadDisconnectedThisFrame);
        Assert.False(input.GetGamepadButton(GamepadButton.East));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftY));
        f.Host.Step();
        Assert.False(input.GamepadDisconnectedThisFrame);
    }

    [Fact]
    public void Two_gamepads_are_kept_apart_by_slot()
    {
        using var f = new UiFixture();
        var input = f.Host.Input;
        // Slots 1 and 3 are used with gaps around them, so a result that packed the pads together
        // as 0 and 1 would fail.
        input.InjectGamepadConnected(1, true);
        input.InjectGamepadConnected(3, true);
        input.InjectGamepadButton(3, GamepadButton.South, true);
        input.InjectGamepadAxis(1, GamepadAxis.RightY, -0.75f);
        f.Host.Step();
        Span<int> slots = stackalloc int[InputFrame.MaxGamepads];
        // ConnectedGamepads writes the slot numbers into the span and returns how many it wrote,
        // so only that leading part is compared.
        Assert.Equal(new[] { 1, 3 }, slots[..input.ConnectedGamepads(slots)].ToArray());
        Assert.False(input.GamepadConnected); // slot 0 stays empty: the single-pad view does not see the others
        Assert.True(input.GetGamepadButtonDown(3, GamepadButton.South));
        Assert.False(input.GetGamepadButton(1, GamepadButton.South));
        Assert.Equal(-0.75f, input.GetGamepadAxis(1, GamepadAxis.RightY));
        Assert.Equal(0f, input.GetGamepadAxis(3, GamepadAxis.RightY));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        // Asking about a slot outside 0 to MaxGamepads - 1 gives false, while injecting into one
        // throws.
        Assert.False(input.IsGamepadConnected(-1));
        Assert.False(input.IsGamepadConnected(InputFrame.MaxGamepads));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.InjectGamepadButton(InputFrame.MaxGamepads, GamepadButton.South, true));

        // South is still held in slot 3 here. The disconnect alone must produce its release, and
        // slot 1 must not see any of it.
        input.InjectGamepadConnected(3, false);
        f.Host.Step();
        Assert.True(input.IsGamepadDisconnectedThisFrame(3));
        Assert.False(input.IsGamepadDisconnectedThisFrame(1));
        Assert.True(input.GetGamepadButtonUp(3, GamepadButton.South));
    }
}
