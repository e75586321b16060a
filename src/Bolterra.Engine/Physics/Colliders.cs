using System.Numerics;
using Bolterra.Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using static Bolterra.Engine.Physics.PhysicsMath;

namespace Bolterra.Engine.Physics;

/// <summary>The library's shape of one collider, placed in its body's frame and knowing its owner.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix transform)
        : base(primitive, translation, transform) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>A shape for collisions, queries and trigger volumes. Without a rigid body on its object or a parent it is
/// static geometry that still follows its transform; with one it is part of that body.</summary>
public abstract class Collider : Behaviour
{
    Vector3 _center;
    bool _isTrigger;
    static int s_nextId;

    [NotCopied] int _id;
    [NotCopied] internal PhysicsSystem? System;
    [NotCopied] internal bool NeedsAttach;
    /// <summary>The primitive at the collider's scaled size, centred at its own origin.</summary>
    [NotCopied] internal RigidBodyShape? Primitive;
    /// <summary>The primitive's rotation relative to the object (a capsule's direction).</summary>
    [NotCopied] internal Quaternion PrimitiveRotation = Quaternion.Identity;
    [NotCopied] internal ColliderShape? Shape;
    /// <summary>The shape last taken off its body (the collider switched off), put back when it comes on again.</summary>
    [NotCopied] internal ColliderShape? SpareShape;
    /// <summary>The object's scale <see cref="Primitive"/> was built for; a size change builds it anew.</summary>
    [NotCopied] internal Vector3 PrimitiveScale;
    [NotCopied] internal bool PrimitiveDirty = true;
    [NotCopied] internal JBody? StaticBody;
    [NotCopied] internal RigidBody? Attached;
    [NotCopied] internal int SyncedVersion = -1;
    [NotCopied] internal int LastLayer = -1;
    [NotCopied] internal List<Collider>? Inside;
    [NotCopied] internal List<Collider>? InsideScratch;

    internal int Id => _id != 0 ? _id : (_id = Interlocked.Increment(ref s_nextId));

    /// <summary>The centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>A trigger is a volume: it reports what enters and leaves it and stops nothing.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>The rigid body this collider is part of, if any.</summary>
    public RigidBody? AttachedRigidbody => Attached ?? (System == null || NeedsAttach ? GetComponentInParent<RigidBody>() : null);

    /// <summary>The world-space box around the collider (its transform's pose when not live).</summary>
    public Bounds Bounds
    {
        get
        {
            System?.SyncForQuery();
            if (Shape != null && Shape.RigidBody != null) return ToBounds(Shape.WorldBoundingBox);
            var prim = Primitive ?? BuildPrimitive(Transform.LossyScale, out PrimitiveRotation);
            WorldPose(out var pos, out var rot);
            var jr = ToJ(rot); var jp = ToJ(pos);
            prim.CalculateBoundingBox(in jr, in jp, out var box);
            return ToBounds(box);
        }
    }

    /// <summary>The nearest point of the collider's bounds to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var b = Bounds;
        return Vector3.Clamp(point, b.Min, b.Max);
    }

    internal int Layer => SceneObject.Layer;

    protected internal override void OnEnable()
    {
        System = SceneObject.Host!.Physics;
        System.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        System?.RemoveCollider(this);
        System = null;
    }

    /// <summary>A size or placement changed: rebuild before the next step or query.</summary>
    protected void ShapeChanged()
    {
        PrimitiveDirty = true;
        if (System == null) return;
        NeedsAttach = true;
        System.MarkStructureDirty();
    }

    /// <summary>The primitive at the object's scale: the one it has when nothing changed (switched off and on
    /// again), numbered as a new one would be.</summary>
    internal void PreparePrimitive()
    {
        var scale = Transform.LossyScale;
        if (Primitive != null && !PrimitiveDirty && PrimitiveScale == scale && PhysicsReserve.Renumber(Primitive)) return;
        Primitive = BuildPrimitive(scale, out PrimitiveRotation);
        PrimitiveScale = scale;
        PrimitiveDirty = false;
        SpareShape = null;
    }

    /// <summary>The shape for its body at the given placement: <paramref name="reused"/> (taken off before) where it
    /// is free and built on the current primitive (the library's shapes cannot change theirs), else a new one.</summary>
    internal ColliderShape ShapeFor(ColliderShape? reused, JVector translation, JMatrix transform)
    {
        if (reused != null && reused.RigidBody == null && reused.OriginalShape == Primitive && PhysicsReserve.Renumber(reused))
        {
            reused.Translation = translation;
            reused.Transformation = transform;
            return reused;
        }
        return new ColliderShape(this, Primitive!, translation, transform);
    }

    /// <summary>The primitive for the given world scale of the object, and its rotation relative to the object.</summary>
    internal abstract RigidBodyShape BuildPrimitive(Vector3 lossyScale, out Quaternion rotation);

    /// <summary>The primitive's pose in the world, taken from the transform.</summary>
    internal void WorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.TransformPoint(_center);
        rotation = Transform.Rotation * PrimitiveRotation;
    }

    protected static float Abs(float v) => MathF.Abs(v);
    protected const float MinSize = 1e-4f;
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A sphere's radius must be positive.");
            _radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 s, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        float k = MathF.Max(Abs(s.X), MathF.Max(Abs(s.Y), Abs(s.Z)));
        return new SphereShape(MathF.Max(_radius * k, MinSize));
    }
}

/// <summary>Axis of a capsule: 0 = X, 1 = Y, 2 = Z.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule's radius must be positive.");
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The full height, end caps included; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (value < 0f || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule's height must be 0 or more.");
            _height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "The direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 s, out Quaternion rotation)
    {
        float axisScale, radiusScale;
        switch (_direction)
        {
            case 0:
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                axisScale = Abs(s.X); radiusScale = MathF.Max(Abs(s.Y), Abs(s.Z));
                break;
            case 2:
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                axisScale = Abs(s.Z); radiusScale = MathF.Max(Abs(s.X), Abs(s.Y));
                break;
            default:
                rotation = Quaternion.Identity;
                axisScale = Abs(s.Y); radiusScale = MathF.Max(Abs(s.X), Abs(s.Z));
                break;
        }
        float r = MathF.Max(_radius * radiusScale, MinSize);
        float length = MathF.Max(_height * axisScale - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Full extents in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A box's size must be 0 or more on each axis.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 s, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        return new BoxShape(MathF.Max(_size.X * Abs(s.X), MinSize), MathF.Max(_size.Y * Abs(s.Y), MinSize), MathF.Max(_size.Z * Abs(s.Z), MinSize));
    }
}
