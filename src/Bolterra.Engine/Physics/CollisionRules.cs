/*
 * Decides whether two colliders may touch, using a bit matrix of layers and two sets of id pairs,
 * one for colliders and one for bodies. The broad phase reaches these tables through LayerFilter,
 * which passes the owners of both shapes to MayCollide. Changing a layer rule or a collider pair
 * also clears contact caches and activates the bodies concerned, so touching pairs are judged
 * again; changing a body pair only edits its set. The body list belongs to the caller and is read
 * at each layer change.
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

/// <summary>Who may touch whom: the layer matrix, pairs of colliders told to ignore each other, and pairs of bodies a
/// joint holds together.</summary>
internal sealed class CollisionRules
{
    /// <summary>
    /// Bit n of entry m is set while layers m and n may touch. Both halves of the matrix are kept
    /// equal, so MayCollide needs to read only one entry.
    /// </summary>
    readonly uint[] _layerMasks = new uint[32];
    readonly HashSet<long> _ignoredColliders = new();
    readonly HashSet<long> _ignoredBodies = new();
    readonly List<RigidBody> _bodies;

    public CollisionRules(List<RigidBody> bodies)
    {
        _bodies = bodies;
        Array.Fill(_layerMasks, uint.MaxValue);
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        // Ignoring layers 3 and 5 clears bit 5 of entry 3 and bit 3 of entry 5.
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
        // The cast turns a negative layer into a huge number, so one comparison covers both ends.
        // Without the check a shift by 33 would wrap round to bit 1.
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

    internal void IgnoreBodies(RigidBody a, RigidBody b) => _ignoredBodies.Add(PairKey(a.Id, b.Id));
    internal void StopIgnoringBodies(RigidBody a, RigidBody b) => _ignoredBodies.Remove(PairKey(a.Id, b.Id));

    /// <summary>
    /// The smaller id goes in the upper half, so (7, 3) and (3, 7) give the same key. The uint cast
    /// stops a negative id from spreading its sign over the upper half.
    /// </summary>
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
        // A collider without a body skips this test and the joined-bodies test below.
        if (ra != null && !ra.DetectCollisions) return false;
        if (rb != null && !rb.DetectCollisions) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id))) return false;
        if (ra != null && rb != null && _ignoredBodies.Count > 0 && _ignoredBodies.Contains(PairKey(ra.Id, rb.Id))) return false;
        return true;
    }

    /// <summary>The world's broad phase asks this before pairing two shapes.</summary>
    internal sealed class LayerFilter(CollisionRules rules) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Proxies that are not collider shapes have no owner to look up, so these rules let
            // them through.
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            return rules.MayCollide(a.Owner, b.Owner);
        }
    }
}
