using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Common;

namespace Bolterra.Game.Tests.Robots;

/// <summary>A headless host with one loaded, active scene, for the robot tests.</summary>
internal sealed class RobotsWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Bolterra.Engine.Scene.Scene Scene;

    public RobotsWorld(int seed = 1)
    {
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = seed });
        Host.Scenes.Register("Main", _ => { });
        Scene = Host.Scenes.LoadScene("Main");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Resources straight from the host's registry: enough for pools and providers.</summary>
internal sealed class RegistryResources : IResourcesManager
{
    readonly EngineHost _host;
    public RegistryResources(EngineHost host) { _host = host; }
    public bool IsInitialized => true;
    public event EventHandler? Initialized { add { } remove { } }
    public event EventHandler<EventArgsGeneric<float>>? InitializationProgress { add { } remove { } }
    public void Initialize() { }
    public T? LoadResource<T>(string name) where T : class => _host.Assets.Load<T>(name);

    public T FromComponentInNewPrefabResource<T>(string path) where T : class
    {
        var template = _host.Assets.Load<SceneObject>(path) ?? throw new InvalidOperationException("no template " + path);
        var copy = EngineObject.Instantiate(template);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException("no component " + typeof(T).Name);
    }

    public void FromComponentInNewPrefabResourceAsync<T>(string path, Action<T> onLoaded) where T : class =>
        _host.Assets.LoadAsync<SceneObject>(path, t => onLoaded(EngineObject.Instantiate(t!).GetComponent<T>()!));
}
