using Bolterra.Engine.Scene;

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
