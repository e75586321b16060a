using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Animation;

/// <summary>A humanoid motion over time.</summary>
public abstract class AnimationClip
{
    protected AnimationClip(string name, float length, bool loop)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts more than 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Writes the pose at <paramref name="time"/> seconds (already wrapped or clamped to the clip).</summary>
    public abstract void Sample(float time, HumanPose pose);

    public override string ToString() => Name;
}

/// <summary>A clip made of curves: Euler angles in degrees per bone and axis, and the hips' offset per axis.</summary>
public sealed class CurveClip : AnimationClip
{
    readonly AnimationCurve?[] _angles = new AnimationCurve?[HumanPose.BoneCount * 3];
    readonly AnimationCurve?[] _hips = new AnimationCurve?[3];

    public CurveClip(string name, float length, bool loop) : base(name, length, loop) { }

    /// <summary>Sets the curve of one Euler angle (axis 0 = X, 1 = Y, 2 = Z) of a bone.</summary>
    public CurveClip SetAngle(HumanBone bone, int axis, AnimationCurve curve)
    {
        if ((uint)axis > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        _angles[(int)bone * 3 + axis] = curve;
        return this;
    }

    public CurveClip SetHips(int axis, AnimationCurve curve)
    {
        if ((uint)axis > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        _hips[axis] = curve;
        return this;
    }

    public AnimationCurve? GetAngle(HumanBone bone, int axis) => _angles[(int)bone * 3 + axis];

    public override void Sample(float time, HumanPose pose)
    {
        for (int b = 0; b < HumanPose.BoneCount; b++)
        {
            var x = _angles[b * 3]; var y = _angles[b * 3 + 1]; var z = _angles[b * 3 + 2];
            if (x == null && y == null && z == null) { pose.Rotations[b] = Quaternion.Identity; continue; }
            pose.Rotations[b] = EulerMath.FromEuler(x?.Evaluate(time) ?? 0f, y?.Evaluate(time) ?? 0f, z?.Evaluate(time) ?? 0f);
        }
        pose.HipsOffset = new Vector3(_hips[0]?.Evaluate(time) ?? 0f, _hips[1]?.Evaluate(time) ?? 0f, _hips[2]?.Evaluate(time) ?? 0f);
    }
}
