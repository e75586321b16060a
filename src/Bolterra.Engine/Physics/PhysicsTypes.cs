using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Physics;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>Where the cast touched the collider, in world space.</summary>
    public Vector3 Point;
    /// <summary>The surface normal at the point, pointing out of the collider hit.</summary>
    public Vector3 Normal;
    /// <summary>How far the ray (or the swept sphere's centre) travelled to the hit.</summary>
    public float Distance;
    public Collider Collider;

    public readonly RigidBody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>A contact between two colliders, seen from one of them.</summary>
public readonly struct Collision
{
    public Collision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the object receiving the callback.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public RigidBody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>A point of the contact in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>The contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>The other body's velocity minus this body's, at the moment the contact began.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Components that want to hear of trigger volumes implement this; both objects are told.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Components that want to hear of physical contacts implement this; both objects are told.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step.</summary>
    Force,
    /// <summary>A change of momentum, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity regardless of mass, applied at once.</summary>
    VelocityChange,
    /// <summary>An acceleration regardless of mass, applied over the next step.</summary>
    Acceleration,
}

/// <summary>Bit masks of layers 0–31.</summary>
public static class LayerMask
{
    public const int All = -1;
    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), "Layers are 0 to 31.");
            mask |= 1 << l;
        }
        return mask;
    }
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
