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

/// <summary>Sweeps, rays and overlaps against the world as it was last drawn. Results go into reused buffers, so a
/// query allocates nothing; a returned span stays valid until the next query.</summary>
internal sealed class PhysicsQueries
{
    readonly PhysicsSystem _system;
    RaycastHit[] _hits = new RaycastHit[64];
    int _hitCount;
    Collider[] _overlaps = new Collider[64];
    int _queryMask;
    Vector3 _queryDirection;
    Vector3 _queryOrigin;
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly SphereShape _probe = new(1f);
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;

    public PhysicsQueries(PhysicsSystem system)
    {
        _system = system;
        _sweepPre = proxy => proxy is ColliderShape cs && Accepts(cs.Owner);
        _sweepPost = SweepHit;
        _rayPre = proxy => proxy is ColliderShape cs && Accepts(cs.Owner);
        _rayPost = RayHit;
    }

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

    internal static readonly Comparison<IDynamicTreeProxy> ByShapeId = static (a, b) =>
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
        _system.SyncForQuery();
        _queryMask = layerMask; _queryDirection = direction; _queryOrigin = origin;
        var o = ToJ(origin); var d = ToJ(direction);
        // Zero length still reports what the sphere touches where it stands.
        _system.World.DynamicTree.SweepCastSphere(radius, in o, in d, Math.Max(maxDistance, 1e-6f), _sweepPre, _sweepPost, out _, out _, out _, out _, out _);
        InCreationOrder(_hits, _hitCount);
        return new ReadOnlySpan<RaycastHit>(_hits, 0, _hitCount);
    }

    /// <summary>Every collider a ray meets within <paramref name="maxDistance"/>, in the order the world reports them.
    /// The span stays valid until the next query.</summary>
    public ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        _hitCount = 0;
        if (!Prepare(origin, ref direction, ref maxDistance)) return default;
        _system.SyncForQuery();
        _queryMask = layerMask; _queryDirection = direction; _queryOrigin = origin;
        _system.World.DynamicTree.RayCast(ToJ(origin), ToJ(direction), maxDistance, _rayPre, _rayPost, out _, out _, out _);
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
        _system.SyncForQuery();
        _queryMask = layerMask;
        _probe.Radius = radius;
        var c = ToJ(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        _system.World.DynamicTree.Query(_candidates, box);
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
