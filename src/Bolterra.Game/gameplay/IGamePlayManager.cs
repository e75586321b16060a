using Messages;

namespace GamePlay;

/// <summary>One fight, from the arena's load to its result.</summary>
public interface IGamePlayManager : IDisposable
{
    event Action<GameOverResult>? GameOver;
}
