using System.Numerics;
using Bolterra;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using View;

namespace GamePlay;

/// <summary>How far from the middle of the fighters' spawn points a robot may get, across and below their floor,
/// before it counts as out of the arena.</summary>
readonly struct ArenaBounds
{
    public const float Radius = 60f, Depth = 20f;

    readonly Vector3 _centre;
    readonly float _floor;

    ArenaBounds(Vector3 centre, float floor)
    {
        _centre = centre;
        _floor = floor;
    }

    /// <summary>The bounds around the first <paramref name="fighters"/> spawn points.</summary>
    public static ArenaBounds Around(IReadOnlyList<PointData> spawnPoints, int fighters)
    {
        var centre = Vector3.Zero;
        float floor = float.MaxValue;
        for (int i = 0; i < fighters; i++)
        {
            centre += spawnPoints[i].Position / fighters;
            floor = MathF.Min(floor, spawnPoints[i].Position.Y);
        }
        return new ArenaBounds(centre, floor);
    }

    /// <summary>Both the robot's root and its body as it lies or flies are inside.</summary>
    public bool Holds(ICharacterView view) => Contains(view.Transform.Position) && Contains(HipsOf(view));

    public bool Contains(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float dx = p.X - _centre.X, dz = p.Z - _centre.Z;
        return dx * dx + dz * dz <= Radius * Radius && p.Y >= _floor - Depth;
    }

    // In a knock-down the bones leave the model's root behind.
    // Asked every frame: the parts are gathered into a list kept for it, not a new array.
    [ThreadStatic] static List<BodyPartCollider>? _hipsScratch;

    static Vector3 HipsOf(ICharacterView view)
    {
        var parts = _hipsScratch ??= new List<BodyPartCollider>();
        view.Transform.SceneObject.GetComponentsInChildren(parts);
        var at = view.Transform.Position;
        foreach (var part in parts)
            if (part != null && part.BodyPartId == BodyPartId.Spine && EngineObject.IsAlive(part)) { at = part.Transform.Position; break; }
        parts.Clear();
        return at;
    }
}
