/*
 * Tests how assets are loaded, copied and released, how the resource catalogue turns keys into
 * paths, and how scenes load and unload additively. Tests register templates, assets or scenes on
 * a TestWorld host and then use the game's own class on top of it. Work that completes on a later
 * frame is finished with Host.Step, so assertions on either side of a step check the timing. The
 * catalogue is kept in static state: a test that reads it through the static methods must call
 * ResourcesConfig.Reset before use and again in a finally block, or its entries would reach other
 * tests.
 */
using Bolterra.Engine.Assets;
using Bolterra.Engine.Scene;
using Common;
using Common.Configs;

namespace Bolterra.Game.Tests.Spine;

public class ResourcesManagerTests
{
    /// <summary>
    /// Counts OnDestroy calls and holds a reference to another Marker, which shows whether a copy
    /// points to its own child or to the template's.
    /// </summary>
    public sealed class Marker : Behaviour
    {
        public int Destroyed;
        public Marker? Child;
        protected override void OnDestroy() => Destroyed++;
    }

    public sealed class Settings : BaseConfig { public int Value = 7; }

    static void RegisterTemplate(TestWorld world)
    {
        // The factory builds a root with one child and stores the child's Marker in the root's
        // Child field. The tests on copying and on destruction both depend on this two-level
        // shape.
        world.Host.Assets.RegisterTemplate("prefabs/Thing", () =>
        {
            var root = SceneObject.CreateTemplate("Thing");
            var m = root.AddComponent<Marker>();
            m.Child = new SceneObject("Child", root.Transform).AddComponent<Marker>();
            return root;
        });
    }

    [Fact]
    public void Initialisation_is_immediate_and_reports_progress_0_then_1_then_Initialized()
    {
        var rm = new ResourcesManager();
        // The manager reports itself initialised even before Initialize is called; calling it only
        // raises the events, synchronously and in the order asserted below.
        Assert.True(rm.IsInitialized);
        var events = new List<string>();
        rm.InitializationProgress += (_, e) => events.Add($"progress {e.Object1}");
        rm.Initialized += (_, _) => events.Add("initialized");
        rm.Initialize();
        Assert.Equal(new[] { "progress 0", "progress 1", "initialized" }, events);
        Assert.True(rm.IsInitialized);
    }

    [Fact]
    public void Every_copy_of_a_template_is_new_and_lands_in_the_active_scene()
    {
        using var world = new TestWorld();
        RegisterTemplate(world);
        var rm = new ResourcesManager();
        var a = rm.FromComponentInNewPrefabResource<Marker>("prefabs/Thing");
        var b = rm.FromComponentInNewPrefabResource<Marker>("prefabs/Thing");
        Assert.NotSame(a, b);
        // The child must be new as well: a copy that shared its child with another would pass the
        // check on the roots alone.
        Assert.NotSame(a.Child, b.Child);
        Assert.Same(a.Child!.SceneObject.Transform.Parent, a.Transform); // references inside the copy point into it
        Assert.Same(world.Host.Scenes.ActiveScene, a.SceneObject.Scene);
    }

    [Fact]
    public void A_missing_template_or_component_is_broken_data_naming_the_path()
    {
        using var world = new TestWorld();
        RegisterTemplate(world);
        var rm = new ResourcesManager();
        // The exception carries the requested path in Asset, so broken data can be traced to its
        // source.
        var missing = Assert.Throws<AssetFormatException>(() => rm.FromComponentInNewPrefabResource<Marker>("prefabs/Nothing"));
        Assert.Equal("prefabs/Nothing", missing.Asset);
        // Here the template exists but has no Camera; the result is the same exception type, again
        // with the path.
        var wrong = Assert.Throws<AssetFormatException>(() => rm.FromComponentInNewPrefabResource<Bolterra.Engine.Rendering.Camera>("prefabs/Thing"));
        Assert.Equal("prefabs/Thing", wrong.Asset);
        // LoadResource treats a missing asset differently from the template call: it returns null
        // and does not throw.
        Assert.Null(rm.LoadResource<Settings>("configs/Nothing"));
    }

