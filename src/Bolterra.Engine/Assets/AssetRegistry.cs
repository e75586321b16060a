using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Assets;

/// <summary>Reads one kind of file asset (by extension) into an object.</summary>
public interface IAssetReader
{
    /// <summary>The file extension this reader takes, with the dot (".json").</summary>
    string Extension { get; }
    object? Read(string path, string filePath, AssetRegistry registry);
}

/// <summary>A file asset that stands for an asset made by code (a synthesized clip, a mixer): the registry hands out
/// what <see cref="CreateAsset"/> returns instead, once per registry, so data can refer to it by path.</summary>
public interface IAssetFactory
{
    object? CreateAsset(string path, AssetRegistry registry);
}

/// <summary>The resource registry: path → template, configuration asset, text, clip, texture or sprite.
/// Paths are case-sensitive, "/"-separated and carry no extension. Loaded assets are cached and shared;
/// templates are built once by their builder and live outside every scene.</summary>
public sealed class AssetRegistry
{
    readonly EngineHost _host;

    /// <summary>Whether a scene of this name can be loaded: for assets that name scenes.</summary>
    public bool SceneExists(string name) => _host.Scenes.IsRegistered(name);
    readonly Dictionary<string, Func<SceneObject>> _templateBuilders = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object?>> _factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);
    readonly List<IAssetReader> _readers = new();
    readonly List<(int Frame, Action Complete)> _pending = new();
    readonly HashSet<string> _building = new(StringComparer.Ordinal);

    internal AssetRegistry(EngineHost host, string root)
    {
        _host = host;
        Root = root;
        _readers.Add(new JsonConfigReader());
    }

    /// <summary>The folder of file assets.</summary>
    public string Root { get; set; }

    /// <summary>Adds a reader; it replaces the one that took the same extension (configuration ".json" comes built in).</summary>
    public void AddReader(IAssetReader reader)
    {
        _readers.RemoveAll(r => string.Equals(r.Extension, reader.Extension, StringComparison.OrdinalIgnoreCase));
        _readers.Add(reader);
    }

    /// <summary>Registers a template: <paramref name="build"/> runs once, on first load, outside every scene.</summary>
    public void RegisterTemplate(string path, Func<SceneObject> build) { _templateBuilders[path] = build; _cache.Remove(path); }

    /// <summary>Registers an asset made by code (a clip, a texture, a sprite, a configuration).</summary>
    public void Register(string path, Func<object?> factory) { _factories[path] = factory; _cache.Remove(path); }

    public void RegisterInstance(string path, object asset) { _factories[path] = () => asset; _cache[path] = asset; }

    public bool IsTemplate(string path) => _templateBuilders.ContainsKey(path);
    public IEnumerable<string> TemplatePaths => _templateBuilders.Keys;

    public bool Exists(string path) =>
        _templateBuilders.ContainsKey(path) || _factories.ContainsKey(path) || FindFile(path) != null;

    /// <summary>The asset at the path as a T; null if there is none or it is not a T.</summary>
    public T? Load<T>(string path) where T : class => LoadObject(path) as T;

    public object? LoadObject(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_cache.TryGetValue(path, out var cached)) return cached;
        if (!_building.Add(path)) throw new InvalidOperationException($"The asset \"{path}\" refers to itself.");
        try
        {
            object? asset = null;
            if (_templateBuilders.TryGetValue(path, out var build))
            {
                _host.Scenes.TemplateBuildDepth++;
                try { asset = build(); }
                finally { _host.Scenes.TemplateBuildDepth--; }
                if (asset is SceneObject t && !t.IsTemplate)
                    throw new InvalidOperationException($"The template \"{path}\" was built inside a scene.");
            }
            else if (_factories.TryGetValue(path, out var factory)) asset = factory();
            else
            {
                var file = FindFile(path);
                if (file != null) asset = file.Value.Reader == null ? File.ReadAllText(file.Value.File) : file.Value.Reader.Read(path, file.Value.File, this);
                if (asset is IAssetFactory made) asset = made.CreateAsset(path, this);
            }
            _cache[path] = asset;
            return asset;
        }
        finally { _building.Remove(path); }
    }

    /// <summary>Loads on a later frame; <paramref name="onLoaded"/> gets the asset (or null) in that frame's load slot.</summary>
    public void LoadAsync<T>(string path, Action<T?> onLoaded) where T : class
    {
        _pending.Add((_host.FrameCount + 1, () =>
        {
            T? asset;
            try { asset = Load<T>(path); }
            catch (Exception e) when (e is not AssetFormatException) { Platform.Log.Error($"Asset \"{path}\" failed to load: {e.Message}"); asset = null; }
            onLoaded(asset);
        }));
    }

    /// <summary>Loads text: an asset registered by code, or a .txt file.</summary>
    public string? LoadText(string path) => LoadObject(path) as string;

    internal void CompletePending()
    {
        // The early return stays outside the method with the lambdas: their closure is allocated on entry.
        if (_pending.Count > 0) CompleteDue(_host.FrameCount);
    }

    void CompleteDue(int frame)
    {
        var due = _pending.Where(p => p.Frame <= frame).ToArray();
        _pending.RemoveAll(p => p.Frame <= frame);
        foreach (var p in due)
        {
            try { p.Complete(); }
            catch (Exception e) { Failures.Report(e, "an asset load callback"); }
        }
    }

    (string File, IAssetReader? Reader)? FindFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        string basePath = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
        foreach (var r in _readers)
        {
            var f = basePath + r.Extension;
            if (File.Exists(f)) return (f, r);
        }
        if (File.Exists(basePath + ".txt")) return (basePath + ".txt", null);
        return null;
    }
}
