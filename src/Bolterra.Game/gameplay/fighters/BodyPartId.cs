namespace Bolterra;

/// <summary>The robot's body parts, one per simulated bone.</summary>
public enum BodyPartId
{
    Spine = 0,
    Chest = 1,
    Head = 2,
    LeftShoulder = 3,
    RightShoulder = 4,
    LeftElbow = 5,
    RightElbow = 6,
    LeftHip = 7,
    RightHip = 8,
    LeftKnee = 9,
    RightKnee = 10,
    /// <summary>The number of real parts.</summary>
    Count = 11,
    None = 12,
}

/// <summary>One body part's remaining health; also an entry of a robot configuration's part table.</summary>
[Serializable]
public class BodyPartsHealthData
{
    public BodyPartId parts;
    public float health;

    public BodyPartsHealthData() { }

    public BodyPartsHealthData(BodyPartId parts, float health)
    {
        this.parts = parts;
        this.health = health;
    }

    public BodyPartsHealthData Clone() => new(parts, health);

    public override string ToString() => $"{parts}: {health}";
}