    [Fact]
    public void Asynchronous_loads_call_back_on_a_later_frame()
    {
        using var world = new TestWorld();
        RegisterTemplate(world);
        world.Host.Assets.Register("configs/Settings", () => new Settings { Name = "Settings" });
        var rm = new ResourcesManager();
        Marker? copy = null;
        Settings? settings = null;
        bool wrongTypeCalled = false;
        // Starts as a real object, so the null found at the end can only have come from the
        // callback.
        Marker? wrongType = new SceneObject("x").AddComponent<Marker>();
        rm.FromComponentInNewPrefabResourceAsync<Marker>("prefabs/Thing", m => copy = m);
        rm.LoadResourceAsync<Settings>("configs/Settings", s => settings = s);
        // The asset exists but is a Settings, not a Marker. The callback must still be called,
        // with null, so that a caller waiting for it is not left hanging.
        rm.LoadResourceAsync<Marker>("configs/Settings", m => { wrongTypeCalled = true; wrongType = m; });
        Assert.Null(copy);
        Assert.Null(settings);
        // One step is enough to complete all three requests.
        world.Host.Step();
        Assert.NotNull(copy);
        // The callback receives a live copy, not the template itself.
        Assert.False(copy!.SceneObject.IsTemplate);
        Assert.Equal("Settings", settings!.Uid);
        Assert.True(wrongTypeCalled);
        Assert.Null(wrongType);
    }

    [Fact]
    public void A_destroyed_copy_is_gone_at_once_and_released_at_the_end_of_the_frame()
    {
        using var world = new TestWorld();
        RegisterTemplate(world);
        var rm = new ResourcesManager();
        var copy = rm.FromComponentInNewPrefabResource<Marker>("prefabs/Thing");
        world.Host.Step();
        EngineObject.Destroy(copy.SceneObject);
        Assert.True(copy.IsDestroyed);
        // Only the root was destroyed, but its child counts as destroyed at once too, and neither
        // is found by a search.
        Assert.True(copy.Child!.IsDestroyed);
        Assert.Null(world.Host.FindObjectOfType<Marker>());
        Assert.Equal(0, copy.Destroyed); // OnDestroy waits for the end of the frame
        world.Host.Step();
        // Exactly one OnDestroy for each object: the child must not be notified again on its own
        // account.
        Assert.Equal(1, copy.Destroyed);
        Assert.Equal(1, copy.Child.Destroyed);
    }
}

public class ResourcesConfigTests
{
    [Fact]
    public void The_catalogue_resolves_paths_by_destination_and_the_first_duplicate_wins()
    {
        using var world = new TestWorld(dataFolder: Path.Combine(Path.GetTempPath(), "bolterra-spine-" + Guid.NewGuid().ToString("N")));
        // One entry for each destination, plus a second "res" with a different path to provoke the
        // duplicate rule.
        world.Host.Assets.Register(ResourcesConfig.AssetPath, () => new ResourcesConfig
        {
            Name = "ResourcesConfig",
            resources =
            {
                new ResourceItem { Name = "ext", Path = "bundles/maps/bundles/a", from = ResourceDest.external },
                new ResourceItem { Name = "str", Path = "music/b", from = ResourceDest.streaming },
                new ResourceItem { Name = "res", Path = "prefabs/c", from = ResourceDest.resources },
                new ResourceItem { Name = "res", Path = "prefabs/other", from = ResourceDest.resources },
            },
        });
        ResourcesConfig.Reset();
        try
        {
            // An external path loses both "bundles/" parts and gets the data folder in front:
            // "bundles/maps/bundles/a" becomes "maps/a" below DataFolder.
            Assert.Equal(world.Host.DataFolder + "/maps/a", ResourcesConfig.GetPath("ext"));
            // A streaming path only gains a leading slash here; the folder is added by
            // GetPathByDestination, checked below.
            Assert.Equal("/music/b", ResourcesConfig.GetPath("str"));
            // A path in resources is returned unchanged, and it is that of the first "res" entry.
            Assert.Equal("prefabs/c", ResourcesConfig.GetPath("res"));
            // An unknown key gives an empty string from GetPath but null from GetItem, so callers
            // have to test for different things.
            Assert.Equal("", ResourcesConfig.GetPath("nothing"));
            Assert.Null(ResourcesConfig.GetItem("nothing"));
            Assert.Contains(world.Log.Entries, e => e.Message == "Error duplicate key res");
            Assert.Equal(world.Host.AssetsFolder + "/music/b", ResourcesConfig.GetItem("str")!.GetPathByDestination());
        }
        finally { ResourcesConfig.Reset(); }
    }

