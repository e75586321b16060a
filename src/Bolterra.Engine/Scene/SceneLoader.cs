using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Scene;

/// <summary>A scene load or unload under way; completes on a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName) { SceneName = sceneName; }
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public event Action<SceneOperation>? Completed;
    internal void Complete() { IsDone = true; SceneLoader.Notify(Completed, this, "a scene operation's completion"); }
}

/// <summary>The engine's scene service: builders by name, additive loading and unloading, the active scene,
/// and the keep-alive scene for objects that survive scene changes.</summary>
public sealed class SceneLoader
{
    public const string KeepAliveSceneName = "DontDestroyOnLoad";

    readonly EngineHost _host;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly List<Scene> _loaded = new();
    readonly List<PendingLoad> _pendingLoads = new();
    readonly List<PendingUnload> _pendingUnloads = new();
    Scene? _active;
    internal int TemplateBuildDepth;

    record PendingLoad(string Name, LoadSceneMode Mode, SceneOperation Operation, int ReadyFrame);
    record PendingUnload(Scene Scene, SceneOperation Operation);

    internal SceneLoader(EngineHost host)
    {
        _host = host;
        KeepAliveScene = new Scene(host, KeepAliveSceneName, isKeepAlive: true) { IsLoaded = true };
    }

    /// <summary>Raised after a scene has loaded (with its mode), on the main thread during the frame's load slot.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    /// <summary>Raised after a scene has been unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene?>? ActiveSceneChanged;

    public Scene KeepAliveScene { get; }
    public Scene? ActiveScene => _active;
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public int SceneCount => _loaded.Count;

    /// <summary>The scene new objects go into: none while a template is built.</summary>
    internal Scene? CreationScene => TemplateBuildDepth > 0 ? null : _active;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeepAlive) return false;
        if (_active == scene) return true;
        var old = _active;
        _active = scene;
        Notify(ActiveSceneChanged, old, scene, "an active-scene handler");
        return true;
    }

    /// <summary>Loads a scene now and makes it active: for the first scene of the game and for tests.</summary>
    public Scene LoadScene(string name)
    {
        var scene = Build(name);
        foreach (var other in _loaded.ToArray()) if (other != scene) UnloadNow(other);
        SetActiveScene(scene);
        Notify(SceneLoaded, scene, LoadSceneMode.Single, "a scene-loaded handler");
        return scene;
    }

    /// <summary>Starts loading a scene; it completes on a later frame, raising SceneLoaded there.
    /// A name that has no builder logs an error and completes nothing.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var op = new SceneOperation(name);
        if (!_builders.ContainsKey(name))
        {
            Platform.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build.");
            return op;
        }
        _pendingLoads.Add(new PendingLoad(name, mode, op, _host.FrameCount + 1));
        return op;
    }

    public SceneOperation LoadSceneAsync(string name, bool additive) =>
        LoadSceneAsync(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <summary>Starts unloading a scene. Not loaded, or asked twice: nothing happens and no event is raised.
    /// Asked while its load is still under way: it unloads once the load completes.</summary>
    public SceneOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene != null) return UnloadSceneAsync(scene);
        foreach (var p in _pendingLoads)
        {
            if (p.Name != name) continue;
            var op = new SceneOperation(name);
            p.Operation.Completed += _ =>
            {
                var loaded = GetSceneByName(name);
                if (loaded != null) _pendingUnloads.Add(new PendingUnload(loaded, op));
            };
            return op;
        }
        return null;
    }

    public SceneOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeepAlive) return null;
        foreach (var p in _pendingUnloads) if (p.Scene == scene) return null;
        var op = new SceneOperation(scene.Name);
        _pendingUnloads.Add(new PendingUnload(scene, op));
        return op;
    }

    /// <summary>The frame's load slot: finishes the loads and unloads that are due.</summary>
    internal void CompletePending()
    {
        if (_pendingLoads.Count > 0)
        {
            var due = _pendingLoads.Where(p => p.ReadyFrame <= _host.FrameCount).ToArray();
            foreach (var p in due)
            {
                _pendingLoads.Remove(p);
                if (p.Mode == LoadSceneMode.Single)
                    foreach (var other in _loaded.ToArray()) UnloadNow(other);
                var scene = Build(p.Name);
                if (p.Mode == LoadSceneMode.Single || _active == null) SetActiveScene(scene);
                Notify(SceneLoaded, scene, p.Mode, "a scene-loaded handler");
                p.Operation.Complete();
            }
        }
        if (_pendingUnloads.Count > 0)
        {
            var due = _pendingUnloads.ToArray();
            _pendingUnloads.Clear();
            foreach (var p in due)
            {
                if (!p.Scene.IsLoaded) continue;
                UnloadNow(p.Scene);
                p.Operation.Complete();
            }
        }
    }

    Scene Build(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new InvalidOperationException($"No scene is registered under the name '{name}'.");
        var scene = new Scene(_host, name);
        _loaded.Add(scene);
        var previous = _active;
        _active = scene; // objects the builder creates go into the new scene
        try { builder(scene); }
        catch (Exception e) { Failures.Report(e, $"the builder of scene '{name}'"); }
        finally { _active = previous; }
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshLive();
        return scene;
    }

    void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) EngineObject.Destroy(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            var old = _active;
            _active = _loaded.Count > 0 ? _loaded[0] : null;
            Notify(ActiveSceneChanged, old, _active, "an active-scene handler");
        }
        Notify(SceneUnloaded, scene, "a scene-unloaded handler");
    }

    // A handler that throws is reported like any callback; the other handlers and the frame go on.
    internal static void Notify<T>(Action<T>? handlers, T arg, string where)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Failures.Report(e, where); }
        }
    }

    internal static void Notify<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string where)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception e) { Failures.Report(e, where); }
        }
    }
}
