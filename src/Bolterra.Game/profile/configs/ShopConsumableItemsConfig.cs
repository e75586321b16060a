/*
 * Holds a list of shop entries, each wrapping one consumable's config and reading its identifier
 * and kind from it on every access.
 */
using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

[Serializable]
public class ShopConsumableItemData
{
    public BaseConsumableItemConfig? _consumableItem;

    /// <summary>
    /// An entry with no item gives an empty Uid instead of throwing.
    /// </summary>
    public string Uid => _consumableItem?.Uid ?? "";
    public StorageType StorageType => _consumableItem?.StorageType ?? StorageType.Undefined;
}

/// <summary>A shop listing; nothing loads it at run time.</summary>
public class ShopConsumableItemsConfig : BaseConfig
{
    protected ShopConsumableItemData[] _consumableItems = Array.Empty<ShopConsumableItemData>();

    public ShopConsumableItemData[] ConsumableItems => _consumableItems;
}
