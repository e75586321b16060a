using Bolterra.Engine.Assets;
using Bolterra.Engine.Scene;

namespace Common;

/// <summary>Loads assets through the engine's resource registry and copies templates into the active scene.
/// It caches nothing itself: the registry caches assets, and every copy is new.</summary>
public class ResourcesManager : IResourcesManager
{
    public event EventHandler? Initialized;
    public event EventHandler<EventArgsGeneric<float>>? InitializationProgress;

    bool _isInitialized;

    public bool IsInitialized => true;

    public void Initialize()
    {
        InitializationProgress?.Invoke(this, new EventArgsGeneric<float>(0f));
        InitializationProgress?.Invoke(this, new EventArgsGeneric<float>(1f));
        Initialized?.Invoke(this, EventArgs.Empty);
        _isInitialized = true;
    }

    public T? LoadResource<T>(string name) where T : class => Resources.Load<T>(name);

    public T FromComponentInNewPrefabResource<T>(string path) where T : class => Copy<T>(path, Resources.Load<SceneObject>(path));

    public void FromComponentInNewPrefabResourceAsync<T>(string path, Action<T> onLoaded) where T : class
    {
        Resources.LoadAsync<SceneObject>(path, template => onLoaded(Copy<T>(path, template)));
    }

    public void LoadResourceAsync<T>(string path, Action<T?> onLoaded) where T : class => Resources.LoadAsync(path, onLoaded);

    /// <summary>A missing template, or one without T, is a broken build: it ends the run naming the path.</summary>
    static T Copy<T>(string path, SceneObject? template) where T : class
    {
        if (template == null) throw new AssetFormatException(path, 0, "template not found");
        if (template.GetComponentInChildren<T>(includeInactive: true) == null)
            throw new AssetFormatException(path, 0, $"template has no {typeof(T).Name}");
        var copy = EngineObject.Instantiate(template);
        var component = copy.GetComponent<T>() ?? copy.GetComponentInChildren<T>(includeInactive: true);
        return component!;
    }
}
