namespace Bolterra.Engine.Hosting;

/// <summary>Turns a window's uneven frames into host frames. Normally one host frame per window frame; while the host
/// asks for fixed frames, as many frames of exactly that length as the real time owes, the last one drawn.</summary>
public sealed class FrameLoop
{
    /// <summary>The most fixed frames one window frame runs. Time owed beyond them is dropped: on a machine that slow
    /// the game runs slower than real time, never differently.</summary>
    public const int MaxFramesPerStep = 6;

    double _owed;

    /// <summary>Asked before each fixed frame after the host's own gate: false holds the frame back the same way (a
    /// tool that wants the window drawn at an exact frame).</summary>
    public Func<bool>? Gate { get; set; }

    /// <summary>Frames run held back so far (game time still, see <see cref="EngineHost.FixedFrameGate"/>).</summary>
    public long HeldFrames { get; private set; }

    /// <summary>Fixed frames dropped so far because a window frame took too long.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Runs the host for a window frame that took <paramref name="realDelta"/> seconds; returns the host
    /// frames run (0 when no fixed frame is due yet: the caller may wait a little).</summary>
    public int Run(EngineHost host, double realDelta)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (double.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        if (host.FixedFrameStep is not { } step || !(step > 0))
        {
            _owed = 0;
            host.Step(realDelta);
            return 1;
        }
        double speed = host.FixedFrameSpeed > 0 && double.IsFinite(host.FixedFrameSpeed) ? host.FixedFrameSpeed : 1.0;
        _owed += realDelta * speed;
        int due = (int)Math.Floor(_owed / step + 1e-9);
        int max = (int)Math.Ceiling(MaxFramesPerStep * speed);
        if (due > max)
        {
            DroppedFrames += due - max;
            due = max;
            _owed = 0;
        }
        else _owed = Math.Max(0, _owed - due * step);
        // What is owed and not yet run is how far drawing goes from the last frame's start toward its end.
        host.RenderWorld.Blend = (float)Math.Clamp(_owed / step, 0, 1);
        if (due == 0)
        {
            host.Redraw();
            return 0;
        }
        for (int i = 0; i < due && !host.HasQuit; i++)
        {
            if ((host.FixedFrameGate is { } gate && !gate()) || (Gate is { } own && !own()))
            {
                // Held back: the owed time waits for the gate, at most one frame of it. A window frame that ran nothing
                // runs a held frame, so the player can still open the pause menu and is drawn what the wait is; one
                // that ran frames is drawn as they left it.
                _owed = Math.Min(_owed + (due - i) * step, step);
                if (i == 0)
                {
                    HeldFrames++;
                    host.StepHeld(step);
                }
                else host.Redraw();
                return i;
            }
            host.Step(step, draw: i == due - 1);
        }
        return due;
    }

    /// <summary>Seconds until the next fixed frame is due (0 when the host runs free frames).</summary>
    public double UntilNextFrame(EngineHost host)
    {
        if (host.FixedFrameStep is not { } step || !(step > 0)) return 0;
        double speed = host.FixedFrameSpeed > 0 && double.IsFinite(host.FixedFrameSpeed) ? host.FixedFrameSpeed : 1.0;
        return Math.Max(0, (step - _owed) / speed);
    }
}
