/*
 * Resolves resource keys to entries and paths through static lookups over one shared catalogue.
 * The first GetItem or GetPath loads the asset, and Fill indexes its list by name; later lookups
 * use that index until Reset.
 */
using Bolterra.Engine.Platform;

namespace Common.Configs;

/// <summary>The framework's path catalogue, loaded on first use from "configs/ResourcesConfig".</summary>
public class ResourcesConfig : BaseConfig
{
    public const string AssetPath = "configs/ResourcesConfig";

    static ResourcesConfig? _instance;
    static bool _loaded;

    public List<ResourceItem> resources = new();
    readonly Dictionary<string, ResourceItem> _dicResources = new(StringComparer.Ordinal);

    static ResourcesConfig? Instance
    {
        get
        {
            if (_loaded) return _instance;
            // Set before loading so that a failed load is remembered too: later lookups get null
            // without another attempt until Reset.
            _loaded = true;
            _instance = Bolterra.Engine.Assets.Resources.Load<ResourcesConfig>(AssetPath);
            if (_instance == null)
            {
                Log.Error("#######  _instance == null");
                return null;
            }
            _instance.Fill();
            return _instance;
        }
    }

    void Fill()
    {
        _dicResources.Clear();
        foreach (var item in resources)
        {
            if (item == null) continue;
            // The first entry with a name wins; Add would throw on a second one.
            if (_dicResources.ContainsKey(item.Name))
            {
                Log.Warning("Error duplicate key " + item.Name);
                continue;
            }
            _dicResources.Add(item.Name, item);
        }
    }

    public static ResourceItem? GetItem(string key)
    {
        var instance = Instance;
        if (instance == null || key == null) return null;
        return instance._dicResources.TryGetValue(key, out var item) ? item : null;
    }

    public static string GetPath(string key)
    {
        var item = GetItem(key);
        if (item == null) return "";
        // Unlike GetPathByDestination, external loses each "bundles/" and streaming gets only a
        // leading slash: external "bundles/ui/a" ends in "/ui/a" after the persistent root,
        // streaming "ui/a" becomes "/ui/a".
        return item.from switch
        {
            ResourceDest.external => Application.PersistentDataPath + "/" + item.Path.Replace("bundles/", "", StringComparison.Ordinal),
            ResourceDest.streaming => "/" + item.Path,
            _ => item.Path,
        };
    }

    /// <summary>Forgets the loaded catalogue, so the next use loads it again from the current host.</summary>
    internal static void Reset()
    {
        _instance = null;
        _loaded = false;
    }
}
