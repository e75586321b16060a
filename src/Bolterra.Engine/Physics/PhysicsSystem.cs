using System.Numerics;
using Bolterra.Engine.Hosting;
using Jitter2;
using static Bolterra.Engine.Physics.PhysicsMath;

namespace Bolterra.Engine.Physics;

/// <summary>The host's physics world: steps it at the fixed step and conducts the parts that keep it in line with the
/// scene (<see cref="PhysicsSync"/>), decide who may touch (<see cref="CollisionRules"/>), deliver contacts
/// (<see cref="PhysicsContacts"/>) and triggers (<see cref="PhysicsTriggers"/>), and answer queries
/// (<see cref="PhysicsQueries"/>).</summary>
public sealed class PhysicsSystem : EngineSystem
{
    readonly List<RigidBody> _bodies = new();
    readonly Dictionary<ulong, Collider> _byShapeId = new();
    readonly CollisionRules _rules;
    readonly PhysicsContacts _contacts;
    readonly PhysicsTriggers _triggers;
    readonly PhysicsSync _sync;
    readonly PhysicsQueries _queries;

    internal PhysicsSystem(EngineHost host) : base(host)
    {
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (6, 4),
        };
        _rules = new CollisionRules(_bodies);
        World.BroadPhaseFilter = new CollisionRules.LayerFilter(_rules);
        _contacts = new PhysicsContacts(this, _byShapeId);
        _triggers = new PhysicsTriggers(this, _rules);
        _sync = new PhysicsSync(this, _bodies, _byShapeId, _rules, _triggers, _contacts);
        _queries = new PhysicsQueries(this);
        PhysicsReserve.ForWorld(World);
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
    public int ColliderCount => _sync.ColliderCount;

    /// <summary>True while contact or trigger callbacks run: exits caused by a handler wait for the current delivery.</summary>
    internal bool Delivering;

    // ----- the step -----

    /// <summary>One fixed step: the bodies follow their objects, the world steps, the objects follow the bodies,
    /// then contacts and triggers are delivered.</summary>
    internal void Step()
    {
        float dt = Host.Time.FixedDeltaTime;
        if (!(dt > 0f)) return;
        if (_sync.StructureDirty) _sync.SyncStructure();
        _sync.SyncPoses(true, dt);
        World.Step(dt, multiThread: false);
        _sync.WriteBack();
        _contacts.Deliver();
        _triggers.Update();
    }

    internal void Shutdown() => World.Dispose();

    /// <summary>Brings the world up to date with the scene: new or changed colliders, joints, and the poses of
    /// kinematic bodies and static colliders. Queries call it, so they test the pose last drawn.</summary>
    public void SyncForQuery() => _sync.SyncForQuery();

    // ----- what the components tell it -----

    internal void MarkStructureDirty() => _sync.MarkStructureDirty();
    internal void AddBody(RigidBody rb) => _sync.AddBody(rb);
    internal void RemoveBody(RigidBody rb) => _sync.RemoveBody(rb);
    internal void AddCollider(Collider c) => _sync.AddCollider(c);
    internal void RemoveCollider(Collider c) => _sync.RemoveCollider(c);
    internal void AddJoint(Joint j) => _sync.AddJoint(j);
    internal void RemoveJoint(Joint j) => _sync.RemoveJoint(j);
    internal void DestroyJoint(Joint j) => _sync.DestroyJoint(j);

    // ----- layers and ignored pairs -----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => _rules.IgnoreLayerCollision(layer1, layer2, ignore);
    public bool GetIgnoreLayerCollision(int layer1, int layer2) => _rules.GetIgnoreLayerCollision(layer1, layer2);
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) => _rules.IgnoreCollision(a, b, ignore);
    public bool GetIgnoreCollision(Collider a, Collider b) => _rules.GetIgnoreCollision(a, b);
    internal bool MayCollide(Collider a, Collider b) => _rules.MayCollide(a, b);

    // ----- queries -----

    /// <summary>Every collider that a sphere of <paramref name="radius"/> meets when moved from <paramref name="origin"/>
    /// along <paramref name="direction"/> over <paramref name="maxDistance"/>, in the order the world reports them.
    /// The span stays valid until the next query.</summary>
    public ReadOnlySpan<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask = LayerMask.All) =>
        _queries.SphereCastAll(origin, radius, direction, maxDistance, layerMask);

    /// <summary>Every collider a ray meets within <paramref name="maxDistance"/>, in the order the world reports them.
    /// The span stays valid until the next query.</summary>
    public ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All) =>
        _queries.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>The nearest collider a ray meets.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All) =>
        _queries.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider (triggers excepted) that overlaps a sphere. The span stays valid until the next query.</summary>
    public ReadOnlySpan<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All) =>
        _queries.OverlapSphere(center, radius, layerMask);
}
