/*
 * Holds one weapon's price, projectile and firing values in protected fields with defaults, and
 * hands them out through getters that neither compute nor check anything.
 */
using Bolterra.Engine.Assets;
using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

public class ConsumableWeaponConfig : ConsumableItem3DConfig
{
    protected string _weaponName = "";
    /// <summary>
    /// Economy.Buy charges only the first entry; left empty, or with a null first entry, the weapon
    /// is reported as NotForSale.
    /// </summary>
    protected ConsumableData[] _price = Array.Empty<ConsumableData>();
    protected string _bulletName = "WMBullet";
    // The shot's sound, published when the weapon fires.
    protected AudioClipConfig? _shotSoundConfig;
    [ConfigRange(0, 1000)] protected float _bulletSpeed = 50f;
    [ConfigRange(0, 1e6)] protected float _damage = 50f;
    /// <summary>
    /// An interval, not a frequency, so a larger number fires more slowly: 50 means 50 seconds
    /// between shots, and 0.01 means 100 shots a second.
    /// </summary>
    [ConfigRange(0.01, 3600)] protected float _rateOfFire = 50f;
    [ConfigRange(0, 100)] protected float _knockChance = 50f;
    protected WeaponFireMode _fireMode = WeaponFireMode.SingleShot;
    [ConfigRange(0, 100)] protected int _bulletsPerShot = 3;
    [ConfigRange(0, 10)] protected float _bulletsInterval = 0.2f;
    [ConfigRange(0, 180)] protected float _spreadAngle = 45f;

    public string WeaponName => _weaponName;
    /// <summary>
    /// Returns the array itself, not a copy, so a caller that writes to it changes this config's
    /// price for later purchases.
    /// </summary>
    public ConsumableData[] Price => _price;
    /// <summary>The projectile's template name under "prefabs/weapons/".</summary>
    public string BulletName => _bulletName;
    /// <summary>
    /// Null when no sound is set, so callers must handle that.
    /// </summary>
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
