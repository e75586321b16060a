
namespace Bolterra;

public enum TypeOfPlayer
{
    Undefined = 0,
    /// <summary>The player.</summary>
    Self = 1,
    /// <summary>A networked player; the game never creates one.</summary>
    Other = 2,
    /// <summary>The computer opponent.</summary>
    Bot = 3,
}
