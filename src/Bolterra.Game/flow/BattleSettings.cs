
namespace Bolterra;

public class BattleSettings : IBattleSettings
{
    public BattleSettings(IPlayer[] players, GameMode gameMode, string locationName)
    {
        GameMode = gameMode;
        LocationName = locationName;
        Players = players;
    }

    public GameMode GameMode { get; }
    /// <summary>The arena scene, "scene_001" and so on.</summary>
    public string LocationName { get; }
    /// <summary>Index 0 the player's fighter, index 1 the opponent.</summary>
    public IPlayer[] Players { get; }

    /// <summary>The seed of the fight's random draws when it is fixed in advance (both games of a network fight
    /// use the host's); otherwise the fight draws one.</summary>
    public int? Seed { get; init; }

    public static string LocationNameOf(int arenaNumber) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "scene_{0:000}", arenaNumber);
}
