using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Timing;

/// <summary>The clocks of the current host. Scaled time stops when <see cref="TimeScale"/> is 0; unscaled time never does.</summary>
public static class Time
{
    static TimeState State => EngineHost.Current?.Time ?? TimeState.Idle;

    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => (float)State.Elapsed;
    /// <summary>Scaled seconds of this frame; the fixed step inside fixed steps.</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : (float)State.DeltaTime;
    public static float UnscaledElapsed => (float)State.UnscaledElapsed;
    public static float UnscaledDeltaTime => (float)State.UnscaledDeltaTime;
    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = value; }
    public static float FixedDeltaTime => State.FixedDeltaTime;
    public static int FrameCount => State.FrameCount;
    /// <summary>Real seconds since the host started (the host's clock: simulated in the headless host).</summary>
    public static float RealtimeSinceStartup => (float)State.UnscaledElapsed;
    public static bool InFixedStep => State.InFixedStep;
}

/// <summary>One host's clocks.</summary>
public sealed class TimeState
{
    internal static readonly TimeState Idle = new();

    public const float DefaultFixedDeltaTime = 0.02f;
    public const double MaxDeltaTime = 1.0 / 3.0;

    float _timeScale = 1f;

    public double Elapsed { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledElapsed { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    public double FixedAccumulator { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "The time scale is 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Starts a frame: real delta in, scaled delta = real × scale, both capped at a third of a second;
    /// <paramref name="frozen"/> keeps scaled time still whatever the scale.</summary>
    internal void Advance(double realDelta, bool frozen = false)
    {
        if (double.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        double capped = Math.Min(realDelta, MaxDeltaTime);
        UnscaledDeltaTime = capped;
        UnscaledElapsed += realDelta;
        DeltaTime = frozen ? 0 : capped * _timeScale;
        Elapsed += DeltaTime;
        FixedAccumulator += DeltaTime;
        FrameCount++;
    }

    /// <summary>Starts the fixed steps afresh from this moment: a run that aligns here steps its physics on the same
    /// frames whatever came before it.</summary>
    public void AlignFixedSteps() => FixedAccumulator = 0;

    internal bool TakeFixedStep()
    {
        if (FixedAccumulator + 1e-9 < FixedDeltaTime) return false;
        FixedAccumulator -= FixedDeltaTime;
        return true;
    }
}
