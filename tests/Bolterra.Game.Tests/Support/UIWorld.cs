/*
 * Assembles the game's UI on a headless host so that tests can open windows and click them through
 * Driver. The UIWorld constructor builds the parts in dependency order, and RegistryResources
 * supplies the UI root and the layers by copying templates from the host's assets. One Bus serves
 * the manager, the aggregator and the test.
 */
using Bolterra.Content;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Common;
using Common.UI;
using Dispatcher;

namespace Bolterra.Game.Tests.Support;

/// <summary>A headless host with the game's UI built as start-up builds it: the window manager, the UI root, the layers
/// attached under its main canvas and the aggregator; windows are registered by the test.</summary>
internal sealed class UIWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly SystemDispatcher Bus = new();
    public readonly UIManager Manager;
    public readonly UIRoot Root;
    public readonly GUILayerHolder Layers;
    public readonly UIAggregator Aggregator;
    public readonly UITestDriver Driver;

    public UIWorld(int width = 1280, int height = 720, string? dataFolder = null)
    {
        Host = new HeadlessHost(new HostOptions
        {
            LogToConsole = false,
            Seed = 1,
            ScreenWidth = width,
            ScreenHeight = height,
            DataFolder = dataFolder,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        Log = Bolterra.Engine.Platform.Log.Capture();
        // Must come before the prefab calls below, which throw when no template is found under the
        // path.
        UITemplates.Install(Host);
        Host.Scenes.Register("First", _ => { });
        // The copied templates go into the active scene, so one has to be loaded first.
        Host.Scenes.LoadScene("First");
        Manager = new UIManager(Bus, Bus);
        var resources = new RegistryResources();
        Root = resources.FromComponentInNewPrefabResource<UIRoot>(UITemplates.UIRootPath);
        Layers = resources.FromComponentInNewPrefabResource<GUILayerHolder>(UITemplates.LayersPath);
        // The aggregator is built after this, when the layers already hang under the root.
        Root.AttachLayers(Layers.Transform);
        Aggregator = new UIAggregator(Bus, Root, resources, Layers);
        // Connects Escape to the window manager, for presses that reach the fallback.
        Root.Escape.Fallback = Manager.OnEscape;
        Driver = new UITestDriver(Host);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>Loads through the host's registry and copies templates into the active scene.</summary>
internal sealed class RegistryResources : IResourcesManager
{
    public bool IsInitialized => true;
    public event EventHandler? Initialized;
    public event EventHandler<EventArgsGeneric<float>>? InitializationProgress;
    /// <summary>
    /// Both events are raised before the call returns, progress first with 1, so a listener must
    /// subscribe beforehand.
    /// </summary>
    public void Initialize() { InitializationProgress?.Invoke(this, new EventArgsGeneric<float>(1)); Initialized?.Invoke(this, EventArgs.Empty); }
    /// <summary>
    /// Looks in the current host's assets, and throws if no host is current.
    /// </summary>
    public T? LoadResource<T>(string name) where T : class => EngineHost.RequireCurrent().Assets.Load<T>(name);
    /// <summary>
    /// A missing template throws, but a template without the component yields null, since the final
    /// ! only quiets the compiler.
    /// </summary>
    public T FromComponentInNewPrefabResource<T>(string path) where T : class =>
        EngineObject.Instantiate(EngineHost.RequireCurrent().Assets.Load<SceneObject>(path)
            ?? throw new InvalidOperationException($"No template {path}")).GetComponent<T>()!;
    /// <summary>
    /// Not really asynchronous: onLoaded runs before this returns, and a missing template throws
    /// straight to the caller.
    /// </summary>
    public void FromComponentInNewPrefabResourceAsync<T>(string path, Action<T> onLoaded) where T : class => onLoaded(FromComponentInNewPrefabResource<T>(path));
}
