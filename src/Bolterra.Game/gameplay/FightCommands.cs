using Common;

namespace GamePlay;

/// <summary>The commands a fight takes: what the pads and the autopilot hand it between two ticks, taken on the next
/// tick as one command; or, in a replay, the recording's commands (and nothing from the pads).</summary>
sealed class FightCommands
{
    readonly CommandCursor? _replay;
    FightCommand _pending;

    public FightCommands(FightRecording? replay)
    {
        if (replay != null) _replay = new CommandCursor(replay.Commands);
    }

    public FightCommand Take(int tick)
    {
        if (_replay != null) return _replay.At(tick);
        var command = _pending;
        command.Tick = tick;
        _pending = default;
        return command;
    }

    public void Add(float aim, bool fire)
    {
        if (_replay != null || !float.IsFinite(aim)) return;
        _pending.Aim += aim;
        if (fire) _pending.Flags |= FightCommand.Fire;
    }

    /// <summary>Takes the aiming pad's drags and the shooting pad's releases; <paramref name="unsubscribe"/> gets
    /// what undoes it.</summary>
    public void Listen(MobileControlRig rig, List<Action> unsubscribe)
    {
        if (rig.AimingPad != null)
        {
            var pad = rig.AimingPad;
            pad.Dragg += OnDragg;
            unsubscribe.Add(() => pad.Dragg -= OnDragg);
        }
        if (rig.ShootingPad != null)
        {
            var pad = rig.ShootingPad;
            pad.EndDrag += OnEndTouch;
            unsubscribe.Add(() => pad.EndDrag -= OnEndTouch);
        }
    }

    void OnDragg(object? sender, EventArgsGeneric<DraggData> e)
    {
        if (_replay == null) _pending.Aim += e.Object1.y;
    }

    void OnEndTouch(object? sender, EventArgs e)
    {
        if (_replay == null) _pending.Flags |= FightCommand.Fire;
    }
}
