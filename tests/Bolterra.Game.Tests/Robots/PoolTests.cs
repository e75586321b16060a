/*
 * Covers ObjectPoolManager: parking idle copies under one node per path below a "Pool" root,
 * handing them out, growing, taking them back and tearing everything down. Make registers a
 * template for both paths declared on PooledProbe before it calls Initialize, because that call
 * builds the copies and throws when a template is missing. The tests take objects with GetItem and
 * give them back through Release; the parking nodes' child counts and PoolObject.LastId then tell
 * a reused copy from a new one. Two tests look at the declaration attribute and the key comparer
 * without a world.
 */
using Bolterra.Engine.Scene;
using Common;

namespace Bolterra.Game.Tests.Robots;

/// <summary>
/// Path and count alternate. The 3 and 2 return as expected child counts below, and Make has to
/// register a template for both paths.
/// </summary>
[PoolInitialCount("prefabs/test/Red", 3, "prefabs/test/Blue", 2)]
public sealed class PooledProbe : PoolObject
{
    /// <summary>
    /// Stands at 1 after the first GetItem, so creating and taking a copy call Initialize once
    /// between them.
    /// </summary>
    public int Initializations;
    public override void Initialize() => Initializations++;
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// PoolObject.LastId is static and is compared before and after a step.
/// </summary>
[Collection("Statics")]
public class PoolTests
{
    /// <summary>
    /// The world is returned as well because the caller has to dispose it, which the tests do with
    /// "using var _ = w".
    /// </summary>
    static (RobotsWorld World, ObjectPoolManager Pools) Make()
    {
        var w = new RobotsWorld();
        foreach (var path in new[] { "prefabs/test/Red", "prefabs/test/Blue" })
            w.Host.Assets.RegisterTemplate(path, () =>
            {
                var t = SceneObject.CreateTemplate(path.Split('/')[^1]);
                t.AddComponent<PooledProbe>();
                return t;
            });
        var pools = new ObjectPoolManager(new ResourcesManager(), new[] { typeof(PooledProbe) });
        pools.Initialize();
        return (w, pools);
    }

    /// <summary>
    /// A missing root fails with a clear message. The ! after Find only quiets the compiler and
    /// checks nothing.
    /// </summary>
    static Transform Parking(string path) =>
        (FindRoot("Pool") ?? throw new Xunit.Sdk.XunitException("no pool root")).Transform.Find("Pool : " + path)!;

    /// <summary>
    /// Searches the loaded scenes and then the keep-alive scene, so the tests need not know where
    /// the manager puts its root. Null means no root has that name, which the dispose test takes as
    /// proof of removal.
    /// </summary>
    static SceneObject? FindRoot(string name)
    {
        var scenes = Bolterra.Engine.Hosting.EngineHost.RequireCurrent().Scenes;
        foreach (var scene in scenes.LoadedScenes.Append(scenes.KeepAliveScene))
            foreach (var root in scene.GetRootObjects())
                if (root.Name == name) return root;
        return null;
    }

    [Fact]
    public void Initialise_parks_the_declared_counts_switched_off_with_distinct_ids()
    {
        var (w, pools) = Make();
        using var _ = w;
        var red = Parking("prefabs/test/Red");
        var blue = Parking("prefabs/test/Blue");
        Assert.Equal(3, red.ChildCount);
        Assert.Equal(2, blue.ChildCount);
        var all = red.Children.Concat(blue.Children).Select(t => t.SceneObject).ToArray();
        Assert.All(all, o => Assert.False(o.ActiveSelf));
        var ids = all.Select(o => o.GetComponent<PooledProbe>()!.InstanceId).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(id > 0));
        // The key pairs the path with the component type, so two classes on the same path have
        // different keys.
        Assert.Equal(("prefabs/test/Red", typeof(PooledProbe)), red.GetChild(0).SceneObject.GetComponent<PooledProbe>()!.PoolKey);
    }

    [Fact]
    public void A_taken_object_is_top_level_initialised_and_still_off()
    {
        var (w, pools) = Make();
        using var _ = w;
        var item = (PooledProbe)pools.GetItem("prefabs/test/Red");
        Assert.Null(item.Transform.Parent);
        // GetItem leaves switching the object on to its caller.
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(1, item.Initializations);
        Assert.Equal(2, Parking("prefabs/test/Red").ChildCount);
    }

    [Fact]
    public void Pools_grow_on_demand_and_keep_every_returned_object()
    {
        var (w, pools) = Make();
        using var _ = w;
        var before = PoolObject.LastId;
        // Three copies are parked for this path, so taking four empties the node and forces one
        // new copy.
        var taken = Enumerable.Range(0, 4).Select(_ => (PooledProbe)pools.GetItem("prefabs/test/Red")).ToArray();
        Assert.Equal(before + 1, PoolObject.LastId);           // only the fourth was a new copy
        Assert.Equal(4, taken.Select(t => t.InstanceId).Distinct().Count());
        Assert.Equal(0, Parking("prefabs/test/Red").ChildCount);
        foreach (var t in taken) t.Release();
        // The declared 3 is a starting size and not a limit; the extra copy stays in the pool.
        Assert.Equal(4, Parking("prefabs/test/Red").ChildCount);
        Assert.All(taken, t => Assert.False(t.SceneObject.ActiveSelf));
        // Oldest idle first: the queue hands back the first one released.
        Assert.Same(taken[0], pools.GetItem("prefabs/test/Red"));
    }

