using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using static Bolterra.Engine.Physics.PhysicsMath;

namespace Bolterra.Engine.Physics;

/// <summary>The host's physics world: steps it at the fixed step, keeps it in line with the transforms, answers queries
/// and delivers trigger and contact callbacks.</summary>
public sealed class PhysicsSystem : EngineSystem
{
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _triggers = new();
    readonly List<Joint> _joints = new();
    readonly Dictionary<ulong, Collider> _byShapeId = new();
    readonly uint[] _layerMasks = new uint[32];
    readonly HashSet<long> _ignoredColliders = new();
    readonly HashSet<long> _ignoredBodies = new();
    bool _structureDirty;
    bool _orderDirty;

    // Query state, reused so queries allocate nothing.
    RaycastHit[] _hits = new RaycastHit[64];
    int _hitCount;
    Collider[] _overlaps = new Collider[64];
    int _queryMask;
    Vector3 _queryDirection;
    Vector3 _queryOrigin;
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<Collider> _colliderScratch = new();
    readonly SphereShape _probe = new(1f);
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly Comparison<RigidBody> _byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    // Callbacks gathered during a step, delivered after it.
    readonly List<ContactEvent> _contactEvents = new();
    readonly List<TriggerEvent> _triggerEvents = new();
    readonly Action<Arbiter> _onBegin;
    readonly Action<Arbiter> _onEnd;
    bool _delivering;

