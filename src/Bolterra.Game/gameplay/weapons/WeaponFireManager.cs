using System.Numerics;
using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Platform;
using Common;
using Messages;
using View;

namespace GamePlay;

/// <summary>Turns one trigger pull into bullets by the weapon's fire mode and relays every bullet hit.</summary>
public class WeaponFireManager
{
    public const string BulletsPath = "prefabs/weapons/";
    /// <summary>Scales a weapon's spread angle into the largest offset added to each axis of a pellet's direction.</summary>
    public const float SpreadFactor = 0.013f;

    readonly IObjectPoolManager _poolManager;
    readonly ICoroutine _coroutine;
    readonly Action<BodyPartId, PlayerInfo, PlayerInfo> _forwardHit;
    FightClock? _clock;
    readonly bool _ownsClock;
    readonly RandomSource? _random;
    readonly List<Bullet> _fired = new();

    /// <summary>A fire manager on a fight's clock and random draws; without a clock it keeps one of its own, advanced
    /// in every frame where game time moves.</summary>
    public WeaponFireManager(ICoroutine coroutine, IObjectPoolManager poolManager, FightClock? clock = null, RandomSource? random = null)
    {
        _coroutine = coroutine ?? throw new ArgumentNullException(nameof(coroutine));
        _poolManager = poolManager ?? throw new ArgumentNullException(nameof(poolManager));
        _clock = clock;
        _ownsClock = clock == null;
        _random = random;
        // One delegate for every bullet: subscribing it allocates nothing.
        _forwardHit = ForwardHit;
    }

    /// <summary>Where every bullet hit goes: (body part, target, damager).</summary>
    public Action<BodyPartId, PlayerInfo, PlayerInfo>? OnBulletHit { get; set; }

    public void Shoot(ConsumableWeaponConfig config, ICharacterView owner, IWeaponView weaponView)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(weaponView);
        switch (config.FireMode)
        {
            case WeaponFireMode.SingleShot:
                SingleShot(config, owner, weaponView);
                break;
            case WeaponFireMode.Shotgun:
                weaponView.Shoot();
                PlayShotSound(config, weaponView);
                float a = config.SpreadAngle * SpreadFactor;
                for (int i = 0; i < config.BulletsPerShot; i++)
                {
                    var direction = weaponView.Direction;
                    float x = Range(-a, a);
                    float y = Range(-a, a);
                    float z = Range(-a, a);
                    // Not normalised: a pellet's speed varies a little with its offset.
                    direction += new Vector3(x, y, z);
                    var bullet = CreateBullet(config, owner);
                    bullet.SetFollowZaxis(false);
                    bullet.StartMove(weaponView.MuzzlePoint, direction);
                }
                break;
            case WeaponFireMode.Burst:
            {
                // Fight ticks: a paused fight holds its burst; the aim is read at each shot.
                var clock = Clock();
                int interval = FightClock.TicksOf(config.BulletsInterval);
                for (int i = 0; i < config.BulletsPerShot; i++)
                    clock.After(1 + interval * i, () => SingleShot(config, owner, weaponView));
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(config), config.FireMode, "Unknown fire mode.");
        }
    }

    float Range(float min, float max) => _random != null ? min + (max - min) * _random.NextFloat01() : Random.Range(min, max);

    FightClock Clock()
    {
        if (_clock != null) return _clock;
        _clock = new FightClock();
        _clock.Start(_coroutine);
        return _clock;
    }

    /// <summary>The bullets this manager fired that are still flying, in the order they were fired.</summary>
    public IReadOnlyList<Bullet> Flying
    {
        get
        {
            _fired.RemoveAll(static b => !b.IsFire);
            return _fired;
        }
    }

    /// <summary>Stops the bursts still to come on a clock of its own (a fight's clock is the fight's to stop).</summary>
    public void Stop()
    {
        if (_ownsClock) _clock?.Stop();
    }

    void SingleShot(ConsumableWeaponConfig config, ICharacterView owner, IWeaponView weaponView)
    {
        weaponView.Shoot();
        PlayShotSound(config, weaponView);
        var bullet = CreateBullet(config, owner);
        bullet.StartMove(weaponView.MuzzlePoint, weaponView.Direction);
    }

    static void PlayShotSound(ConsumableWeaponConfig config, IWeaponView weaponView)
    {
        if (config.ShotAudioConfig != null) PlayAudioClipMessage.Publish(config.ShotAudioConfig, weaponView.MuzzlePoint);
    }

    public Bullet CreateBullet(ConsumableWeaponConfig config, ICharacterView owner)
    {
        var item = _poolManager.GetItem(BulletsPath + config.BulletName);
        if (item is not Bullet bullet)
            throw new InvalidOperationException($"The pooled template \"{BulletsPath + config.BulletName}\" is not a bullet.");
        bullet.SetOwner(owner);
        bullet.SetKnockChance(config.KnockChance);
        bullet.SetTarget(owner.Target);
        bullet.SetSpeed(config.BulletSpeed);
        bullet.Hit += _forwardHit;
        bullet.SetRandom(_random);
        bullet.SetImpactEffects(_poolManager.ImpactEffects);
        _fired.RemoveAll(static b => !b.IsFire);
        _fired.Add(bullet);
        return bullet;
    }

    void ForwardHit(BodyPartId part, PlayerInfo target, PlayerInfo damager) => OnBulletHit?.Invoke(part, target, damager);
}