    [Fact]
    public void Releasing_twice_or_returning_twice_queues_an_object_once()
    {
        var (w, pools) = Make();
        using var _ = w;
        var item = (PooledProbe)pools.GetItem("prefabs/test/Blue");
        int heard = 0;
        item.Released += (_, _) => heard++;
        item.Release();
        item.Release();
        Assert.Equal(1, heard);
        // The object is already parked through Release, so this return must change nothing and the
        // node stays at its declared 2.
        pools.ReturnItem(item);
        Assert.Equal(2, Parking("prefabs/test/Blue").ChildCount);
        var a = pools.GetItem("prefabs/test/Blue");
        var b = pools.GetItem("prefabs/test/Blue");
        Assert.NotSame(a, b);
        var before = PoolObject.LastId;
        // Both idle objects are out, so this take must make a copy. A duplicate entry in the queue
        // would have served it and left LastId unchanged.
        pools.GetItem("prefabs/test/Blue");
        Assert.Equal(before + 1, PoolObject.LastId);
    }

    [Fact]
    public void An_unknown_template_path_fails_naming_it()
    {
        var (w, pools) = Make();
        using var _ = w;
        var e = Assert.Throws<KeyNotFoundException>(() => pools.GetItem("prefabs/test/Green"));
        // The text is compared character for character, so rewording the message breaks this test.
        Assert.Equal("Prefab with name prefabs/test/Green not found . try add path 'prefabs/prefabs/test/Green", e.Message);
    }

    [Fact]
    public void After_dispose_objects_in_use_are_released_then_destroyed_with_the_pool()
    {
        var (w, pools) = Make();
        using var _ = w;
        var inUse = (PooledProbe)pools.GetItem("prefabs/test/Red");
        inUse.EnableObject();
        var idle = Parking("prefabs/test/Red").GetChild(0).SceneObject;
        int heard = 0;
        inUse.Released += (_, _) => heard++;
        pools.Free();
        pools.Dispose();
        // Free and Dispose together release the object in use exactly once.
        Assert.Equal(1, heard);
        Assert.True(idle.IsDestroyed);
        Assert.Null(FindRoot("Pool"));
        // Left in the scene they would pile up, one more every fight.
        Assert.True(inUse.IsDestroyed);
        // A return that comes after the teardown is ignored: the object is not parked anywhere.
        pools.ReturnItem(inUse);
        Assert.Null(inUse.Transform.Parent);
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_copy_fails()
    {
        // Set up without Make, so neither declared path has a template.
        using var w = new RobotsWorld();
        using var log = Bolterra.Engine.Platform.Log.Capture();
        var pools = new ObjectPoolManager(new ResourcesManager(), new[] { typeof(PooledProbe) });
        // Initialize logs the missing path and then throws; it does not carry on with an empty
        // pool.
        Assert.Throws<InvalidOperationException>(() => pools.Initialize());
        Assert.True(log.Contains("ERROR not found with attribute prefabs/test/Red"));
    }

    /// <summary>
    /// In order: a path given twice, a path without a count, and a count where a path belongs.
    /// </summary>
    public static TheoryData<object[]> MalformedDeclarations => new()
    {
        new object[] { "a", 1, "a", 2 },
        new object[] { "a", 1, "b" },
        new object[] { 3, "a" },
    };

    [Theory]
    [MemberData(nameof(MalformedDeclarations))]
    public void A_malformed_declaration_is_refused(object[] values) =>
        Assert.ThrowsAny<ArgumentException>(() => new PoolInitialCountAttribute(values));

    [Fact]
    public void Declarations_keep_their_order_and_keys_compare_by_both_parts()
    {
        // "z" comes before "a" so that a container sorting its keys would fail the check.
        var d = new PoolInitialCountAttribute("z", 1, "a", 2).dictionaryAttributeNameCount;
        Assert.Equal(new[] { "z", "a" }, d.Keys.ToArray());
        var cmp = TupleComparer<string, Type>.Default;
        // The new string is a second instance with the same text, so comparing by reference would
        // fail here.
        Assert.True(cmp.Equals(("p", typeof(int)), (new string("p".ToCharArray()), typeof(int))));
        Assert.False(cmp.Equals(("p", typeof(int)), ("p", typeof(long))));
        Assert.False(cmp.Equals(("p", typeof(int)), ("q", typeof(int))));
        Assert.Equal("p".GetHashCode() ^ typeof(int).GetHashCode(), cmp.GetHashCode(("p", typeof(int))));
    }

    [Fact]
    public void A_warm_item_taken_and_released_again_allocates_nothing()
    {
        var (w, pools) = Make();
        using var _ = w;
        // One round trip warms the pool's queue and the parking lists.
        pools.GetItem("prefabs/test/Red").Release();
        w.Host.Step();
        // The counter covers this thread only, and take and release both run on it, so the
        // difference is what the two calls allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var item = pools.GetItem("prefabs/test/Red");
        item.Release();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
