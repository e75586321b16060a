using Bolterra.Engine.Ragdoll;

namespace Bolterra;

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
