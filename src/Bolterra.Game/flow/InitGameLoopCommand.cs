using Common;

namespace Bolterra;

/// <summary>Starts the game loop with the physics step and the late phase, then completes.</summary>
public class InitGameLoopCommand : Command
{
    readonly IGameLoop _gameLoop;
    readonly IInitializable _initializible;

    public InitGameLoopCommand(IGameLoop gameLoop, IInitializable initializible)
    {
        _gameLoop = gameLoop;
        _initializible = initializible;
    }

    public override void Do(params object[]? args)
    {
        _initializible.Initialize();
        _gameLoop.SetMask(FlagUpdate.LateUpdate);
        _gameLoop.Run();
        OnDone();
    }
}
