using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Ragdoll;

/// <summary>The marker on each simulated bone: which part it is, its index in the ragdoll, whether a hit there is
/// critical, and who owns it.</summary>
public sealed class BodyPartCollider : Component
{
    public BodyPartId BodyPartId = BodyPartId.None;
    public int BoneIndex = -1;
    public bool IsCritical;
    /// <summary>The ragdoll controller the bone belongs to (set by the controller when it finds its bones).</summary>
    public RagdollController? Ragdoll;
    /// <summary>The model object that owns the ragdoll.</summary>
    public SceneObject? Model;
    Collider? _collider;

    /// <summary>The bone's collider: the one set, else the first on this object.</summary>
    public Collider? Collider
    {
        get => _collider != null && !_collider.IsDestroyed ? _collider : _collider = SceneObject.GetComponent<Collider>();
        set => _collider = value;
    }
}

/// <summary>A projectile's hit as the ragdoll sees it.</summary>
public sealed class RagdollHitInfo
{
    /// <summary>The model object owning the ragdoll that was hit.</summary>
    public SceneObject? HitObject;
    public Collider? Collider;
    public int[] BoneIndices = Array.Empty<int>();
    public System.Numerics.Vector3 Direction;
    public float Strength;
    public bool IsCritical;
    public System.Numerics.Vector3 Point;
}

/// <summary>One simulated bone of a ragdoll.</summary>
public sealed class RagdollBone
{
    internal RagdollBone(int index, BodyPartCollider part, RigidBody rigidbody)
    {
        Index = index;
        Part = part;
        Rigidbody = rigidbody;
    }

    public int Index { get; }
    public BodyPartCollider Part { get; }
    public BodyPartId BodyPartId => Part.BodyPartId;
    public Transform Transform => Part.Transform;
    public RigidBody Rigidbody { get; }
    public Collider? Collider => Part.Collider;
    /// <summary>The nearest bone above this one, null for the root bone.</summary>
    public RagdollBone? Parent { get; internal set; }
}
