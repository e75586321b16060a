using Bolterra.Engine.Scene;

namespace Common;

/// <summary>The framework's scene manager: adds and removes scenes on top of the first scene, makes the last loaded
/// scene the active one, and tells listeners. It tracks one current scene and does not filter notifications.</summary>
public class SceneManager : ISceneManager
{
    public event EventHandler<EventArgsGeneric<Scene, LoadSceneMode>>? SceneLoaded;
    public event EventHandler<EventArgsGeneric<Scene>>? SceneUnLoaded;

    string _nameCurrentScene = "";
    Scene? _scene;
    readonly Scene? _rootScene;

    public SceneManager()
    {
        Scenes.SceneLoaded += OnSceneLoaded;
        Scenes.SceneUnloaded += OnSceneUnloaded;
        _rootScene = Scenes.ActiveScene;
    }

    public string CurrentSceneName => _nameCurrentScene;
    public Scene? CurrentLoadedScene => _scene;

    /// <summary>Starts loading the scene additively; no check whether it is loaded already.</summary>
    public void AddScene(string name) => Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);

    /// <summary>Starts unloading the scene, or the current one when no name is given.</summary>
    public void RemoveScene(string name)
    {
        if (string.IsNullOrEmpty(name)) name = _nameCurrentScene;
        Scenes.UnloadSceneAsync(name);
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        _scene = scene;
        _nameCurrentScene = scene.Name;
        Scenes.SetActiveScene(scene);
        SceneLoaded?.Invoke(this, new EventArgsGeneric<Scene, LoadSceneMode>(scene, mode));
    }

    void OnSceneUnloaded(Scene scene)
    {
        if (_rootScene != null && _rootScene.IsLoaded) Scenes.SetActiveScene(_rootScene);
        SceneUnLoaded?.Invoke(this, new EventArgsGeneric<Scene>(scene));
        _scene = null;
        _nameCurrentScene = "";
    }
}
