using System.Numerics;
using Bolterra;
using Bolterra.Engine.Scene;
using View;

namespace GamePlay;

/// <summary>A 64-bit digest of what a fight's outcome hangs on: each robot's pose (its root and every body part) and
/// health (overall and per part) and every bullet in flight. Floats go in bit for bit, so any drift shows.</summary>
public struct FightHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    ulong _h;

    public static FightHash Start() => new() { _h = Offset };
    public readonly ulong Value => _h;

    public void Add(int v)
    {
        unchecked
        {
            for (int i = 0; i < 4; i++)
            {
                _h ^= (byte)(v >> (8 * i));
                _h *= Prime;
            }
        }
    }

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v == 0f ? 0f : v));
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    public void Add(string s)
    {
        foreach (char c in s) Add(c);
    }

    // Taken every second of a fight: the part ids and the parts found go into arrays and lists made once.
    static readonly Bolterra.Engine.Ragdoll.BodyPartId[] PartIds = Enum.GetValues<Bolterra.Engine.Ragdoll.BodyPartId>();
    [ThreadStatic] static List<Bolterra.Engine.Ragdoll.BodyPartCollider>? _parts;

    /// <summary>The hash of a fight's state now.</summary>
    public static ulong Of(IReadOnlyList<IPlayer> players, IReadOnlyList<ICharacterView> bodies, IReadOnlyList<Bullet> bullets)
    {
        var h = Start();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            h.Add(p.PlayerInfo.Uid);
            h.Add(p.Health.Value);
            foreach (var part in PartIds)
                if (p.PlayerInfo.BodyPartsHealthData.TryGetValue(part, out var data) && data != null)
                {
                    h.Add((int)part);
                    h.Add(data.health);
                }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body == null || body.Transform == null) continue;
            h.Add(body.Transform.Position);
            h.Add(body.Transform.Rotation);
            var parts = _parts ??= new List<Bolterra.Engine.Ragdoll.BodyPartCollider>();
            body.Transform.SceneObject.GetComponentsInChildren(parts);
            foreach (var part in parts)
            {
                if (part == null || !EngineObject.IsAlive(part)) continue;
                h.Add((int)part.BodyPartId);
                h.Add(part.Transform.Position);
                h.Add(part.Transform.Rotation);
            }
            parts.Clear();
        }
        h.Add(bullets.Count);
        for (int i = 0; i < bullets.Count; i++)
        {
            h.Add(bullets[i].Transform.Position);
            h.Add(bullets[i].Direction);
        }
        return h.Value;
    }
}
