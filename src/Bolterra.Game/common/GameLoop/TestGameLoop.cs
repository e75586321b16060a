
namespace Common;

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
