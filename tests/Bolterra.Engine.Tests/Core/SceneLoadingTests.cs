/*
 * Checks loading and unloading through the host's scene manager. A scene is registered under a
 * name with a callback that fills it; an asynchronous load or unload only queues the work, which a
 * later host step carries out, raising the events. The tests therefore compare the state before
 * and after stepping, and collect events in a list to check their order and number.
 */
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class SceneLoadingTests
{
    [Fact]
    public void An_additive_load_completes_on_a_later_frame_with_its_event_and_unload_raises_once()
    {
        using var w = new TestWorld();
        var events = new List<string>();
        w.Host.Scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        w.Host.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        w.Host.Scenes.Register("Arena", _ => new SceneObject("floor").AddComponent<Recorder>());

        var op = w.Host.Scenes.LoadSceneAsync("Arena", LoadSceneMode.Additive);
        Assert.Empty(events);
        Assert.False(op.IsDone);
        w.Host.Step(1 / 60.0);
        Assert.Equal(new[] { "loaded Arena Additive" }, events);
        Assert.True(op.IsDone);
        var arena = w.Host.Scenes.GetSceneByName("Arena")!;
        // An additive load leaves the active scene as it was.
        Assert.Same(w.Scene, w.Host.Scenes.ActiveScene);
        Assert.Equal("floor", Assert.Single(arena.GetRootObjects()).Name);

        w.Host.Scenes.UnloadSceneAsync("Arena");
        // The first unload is still pending, so a second request gets null, and so does one made
        // after the scene has gone. Callers must expect null here, and SceneUnloaded is raised
        // just once.
        Assert.Null(w.Host.Scenes.UnloadSceneAsync("Arena"));
        w.Host.Step(1 / 60.0);
        Assert.Null(w.Host.Scenes.UnloadSceneAsync("Arena"));
        w.Host.Step(1 / 60.0);
        Assert.Equal(new[] { "loaded Arena Additive", "unloaded Arena" }, events);
    }

    [Fact]
    public void Unloading_while_the_load_is_under_way_unloads_once_it_completes()
    {
        using var w = new TestWorld();
        var events = new List<string>();
        w.Host.Scenes.SceneLoaded += (s, _) => events.Add("loaded");
        w.Host.Scenes.SceneUnloaded += s => events.Add("unloaded");
        w.Host.Scenes.Register("Arena", _ => { });
        w.Host.Scenes.LoadSceneAsync("Arena");
        // No step has run since the load was requested, so the scene is not there yet. The request
        // is still accepted and waits its turn: loaded comes first, then unloaded.
        Assert.NotNull(w.Host.Scenes.UnloadSceneAsync("Arena"));
        w.Host.RunFrames(3);
        Assert.Equal(new[] { "loaded", "unloaded" }, events);
        Assert.Null(w.Host.Scenes.GetSceneByName("Arena"));
    }

    [Fact]
    public void Objects_go_into_the_active_scene_and_keep_alive_objects_survive_a_single_load()
    {
        using var w = new TestWorld();
        var keep = new SceneObject("keep");
        // Moves the object into a separate keep-alive scene, which a single load does not clear.
        SceneObject.DontDestroyOnLoad(keep);
        var gone = new SceneObject("gone");
        w.Host.Scenes.Register("Next", _ => { });
        w.Host.Scenes.LoadSceneAsync("Next", LoadSceneMode.Single);
        w.Host.Step(1 / 60.0);
        Assert.True(gone.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.True(keep.Scene!.IsKeepAlive);
        var next = w.Host.Scenes.GetSceneByName("Next")!;
        Assert.Same(next, w.Host.Scenes.ActiveScene);
        // A new object joins whichever scene is active when it is constructed, here the one just
        // loaded.
        Assert.Same(next, new SceneObject("new").Scene);
    }

    /// <summary>
    /// The caller still gets an operation object, but its IsDone stays false, so code that waits
    /// for it without a limit would wait forever. The logged error with the scene's name is the
    /// only sign.
    /// </summary>
    [Fact]
    public void An_unknown_scene_logs_an_error_and_never_completes()
    {
        using var w = new TestWorld();
        using var log = w.Host.Log.Capture();
        var op = w.Host.Scenes.LoadSceneAsync("Nowhere");
        w.Host.RunFrames(2);
        Assert.False(op.IsDone);
        Assert.True(log.Contains("Nowhere"));
    }

    [Fact]
    public void A_throwing_scene_loaded_handler_is_logged_and_the_other_handlers_and_the_frame_go_on()
    {
        using var w = new TestWorld();
        using var log = w.Host.Log.Capture();
        var seen = new List<string>();
        // Added first on purpose: a plain multicast call would stop at this exception and never
        // reach the second handler.
        w.Host.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("handler broke");
        w.Host.Scenes.SceneLoaded += (s, _) => seen.Add(s.Name);
        w.Host.Scenes.Register("Arena", _ => { });
        w.Host.Scenes.LoadSceneAsync("Arena");
        var r = new SceneObject("r").AddComponent<Recorder>();
        w.Host.Step();
        Assert.Equal(new[] { "Arena" }, seen);
        Assert.True(log.Contains("handler broke"));
        // The Update entry shows that the frame carried on past the failed handler.
        Assert.Contains("Update", r.Journal);
    }
}
