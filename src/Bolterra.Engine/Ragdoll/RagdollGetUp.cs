using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Ragdoll;

/// <summary>Getting a fallen model up where it lies: it keeps the lying pose of every blended transform, stands the
/// model's root where the get-up clip's first pose fits over the body, then each frame blends from the lying pose
/// into the clip while the root slides under the lying hips.</summary>
internal sealed class RagdollGetUp
{
    // The animator's bones in order (its hips first), then any simulated bone it does not drive.
    readonly Transform[] _blendSet;
    readonly Quaternion[] _snapRotations;
    readonly Quaternion[] _targetRotations;
    Vector3 _snapHipsPosition;
    float _blendTime;
    // The model's root slides from where the clip's lying pose fits to under the lying hips, so a robot gets up where
    // its body lay instead of a body length toward its feet (which crept it toward whoever knocked it over).
    Vector3 _rootFrom, _rootTo;
    // Made with the rig, not at the first get-up.
    readonly HumanPose _probePose = new();

    public RagdollGetUp(Animator? animator, List<RagdollBone> bones)
    {
        var set = new List<Transform>();
        if (animator != null)
            for (int i = 0; i < HumanPose.BoneCount; i++)
            {
                var t = animator.GetBoneTransform((HumanBone)i);
                if (t != null && !set.Contains(t)) set.Add(t);
            }
        foreach (var b in bones) if (!set.Contains(b.Transform)) set.Add(b.Transform);
        _blendSet = set.ToArray();
        _snapRotations = new Quaternion[_blendSet.Length];
        _targetRotations = new Quaternion[_blendSet.Length];
    }

    /// <summary>Takes the lying pose, turns and places the model's root for <paramref name="clip"/>, and hands the
    /// bones back to the animation at their rest places, still showing the lying pose.</summary>
    public void Begin(RagdollController owner, RagdollRig rig, Transform hips, Animator animator, AnimationClip clip, bool onBack)
    {
        var root = owner.Transform;
        // The lying pose, taken before the model moves under it.
        _snapHipsPosition = hips.Position;
        for (int i = 0; i < _blendSet.Length; i++) _snapRotations[i] = _blendSet[i].Rotation;

        // Face so that the clip's lying pose matches: head away for the back, head ahead for the front.
        var head = Vector3.Transform(Vector3.UnitY, hips.Rotation);
        var flat = new Vector3(head.X, 0f, head.Z);
        Vector3 forward;
        if (flat.LengthSquared() < 1e-6f) forward = root.Forward with { Y = 0f };
        else forward = onBack ? -flat : flat;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        var yaw = EulerMath.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);

        var pose = _probePose;
        clip.Sample(0f, pose);
        var scale = root.LossyScale;
        var hipsAtStart = (animator.HipsBindPosition + pose.HipsOffset) * scale;
        var at = _snapHipsPosition - Vector3.Transform(hipsAtStart, yaw);
        if (FindGround(owner, _snapHipsPosition, out float ground)) at.Y = ground;
        root.SetPositionAndRotation(at, yaw);
        _rootFrom = at;
        _rootTo = new Vector3(_snapHipsPosition.X, at.Y, _snapHipsPosition.Z);

        foreach (var b in rig.Bones)
        {
            b.Rigidbody.IsKinematic = true;
            if (b.Transform != hips && b.Parent != null) b.Transform.LocalPosition = rig.RestLocalPositions[b.Index];
        }
        hips.Position = _snapHipsPosition;
        for (int i = 0; i < _blendSet.Length; i++) _blendSet[i].Rotation = _snapRotations[i];
        _blendTime = 0f;
    }

    /// <summary>One frame of getting up, after the animator has written the clip's pose: slides the root on and blends
    /// the bones from the lying pose toward that pose over <paramref name="blendTime"/> seconds.</summary>
    public void Update(Transform root, Animator animator, float dt, float blendTime)
    {
        _blendTime += dt;
        float length = (animator.CurrentClip?.Length ?? 0f) / Math.Max(animator.Speed, 0.05f);
        float slide = length > 0f ? Math.Clamp(_blendTime / length, 0f, 1f) : 1f;
        // Moved before the pose is read, so the clip's targets below already stand on the slid root.
        root.Position = Vector3.Lerp(_rootFrom, _rootTo, slide * slide * (3f - 2f * slide));
        float w = blendTime <= 0f ? 1f : Math.Clamp(_blendTime / blendTime, 0f, 1f);
        if (w < 1f)
        {
            w = w * w * (3f - 2f * w);
            // Read every target before writing any bone.
            for (int i = 0; i < _blendSet.Length; i++) _targetRotations[i] = _blendSet[i].Rotation;
            var hips = _blendSet[0];
            var targetHips = hips.Position;
            hips.Position = Vector3.Lerp(_snapHipsPosition, targetHips, w);
            for (int i = 0; i < _blendSet.Length; i++)
                _blendSet[i].Rotation = Quaternion.Slerp(_snapRotations[i], _targetRotations[i], w);
        }
    }

    /// <summary>The height of the ground under a point, skipping the model's own bones and colliders.</summary>
    static bool FindGround(RagdollController owner, Vector3 from, out float height)
    {
        height = 0f;
        var physics = owner.SceneObject.Host!.Physics;
        var hits = physics.RaycastAll(from + Vector3.UnitY * 0.5f, -Vector3.UnitY, 4f);
        float best = float.MaxValue;
        foreach (var h in hits)
        {
            if (h.Collider.SceneObject.GetComponent<BodyPartCollider>()?.Ragdoll == owner) continue;
            if (h.Collider.Transform.IsChildOf(owner.Transform)) continue;
            if (h.Distance < best) { best = h.Distance; height = h.Point.Y; }
        }
        return best < float.MaxValue;
    }
}
