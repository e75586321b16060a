using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bolterra.Engine.Physics;

/// <summary>Room made ahead in the physics library's own collections, which it grows as contacts begin (each body's
/// contacts and connections, the world's table and pool of contact pairs) and offers no setting for. Only their
/// capacity changes, never their contents or order, so the simulation is the same; a fight then allocates nothing
/// when two bodies first touch. Should an upgrade of the library rename them, the reserve is skipped with one
/// warning and the game runs as before (a test keeps an eye on it).</summary>
internal static class PhysicsReserve
{
    /// <summary>Contacts and connections a moving body has room for: a bone touches the floor, its neighbours and a
    /// few pieces of scenery. Scenery (a floor under two robots and their lost parts) touches more.</summary>
    public const int PerBody = 16, PerStaticBody = 64;
    /// <summary>Contact pairs kept ready in the world's pool, and room per shard of its pair table; room in the
    /// world's working lists and its pool of islands (each with room for a robot's bones).</summary>
    public const int Pairs = 256, PerShard = 32, WorkingLists = 256, Islands = 64, PerIsland = 32;

    static bool s_broken;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<JBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPoolOf(World world);

    // The pair table's type is the library's own: found by name, once per world.
    const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;
    static readonly FieldInfo? s_arbiters = typeof(World).GetField("arbiters", Inside);
    static readonly FieldInfo? s_shards = s_arbiters?.FieldType.GetField("dictionaries", Inside);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    static extern ref ulong ShapeIdOf(Shape shape);

    /// <summary>True while the library's collections are where the reserve expects them.</summary>
    public static bool Available => !s_broken;

    public static void ForBody(JBody body, bool scenery = false)
    {
        if (s_broken) return;
        int room = scenery ? PerStaticBody : PerBody;
        try
        {
            ContactsOf(body)?.EnsureCapacity(room);
            var connections = ConnectionsOf(body);
            if (connections != null && connections.Capacity < room) connections.Capacity = room;
        }
        catch (MissingFieldException e) { Broken(e); }
    }

    public static void ForWorld(World w)
    {
        if (s_broken) return;
        try { Reserve(w); }
        catch (MissingFieldException e) { Broken(e); }
    }

    static void Reserve(World w)
    {
        var pool = ArbiterPoolOf(w);
        if (pool != null)
        {
            pool.EnsureCapacity(Pairs);
            while (pool.Count < Pairs) pool.Push(new Arbiter());
        }
        var islands = IslandPoolOf(w);
        if (islands != null)
        {
            islands.EnsureCapacity(Islands);
            while (islands.Count < Islands)
            {
                var island = new Island();
                BodiesOf(island)?.EnsureCapacity(PerIsland);
                islands.Push(island);
            }
        }
        if (s_shards?.GetValue(s_arbiters!.GetValue(w)) is not Dictionary<ArbiterKey, Arbiter>[] shards)
            throw new MissingFieldException("World", "arbiters");
        foreach (var shard in shards) shard?.EnsureCapacity(PerShard);
        WorkingRoom(w);
    }

    // The world's lists of the step (contacts sorted for the solver, pairs to report, islands to put to sleep),
    // all still empty: made roomy by capacity alone.
    static void WorkingRoom(World w)
    {
        foreach (var f in typeof(World).GetFields(Inside))
        {
            var value = f.GetValue(w);
            if (value == null || !value.GetType().IsGenericType) continue;
            var type = value.GetType().GetGenericTypeDefinition();
            if (type == typeof(List<>))
            {
                var capacity = value.GetType().GetProperty("Capacity")!;
                if ((int)capacity.GetValue(value)! < WorkingLists) capacity.SetValue(value, WorkingLists);
            }
            else if (type == typeof(Dictionary<,>) || type == typeof(Stack<>))
                value.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(value, new object[] { WorkingLists });
        }
    }

    /// <summary>Gives a shape used again the number a newly made one would get. The library numbers every shape (and
    /// body) from one counter as it is made and orders contact pairs by those numbers: a shape kept aside and put
    /// back takes the next number, so every number after it, and the order of every contact, is what fresh shapes
    /// would have made. False when it cannot: the caller then makes a new shape.</summary>
    public static bool Renumber(Shape shape)
    {
        if (s_broken) return false;
        try
        {
            ShapeIdOf(shape) = World.RequestId();
            return true;
        }
        catch (MissingFieldException e) { Broken(e); return false; }
    }

    static void Broken(Exception e)
    {
        s_broken = true;
        Platform.Log.Warning($"Physics: the library's collections are not where they were ({e.Message}); contacts allocate as they begin.");
    }
}
