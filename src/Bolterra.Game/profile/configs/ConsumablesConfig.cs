using Bolterra.Engine.Assets;
using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

/// <summary>A count of one consumable, inside an asset (a price entry, a starter-set entry).</summary>
[Serializable]
public class ConsumableData
{
    [ConfigRange(0, 1e9)] public int _count;
    public BaseConsumableItemConfig? _data;

    public int Count => _count;
    public string Uid => _data?.Uid ?? "";
    public StorageType StorageType => _data?.StorageType ?? StorageType.Undefined;
}

/// <summary>The catalogue: every consumable, in the order the windows list them and new inventories create them.</summary>
public class ConsumablesConfig : BaseConfig
{
    public const string AssetPath = "configs/ConsumablesConfig";

    protected BaseConsumableItemConfig[] _consumableItems = Array.Empty<BaseConsumableItemConfig>();

    public IEnumerable<BaseConsumableItemConfig> Consumables => _consumableItems;

    /// <summary>Every entry of the kind (all of them for Undefined), in catalogue order, each with count 0.</summary>
    public KeyValuePair<string, int>[] GetConsumables(StorageType storageType) =>
        _consumableItems.Where(c => c != null && (storageType == StorageType.Undefined || c.StorageType == storageType))
            .Select(c => new KeyValuePair<string, int>(c.Uid, 0)).ToArray();

    /// <summary>The first entry with the uid (ordinal), or none.</summary>
    public BaseConsumableItemConfig? GetConsumableConfig(string uid)
    {
        foreach (var c in _consumableItems)
            if (c != null && string.Equals(c.Uid, uid, StringComparison.Ordinal)) return c;
        return null;
    }
}
