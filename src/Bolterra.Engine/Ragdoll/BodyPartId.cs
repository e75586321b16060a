namespace Bolterra.Engine.Ragdoll;

/// <summary>The body parts of a humanoid ragdoll, shared by its body-part colliders and the game's damage model.</summary>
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
    Count = 11,
    None = 12,
}
