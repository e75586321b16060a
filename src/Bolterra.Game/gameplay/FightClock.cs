using System.Collections;
using Bolterra.Engine.Timing;
using Common;
using Time = Bolterra.Engine.Timing.Time;

namespace GamePlay;

/// <summary>The fight's own time: whole ticks, 60 a second, that advance only in frames where game time moves. Every
/// timing that can change a fight's outcome counts these ticks, so a pause, a slow machine or a fast one give the same
/// fight.</summary>
public sealed class FightClock
{
    public const int TicksPerSecond = 60;
    public const double TickSeconds = 1.0 / TicksPerSecond;

    readonly List<(int At, Action Action)> _due = new();
    readonly List<(int At, Action Action)> _running = new();
    Routine? _driver;

    /// <summary>Ticks since the clock started.</summary>
    public int Tick { get; private set; }
    public float Seconds => Tick / (float)TicksPerSecond;

    /// <summary>Raised once a tick, after the tick count has moved on and before actions that fall due on it.</summary>
    public event Action<int>? Ticked;

    /// <summary>Whole ticks of <paramref name="seconds"/> (rounded; negative and NaN count as 0).</summary>
    public static int TicksOf(float seconds) => seconds > 0f ? (int)MathF.Round(seconds * TicksPerSecond) : 0;

    /// <summary>Runs <paramref name="action"/> on the tick <paramref name="ticks"/> from now (the next tick for 0 or less);
    /// actions falling due on one tick run in the order they were asked for.</summary>
    public void After(int ticks, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _due.Add((Tick + Math.Max(1, ticks), action));
    }

    /// <summary>Moves the clock on by one tick.</summary>
    public void Advance()
    {
        Tick++;
        Ticked?.Invoke(Tick);
        if (_due.Count == 0) return;
        _running.Clear();
        for (int i = 0; i < _due.Count; i++)
            if (_due[i].At <= Tick) _running.Add(_due[i]);
        if (_running.Count == 0) return;
        // Compacted by hand: a predicate reading the tick would be a new delegate each time.
        int kept = 0;
        for (int i = 0; i < _due.Count; i++)
            if (_due[i].At > Tick) _due[kept++] = _due[i];
        _due.RemoveRange(kept, _due.Count - kept);
        foreach (var (_, action) in _running) action();
    }

    /// <summary>Drops every action still waiting.</summary>
    public void Cancel() => _due.Clear();

    /// <summary>Advances the clock once in every frame where game time moves, from the next frame on, on
    /// <paramref name="coroutine"/>'s routines.</summary>
    public void Start(ICoroutine coroutine)
    {
        ArgumentNullException.ThrowIfNull(coroutine);
        if (_driver != null && !_driver.IsDone) return;
        _driver = coroutine.StartCoroutine(Drive());
    }

    public void Stop()
    {
        _driver?.Stop();
        _driver = null;
        _due.Clear();
    }

    IEnumerator Drive()
    {
        while (true)
        {
            yield return null;
            if (Time.DeltaTime > 0f) Advance();
        }
    }
}
