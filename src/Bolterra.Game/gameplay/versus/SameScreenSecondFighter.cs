using Bolterra.Engine.Input;
using Bolterra.Settings;
using GamePlay;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.Versus;

/// <summary>
/// The second person at the same screen, on their half of the keyboard and/or their own gamepad. The aim keys and the
/// stick turn the gun at the pace the first player's keys and stick drag the aiming pad (the fine-aim keys at a
/// quarter of it); the fire key, the trigger, A or RB fire when released, as the shooting pad does. The first player
/// keeps the rest: the keys player 2 has are taken from them for the fight, and their gamepad is another one.
/// </summary>
public sealed class SameScreenSecondFighter : IVersusCommands
{
    /// <summary>Enter also fires on the keypad, and Right Ctrl beside the arrows, while Enter is the fire key.</summary>
    public static readonly KeyCode[] ExtraFireKeys = { KeyCode.KeypadEnter, KeyCode.RightControl };
    public const float FineAimShare = 0.25f;

    readonly DesktopSettings? _settings;
    bool _padFireHeld;

    /// <param name="firstGamepad">Player 1's gamepad slot, or -1.</param>
    /// <param name="secondGamepad">Player 2's gamepad slot, or -1 (keys only).</param>
    public SameScreenSecondFighter(DesktopSettings? settings, int firstGamepad, int secondGamepad)
    {
        _settings = settings;
        FirstGamepad = firstGamepad;
        SecondGamepad = secondGamepad;
    }

    public int FirstGamepad { get; }
    public int SecondGamepad { get; }

    KeyCode Key(BindableAction a) => _settings?.GetBinding(a) ?? DesktopSettings.DefaultBinding(a);

    public void CommandsFor(int tick, in FightCommand made, out FightCommand first, out FightCommand second)
    {
        first = made;
        second = SecondCommand(tick);
    }

    /// <summary>Gives player 1's controls what is theirs in this fight: their gamepad, the arrows only when player 2
    /// has none of them, and player 2's pause.</summary>
    public void ShareWith(KeyboardPadInput first)
    {
        first.UseArrowKeys = !OwnsKey(KeyCode.UpArrow) && !OwnsKey(KeyCode.DownArrow);
        first.Gamepad = FirstGamepad;
        first.OtherPause = WantsPause;
    }

    bool OwnsKey(KeyCode k)
    {
        foreach (var a in Enum.GetValues<BindableAction>())
            if (DesktopSettings.IsSecondPlayer(a) && Key(a) == k) return true;
        return false;
    }

    static bool Held(KeyCode k) => k != KeyCode.None && InputApi.GetKey(k);

    FightCommand SecondCommand(int tick)
    {
        float dir = 0f;
        if (Held(Key(BindableAction.P2AimUp))) dir += 1f;
        if (Held(Key(BindableAction.P2AimDown))) dir -= 1f;
        if (Held(Key(BindableAction.P2AimRight))) dir += FineAimShare;
        if (Held(Key(BindableAction.P2AimLeft))) dir -= FineAimShare;
        dir = Math.Clamp(dir, -1f, 1f) * KeyboardPadInput.DefaultDragSpeed;
        int pad = SecondGamepad;
        float stick = KeyboardPadInput.PadAim(pad);
        if (MathF.Abs(stick) > InputState.StickDeadZone)
            dir += stick * KeyboardPadInput.DefaultDragSpeed * (_settings?.AimSensitivity ?? 1f) * (_settings?.AimInvert == true ? -1 : 1);
        var command = new FightCommand { Tick = tick, Aim = dir / FightClock.TicksPerSecond };

        var fire = Key(BindableAction.P2Fire);
        bool fired = fire != KeyCode.None && InputApi.GetKeyUp(fire);
        if (fire == KeyCode.Return)
            foreach (var key in ExtraFireKeys) fired |= InputApi.GetKeyUp(key);
        bool padFire = KeyboardPadInput.PadFireHeld(pad);
        fired |= _padFireHeld && !padFire;
        _padFireHeld = padFire;
        if (fired) command.Flags |= FightCommand.Fire;
        return command;
    }

    /// <summary>Player 2 asks for the pause this frame: their pause key, Start or Back, or their gamepad pulled out.</summary>
    public bool WantsPause()
    {
        var pause = Key(BindableAction.P2Pause);
        int pad = SecondGamepad;
        return (pause != KeyCode.None && InputApi.GetKeyDown(pause))
            || InputApi.GetGamepadButtonDown(pad, GamepadButton.Start) || InputApi.GetGamepadButtonDown(pad, GamepadButton.Back)
            || InputApi.IsGamepadDisconnectedThisFrame(pad);
    }
}
