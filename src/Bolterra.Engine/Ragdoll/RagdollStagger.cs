using System.Numerics;

namespace Bolterra.Engine.Ragdoll;

/// <summary>A hit reaction on a model that stays animated: each bone turns away from the hit on a damped spring and
/// swings back, and the root bone shifts a little and returns. The turns go on top of the pose on the bones.</summary>
internal sealed class RagdollStagger
{
    const float Substep = 1f / 120f;
    /// <summary>How far a stagger may shift the root bone (metres).</summary>
    const float MaxShift = 0.35f;

    // A turned-away angle and spin per bone (world rotation vectors), what of it is on the bones, and the root's shift.
    readonly Vector3[] _angle, _spin, _applied;
    Vector3 _shift, _shiftVelocity, _appliedShift;

    public RagdollStagger(int boneSlots)
    {
        _angle = new Vector3[boneSlots];
        _spin = new Vector3[boneSlots];
        _applied = new Vector3[boneSlots];
    }

    public bool Active { get; private set; }
    /// <summary>Seconds since the last hit.</summary>
    public float Time { get; private set; }

    /// <summary>Starts (or adds to) the reaction: the impulse at each hit bone spins it and, less and less, the bones
    /// above it; its flat part shifts the root.</summary>
    public void Hit(RagdollController owner, IReadOnlyList<int> boneIndices, Vector3 impulse, float inertia)
    {
        for (int k = 0; k < boneIndices.Count; k++)
        {
            var bone = owner.GetBone(boneIndices[k]);
            if (bone == null) continue;
            var point = bone.Collider is { } c ? c.Transform.TransformPoint(c.Center) : bone.Transform.Position;
            float falloff = 1f;
            for (var b = bone; b != null; b = b.Parent, falloff *= 0.65f)
            {
                var r = point - b.Transform.Position;
                _spin[b.Index] += Vector3.Cross(r, impulse) * (falloff / inertia);
            }
        }
        var flat = new Vector3(impulse.X, 0f, impulse.Z);
        _shiftVelocity += flat * (0.15f / inertia);
        Active = true;
        Time = 0f;
    }

    /// <summary>Moves the springs on by <paramref name="dt"/> and turns the bones by them. <paramref name="posed"/>: an
    /// animator rewrote the bones this frame. Answers what energy is left in the springs.</summary>
    public float Step(List<RagdollBone> bones, float dt, float stiffness, float dampingRatio, bool posed)
    {
        Time += dt;
        float k = stiffness;
        float d = 2f * MathF.Sqrt(k) * dampingRatio;
        float energy = 0f;
        // The spring is stiff: stepped once per slow frame it gains energy and throws the bones (and the model
        // drawn on them) ever further. Short sub-steps keep it stable at any frame rate.
        int steps = Math.Clamp((int)MathF.Ceiling(dt / Substep), 1, 64);
        float h = dt / steps;
        foreach (var b in bones)
        {
            int i = b.Index;
            var w = _spin[i];
            var a = _angle[i];
            for (int s = 0; s < steps; s++)
            {
                w += (-k * a - d * w) * h;
                a += w * h;
                float len = a.Length();
                if (len > 0.9f) a *= 0.9f / len;
            }
            _spin[i] = w;
            _angle[i] = a;
            energy += a.LengthSquared() + w.LengthSquared() * 0.01f;
            // Over a freshly animated pose the whole offset goes on; without an animator rewriting the bones
            // only the change since the last frame does, so the offsets do not pile up.
            var turn = RotationOf(a);
            if (!posed) turn *= Quaternion.Inverse(RotationOf(_applied[i]));
            _applied[i] = a;
            if (turn != Quaternion.Identity) b.Transform.Rotation = turn * b.Transform.Rotation;
        }
        for (int s = 0; s < steps; s++)
        {
            _shiftVelocity += (-k * _shift - d * _shiftVelocity) * h;
            _shift += _shiftVelocity * h;
        }
        if (_shift.LengthSquared() > MaxShift * MaxShift) _shift *= MaxShift / _shift.Length();
        if (bones.Count > 0) bones[0].Transform.Position += posed ? _shift : _shift - _appliedShift;
        _appliedShift = _shift;
        energy += _shift.LengthSquared() * 10f;
        return energy;
    }

    /// <summary>Ends the reaction where it stands: the springs rest and nothing more is added to the bones.</summary>
    public void Clear()
    {
        Active = false;
        Array.Clear(_angle);
        Array.Clear(_spin);
        Array.Clear(_applied);
        _shift = _shiftVelocity = _appliedShift = Vector3.Zero;
    }

    static Quaternion RotationOf(Vector3 rotationVector)
    {
        float angle = rotationVector.Length();
        return angle < 1e-6f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(rotationVector / angle, angle);
    }
}
