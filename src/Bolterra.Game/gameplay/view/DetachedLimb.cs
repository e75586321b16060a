using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace View;

/// <summary>A limb shot off: a copy of its armour on a rigid body of its own, thrown off the robot, that stays where it
/// comes to rest until the fight's arena goes. Bullets look past it (it lies on the dead bodies' layer), and it never
/// pushes the robot it came off.</summary>
public static class DetachedLimb
{
    public const string Suffix = " (shot off)";
    public const float Mass = 3f;

    /// <summary>Throws a copy of <paramref name="limb"/> (still where it was drawn) off <paramref name="body"/>,
    /// backward from the way the body faces. Returns the piece, parented under the body's root.</summary>
    public static SceneObject? Spawn(SceneObject limb, CharacterView body)
    {
        if (limb == null || body == null || limb.IsDestroyed) return null;
        var t = limb.Transform;
        var piece = EngineObject.Instantiate(limb, t.Position, t.Rotation);
        piece.Name = limb.Name + Suffix;
        piece.Transform.LocalScale = t.LossyScale;
        piece.Transform.SetParent(body.Transform, worldPositionStays: true);
        piece.Layer = CharacterView.DeadLayer;
        foreach (var child in piece.GetComponentsInChildren<Transform>(includeInactive: true)) child.SceneObject.Layer = CharacterView.DeadLayer;
        piece.SetActive(true);

        // The box around its meshes, in its own space.
        var toLocal = piece.Transform.WorldToLocalMatrix;
        Bounds? box = null;
        foreach (var r in piece.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null) continue;
            var b = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix * toLocal);
            if (box is { } acc) { acc.Encapsulate(b); box = acc; }
            else box = b;
        }
        var collider = piece.AddComponent<BoxCollider>();
        if (box is { } bb)
        {
            collider.Center = bb.Center;
            collider.Size = Vector3.Max(bb.Size, new Vector3(0.05f));
        }
        var rb = piece.AddComponent<RigidBody>();
        rb.Mass = Mass;
        rb.Friction = 0.9f;
        rb.AngularDrag = 0.8f;
        var physics = EngineHost.RequireCurrent().Physics;
        foreach (var own in body.GetComponentsInChildren<Collider>(includeInactive: true))
            if (own != collider) physics.IgnoreCollision(collider, own);
        // Thrown back and up from the hit, with a turn: the same every time, so a fight repeats.
        var model = body.Transform.ChildCount > 0 ? body.Transform.GetChild(0) : body.Transform;
        var back = -model.Forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        rb.Velocity = back * 2.2f + Vector3.UnitY * 3.2f;
        rb.AngularVelocity = Vector3.Cross(Vector3.UnitY, back) * 7f + Vector3.UnitY * 2f;
        return piece;
    }
}
