
namespace Bolterra;

/// <summary>Per-fight statistics; declared, never filled.</summary>
public class BattleStatistic
{
    public Dictionary<string, string> nameKilledEnemies = new();
    public int rating;
    public int inflictedDamage;
}
