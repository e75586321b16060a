using Bolterra.Engine.Assets;
using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

/// <summary>Which kind of consumable an asset describes. Currencies, counters and flags are Undefined.</summary>
public enum StorageType
{
    Undefined = 0,
    Weapons = 1,
    Robots = 2,
}

public enum WeaponFireMode
{
    SingleShot = 0,
    Burst = 1,
    Shotgun = 2,
}

/// <summary>A consumable: robot, weapon, currency, counter or flag. Its uid is its asset's name.</summary>
public class BaseConsumableItemConfig : BaseConfig
{
    protected StorageType _storageType;
    protected string _iconSpriteName = "";

    public StorageType StorageType => _storageType;
    public string SpriteName => _iconSpriteName;
}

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

public class ConsumableWeaponConfig : ConsumableItem3DConfig
{
    protected string _weaponName = "";
    protected ConsumableData[] _price = Array.Empty<ConsumableData>();
    protected string _bulletName = "WMBullet";
    // The shot's sound, published when the weapon fires.
    protected AudioClipConfig? _shotSoundConfig;
    [ConfigRange(0, 1000)] protected float _bulletSpeed = 50f;
    [ConfigRange(0, 1e6)] protected float _damage = 50f;
    [ConfigRange(0.01, 3600)] protected float _rateOfFire = 50f;
    [ConfigRange(0, 100)] protected float _knockChance = 50f;
    protected WeaponFireMode _fireMode = WeaponFireMode.SingleShot;
    [ConfigRange(0, 100)] protected int _bulletsPerShot = 3;
    [ConfigRange(0, 10)] protected float _bulletsInterval = 0.2f;
    [ConfigRange(0, 180)] protected float _spreadAngle = 45f;

    public string WeaponName => _weaponName;
    public ConsumableData[] Price => _price;
    /// <summary>The projectile's template name under "prefabs/weapons/".</summary>
    public string BulletName => _bulletName;
    public AudioClipConfig? ShotAudioConfig => _shotSoundConfig;
    public float BulletSpeed => _bulletSpeed;
    public float Damage => _damage;
    /// <summary>Seconds between two shots of the player's fighter.</summary>
    public float RateOfFire => _rateOfFire;
    public float KnockChance => _knockChance;
    public WeaponFireMode FireMode => _fireMode;
    public int BulletsPerShot => _bulletsPerShot;
    public float BulletsInterval => _bulletsInterval;
    public float SpreadAngle => _spreadAngle;
}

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

[Serializable]
public class ShopConsumableItemData
{
    public BaseConsumableItemConfig? _consumableItem;

    public string Uid => _consumableItem?.Uid ?? "";
    public StorageType StorageType => _consumableItem?.StorageType ?? StorageType.Undefined;
}

/// <summary>A shop listing; nothing loads it at run time.</summary>
public class ShopConsumableItemsConfig : BaseConfig
{
    protected ShopConsumableItemData[] _consumableItems = Array.Empty<ShopConsumableItemData>();

    public ShopConsumableItemData[] ConsumableItems => _consumableItems;
}

/// <summary>Fight rules: how many arena scenes there are ("scene_001" …).</summary>
public class GameConfig : IValidatedAsset
{
    public const string AssetPath = "configs/GameConfig";

    protected int _countScenes;

    public int CountScenes => _countScenes;

    /// <summary>A fight draws its arena from 1 to the count: each of them must be a scene the game has, or the
    /// fight would load nothing and show its HUD over an empty world.</summary>
    public string? Validate(AssetRegistry? registry)
    {
        int available = 0;
        if (registry != null)
            while (registry.SceneExists(BattleSettings.LocationNameOf(available + 1))) available++;
        // A host with no arena scenes (a tool, a test) can only check the lower bound.
        if (_countScenes >= 1 && (available == 0 || _countScenes <= available)) return null;
        return available == 0
            ? $"field \"_countScenes\" is {_countScenes}; it may be from 1 up"
            : $"field \"_countScenes\" is {_countScenes}; it may be from 1 to {available} (the arena scenes the game has)";
    }
}

/// <summary>A mutable uid-count pair: a fight reward entry.</summary>
public class ConsumableModel
{
    public ConsumableModel() { }
    public ConsumableModel(string uid, int count) { Uid = uid; Count = count; }

    public int Count { get; set; }
    public string Uid { get; set; } = "";
}
