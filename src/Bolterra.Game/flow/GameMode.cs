
namespace Bolterra;

public enum GameMode
{
    Duel = 0,
    Tournament = 1,
    /// <summary>Two people against each other: no rewards, no career.</summary>
    Versus = 2,
}
