using Bolterra.Engine.Input;
using GamePlay;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.Versus;

/// <summary>
/// The second person on the same keyboard: the up and down arrows aim at the pace the first player's keys drag the
/// aiming pad, and Enter or Right Ctrl fires when released, as the shooting pad does. The first player keeps W/S and
/// Space (the fight takes the arrows away from them while this is in use).
/// </summary>
public sealed class KeyboardSecondFighter : IVersusCommands
{
    public static readonly KeyCode[] FireKeys = { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.RightControl };

    public void CommandsFor(int tick, in FightCommand made, out FightCommand first, out FightCommand second)
    {
        first = made;
        second = SecondCommand(tick);
    }

    static FightCommand SecondCommand(int tick)
    {
        float dir = 0f;
        if (InputApi.GetKey(KeyCode.UpArrow)) dir += 1f;
        if (InputApi.GetKey(KeyCode.DownArrow)) dir -= 1f;
        var command = new FightCommand { Tick = tick, Aim = dir * KeyboardPadInput.DefaultDragSpeed / FightClock.TicksPerSecond };
        foreach (var key in FireKeys)
            if (InputApi.GetKeyUp(key)) command.Flags |= FightCommand.Fire;
        return command;
    }
}
