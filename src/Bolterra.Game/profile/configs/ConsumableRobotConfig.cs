using Bolterra.Engine.Assets;
using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

public class ConsumableRobotConfig : ConsumableItem3DConfig
{
    protected string _robotName = "Robot";
    protected ConsumableData[] _price = Array.Empty<ConsumableData>();
    [ConfigRange(1, 1e6)] protected float _baseHealth = 1000f;
    protected string _jetFxName = "JetFxTest";
    [ConfigRange(0.001, 1e6)] protected float _mass = 1000f;
    protected BodyPartsHealthData[] _data = Array.Empty<BodyPartsHealthData>();

    public string RobotName => _robotName;
    /// <summary>Only the first entry counts when buying.</summary>
    public ConsumableData[] Price => _price;
    public float BaseHealth => _baseHealth;
    /// <summary>The jet-pack effect's template name under "prefabs/Fx/".</summary>
    public string JetFxName => _jetFxName;
    public float Mass => _mass;

    /// <summary>A new map of copies of the part table, a later entry for a part replacing an earlier one, so a fighter
    /// may wear its parts down without touching the asset.</summary>
    public Dictionary<BodyPartId, BodyPartsHealthData> GetData()
    {
        var map = new Dictionary<BodyPartId, BodyPartsHealthData>();
        foreach (var entry in _data)
        {
            if (entry == null) continue;
            map[entry.parts] = entry.Clone();
        }
        return map;
    }
}
