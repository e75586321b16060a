using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

/// <summary>What a new profile receives.</summary>
public class StarterSetConsumablesConfig : BaseConfig
{
    public const string AssetPath = "configs/StarterSetConfig";

    protected ConsumableData[] _consumableItems = Array.Empty<ConsumableData>();

    /// <summary>The starter entries of the kind (all of them for Undefined), in authored order, with their counts.</summary>
    public KeyValuePair<string, int>[] GetConsumableModels(StorageType storageType) =>
        _consumableItems.Where(c => c != null && (storageType == StorageType.Undefined || c.StorageType == storageType))
            .Select(c => new KeyValuePair<string, int>(c.Uid, c.Count)).ToArray();
}
