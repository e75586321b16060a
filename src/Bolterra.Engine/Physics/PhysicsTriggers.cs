/*
 * Works out trigger overlaps itself, since volumes have no shape in the physics world. After each
 * step Update compares what every volume holds now with what it held before and queues the
 * differences; Leave queues exits for a collider being switched off. Deliver empties the queue and
 * tells both sides of each event. The system's Delivering flag joins the two paths: while handlers
 * run, Leave only queues, and the running delivery picks the new events up.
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

/// <summary>Trigger volumes: what is inside each after a step, and the enter and exit callbacks of the changes
/// (also for colliders switched off while inside).</summary>
internal sealed class PhysicsTriggers
{
    readonly PhysicsSystem _system;
    readonly CollisionRules _rules;
    readonly List<TriggerEvent> _triggerEvents = new();
    readonly List<IDynamicTreeProxy> _candidates = new();

    public PhysicsTriggers(PhysicsSystem system, CollisionRules rules)
    {
        _system = system;
        _rules = rules;
    }

    /// <summary>The trigger volumes in the world.</summary>
    public List<Collider> Volumes { get; } = new();

    /// <summary>A collider switched off leaves every volume it was in.</summary>
    public void Leave(Collider c)
    {
        // If the collider is itself a volume, it forgets its occupants without queuing exits for
        // them.
        Volumes.Remove(c);
        c.Inside?.Clear();
        // Leaving a volume by being switched off still counts as leaving it.
        foreach (var t in Volumes)
        {
            if (t.Inside == null) continue;
            int i = t.Inside.IndexOf(c);
            if (i < 0) continue;
            t.Inside.RemoveAt(i);
            _triggerEvents.Add(new TriggerEvent(t, c, false));
        }
        // During a delivery the event just waits in the queue, whose loop checks the count again
        // at each turn.
        if (!_system.Delivering) Deliver();
    }

    readonly struct TriggerEvent(Collider trigger, Collider other, bool enter)
    {
        public readonly Collider Trigger = trigger, Other = other;
        public readonly bool Enter = enter;
    }

    /// <summary>Finds what each trigger overlaps now and reports who came in and who left.</summary>
    public void Update()
    {
        for (int t = 0; t < Volumes.Count; t++)
        {
            var trigger = Volumes[t];
            // Both lists exist for every volume, because SyncStructure creates them as it adds
            // one.
            var inside = trigger.Inside!;
            var now = trigger.InsideScratch!;
            now.Clear();
            var prim = trigger.Primitive!;
            trigger.WorldPose(out var pos, out var rot);
            var jp = ToJ(pos); var jq = ToJ(rot);
            prim.CalculateBoundingBox(in jq, in jp, out var box);
            _candidates.Clear();
            // The box only narrows the search; the exact shape test comes last, after the cheaper
            // checks.
            _system.World.DynamicTree.Query(_candidates, box);
            // Sorted so that the order of callbacks does not hang on how the tree is laid out.
            _candidates.Sort(PhysicsQueries.ByShapeId);
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i] is not ColliderShape cs || cs.RigidBody == null) continue;
                var other = cs.Owner;
                if (other == trigger || other.IsDestroyed || now.Contains(other)) continue;
                // Two pieces of static scenery never report each other.
                if (trigger.Attached == null && other.Attached == null) continue;
                // Colliders of the body that carries the trigger would otherwise be inside it all
                // the time.
                if (trigger.Attached != null && trigger.Attached == other.Attached) continue;
                if (!_rules.MayCollide(trigger, other)) continue;
                var ob = cs.RigidBody;
                var oq = ob.Orientation; var op = ob.Position;
                if (NarrowPhase.Overlap(prim, cs, jq, oq, jp, op)) now.Add(other);
            }
            // If A and B were inside and now B and C are, A gets an exit, C an enter and B
            // nothing. Exits are queued before enters.
            for (int i = 0; i < inside.Count; i++)
                if (!now.Contains(inside[i])) _triggerEvents.Add(new TriggerEvent(trigger, inside[i], false));
            for (int i = 0; i < now.Count; i++)
                if (!inside.Contains(now[i])) _triggerEvents.Add(new TriggerEvent(trigger, now[i], true));
            // The two lists swap roles, so the old one is cleared and refilled next time and
            // nothing is allocated.
            trigger.Inside = now;
            trigger.InsideScratch = inside;
        }
        // Handlers run only after every volume is tested, so they cannot change Volumes during the
        // loop above.
        Deliver();
    }

    public void Deliver()
    {
        if (_triggerEvents.Count == 0) return;
        _system.Delivering = true;
        try
        {
            // Handlers may switch colliders off, which adds exits: index, do not enumerate.
            for (int i = 0; i < _triggerEvents.Count; i++)
            {
                var e = _triggerEvents[i];
                DeliverTrigger(e.Trigger, e.Other, e.Enter);
                DeliverTrigger(e.Other, e.Trigger, e.Enter);
            }
        }
        finally
        {
            _triggerEvents.Clear();
            _system.Delivering = false;
        }
    }

    static void DeliverTrigger(Collider self, Collider other, bool enter)
    {
        // Only the destroyed side is skipped; the other one still hears of the event.
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        DeliverTriggerTo(obj, other, enter);
        // A collider being switched off has already lost Attached in Detach, so its body is looked
        // up through the parents. A body on the same object is not told twice.
        var rbObj = self.Attached?.SceneObject ?? self.GetComponentInParent<RigidBody>()?.SceneObject;
        if (rbObj != null && rbObj != obj) DeliverTriggerTo(rbObj, other, enter);
    }

    static void DeliverTriggerTo(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            // Caught for each handler, so one that throws is reported and the rest still get their
            // call.
            try
            {
                if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other);
            }
            catch (Exception ex) { Hosting.Failures.Report(ex, $"{comps[i].GetType().Name} on \"{obj.Name}\"", obj.Host); }
        }
    }
}
