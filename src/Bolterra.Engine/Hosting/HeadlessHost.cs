namespace Bolterra.Engine.Hosting;

/// <summary>A host without window or devices. Both clocks advance by the fixed frame step, as fast as the
/// machine allows, so a run is repeatable.</summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(HostOptions? options = null) : base(options) { }

    public double FrameStep => Options.FrameStep;

    /// <summary>Runs one frame of the fixed step.</summary>
    public void Step() => Step(FrameStep);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !HasQuit; i++) Step(FrameStep);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated real time have passed or the game quits.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameStep - 1e-9);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it still does not after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameStep);
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            if (condition()) return true;
            Step(FrameStep);
        }
        return condition();
    }
}
