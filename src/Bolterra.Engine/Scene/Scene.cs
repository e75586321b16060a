/*
 * Holds a scene's identity, load state and root list; SceneObject keeps that list in step with
 * each root's OwnScene, so roots should be moved through MoveToScene and not by editing the list.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Scene;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    static int _nextHandle;
    readonly List<SceneObject> _roots = new();

    internal Scene(EngineHost host, string name, bool isKeepAlive = false)
    {
        Host = host;
        Name = name;
        // Increment returns the new value, so the first scene gets handle 1.
        Handle = Interlocked.Increment(ref _nextHandle);
        IsKeepAlive = isKeepAlive;
    }

    internal EngineHost Host { get; }
    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The scene of objects that survive scene changes.</summary>
    public bool IsKeepAlive { get; }
    public int RootCount => _roots.Count;

    /// <summary>
    /// A snapshot, so a caller can destroy or move roots while walking it; Roots is the live list.
    /// </summary>
    public IReadOnlyList<SceneObject> GetRootObjects() => _roots.ToArray();
    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }
