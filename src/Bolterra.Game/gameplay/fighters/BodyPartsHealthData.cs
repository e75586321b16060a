using Bolterra.Engine.Ragdoll;

/// <summary>One body part's health: an entry of a robot configuration's part table, and the fighter's running record.</summary>
[Serializable]
public class BodyPartsHealthData
{
    public BodyPartId parts;
    public float health;

    public BodyPartsHealthData Clone() => new() { parts = parts, health = health };
}
