/*
 * Turns the physics library's arbiter callbacks into enter and exit calls on components. During a
 * step Record finds the two colliders by shape id, in a table it shares with the constructor's
 * caller, and stores one event per pair and kind. Deliver must run afterwards: it builds a
 * mirrored Collision for each side, offers it to the collider's object and then to its body's
 * object, and empties the list. PhysicsSystem.Delivering is true while handlers run.
 */
using System.Numerics;
using Bolterra.Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using static Bolterra.Engine.Physics.PhysicsMath;

namespace Bolterra.Engine.Physics;

/// <summary>Contacts that begin and end during a step, gathered as the world reports them and delivered to the
/// colliders' and their bodies' handlers once the step is over.</summary>
internal sealed class PhysicsContacts
{
    readonly PhysicsSystem _system;
    readonly Dictionary<ulong, Collider> _byShapeId;
    readonly List<ContactEvent> _contactEvents = new();

    public PhysicsContacts(PhysicsSystem system, Dictionary<ulong, Collider> byShapeId)
    {
        _system = system;
        _byShapeId = byShapeId;
        // Each delegate is made once, so a body can be unsubscribed with the same instance it was
        // subscribed with.
        OnBegin = arb => Record(arb, true);
        OnEnd = arb => Record(arb, false);
    }

    /// <summary>What a body's BeginCollide and EndCollide are subscribed to.</summary>
    public Action<Arbiter> OnBegin { get; }
    public Action<Arbiter> OnEnd { get; }

    /// <summary>
    /// Velocities are copied when the event is recorded, so a handler that changes a body does not
    /// alter the events still waiting.
    /// </summary>
    readonly struct ContactEvent(Collider a, Collider b, bool begin, Vector3 point, Vector3 normal, Vector3 velocityA, Vector3 velocityB)
    {
        public readonly Collider A = a, B = b;
        public readonly bool Begin = begin;
        public readonly Vector3 Point = point, Normal = normal, VelocityA = velocityA, VelocityB = velocityB;
    }

    void Record(Arbiter arb, bool begin)
    {
        // Raised on both bodies of the pair: keep one.
        ref var data = ref arb.Handle.Data;
        var key = data.Key;
        // A shape missing from the table has no collider to tell, so the event is dropped.
        if (!_byShapeId.TryGetValue(key.Key1, out var a) || !_byShapeId.TryGetValue(key.Key2, out var b)) return;
        for (int i = _contactEvents.Count - 1; i >= 0; i--)
        {
            var e = _contactEvents[i];
            // The pair matches in either order, but begin and end count apart: a touch that starts
            // and stops before delivery keeps both events.
            if (e.Begin == begin && ((e.A == a && e.B == b) || (e.A == b && e.B == a))) return;
        }
        Vector3 point = Vector3.Zero, normal = Vector3.Zero;
        // An end event, or a begin without contact 0 in use, keeps a zero point and normal.
        if (begin && (data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = ToV(arb.Body1.Position) + ToV(data.Contact0.RelativePosition1);
            normal = ToV(data.Contact0.Normal);
        }
        // Key1 is the shape of Body1: the normal points from a to b.
        _contactEvents.Add(new ContactEvent(a, b, begin, point, normal, ToV(arb.Body1.Velocity), ToV(arb.Body2.Velocity)));
    }

    public void Deliver()
    {
        if (_contactEvents.Count == 0) return;
        _system.Delivering = true;
        try
        {
            for (int i = 0; i < _contactEvents.Count; i++)
            {
                var e = _contactEvents[i];
                // Each side sees the normal pointing towards itself and the other's velocity
                // relative to its own. With A moving at (2, 0, 0) and B at rest, A receives (-2,
                // 0, 0) and B receives (2, 0, 0).
                var forA = new Collision(e.A, e.B, e.Point, -e.Normal, e.VelocityB - e.VelocityA);
                var forB = new Collision(e.B, e.A, e.Point, e.Normal, e.VelocityA - e.VelocityB);
                DeliverCollision(e.A, forA, e.Begin);
                DeliverCollision(e.B, forB, e.Begin);
            }
        }
        finally
        {
            _contactEvents.Clear();
            _system.Delivering = false;
        }
    }

    static void DeliverCollision(Collider self, in Collision collision, bool begin)
    {
        // A handler called earlier in the same delivery may have destroyed this collider.
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        DeliverCollisionTo(obj, collision, begin);
        var rbObj = self.Attached?.SceneObject;
        // When the body sits on the collider's own object, its handlers have already been called.
        if (rbObj != null && rbObj != obj) DeliverCollisionTo(rbObj, collision, begin);
    }

    static void DeliverCollisionTo(SceneObject obj, in Collision collision, bool begin)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            // Caught per handler, so one that throws is reported and the rest still get the event.
            try
            {
                if (begin) h.OnCollisionEnter(collision); else h.OnCollisionExit(collision);
            }
            catch (Exception ex) { Hosting.Failures.Report(ex, $"{comps[i].GetType().Name} on \"{obj.Name}\"", obj.Host); }
        }
    }
}
