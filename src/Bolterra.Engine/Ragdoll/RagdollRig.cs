using System.Numerics;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Ragdoll;

/// <summary>The simulated bones of one model, found once: every body part under it that has a rigid body, in
/// bone-index order, each linked to the nearest bone above it, with its local position at rest.</summary>
internal sealed class RagdollRig
{
    public readonly List<RagdollBone> Bones = new();
    public RagdollBone?[] ByIndex = Array.Empty<RagdollBone?>();
    // The solver may stretch a joint during a fall; getting up puts each bone back at its place in the rig.
    public Vector3[] RestLocalPositions = Array.Empty<Vector3>();

    public RagdollBone? Get(int index) => (uint)index < (uint)ByIndex.Length ? ByIndex[index] : null;

    /// <summary>Finds the bones under <paramref name="owner"/>'s model and marks each as the owner's. Parts without a
    /// number get one after every numbered part; a part without a rigid body is left out with a warning.</summary>
    public static RagdollRig Find(RagdollController owner)
    {
        var rig = new RagdollRig();
        var bones = rig.Bones;
        var parts = owner.SceneObject.GetComponentsInChildren<BodyPartCollider>(includeInactive: true);
        int next = 0;
        foreach (var p in parts) if (p.BoneIndex < 0) p.BoneIndex = 1000 + next++;
        Array.Sort(parts, static (a, b) => a.BoneIndex.CompareTo(b.BoneIndex));
        int max = -1;
        foreach (var p in parts)
        {
            var rb = p.SceneObject.GetComponent<RigidBody>();
            if (rb == null) { Platform.Log.Warning($"Ragdoll bone \"{p.SceneObject.Name}\" has no rigid body; it is left out."); continue; }
            p.Ragdoll = owner;
            p.Model ??= owner.SceneObject;
            bones.Add(new RagdollBone(p.BoneIndex, p, rb));
            max = Math.Max(max, p.BoneIndex);
        }
        rig.ByIndex = new RagdollBone?[max + 1];
        foreach (var b in bones) rig.ByIndex[b.Index] = b;
        foreach (var b in bones)
        {
            for (var t = b.Transform.Parent; t != null && t != owner.Transform; t = t.Parent)
            {
                var up = bones.Find(x => x.Transform == t);
                if (up != null) { b.Parent = up; break; }
            }
        }
        rig.RestLocalPositions = new Vector3[rig.ByIndex.Length];
        foreach (var b in bones) rig.RestLocalPositions[b.Index] = b.Transform.LocalPosition;
        return rig;
    }
}
