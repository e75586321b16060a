namespace Bolterra;

/// <summary>The player's two switches, sound effects and music, kept as counts in the inventory.</summary>
public interface IGameSettings
{
    bool IsSoundOn { get; set; }
    bool IsMusicOn { get; set; }
    /// <summary>Raised after a switch has been set.</summary>
    event Action? Changed;
    void Initialize();
}
