/*
 * Carries state both ways between scene objects and the physics world. Components joining or
 * leaving change the lists and usually only mark them dirty; SyncStructure later does the costly
 * work of attaching colliders, rebuilding shapes, ordering bodies and building joints. In a fixed
 * step PhysicsSystem runs SyncStructure if needed, then SyncPoses to push transforms into bodies,
 * then the world step, then WriteBack to pull simulated poses out. Queries take the shorter
 * SyncForQuery path. Transform.Version compared with SyncedVersion tells a pose changed by scene
 * code from one already matched.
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

/// <summary>Keeps the physics world in line with the scene: bodies, colliders and joints as they are switched on and
/// off, their shapes, the poses of kinematic bodies and static colliders before a step or a query, and the poses of
/// simulated bodies after a step.</summary>
internal sealed class PhysicsSync
{
    /// <summary>Kinematic motion faster than this (m/s) between two steps counts as a teleport and pushes nothing.</summary>
    const float MaxKinematicSpeed = PhysicsSystem.MaxKinematicSpeed;

    readonly PhysicsSystem _system;
    readonly CollisionRules _rules;
    readonly PhysicsTriggers _triggerPart;
    readonly World _world;
    /// <summary>
    /// The list belongs to PhysicsSystem, which also hands it to the collision rules. SyncStructure
    /// sorts it parents first, and WriteBack relies on that order.
    /// </summary>
    readonly List<RigidBody> _bodies;
    readonly List<Collider> _colliders = new();
    readonly List<Joint> _joints = new();
    /// <summary>
    /// Shared with the contacts part. Holds solid shapes only, so an entry must be removed before
    /// its shape is dropped or swapped, and added again under the new id.
    /// </summary>
    readonly Dictionary<ulong, Collider> _byShapeId;
    readonly List<Collider> _colliderScratch = new();
    /// <summary>
    /// The same list object as PhysicsTriggers.Volumes: SyncStructure and Detach decide what is in
    /// it, the trigger part walks it.
    /// </summary>
    readonly List<Collider> _triggers;
    readonly Action<Arbiter> _onBegin;
    readonly Action<Arbiter> _onEnd;
    readonly Comparison<RigidBody> _byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    /// <summary>
    /// Cleared at the start of SyncStructure, not the end, so a Detach during the pass can ask for
    /// another one.
    /// </summary>
    bool _structureDirty;
    bool _orderDirty;

    public PhysicsSync(PhysicsSystem system, List<RigidBody> bodies, Dictionary<ulong, Collider> byShapeId, CollisionRules rules,
        PhysicsTriggers triggers, PhysicsContacts contacts)
    {
        _system = system;
        _world = system.World;
        _bodies = bodies;
        _byShapeId = byShapeId;
        _rules = rules;
        _triggerPart = triggers;
        _triggers = triggers.Volumes;
        _onBegin = contacts.OnBegin;
        _onEnd = contacts.OnEnd;
    }

    public bool StructureDirty => _structureDirty;
    public int ColliderCount => _colliders.Count;

    internal void MarkStructureDirty() => _structureDirty = true;

    /// <summary>
    /// Creates the body empty. Its shapes come with the next SyncStructure, once the colliders
    /// flagged here have found their owner.
    /// </summary>
    internal void AddBody(RigidBody rb)
    {
        rb.CreateBody(_world);
        PhysicsReserve.ForBody(rb.Body!);
        rb.Body!.BeginCollide += _onBegin;
        rb.Body.EndCollide += _onEnd;
        rb.ShapesDirty = true;
        _bodies.Add(rb);
        _orderDirty = true;
        // Colliders below it that were static, or part of a body further up, may belong to this one now.
        rb.SceneObject.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch) if (c.System == _system) c.NeedsAttach = true;
        _colliderScratch.Clear();
        _structureDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        _bodies.Remove(rb);
        // DestroyJoint leaves _joints itself alone, so the loop stays valid. The joint stays
        // listed as unbuilt, and each later SyncStructure tries it again.
        foreach (var j in _joints) if (j.BuiltSelf == rb || j.BuiltOther == rb) DestroyJoint(j);
        foreach (var c in _colliders)
        {
            if (c.Attached != rb) continue;
            // The shape is not taken off the body, because it leaves the world together with it.
            // Clearing Shape keeps a later Detach from reaching for the old body; NeedsAttach then
            // moves the collider to a body further up or makes it static.
            if (c.Shape != null) _byShapeId.Remove(c.Shape.ShapeId);
            c.Shape = null;
            c.Attached = null;
            c.NeedsAttach = true;
        }
        var body = rb.Body;
        if (body != null)
        {
            body.BeginCollide -= _onBegin;
            body.EndCollide -= _onEnd;
        }
        // The body's velocities are read before the world lets go of its data.
        rb.ReleaseBody();
        if (body != null) _world.Remove(body);
        _structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        _ = c.Id; // numbered as it joins, so queries can report in that order
        _colliders.Add(c);
        c.NeedsAttach = true;
        _structureDirty = true;
    }

    /// <summary>
    /// Leave comes last because it may run exit handlers before it returns, and by then the
    /// collider is out of the world and out of the list.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        _colliders.Remove(c);
        _triggerPart.Leave(c);
    }

    internal void AddJoint(Joint j)
    {
        _joints.Add(j);
        _structureDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        DestroyJoint(j);
        _joints.Remove(j);
    }

    internal void DestroyJoint(Joint j)
    {
        // A constraint may already have gone from the world, hence the validity test.
        foreach (var c in j.Constraints) if (c.IsValid) _world.Remove(c);
        j.Constraints.Clear();
        // Undoes the IgnoreBodies of TryBuild. It uses the bodies recorded at build time, since
        // ConnectedBody may have been changed since.
        if (j.Built && j.BuiltSelf != null && j.BuiltOther != null && !j.EnableCollision)
            _rules.StopIgnoringBodies(j.BuiltSelf, j.BuiltOther);
        j.Built = false;
        j.BuiltSelf = j.BuiltOther = null;
    }

    // ----- keeping the world in line with the scene -----

    /// <summary>Brings the world up to date with the scene: new or changed colliders, joints, and the poses of
    /// kinematic bodies and static colliders. Queries call it, so they test the pose last drawn.</summary>
    public void SyncForQuery()
    {
        if (_structureDirty) SyncStructure();
        // With forStep false no velocity is worked out, so the zero dt is never divided by.
        SyncPoses(false, 0f);
    }

    /// <summary>
    /// The order matters: attaching colliders decides which bodies need new shapes, rebuilding
    /// shapes fixes each body's centre and pose, and joints come last so that they are built
    /// against bodies already in place.
    /// </summary>
    public void SyncStructure()
    {
        _structureDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.NeedsAttach) continue;
            c.NeedsAttach = false;
            var rb = c.GetComponentInParent<RigidBody>();
            // A RigidBody component without a world body counts as none. The collider turns static
            // for now, and AddBody flags it again when the body arrives.
            if (rb != null && rb.Body == null) rb = null;
            // Still on the same body, so only its shape can have changed: the rebuild below
            // replaces it without a detach. A static collider never passes this test and is always
            // torn down and made anew.
            bool same = !c.IsTrigger && c.Attached == rb && rb != null && c.Shape != null;
            if (same) { rb!.ShapesDirty = true; continue; }
            Detach(c);
            c.PreparePrimitive();
            c.Attached = rb;
            // A trigger gets no shape in the world; PhysicsTriggers tests its primitive directly.
            // Existing Inside lists are kept, so a volume attached again does not report its
            // occupants as new.
            if (c.IsTrigger)
            {
                if (!_triggers.Contains(c)) _triggers.Add(c);
                c.Inside ??= new List<Collider>();
                c.InsideScratch ??= new List<Collider>();
                continue;
            }
            // The shape itself waits for RebuildShapes, because its offset depends on all the
            // colliders of the body.
            if (rb != null) { rb.ShapesDirty = true; continue; }
            var sb = _world.CreateRigidBody();
            PhysicsReserve.ForBody(sb, scenery: true);
            sb.Tag = c;
            sb.MotionType = MotionType.Static;
            sb.Position = ToJ(c.Transform.Position);
            sb.Orientation = ToJ(c.Transform.Rotation);
            // The static body sits at the object's own position, so the centre becomes an offset
            // in scaled units: a Center of (0, 1, 0) at scale 2 gives (0, 2, 0).
            var local = c.Center * c.Transform.LossyScale;
            c.Shape = new ColliderShape(c, c.Primitive!, ToJ(local), ToMatrix(c.PrimitiveRotation));
            sb.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
            c.SyncedVersion = c.Transform.Version;
            _byShapeId[c.Shape.ShapeId] = c;
        }
        foreach (var rb in _bodies) if (rb.ShapesDirty) RebuildShapes(rb);
        if (_orderDirty)
        {
            _orderDirty = false;
            foreach (var rb in _bodies)
            {
                // Depth counts the transforms above: 0 for a root, 2 for a child of a child.
                // Sorting on it puts each body after the bodies above it.
                int d = 0;
                for (var t = rb.Transform.Parent; t != null; t = t.Parent) d++;
                rb.Depth = d;
            }
            _bodies.Sort(_byDepth);
        }
        foreach (var j in _joints) if (!j.Built) TryBuild(j);
    }

    /// <summary>
    /// Takes the collider out of the world whichever way it was in: a static one goes with its own
    /// body, one on a moving body is removed from it and that body is marked for a rebuild, since
    /// its centre and mass spread have changed.
    /// </summary>
    void Detach(Collider c)
    {
        if (c.Shape != null)
        {
            _byShapeId.Remove(c.Shape.ShapeId);
            if (c.StaticBody != null) { _world.Remove(c.StaticBody); c.StaticBody = null; }
            else if (c.Attached?.Body != null && c.Shape.RigidBody == c.Attached.Body)
            {
                c.Attached.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Attached.ShapesDirty = true;
                _structureDirty = true;
                // Kept for RebuildShapes to reuse, but only if the body has really let go of it.
                if (c.Shape.RigidBody == null) c.SpareShape = c.Shape;
            }
            c.Shape = null;
        }
        // Inside is also checked because a collider that has just stopped being a trigger is still
        // in the list.
        if (c.IsTrigger || c.Inside != null) _triggers.Remove(c);
        c.Attached = null;
    }

    /// <summary>
    /// Works in two passes, because no shape can be placed before the centre of mass is known. With
    /// collider centres at x = 0 and x = 2 in the body's frame, ComLocal is 1 and the shapes go to
    /// -1 and +1.
    /// </summary>
    void RebuildShapes(RigidBody rb)
    {
        rb.ShapesDirty = false;
        var body = rb.Body!;
        // Centre of mass: the middle of the colliders, so gravity acts where the shape is.
        var rot = rb.Transform.Rotation;
        var inv = Quaternion.Inverse(rot);
        var origin = rb.Transform.Position;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (var c in _colliders)
        {
            if (c.Attached != rb || c.IsTrigger) continue;
            // The world offset is only rotated back, not divided by scale, so lengths stay in
            // world units. Each collider counts once in the mean, whatever its size.
            sum += Vector3.Transform(c.Transform.TransformPoint(c.Center) - origin, inv);
            n++;
        }
        rb.ComLocal = n > 0 ? sum / n : Vector3.Zero;
        foreach (var c in _colliders)
        {
            if (c.Attached != rb || c.IsTrigger) continue;
            var reused = c.Shape ?? c.SpareShape;
            c.SpareShape = null;
            if (c.Shape != null)
            {
                // Removed under the old id first, as ShapeFor may hand back a different shape from
                // the one offered for reuse.
                _byShapeId.Remove(c.Shape.ShapeId);
                if (c.Shape.RigidBody == body) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }
            if (c.Primitive == null) c.PreparePrimitive();
            var local = Vector3.Transform(c.Transform.TransformPoint(c.Center) - origin, inv) - rb.ComLocal;
            var shapeRot = inv * c.Transform.Rotation * c.PrimitiveRotation;
            c.Shape = c.ShapeFor(reused, ToJ(local), ToMatrix(shapeRot));
            body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            _byShapeId[c.Shape.ShapeId] = c;
        }
        // The shapes were added with mass preserved, so mass and inertia are worked out once here,
        // from the complete set.
        body.SetMassInertia(rb.Mass);
        rb.TargetPose(out var p, out var q);
        body.Position = ToJ(p);
        body.Orientation = ToJ(q);
        rb.SyncedVersion = rb.Transform.Version;
        // The centre may have shifted although the object stood still. Dropping the last step pose
        // keeps a kinematic body from taking that shift for motion.
        rb.HasStepPose = false;
        body.SetActivationState(true);
    }

    /// <summary>
    /// Each early return leaves Built false, so the joint is tried again at the next SyncStructure.
    /// Without a connected body it is tied to the world's null body.
    /// </summary>
    void TryBuild(Joint j)
    {
        var self = j.GetComponent<RigidBody>();
        if (self?.Body == null || !j.IsActiveAndEnabled) return;
        var other = j.ConnectedBody;
        if (other != null && (other.Body == null || other == self)) return;
        var anchor = j.Transform.TransformPoint(j.Anchor);
        j.Build(_world, self.Body, other?.Body ?? _world.NullBody, anchor);
        j.Built = true;
        j.BuiltSelf = self;
        j.BuiltOther = other;
        j.ConstraintsOn = true;
        if (other != null && !j.EnableCollision) _rules.IgnoreBodies(self, other);
    }

    /// <summary>
    /// For a step dt must be above zero, since motion is divided by it; PhysicsSystem.Step returns
    /// early otherwise.
    /// </summary>
    public void SyncPoses(bool forStep, float dt)
    {
        SyncBodyPoses(forStep, dt);
        SyncColliderPoses();
        SyncJointSwitches();
    }

    void SyncBodyPoses(bool forStep, float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null) continue;
            int version = rb.Transform.Version;
            if (rb.IsKinematic)
            {
                if (forStep)
                {
                    // Standing still since the last step: already in place, nothing to do.
                    if (version == rb.StepVersion && rb.HasStepPose && !rb.StepMoving && rb.SyncedVersion == version) continue;
                    rb.TargetPose(out var p, out var q);
                    // Moved by velocity as well as by pose, so contacts with what it pushes hold.
                    var v = rb.HasStepPose ? (p - rb.StepPosition) * (1f / dt) : Vector3.Zero;
                    var w = rb.HasStepPose ? AngularVelocity(rb.StepRotation, q, dt) : Vector3.Zero;
                    // A jump this fast is a teleport (a model put back on its spot), not a push.
                    if (!IsFinite(v) || !IsFinite(w) || v.LengthSquared() > MaxKinematicSpeed * MaxKinematicSpeed)
                    {
                        // At a step of 0.02 s the limit of 40 m/s is 0.8 m per step. Spin has no
                        // limit of its own and only has to be finite.
                        v = Vector3.Zero;
                        w = Vector3.Zero;
                    }
                    // The threshold is on squared length, so it stands for a speed of 0.000001. A
                    // body that stops passes through here once more to have its velocity set to
                    // zero; from the step after that it is skipped.
                    bool moving = v.LengthSquared() > 1e-12f || w.LengthSquared() > 1e-12f;
                    rb.StepMoving = moving;
                    rb.StepPosition = p; rb.StepRotation = q; rb.HasStepPose = true; rb.StepVersion = version;
                    body.Position = ToJ(p);
                    body.Orientation = ToJ(q);
                    body.Velocity = ToJ(v);
                    body.AngularVelocity = ToJ(w);
                    if (moving && !body.IsActive) body.SetActivationState(true);
                    rb.SyncedVersion = version;
                }
                else if (version != rb.SyncedVersion)
                {
                    // A query only places the body. The recorded step pose stays as it was, so the
                    // next step still measures the whole movement since the last one.
                    rb.TargetPose(out var p, out var q);
                    body.Position = ToJ(p);
                    body.Orientation = ToJ(q);
                    rb.SyncedVersion = version;
                }
            }
            else if (version != rb.SyncedVersion)
            {
                // Moved by code: teleport, keeping the velocity.
                rb.TargetPose(out var p, out var q);
                body.Position = ToJ(p);
                body.Orientation = ToJ(q);
                body.SetActivationState(true);
                rb.SyncedVersion = version;
            }
        }
    }

    void SyncColliderPoses()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int layer = c.Layer;
            if (layer != c.LastLayer)
            {
                // A body asleep on something it should now pass through must wake to notice.
                c.LastLayer = layer;
                var body = c.Attached?.Body;
                if (body != null && !c.Attached!.IsKinematic) { body.ClearContactCache(); body.SetActivationState(true); }
            }
            // Only static colliders go on from here: those on a body move with it, and a trigger's
            // pose is read when it is tested.
            if (c.StaticBody == null) continue;
            int version = c.Transform.Version;
            if (version == c.SyncedVersion) continue;
            c.StaticBody.Position = ToJ(c.Transform.Position);
            c.StaticBody.Orientation = ToJ(c.Transform.Rotation);
            c.SyncedVersion = version;
        }
    }

    /// <summary>
    /// A joint to the world has a null BuiltOther, which counts as immovable, so its constraints
    /// are off while its own body is kinematic and come back when it turns dynamic.
    /// </summary>
    void SyncJointSwitches()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built) continue;
            // Between two bodies that the solver cannot move a joint has nothing to do.
            bool on = (j.BuiltSelf != null && !j.BuiltSelf.IsKinematic) || (j.BuiltOther != null && !j.BuiltOther.IsKinematic);
            if (on == j.ConstraintsOn) continue;
            j.ConstraintsOn = on;
            foreach (var c in j.Constraints) if (c.IsValid) c.IsEnabled = on;
        }
    }

    /// <summary>
    /// Goes parents first. A parent's write carries its children along, and each child's own write
    /// then sets it to its simulated pose.
    /// </summary>
    public void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null) continue;
            if (rb.IsKinematic)
            {
                // The step moved it on by its velocity; the next sync puts it back on its transform.
                if (rb.StepMoving) rb.SyncedVersion = -1;
                continue;
            }
            // A sleeping body is skipped only if its transform is untouched; one dragged along by
            // a parent's write above is put back.
            if (!body.IsActive && rb.SyncedVersion == rb.Transform.Version) continue;
            var q = ToQ(body.Orientation);
            // The body's position is its centre of mass, the object's is its origin. With ComLocal
            // (0, 1, 0), no rotation and the body at (0, 5, 0), the object goes to (0, 4, 0).
            var p = ToV(body.Position) - Vector3.Transform(rb.ComLocal, q);
            // A position that is not finite is not written, so the object keeps its last pose.
            if (!IsFinite(p)) continue;
            rb.Transform.Rotation = q;
            rb.Transform.Position = p;
        }
        // Read versions only after every write: a parent's write moves its children.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            // Otherwise the next sync would take these writes for moves by scene code, and
            // teleport and wake every body each step.
            if (rb.Body != null && !rb.IsKinematic) rb.SyncedVersion = rb.Transform.Version;
        }
    }
}
