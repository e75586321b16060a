using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

/// <summary>A consumable with a 3D model.</summary>
public class ConsumableItem3DConfig : BaseConsumableItemConfig
{
    protected string _prefabName = "";
    // The resource path of the icon sprite; the inventory windows render it from the model.
    protected string _sprite = "";

    /// <summary>The model's template name: under "prefabs/characters/" for robots, "prefabs/weapons/" for weapons.</summary>
    public string PrefabName => _prefabName;
    /// <summary>The icon's resource path.</summary>
    public string Icon => _sprite;
}
