/*
 * Forwards scene loading, lookup and object searches to whichever host is current, so callers need
 * no reference to one. Scene calls go through Loader, while object searches and the assets folder
 * come from the host itself; nothing is stored here.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Scene;

/// <summary>The current host's scene service, for code that has no reference to the host.</summary>
public static class Scenes
{
    /// <summary>
    /// Looked up again at each use, so a change of current host takes effect at the next call.
    /// </summary>
    static SceneLoader Loader => EngineHost.RequireCurrent().Scenes;

    /// <summary>
    /// Handlers attach to the loader current at that moment; unsubscribe while the same host is
    /// current, or the removal goes to another loader.
    /// </summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded { add => Loader.SceneLoaded += value; remove => Loader.SceneLoaded -= value; }
    public static event Action<Scene> SceneUnloaded { add => Loader.SceneUnloaded += value; remove => Loader.SceneUnloaded -= value; }

    public static Scene? ActiveScene => Loader.ActiveScene;
    public static bool SetActiveScene(Scene scene) => Loader.SetActiveScene(scene);
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive) => Loader.LoadSceneAsync(name, mode);
    public static SceneOperation? UnloadSceneAsync(string name) => Loader.UnloadSceneAsync(name);
    public static SceneOperation? UnloadSceneAsync(Scene scene) => Loader.UnloadSceneAsync(scene);
    public static Scene? GetSceneByName(string name) => Loader.GetSceneByName(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => EngineHost.RequireCurrent().FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => EngineHost.RequireCurrent().FindObjectsOfType<T>(includeInactive);

    /// <summary>The folder of files shipped with the game.</summary>
    public static string StreamingAssetsPath => EngineHost.RequireCurrent().AssetsFolder;
}
