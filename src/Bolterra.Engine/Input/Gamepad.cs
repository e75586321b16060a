namespace Bolterra.Engine.Input;

/// <summary>Gamepad buttons by their place on the pad (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick,
}

/// <summary>Sticks are -1..1 with +Y up; triggers are 0 (released) .. 1 (pulled).</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The device the player touched last: hints on screen follow it.</summary>
public enum InputDevice { KeyboardMouse, Gamepad, Touch }
