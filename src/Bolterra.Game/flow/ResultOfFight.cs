
namespace Bolterra;

/// <summary>The outcome of a fight: owned by the fight state, filled in by the fight manager.</summary>
public class ResultOfFight
{
    public ResultOfFight()
    {
        Players = new[] { new PlayerResultOfFight(TypeOfPlayer.Self), new PlayerResultOfFight(TypeOfPlayer.Bot) };
    }

    public BattleSettings? Settings { get; set; }
    /// <summary>The tournament stage label; 0 in a duel.</summary>
    public int Stage { get; set; }
    /// <summary>Index 0 the player's result, index 1 the computer's.</summary>
    public PlayerResultOfFight[] Players { get; set; }
    /// <summary>The report of every fight this record has seen, in order: one in a duel, one per stage played in a
    /// tournament.</summary>
    public List<FightReport> Reports { get; } = new();
}
