namespace Common;

/// <summary>Loads assets by resource path and makes copies of templates.</summary>
public interface IResourcesManager
{
    bool IsInitialized { get; }
    event EventHandler? Initialized;
    event EventHandler<EventArgsGeneric<float>>? InitializationProgress;
    void Initialize();
    /// <summary>The asset at the path as a T, or null when there is none or it is not a T.</summary>
    T? LoadResource<T>(string name) where T : class;
    /// <summary>A new copy of the template at the path, in the active scene, through its component T.</summary>
    T FromComponentInNewPrefabResource<T>(string path) where T : class;
    /// <summary>Loads the template on a later frame, copies it and hands the copy's component T to the callback.</summary>
    void FromComponentInNewPrefabResourceAsync<T>(string path, Action<T> onLoaded) where T : class;
}
