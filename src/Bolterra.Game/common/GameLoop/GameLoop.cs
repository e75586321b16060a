using System.Collections;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;

namespace Common;

/// <summary>Turns the engine's frame phases into events for plain services. Silent until initialised and run;
/// the frame and late-frame phases are switched on by the mask, the physics step always runs while the loop runs.</summary>
public class GameLoop : Behaviour, IGameLoop, IInitializable
{
    public event EventHandler? TickFixed;
    public event EventHandler? Tick;
    public event EventHandler? LateTick;

    FlagUpdate _flag = FlagUpdate.Undefined;
    bool initialized;

    public bool IsRun { get; private set; }

    public void Initialize() => initialized = true;

    public void SetMask(FlagUpdate flag) => _flag = flag;

    public void Run() => IsRun = true;

    public void Stop() => IsRun = false;

    protected override void FixedUpdate()
    {
        if (initialized && IsRun) OnTickFixed(EventArgs.Empty);
    }

    protected override void Update()
    {
        if (initialized && IsRun && (_flag & FlagUpdate.Update) != 0) OnTick(EventArgs.Empty);
    }

    protected override void LateUpdate()
    {
        if (initialized && IsRun && (_flag & FlagUpdate.LateUpdate) != 0) OnTickLate(EventArgs.Empty);
    }

    protected virtual void OnTickFixed(EventArgs args) => TickFixed?.Invoke(this, args);

    protected virtual void OnTick(EventArgs args) => Tick?.Invoke(this, args);

    protected virtual void OnTickLate(EventArgs args) => LateTick?.Invoke(this, args);
}

/// <summary>A loop for tests of services that need one: it never ticks.</summary>
public sealed class TestGameLoop : IGameLoop
{
    public event EventHandler? TickFixed;
    public event EventHandler? Tick;
    public event EventHandler? LateTick;

    public bool IsRun => false;

    public void SetMask(FlagUpdate flag) { }
    public void Run() { }
    public void Stop() { }
}

public interface ITickable
{
    event EventHandler? FixedTick;
}

/// <summary>Relays every physics step, ungated.</summary>
public class Tickable : Behaviour, ITickable
{
    public event EventHandler? FixedTick;

    protected override void FixedUpdate() => FixedTick?.Invoke(this, EventArgs.Empty);
}

public interface ITickPerSecond
{
    event EventHandler? Tick;
    void Start();
}

/// <summary>Raises Tick once per second of game time, driven by a routine that waits one frame at a time.</summary>
public sealed class TickPerSecond : ITickPerSecond
{
    public event EventHandler? Tick;

    readonly ICoroutine _coroutine;

    public TickPerSecond(ICoroutine coroutine) { _coroutine = coroutine; }

    /// <summary>Starts a routine that never ends; starting twice makes Tick come twice as often.</summary>
    public void Start() => _coroutine.StartCoroutine(Count());

    IEnumerator Count()
    {
        float accumulator = 0f;
        while (true)
        {
            accumulator += Time.DeltaTime;
            // At most one tick per frame: a long frame's surplus is worked off one second per frame.
            if (accumulator >= 1f)
            {
                accumulator -= 1f;
                Tick?.Invoke(this, EventArgs.Empty);
            }
            yield return null;
        }
    }
}
