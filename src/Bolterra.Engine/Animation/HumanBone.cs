namespace Bolterra.Engine.Animation;

/// <summary>The bones of the humanoid map. Parents come before their children.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    RightUpperArm,
    RightLowerArm,
    LeftUpperLeg,
    LeftLowerLeg,
    RightUpperLeg,
    RightLowerLeg,
}

/// <summary>A humanoid pose relative to the bind pose: a rotation per bone (in the bone's local frame) and the hips'
/// offset (in the space of the hips' parent, the model).</summary>
public sealed class HumanPose
{
    public const int BoneCount = 12;
    public readonly System.Numerics.Quaternion[] Rotations = new System.Numerics.Quaternion[BoneCount];
    public System.Numerics.Vector3 HipsOffset;

    public HumanPose() => Reset();

    public void Reset()
    {
        Array.Fill(Rotations, System.Numerics.Quaternion.Identity);
        HipsOffset = default;
    }

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other.Rotations, Rotations, BoneCount);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>This pose becomes a blend of <paramref name="a"/> and <paramref name="b"/> (weight 1 = b).</summary>
    public void Blend(HumanPose a, HumanPose b, float weight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        for (int i = 0; i < BoneCount; i++) Rotations[i] = System.Numerics.Quaternion.Slerp(a.Rotations[i], b.Rotations[i], weight);
        HipsOffset = System.Numerics.Vector3.Lerp(a.HipsOffset, b.HipsOffset, weight);
    }
}
