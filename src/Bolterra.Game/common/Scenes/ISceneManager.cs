using Bolterra.Engine.Scene;

namespace Common;

/// <summary>Loads and unloads scenes on top of the first scene and tells listeners when that has happened.</summary>
public interface ISceneManager
{
    /// <summary>Object1 is the scene, Object2 how it was loaded.</summary>
    event EventHandler<EventArgsGeneric<Scene, LoadSceneMode>>? SceneLoaded;
    /// <summary>Object1 is the scene.</summary>
    event EventHandler<EventArgsGeneric<Scene>>? SceneUnLoaded;
    string CurrentSceneName { get; }
    Scene? CurrentLoadedScene { get; }
    void AddScene(string name);
    void RemoveScene(string name);
}
