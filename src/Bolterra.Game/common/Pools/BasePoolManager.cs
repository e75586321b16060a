using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;

namespace Common;

/// <summary>Pools keyed by (template path, pooled class), parked under one "Pool" root object.</summary>
public abstract class BasePoolManager<T> : IDisposable where T : class, IPoolObject
{
    protected readonly List<T> _itemsTaken = new();
    protected bool _isInitialized;
    protected SceneObject? _poolRoot;
    protected readonly Dictionary<(string, Type), SceneObject> _poolParents = new(TupleComparer<string, Type>.Default);
    protected readonly Dictionary<string, (string, Type)> _types = new(StringComparer.Ordinal);
    protected readonly Dictionary<(string, Type), IPoolItems<T>> _dicPools = new(TupleComparer<string, Type>.Default);
    // One handler for every item: a method group made afresh on each take and release cost two delegates per bullet,
    // the second in whatever quiet frame the bullet released itself.
    EventHandler? _onItemReleased;
    EventHandler OnItemReleasedHandler => _onItemReleased ??= OnItemReleased;

    public virtual void Initialize()
    {
        _poolRoot = new SceneObject("Pool");
        // The pool lives as long as its manager, which destroys it: not as long as whatever scene happens to be active
        // (a fight begun while the last arena is still unloading would lose its pool with that arena).
        SceneObject.DontDestroyOnLoad(_poolRoot);
        _isInitialized = true;
    }

    protected void RegisterPool((string, Type) key, IPoolItems<T> pool)
    {
        if (_poolRoot == null) throw new InvalidOperationException("The pool manager is not initialised.");
        if (_types.ContainsKey(key.Item1))
            throw new ArgumentException($"A pool for the template \"{key.Item1}\" is already registered.", nameof(key));
        _types.Add(key.Item1, key);
        _dicPools[key] = pool;
        var parent = new SceneObject("Pool : " + key.Item1, _poolRoot.Transform);
        _poolParents[key] = parent;
    }

    protected (string, Type) GetKeyByNamePrefab(string prefabName)
    {
        if (prefabName != null && _types.TryGetValue(prefabName, out var key)) return key;
        throw new KeyNotFoundException(string.Format("Prefab with name {0} not found . try add path 'prefabs/{0}", prefabName));
    }

    protected T? GetItem((string, Type) key)
    {
        if (!_dicPools.TryGetValue(key, out var pool))
        {
            Log.Error("Add type " + key);
            return null;
        }
        var item = pool.GetItem();
        item.Transform.SetParent(null, true);
        item.Released += OnItemReleasedHandler;
        item.Initialize();
        _itemsTaken.Add(item);
        return item;
    }

    void OnItemReleased(object? sender, EventArgs e)
    {
        if (sender is not T item) return;
        item.Released -= OnItemReleasedHandler;
        ReturnItem(item);
    }

    public void ReturnItem(T item)
    {
        if (!_isInitialized || item == null) return;
        var key = item.PoolKey;
        if (!_dicPools.TryGetValue(key, out var pool))
        {
            Log.Error(string.Format("{0} {1} {2}", item.Transform.SceneObject.Name, key.Item1, key.Item2));
            return;
        }
        if (_poolParents.TryGetValue(key, out var parent) && EngineObject.IsAlive(parent))
            item.Transform.SetParent(parent.Transform, false);
        else
            Log.Error("+++++++++++++++");
        pool.ReturnItem(item);
        _itemsTaken.Remove(item);
    }

    public virtual void Free()
    {
        foreach (var pool in _dicPools.Values) pool.Free();
    }

    public void Dispose()
    {
        _isInitialized = false;
        foreach (var item in _itemsTaken.ToArray())
        {
            item.Release();
            // A taken item does not hang under the pool's root: it must go with the pool or it outlives every fight.
            if (EngineObject.IsAlive(item.Transform)) EngineObject.Destroy(item.Transform.SceneObject);
        }
        _itemsTaken.Clear();
        if (_poolRoot != null) EngineObject.Destroy(_poolRoot);
        _poolRoot = null;
    }
}