    [Fact]
    public void A_missing_catalogue_is_logged_and_every_key_is_unknown()
    {
        using var world = new TestWorld();
        // Points the assets at a folder name that is unique and never created here, so no
        // catalogue file can be found.
        world.Host.Assets.Root = Path.Combine(Path.GetTempPath(), "bolterra-spine-none-" + Guid.NewGuid().ToString("N"));
        ResourcesConfig.Reset();
        try
        {
            Assert.Equal("", ResourcesConfig.GetPath("any"));
            // The whole message is compared, so the number of signs and spaces matters.
            Assert.Contains(world.Log.Entries, e => e.Message == "#######  _instance == null");
        }
        finally { ResourcesConfig.Reset(); }
    }

    [Fact]
    public void A_catalogue_asset_reads_its_items_from_JSON()
    {
        using var world = new TestWorld();
        var dir = Path.Combine(Path.GetTempPath(), "bolterra-spine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "configs"));
        // The second item leaves out "from" and "isCached", so that the default destination can be
        // checked. The file sits under configs below the folder that becomes the asset root.
        File.WriteAllText(Path.Combine(dir, "configs", "ResourcesConfig.json"), """
            { "$type": "Common.Configs.ResourcesConfig",
              "resources": [ { "Name": "menu", "Path": "music/menu", "from": "resources", "isCached": true },
                             { "Name": "far", "Path": "x/y" } ] }
            """);
        world.Host.Assets.Root = dir;
        ResourcesConfig.Reset();
        try
        {
            Assert.Equal("music/menu", ResourcesConfig.GetPath("menu"));
            Assert.True(ResourcesConfig.GetItem("menu")!.isCached);
            Assert.Equal(ResourceDest.streaming, ResourcesConfig.GetItem("far")!.from); // the default destination
            // The default destination is streaming, hence the leading slash.
            Assert.Equal("/x/y", ResourcesConfig.GetPath("far"));
        }
        finally
        {
            // The cached catalogue is dropped before its folder is deleted, and both happen even
            // when an assertion fails.
            ResourcesConfig.Reset();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_shipped_catalogue_is_found_by_the_game_set_up()
    {
        // The first scene is not loaded because only the asset set-up by Install is needed. The
        // catalogue is read straight from the host's assets, not through the static methods.
        using var world = new TestWorld(loadFirstScene: false);
        GameSetup.Install(world.Host);
        var config = world.Host.Assets.Load<ResourcesConfig>(ResourcesConfig.AssetPath);
        Assert.NotNull(config);
        Assert.Equal("ResourcesConfig", config!.Uid);
    }
}

public class SceneManagerTests
{
    /// <summary>
    /// Writes down CurrentSceneName at the moment of each event, which shows whether the manager
    /// changes it before or after its handlers run.
    /// </summary>
    sealed class Journal
    {
        public readonly List<string> Events = new();
        public Journal(SceneManager sm)
        {
            sm.SceneLoaded += (_, e) => Events.Add($"loaded {e.Object1.Name} {e.Object2} current={sm.CurrentSceneName}");
            sm.SceneUnLoaded += (_, e) => Events.Add($"unloaded {e.Object1.Name} current={sm.CurrentSceneName}");
        }
    }

    /// <summary>
    /// Scene A creates one object and scene B none; tests rely on that. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    static TestWorld World()
    {
        var world = new TestWorld();
        world.Host.Scenes.Register("A", _ => new SceneObject("in A"));
        world.Host.Scenes.Register("B", _ => { });
        return world;
    }

    [Fact]
    public void A_loaded_scene_becomes_active_until_some_scene_unloads()
    {
        using var world = World();
        var first = world.Host.Scenes.ActiveScene;
        var sm = new SceneManager();
        var j = new Journal(sm);
        sm.AddScene("A");
        Assert.Empty(j.Events); // loads complete on a later frame
        world.Host.Step();
        Assert.Equal(new[] { "loaded A Additive current=A" }, j.Events);
        Assert.Equal("A", sm.CurrentSceneName);
        // An object made without a parent goes to the active scene, so this shows that A really
        // became active.
        Assert.Equal("A", new SceneObject("made now").Scene!.Name);

        // An empty name stands for the current scene, which is A here.
        sm.RemoveScene("");
        world.Host.Step();
        Assert.Equal("unloaded A current=A", j.Events[^1]); // the old name is still there during the event
        Assert.Equal("", sm.CurrentSceneName);
        Assert.Null(sm.CurrentLoadedScene);
        Assert.Same(first, world.Host.Scenes.ActiveScene);
        Assert.Same(first, new SceneObject("made later").Scene);
    }

    [Fact]
    public void Unloading_another_scene_clears_the_current_one_too()
    {
        using var world = World();
        var sm = new SceneManager();
        var j = new Journal(sm);
        sm.AddScene("A");
        world.Host.Step();
        sm.AddScene("B");
        world.Host.Step();
        Assert.Equal("B", sm.CurrentSceneName);
        // B is current, yet unloading A clears the current name. B itself stays loaded, so an
        // empty name does not mean that no added scene is left.
        sm.RemoveScene("A");
        world.Host.Step();
        Assert.Equal("unloaded A current=B", j.Events[^1]);
        Assert.Equal("", sm.CurrentSceneName);
        Assert.NotNull(world.Host.Scenes.GetSceneByName("B"));
    }

    [Fact]
    public void Removing_with_no_name_and_no_current_scene_or_a_scene_not_loaded_raises_nothing()
    {
        using var world = World();
        var sm = new SceneManager();
        var j = new Journal(sm);
        // Three requests with nothing to do: no current scene, a registered scene that is not
        // loaded, and a name that was never registered. The last must leave a log entry.
        sm.RemoveScene("");
        sm.RemoveScene("B");
        sm.AddScene("NotInTheBuild");
        world.Host.RunFrames(3);
        Assert.Empty(j.Events);
        Assert.Contains(world.Log.Entries, e => e.Message.Contains("NotInTheBuild"));
    }

    [Fact]
    public void The_manager_hears_scenes_it_did_not_ask_for_and_their_objects_go_when_they_unload()
    {
        using var world = World();
        var sm = new SceneManager();
        var j = new Journal(sm);
        // The load goes to the host directly, past the manager, which must still follow it through
        // the host's own scene events.
        world.Host.Scenes.LoadSceneAsync("A");
        world.Host.Step();
        Assert.Equal("A", sm.CurrentSceneName);
        // Single holds because scene A creates exactly one root object.
        var inA = world.Host.Scenes.GetSceneByName("A")!.GetRootObjects().Single();
        sm.RemoveScene("A");
        world.Host.Step();
        Assert.True(inA.IsDestroyed);
        // One load and one unload, each reported once.
        Assert.Equal(2, j.Events.Count);
    }
}
