namespace Common;

/// <summary>Which frame phases of the game loop are switched on. The physics step is not in the mask.</summary>
[Flags]
public enum FlagUpdate
{
    Undefined = 0,
    Update = 1,
    LateUpdate = 2,
}

public interface IGameLoop
{
    bool IsRun { get; }
    event EventHandler? TickFixed;
    event EventHandler? Tick;
    event EventHandler? LateTick;
    void SetMask(FlagUpdate flag);
    void Run();
    void Stop();
}

public interface IInitializable
{
    void Initialize();
}
