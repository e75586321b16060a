
namespace Bolterra;

public enum GameMode
{
    Duel = 0,
    Tournament = 1,
}
