using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

/// <summary>A consumable: robot, weapon, currency, counter or flag. Its uid is its asset's name.</summary>
public class BaseConsumableItemConfig : BaseConfig
{
    protected StorageType _storageType;
    protected string _iconSpriteName = "";

    public StorageType StorageType => _storageType;
    public string SpriteName => _iconSpriteName;
}
