using Bolterra.Engine.Ragdoll;

/// <summary>The limb-loss regions of a body.</summary>
public enum DamageMapParts
{
    Spine = 0,
    LeftLeg = 1,
    RightLeg = 2,
    LeftArm = 3,
    RightArm = 4,
    Head = 5,
}

/// <summary>Which regions of one body are lost (1) or whole (0). Only losing both legs is critical.</summary>
public class DamageMap
{
    readonly Dictionary<DamageMapParts, float> _map = new()
    {
        [DamageMapParts.Spine] = 0f,
        [DamageMapParts.LeftArm] = 0f,
        [DamageMapParts.RightArm] = 0f,
        [DamageMapParts.LeftLeg] = 0f,
        [DamageMapParts.RightLeg] = 0f,
        [DamageMapParts.Head] = 0f,
    };

    public float this[DamageMapParts region] => _map[region];

    /// <summary>The region a body part belongs to; the chest and anything else belong to none.</summary>
    public static DamageMapParts? RegionOf(BodyPartId part) => part switch
    {
        BodyPartId.Spine => DamageMapParts.Spine,
        BodyPartId.Head => DamageMapParts.Head,
        BodyPartId.LeftShoulder or BodyPartId.LeftElbow => DamageMapParts.LeftArm,
        BodyPartId.RightShoulder or BodyPartId.RightElbow => DamageMapParts.RightArm,
        BodyPartId.LeftHip or BodyPartId.LeftKnee => DamageMapParts.LeftLeg,
        BodyPartId.RightHip or BodyPartId.RightKnee => DamageMapParts.RightLeg,
        _ => null,
    };

    public void ApplyDamage(BodyPartId part)
    {
        var region = RegionOf(part);
        if (region != null) _map[region.Value] = 1f;
    }

    public bool IsCritical() => _map[DamageMapParts.LeftLeg] + _map[DamageMapParts.RightLeg] >= 2f;
}
