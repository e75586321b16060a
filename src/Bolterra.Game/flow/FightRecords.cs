using Bolterra.Configs;
using Bolterra.Engine.Ragdoll;

namespace Bolterra;

public enum GameMode
{
    Duel = 0,
    Tournament = 1,
}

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

/// <summary>The description of one fighter. Read-only after construction, except the invulnerability flag
/// and the body-part table, which the fighter wears down.</summary>
public class PlayerInfo
{
    public PlayerInfo(string uid, string name, int index, TypeOfPlayer typeOfPlayer, string weaponUId, string robotUid,
        Func<float>? getHealth = null, Dictionary<BodyPartId, BodyPartsHealthData>? bodyPartsHealthData = null)
    {
        Uid = uid;
        Name = name;
        RobotUid = robotUid;
        Index = index;
        TypeOfPlayer = typeOfPlayer;
        WeaponUId = weaponUId;
        GetHealth = getHealth;
        BodyPartsHealthData = bodyPartsHealthData ?? new Dictionary<BodyPartId, BodyPartsHealthData>();
    }

    /// <summary>"1" for the player, "2" for the opponent; fighters are matched by it.</summary>
    public string Uid { get; }
    public string Name { get; }
    public string RobotUid { get; }
    public int Index { get; }
    public TypeOfPlayer TypeOfPlayer { get; }
    public string WeaponUId { get; }
    public bool Invulnarable { get; set; }
    /// <summary>The fighter's starting health when set; otherwise the robot's base health.</summary>
    public Func<float>? GetHealth { get; }
    public Dictionary<BodyPartId, BodyPartsHealthData> BodyPartsHealthData { get; }

    public void SetIsInvulnarable(bool value) => Invulnarable = value;
}

/// <summary>Marker of a fight's description.</summary>
public interface IBattleSettings { }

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

    public static string LocationNameOf(int arenaNumber) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "scene_{0:000}", arenaNumber);
}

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
}

public class PlayerResultOfFight
{
    public PlayerResultOfFight(TypeOfPlayer typeOfPlayer = TypeOfPlayer.Undefined) { TypeOfPlayer = typeOfPlayer; }

    public float CurrentHealth { get; set; }
    public Dictionary<BodyPartId, BodyPartsHealthData> HealthDatas { get; set; } = new();
    public bool IsWin { get; set; }
    public float MaxHealth { get; set; }
    public ConsumableModel[] Reward { get; set; } = { new("Star", 0), new("SoftMoney", 0) };
    public TypeOfPlayer TypeOfPlayer { get; set; }
}

/// <summary>Per-fight statistics; declared, never filled.</summary>
public class BattleStatistic
{
    public Dictionary<string, string> nameKilledEnemies = new();
    public int rating;
    public int inflictedDamage;
}