    internal PhysicsSystem(EngineHost host) : base(host)
    {
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (6, 4),
        };
        World.BroadPhaseFilter = new LayerFilter(this);
        Array.Fill(_layerMasks, uint.MaxValue);
        _sweepPre = proxy => proxy is ColliderShape cs && Accepts(cs.Owner);
        _sweepPost = SweepHit;
        _rayPre = proxy => proxy is ColliderShape cs && Accepts(cs.Owner);
        _rayPost = RayHit;
        _onBegin = arb => Record(arb, true);
        _onEnd = arb => Record(arb, false);
    }

    /// <summary>The physics library's world, for joints and experiments the components do not cover.</summary>
    public World World { get; }

    public float StepSeconds => Host.Time.FixedDeltaTime;

    /// <summary>Kinematic motion faster than this (m/s) between two steps counts as a teleport and pushes nothing.</summary>
    public const float MaxKinematicSpeed = 40f;

    public Vector3 Gravity
    {
        get => ToV(World.Gravity);
        set { if (!IsFinite(value)) throw new ArgumentException("Gravity must be finite."); World.Gravity = ToJ(value); }
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ----- layers and ignored pairs -----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore) { _layerMasks[layer1] &= ~(1u << layer2); _layerMasks[layer2] &= ~(1u << layer1); }
        else { _layerMasks[layer1] |= 1u << layer2; _layerMasks[layer2] |= 1u << layer1; }
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (_layerMasks[layer1] & (1u << layer2)) == 0;
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a); ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a.Id, b.Id);
        if (ignore) _ignoredColliders.Add(key); else _ignoredColliders.Remove(key);
        // Pairs already touching keep their contact until it is dropped.
        Drop(a.Attached?.Body);
        Drop(b.Attached?.Body);
        static void Drop(JBody? body)
        {
            if (body == null) return;
            body.ClearContactCache();
            body.SetActivationState(true);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliders.Contains(PairKey(a.Id, b.Id));

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void WakeAll()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body == null || rb.IsKinematic) continue;
            rb.Body.ClearContactCache();
            rb.Body.SetActivationState(true);
        }
    }

    /// <summary>Whether two colliders may touch: layers, switched-off bodies, ignored pairs and joined bodies.</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        if ((_layerMasks[a.Layer] & (1u << b.Layer)) == 0) return false;
        var ra = a.Attached; var rb = b.Attached;
        if (ra != null && !ra.DetectCollisions) return false;
        if (rb != null && !rb.DetectCollisions) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id))) return false;
        if (ra != null && rb != null && _ignoredBodies.Count > 0 && _ignoredBodies.Contains(PairKey(ra.Id, rb.Id))) return false;
        return true;
    }

    sealed class LayerFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            return system.MayCollide(a.Owner, b.Owner);
        }
    }

    // ----- registration -----

    internal void MarkStructureDirty() => _structureDirty = true;

    internal void AddBody(RigidBody rb)
    {
        rb.CreateBody(World);
        rb.Body!.BeginCollide += _onBegin;
        rb.Body.EndCollide += _onEnd;
        rb.ShapesDirty = true;
        _bodies.Add(rb);
        _orderDirty = true;
        // Colliders below it that were static, or part of a body further up, may belong to this one now.
        rb.SceneObject.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch) if (c.System == this) c.NeedsAttach = true;
        _colliderScratch.Clear();
        _structureDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        _bodies.Remove(rb);
        foreach (var j in _joints) if (j.BuiltSelf == rb || j.BuiltOther == rb) DestroyJoint(j);
        foreach (var c in _colliders)
        {
            if (c.Attached != rb) continue;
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
        if (body != null) World.Remove(body);
        _structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        _ = c.Id; // numbered as it joins, so queries can report in that order
        _colliders.Add(c);
        c.NeedsAttach = true;
        _structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        _colliders.Remove(c);
        _triggers.Remove(c);
        c.Inside?.Clear();
        // Leaving a volume by being switched off still counts as leaving it.
        foreach (var t in _triggers)
        {
            if (t.Inside == null) continue;
            int i = t.Inside.IndexOf(c);
            if (i < 0) continue;
            t.Inside.RemoveAt(i);
            _triggerEvents.Add(new TriggerEvent(t, c, false));
        }
        if (!_delivering) DeliverTriggers();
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
        foreach (var c in j.Constraints) if (c.IsValid) World.Remove(c);
        j.Constraints.Clear();
        if (j.Built && j.BuiltSelf != null && j.BuiltOther != null && !j.EnableCollision)
            _ignoredBodies.Remove(PairKey(j.BuiltSelf.Id, j.BuiltOther.Id));
        j.Built = false;
        j.BuiltSelf = j.BuiltOther = null;
    }

    // ----- keeping the world in line with the scene -----

    /// <summary>Brings the world up to date with the scene: new or changed colliders, joints, and the poses of
    /// kinematic bodies and static colliders. Queries call it, so they test the pose last drawn.</summary>
    public void SyncForQuery()
    {
        if (_structureDirty) SyncStructure();
        SyncPoses(false, 0f);
    }

    void SyncStructure()
    {
        _structureDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.NeedsAttach) continue;
            c.NeedsAttach = false;
            var rb = c.GetComponentInParent<RigidBody>();
            if (rb != null && rb.Body == null) rb = null;
            bool same = !c.IsTrigger && c.Attached == rb && rb != null && c.Shape != null;
            if (same) { rb!.ShapesDirty = true; continue; }
            Detach(c);
            c.Primitive = c.BuildPrimitive(c.Transform.LossyScale, out c.PrimitiveRotation);
            c.Attached = rb;
            if (c.IsTrigger)
            {
                if (!_triggers.Contains(c)) _triggers.Add(c);
                c.Inside ??= new List<Collider>();
                c.InsideScratch ??= new List<Collider>();
                continue;
            }
            if (rb != null) { rb.ShapesDirty = true; continue; }
            var sb = World.CreateRigidBody();
            sb.Tag = c;
            sb.MotionType = MotionType.Static;
            sb.Position = ToJ(c.Transform.Position);
            sb.Orientation = ToJ(c.Transform.Rotation);
            var local = c.Center * c.Transform.LossyScale;
            c.Shape = new ColliderShape(c, c.Primitive, ToJ(local), ToMatrix(c.PrimitiveRotation));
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
                int d = 0;
                for (var t = rb.Transform.Parent; t != null; t = t.Parent) d++;
                rb.Depth = d;
            }
            _bodies.Sort(_byDepth);
        }
        foreach (var j in _joints) if (!j.Built) TryBuild(j);
    }

    void Detach(Collider c)
    {
        if (c.Shape != null)
        {
            _byShapeId.Remove(c.Shape.ShapeId);
            if (c.StaticBody != null) { World.Remove(c.StaticBody); c.StaticBody = null; }
            else if (c.Attached?.Body != null && c.Shape.RigidBody == c.Attached.Body)
            {
                c.Attached.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Attached.ShapesDirty = true;
                _structureDirty = true;
            }
            c.Shape = null;
        }
        if (c.IsTrigger || c.Inside != null) _triggers.Remove(c);
        c.Attached = null;
    }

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
            sum += Vector3.Transform(c.Transform.TransformPoint(c.Center) - origin, inv);
            n++;
        }
        rb.ComLocal = n > 0 ? sum / n : Vector3.Zero;
        foreach (var c in _colliders)
        {
            if (c.Attached != rb || c.IsTrigger) continue;
            if (c.Shape != null)
            {
                _byShapeId.Remove(c.Shape.ShapeId);
                if (c.Shape.RigidBody == body) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }
            c.Primitive ??= c.BuildPrimitive(c.Transform.LossyScale, out c.PrimitiveRotation);
            var local = Vector3.Transform(c.Transform.TransformPoint(c.Center) - origin, inv) - rb.ComLocal;
            var shapeRot = inv * c.Transform.Rotation * c.PrimitiveRotation;
            c.Shape = new ColliderShape(c, c.Primitive, ToJ(local), ToMatrix(shapeRot));
            body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            _byShapeId[c.Shape.ShapeId] = c;
        }
        body.SetMassInertia(rb.Mass);
        rb.TargetPose(out var p, out var q);
        body.Position = ToJ(p);
        body.Orientation = ToJ(q);
        rb.SyncedVersion = rb.Transform.Version;
        rb.HasStepPose = false;
        body.SetActivationState(true);
    }

    void TryBuild(Joint j)
    {
        var self = j.GetComponent<RigidBody>();
        if (self?.Body == null || !j.IsActiveAndEnabled) return;
        var other = j.ConnectedBody;
        if (other != null && (other.Body == null || other == self)) return;
        var anchor = j.Transform.TransformPoint(j.Anchor);
        j.Build(World, self.Body, other?.Body ?? World.NullBody, anchor);
        j.Built = true;
        j.BuiltSelf = self;
        j.BuiltOther = other;
        j.ConstraintsOn = true;
        if (other != null && !j.EnableCollision) _ignoredBodies.Add(PairKey(self.Id, other.Id));
    }

    void SyncPoses(bool forStep, float dt)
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
                        v = Vector3.Zero;
                        w = Vector3.Zero;
                    }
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
            if (c.StaticBody == null) continue;
            int version = c.Transform.Version;
            if (version == c.SyncedVersion) continue;
            c.StaticBody.Position = ToJ(c.Transform.Position);
            c.StaticBody.Orientation = ToJ(c.Transform.Rotation);
            c.SyncedVersion = version;
        }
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

    void WriteBack()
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
            if (!body.IsActive && rb.SyncedVersion == rb.Transform.Version) continue;
            var q = ToQ(body.Orientation);
            var p = ToV(body.Position) - Vector3.Transform(rb.ComLocal, q);
            if (!IsFinite(p)) continue;
            rb.Transform.Rotation = q;
            rb.Transform.Position = p;
        }
        // Read versions only after every write: a parent's write moves its children.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body != null && !rb.IsKinematic) rb.SyncedVersion = rb.Transform.Version;
        }
    }

    // ----- the step -----

    /// <summary>One fixed step: the bodies follow their objects, the world steps, the objects follow the bodies,
    /// then contacts and triggers are delivered.</summary>
    internal void Step()
    {
        float dt = Host.Time.FixedDeltaTime;
        if (!(dt > 0f)) return;
        if (_structureDirty) SyncStructure();
        SyncPoses(true, dt);
        World.Step(dt, multiThread: false);
        WriteBack();
        DeliverContacts();
        UpdateTriggers();
    }

    internal void Shutdown()
    {
        World.Dispose();
    }

    // ----- contacts -----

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
        if (!_byShapeId.TryGetValue(key.Key1, out var a) || !_byShapeId.TryGetValue(key.Key2, out var b)) return;
        for (int i = _contactEvents.Count - 1; i >= 0; i--)
        {
            var e = _contactEvents[i];
            if (e.Begin == begin && ((e.A == a && e.B == b) || (e.A == b && e.B == a))) return;
        }
        Vector3 point = Vector3.Zero, normal = Vector3.Zero;
        if (begin && (data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = ToV(arb.Body1.Position) + ToV(data.Contact0.RelativePosition1);
            normal = ToV(data.Contact0.Normal);
        }
        // Key1 is the shape of Body1: the normal points from a to b.
        _contactEvents.Add(new ContactEvent(a, b, begin, point, normal, ToV(arb.Body1.Velocity), ToV(arb.Body2.Velocity)));
    }

    void DeliverContacts()
    {
        if (_contactEvents.Count == 0) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _contactEvents.Count; i++)
            {
                var e = _contactEvents[i];
                var forA = new Collision(e.A, e.B, e.Point, -e.Normal, e.VelocityB - e.VelocityA);
                var forB = new Collision(e.B, e.A, e.Point, e.Normal, e.VelocityA - e.VelocityB);
                DeliverCollision(e.A, forA, e.Begin);
                DeliverCollision(e.B, forB, e.Begin);
            }
        }
        finally
        {
            _contactEvents.Clear();
            _delivering = false;
        }
    }

    static void DeliverCollision(Collider self, in Collision collision, bool begin)
    {
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        DeliverCollisionTo(obj, collision, begin);
        var rbObj = self.Attached?.SceneObject;
        if (rbObj != null && rbObj != obj) DeliverCollisionTo(rbObj, collision, begin);
    }

    static void DeliverCollisionTo(SceneObject obj, in Collision collision, bool begin)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (begin) h.OnCollisionEnter(collision); else h.OnCollisionExit(collision);
            }
            catch (Exception ex) { Hosting.Failures.Report(ex, $"{comps[i].GetType().Name} on \"{obj.Name}\"", obj.Host); }
        }
    }

    // ----- triggers -----

    readonly struct TriggerEvent(Collider trigger, Collider other, bool enter)
    {
        public readonly Collider Trigger = trigger, Other = other;
        public readonly bool Enter = enter;
    }

    void UpdateTriggers()
    {
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var inside = trigger.Inside!;
            var now = trigger.InsideScratch!;
            now.Clear();
            var prim = trigger.Primitive!;
            trigger.WorldPose(out var pos, out var rot);
            var jp = ToJ(pos); var jq = ToJ(rot);
            prim.CalculateBoundingBox(in jq, in jp, out var box);
            _candidates.Clear();
            World.DynamicTree.Query(_candidates, box);
            _candidates.Sort(ByShapeId);
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i] is not ColliderShape cs || cs.RigidBody == null) continue;
                var other = cs.Owner;
                if (other == trigger || other.IsDestroyed || now.Contains(other)) continue;
                // Two pieces of static scenery never report each other.
                if (trigger.Attached == null && other.Attached == null) continue;
                if (trigger.Attached != null && trigger.Attached == other.Attached) continue;
                if (!MayCollide(trigger, other)) continue;
                var ob = cs.RigidBody;
                var oq = ob.Orientation; var op = ob.Position;
                if (NarrowPhase.Overlap(prim, cs, jq, oq, jp, op)) now.Add(other);
            }
            for (int i = 0; i < inside.Count; i++)
                if (!now.Contains(inside[i])) _triggerEvents.Add(new TriggerEvent(trigger, inside[i], false));
            for (int i = 0; i < now.Count; i++)
                if (!inside.Contains(now[i])) _triggerEvents.Add(new TriggerEvent(trigger, now[i], true));
            trigger.Inside = now;
            trigger.InsideScratch = inside;
        }
        DeliverTriggers();
    }

    void DeliverTriggers()
    {
        if (_triggerEvents.Count == 0) return;
        _delivering = true;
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
            _delivering = false;
        }
    }

    static void DeliverTrigger(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        DeliverTriggerTo(obj, other, enter);
        var rbObj = self.Attached?.SceneObject ?? self.GetComponentInParent<RigidBody>()?.SceneObject;
        if (rbObj != null && rbObj != obj) DeliverTriggerTo(rbObj, other, enter);
    }

    static void DeliverTriggerTo(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other);
            }
            catch (Exception ex) { Hosting.Failures.Report(ex, $"{comps[i].GetType().Name} on \"{obj.Name}\"", obj.Host); }
        }
    }

    // ----- queries -----

    bool Accepts(Collider c) =>
        (_queryMask & (1 << c.Layer)) != 0 && c.IsActiveAndEnabled && (c.Attached == null || c.Attached.DetectCollisions);

    // The broad-phase tree's layout, and so the order it visits overlapping shapes in, is not the same from one
    // process to the next even when every body is: a query that reported hits in tree order made a bullet take a
    // different body part of the same robot, and a seeded run stopped repeating. Queries report in the colliders'
    // creation order instead, which a seeded run repeats.
    static void InCreationOrder(RaycastHit[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var h = hits[i];
            int key = h.Collider?.Id ?? 0;
            int j = i - 1;
            for (; j >= 0 && (hits[j].Collider?.Id ?? 0) > key; j--) hits[j + 1] = hits[j];
            hits[j + 1] = h;
        }
    }

    static readonly Comparison<IDynamicTreeProxy> ByShapeId = static (a, b) =>
        (a is Shape sa ? sa.ShapeId : 0UL).CompareTo(b is Shape sb ? sb.ShapeId : 0UL);

    void AddHit(in RaycastHit hit)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = hit;
    }

    bool SweepHit(DynamicTree.SweepCastResult r)
    {
        if (r.Entity is not ColliderShape cs) return false;
        var n = -ToV(r.Normal);
        bool startsInside = r.Lambda <= 0f || n.LengthSquared() < 1e-12f;
        AddHit(new RaycastHit
        {
            Collider = cs.Owner,
            Distance = startsInside ? 0f : r.Lambda,
            // A sweep that starts inside a shape has no contact to speak of: face it back along the sweep.
            Normal = startsInside ? -_queryDirection : Vector3.Normalize(n),
            Point = startsInside ? _queryOrigin : ToV(r.PointB),
        });
        return false;
    }

    bool RayHit(DynamicTree.RayCastResult r)
    {
        if (r.Entity is not ColliderShape cs) return false;
        var n = ToV(r.Normal);
        AddHit(new RaycastHit
        {
            Collider = cs.Owner,
            Distance = r.Lambda,
            Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -_queryDirection,
            Point = _queryOrigin + _queryDirection * r.Lambda,
        });
        return false;
    }

    static bool Prepare(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance)) return false;
        float len = direction.Length();
        if (len < 1e-12f || maxDistance < 0f) return false;
        direction /= len;
        // The library needs a bound; the world is far smaller than this.
        maxDistance = Math.Min(maxDistance, 1e6f);
        return true;
    }

    /// <summary>Every collider that a sphere of <paramref name="radius"/> meets when moved from <paramref name="origin"/>
    /// along <paramref name="direction"/> over <paramref name="maxDistance"/>, in the order the world reports them.
    /// The span stays valid until the next query.</summary>
    public ReadOnlySpan<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask = LayerMask.All)
    {
        _hitCount = 0;
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "The sphere's radius must be positive.");
        if (!Prepare(origin, ref direction, ref maxDistance)) return default;
        SyncForQuery();
        _queryMask = layerMask; _queryDirection = direction; _queryOrigin = origin;
        var o = ToJ(origin); var d = ToJ(direction);
        // Zero length still reports what the sphere touches where it stands.
        World.DynamicTree.SweepCastSphere(radius, in o, in d, Math.Max(maxDistance, 1e-6f), _sweepPre, _sweepPost, out _, out _, out _, out _, out _);
        InCreationOrder(_hits, _hitCount);
        return new ReadOnlySpan<RaycastHit>(_hits, 0, _hitCount);
    }

    /// <summary>Every collider a ray meets within <paramref name="maxDistance"/>, in the order the world reports them.
    /// The span stays valid until the next query.</summary>
    public ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        _hitCount = 0;
        if (!Prepare(origin, ref direction, ref maxDistance)) return default;
        SyncForQuery();
        _queryMask = layerMask; _queryDirection = direction; _queryOrigin = origin;
        World.DynamicTree.RayCast(ToJ(origin), ToJ(direction), maxDistance, _rayPre, _rayPost, out _, out _, out _);
        InCreationOrder(_hits, _hitCount);
        return new ReadOnlySpan<RaycastHit>(_hits, 0, _hitCount);
    }

    /// <summary>The nearest collider a ray meets.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        var all = RaycastAll(origin, direction, maxDistance, layerMask);
        hit = default;
        if (all.Length == 0) return false;
        int best = 0;
        for (int i = 1; i < all.Length; i++) if (all[i].Distance < all[best].Distance) best = i;
        hit = all[best];
        return true;
    }

    /// <summary>Every collider (triggers excepted) that overlaps a sphere. The span stays valid until the next query.</summary>
    public ReadOnlySpan<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "The sphere's radius must be positive.");
        if (!IsFinite(center)) return default;
        SyncForQuery();
        _queryMask = layerMask;
        _probe.Radius = radius;
        var c = ToJ(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        _candidates.Sort(ByShapeId);
        int count = 0;
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape cs || cs.RigidBody == null || !Accepts(cs.Owner)) continue;
            var b = cs.RigidBody;
            var bq = b.Orientation; var bp = b.Position;
            if (!NarrowPhase.Overlap(_probe, cs, identity, bq, c, bp)) continue;
            if (count == _overlaps.Length) Array.Resize(ref _overlaps, count * 2);
            _overlaps[count++] = cs.Owner;
        }
        return new ReadOnlySpan<Collider>(_overlaps, 0, count);
    }
}
