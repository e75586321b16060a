using System.Numerics;
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Physics;

/// <summary>Physics queries and settings of the host current on this thread.</summary>
public static class Physics
{
    public const int AllLayers = LayerMask.All;

    static PhysicsSystem System => EngineHost.RequireCurrent().Physics;

    public static Vector3 Gravity { get => System.Gravity; set => System.Gravity = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.GetIgnoreLayerCollision(layer1, layer2);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => System.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => System.GetIgnoreCollision(a, b);

    /// <summary>Every hit of a swept sphere, in the order the world reports them (not sorted by distance).
    /// The span stays valid until the next query.</summary>
    public static ReadOnlySpan<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask = AllLayers)
        => System.SphereCastAll(origin, radius, direction, maxDistance, layerMask);

    /// <summary>Copies the hits of a swept sphere into <paramref name="results"/>; returns how many were stored.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask = AllLayers)
    {
        var hits = System.SphereCastAll(origin, radius, direction, maxDistance, layerMask);
        int n = Math.Min(hits.Length, results.Length);
        hits[..n].CopyTo(results);
        return n;
    }

    public static ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => System.RaycastAll(origin, direction, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => System.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => System.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static ReadOnlySpan<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
        => System.OverlapSphere(center, radius, layerMask);

    /// <summary>Brings the world in line with the transforms now (queries do this themselves).</summary>
    public static void SyncTransforms() => System.SyncForQuery();
}
