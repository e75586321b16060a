/*
 * Holds one side's outcome of a fight, starting with no win and zero counts; a versus fight passes
 * HealthDatas to PlayerInfo, so changes to that table show here.
 */
using Bolterra.Configs;
using Bolterra.Engine.Ragdoll;

namespace Bolterra;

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
