using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace View;

/// <summary>A limb shot off: a copy of its armour on a rigid body of its own, thrown off the robot, that stays where it
/// comes to rest until the fight's arena goes. Bullets look past it (it lies on the dead bodies' layer), and it never
/// pushes the robot it came off. The copy is made with the robot and waits switched off under it, so a hit that
/// shoots a limb off only places it, brings its look up to the limb's and throws it.</summary>
public static class DetachedLimb
{
    public const string Suffix = " (shot off)";
    public const float Mass = 3f;

    /// <summary>A limb's piece made ahead, switched off until the limb is shot off.</summary>
    public sealed class Piece
    {
        internal Piece(SceneObject limb, SceneObject copy, MeshRenderer[] from, MeshRenderer[] to, BoxCollider collider, RigidBody body)
        {
            Limb = limb; Object = copy; From = from; To = to; Collider = collider; Body = body;
        }

        public SceneObject Limb { get; }
        public SceneObject Object { get; }
        public bool Thrown { get; internal set; }
        internal readonly MeshRenderer[] From, To;
        internal readonly BoxCollider Collider;
        internal readonly RigidBody Body;
    }

    /// <summary>Makes <paramref name="limb"/>'s piece, switched off under <paramref name="body"/>; null for a limb
    /// that is gone.</summary>
    public static Piece? Prepare(SceneObject limb, CharacterView body)
    {
        if (limb == null || body == null || limb.IsDestroyed) return null;
        var t = limb.Transform;
        // A copy of a limb still on is woken once now (its marks' arrays, its own materials) and switched off before it
        // has a collider of its own; a copy of one already off wakes when thrown, as any copy would.
        var piece = EngineObject.Instantiate(limb, t.Position, t.Rotation);
        piece.SetActive(false);
        piece.Name = limb.Name + Suffix;
        piece.Transform.SetParent(body.Transform, worldPositionStays: true);
        piece.Layer = CharacterView.DeadLayer;
        foreach (var child in piece.GetComponentsInChildren<Transform>(includeInactive: true)) child.SceneObject.Layer = CharacterView.DeadLayer;
        var from = limb.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var to = piece.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in to)
            foreach (var m in r.Materials)
            {
                m?.Reserve(DamageFX.PointsProperty, DamageFX.TotalPoints, DamageFX.PointsCountProperty);
                m?.Reserve(DamageFX.DataProperty, DamageFX.TotalPoints);
            }
        var collider = piece.AddComponent<BoxCollider>();
        var rb = piece.AddComponent<RigidBody>();
        rb.Mass = Mass;
        rb.Friction = 0.9f;
        rb.AngularDrag = 0.8f;
        return new Piece(limb, piece, from, to, collider, rb);
    }

    /// <summary>Throws <paramref name="p"/>'s piece off <paramref name="body"/> from where its limb was drawn, backward
    /// from the way the body faces. <paramref name="pieces"/>: the body's pieces, the ones still waiting being none of
    /// the body's colliders yet. <paramref name="scratch"/> holds lists reused from throw to throw.</summary>
    public static SceneObject? Spawn(Piece p, CharacterView body, IReadOnlyList<Piece> pieces, List<Collider> scratch)
    {
        var limb = p.Limb;
        if (p.Thrown || body == null || limb.IsDestroyed || p.Object.IsDestroyed) return null;
        p.Thrown = true;
        var t = limb.Transform;
        var piece = p.Object;
        // Placed as a copy made now is: a root at the limb's pose and scale, then put under the body.
        piece.Transform.SetParent(null, false);
        piece.Transform.Position = t.Position;
        piece.Transform.Rotation = t.Rotation;
        piece.Transform.LocalScale = t.LossyScale;
        piece.Transform.SetParent(body.Transform, worldPositionStays: true);
        for (int i = 0; i < p.From.Length && i < p.To.Length; i++)
        {
            var own = p.To[i].SharedMaterials;
            var now = p.From[i].SharedMaterials;
            for (int m = 0; m < own.Length && m < now.Length; m++)
                if (own[m] != null && now[m] != null) own[m]!.CopyFrom(now[m]!);
        }
        piece.SetActive(true);
        FitCollider(p);
        var physics = EngineHost.RequireCurrent().Physics;
        scratch.Clear();
        body.SceneObject.GetComponentsInChildren(scratch, includeInactive: true);
        foreach (var own in scratch)
            if (own != p.Collider && !Waiting(own, pieces)) physics.IgnoreCollision(p.Collider, own);
        scratch.Clear();
        // Thrown back and up from the hit, with a turn: the same every time, so a fight repeats.
        var model = body.Transform.ChildCount > 0 ? body.Transform.GetChild(0) : body.Transform;
        var back = -model.Forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        p.Body.Velocity = back * 2.2f + Vector3.UnitY * 3.2f;
        p.Body.AngularVelocity = Vector3.Cross(Vector3.UnitY, back) * 7f + Vector3.UnitY * 2f;
        // Its shape is made now, as the next bullet's query would, not in the next quiet frame's step.
        physics.SyncForQuery();
        return piece;
    }

    static bool Waiting(Collider c, IReadOnlyList<Piece> pieces)
    {
        for (int i = 0; i < pieces.Count; i++) if (!pieces[i].Thrown && pieces[i].Collider == c) return true;
        return false;
    }

    // The box around its meshes, in its own space.
    static void FitCollider(Piece p)
    {
        var toLocal = p.Object.Transform.WorldToLocalMatrix;
        Bounds? box = null;
        foreach (var r in p.To)
        {
            if (r.Mesh == null) continue;
            var b = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix * toLocal);
            if (box is { } acc) { acc.Encapsulate(b); box = acc; }
            else box = b;
        }
        if (box is not { } bb) return;
        p.Collider.Center = bb.Center;
        p.Collider.Size = Vector3.Max(bb.Size, new Vector3(0.05f));
    }
}
