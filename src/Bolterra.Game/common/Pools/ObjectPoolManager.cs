using System.Reflection;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;

namespace Common;

public interface IObjectPoolManager : IDisposable
{
    void Initialize();
    /// <summary>An object from the pool of the template at <paramref name="name"/> (a full template path).</summary>
    IPoolObject GetItem(string name);
    void ReturnItem(IPoolObject item);
    void Free();
    /// <summary>The impact effects of the pooled bullets, reused while the pools live; null before Initialize.</summary>
    ImpactEffectPool? ImpactEffects { get; }
}

/// <summary>A pooled object that leaves an impact effect where it hits.</summary>
public interface IHasImpactEffect
{
    FxController? ImpactEffect { get; }
}

/// <summary>Fills one pool per template declared by the game's pooled classes through <see cref="PoolInitialCountAttribute"/>.</summary>
public sealed class ObjectPoolManager : BasePoolManager<IPoolObject>, IObjectPoolManager
{
    readonly IResourcesManager _resourcesManager;
    readonly IReadOnlyList<Type> _pooledTypes;

    public ObjectPoolManager(IResourcesManager resourcesManager)
        : this(resourcesManager, PooledTypesOf(typeof(IPoolObject).Assembly)) { }

    /// <summary>Pools for the given pooled classes only, instead of those of the game's assembly.</summary>
    public ObjectPoolManager(IResourcesManager resourcesManager, IEnumerable<Type> pooledTypes)
    {
        _resourcesManager = resourcesManager ?? throw new ArgumentNullException(nameof(resourcesManager));
        _pooledTypes = pooledTypes.ToArray();
    }

    /// <summary>The concrete classes of an assembly that are pooled objects and carry a pool declaration, in name order.</summary>
    public static IReadOnlyList<Type> PooledTypesOf(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        return types
            .Where(t => t.IsClass && !t.IsAbstract && typeof(IPoolObject).IsAssignableFrom(t)
                        && t.GetCustomAttribute<PoolInitialCountAttribute>(inherit: true) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();
    }

    public ImpactEffectPool? ImpactEffects { get; private set; }

    /// <summary>Copies of each pooled template's impact effect made with the pools: a shotgun's pellets can hit
    /// together, and an effect lasts well over half a second.</summary>
    public const int ImpactCopiesEach = 3;

    public override void Initialize()
    {
        base.Initialize();
        ImpactEffects = _poolRoot!.AddComponent<ImpactEffectPool>();
        foreach (var type in _pooledTypes)
        {
            var declaration = type.GetCustomAttribute<PoolInitialCountAttribute>(inherit: true);
            if (declaration == null) continue;
            foreach (var (path, count) in declaration.dictionaryAttributeNameCount)
            {
                var template = _resourcesManager.LoadResource<SceneObject>(path);
                var key = (path, type);
                var pool = new PoolItems<IPoolObject, SceneObject?>(key, template, OnCreate, OnFree);
                RegisterPool(key, pool);
                for (int i = 0; i < count; i++) ReturnItem(OnCreate(key, template));
                // Its impact effect's copies are made now, with the pool, so that the fight's first hits copy nothing.
                if (template?.GetComponent<IHasImpactEffect>()?.ImpactEffect is { } effect) ImpactEffects.Prefill(effect, ImpactCopiesEach);
            }
        }
    }

    public IPoolObject GetItem(string name) => GetItem(GetKeyByNamePrefab(name))!;

    IPoolObject OnCreate((string, Type) key, SceneObject? template)
    {
        template ??= _resourcesManager.LoadResource<SceneObject>(key.Item1);
        if (template == null)
        {
            Log.Error("ERROR not found with attribute " + key.Item1);
            throw new InvalidOperationException($"The pooled template \"{key.Item1}\" does not exist.");
        }
        var copy = EngineObject.Instantiate(template);
        var item = copy.GetComponent<IPoolObject>();
        if (item == null)
        {
            EngineObject.Destroy(copy);
            throw new InvalidOperationException($"The template \"{key.Item1}\" has no pooled component.");
        }
        item.PoolKey = key;
        return item;
    }

    static void OnFree(IPoolObject[] objects) { }
}
