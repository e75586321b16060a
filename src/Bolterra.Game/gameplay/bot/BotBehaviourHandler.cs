using System.Collections;
using System.Numerics;
using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Common;
using GamePlay;
using View;

/// <summary>The computer's trigger finger: picks a random body part of the player that is still there, aims at it,
/// fires, waits its weapon's rate of fire and a little more, for as long as both fighters live. It keeps the fight's
/// clock: it acts on the clock's ticks themselves, its waits and its aiming are whole ticks, and its draws come from the
/// fight's random source, so its rhythm is the same whatever the frame rate, and frames in which the clock stands
/// (a pause) change nothing.</summary>
public class BotBehaviourHandler : Behaviour
{
    public const float FirstShotDelay = 1.5f;
    public const float AimingTime = 0.5f;

    [NotCopied] CharacterAimingHandler? _characterAimingHandler;
    [NotCopied] IPlayer? _botPlayer;
    [NotCopied] IPlayer? _selfPlayer;
    [NotCopied] ConsumablesConfig? _consumableItemsConfig;
    [NotCopied] BodyPartCollider[] _bodyParts = Array.Empty<BodyPartCollider>();
    [NotCopied] readonly List<BodyPartCollider> _choice = new();
    [NotCopied] IEnumerator? _steps;
    [NotCopied] Action<int>? _onTick;
    [NotCopied] WeaponView? _weapon;
    [NotCopied] FightClock? _clock;
    [NotCopied] RandomSource? _random;

    /// <summary>The body part aimed at last (for tests and the debug view).</summary>
    public BodyPartCollider? LastAimed { get; private set; }

    protected override void Awake()
    {
        _characterAimingHandler = GetComponentInChildren<CharacterAimingHandler>(includeInactive: true);
    }

    /// <summary>The catalogue (for the weapon's rate of fire) comes from <paramref name="resources"/>, the fight's
    /// manager (without one, from the game's standard manager).</summary>
    public void Setup(IPlayer botPlayer, IPlayer selfPlayer, ICharacterView _enemy, FightClock? clock = null, RandomSource? random = null,
        IResourcesManager? resources = null)
    {
        _consumableItemsConfig = (resources ?? new ResourcesManager()).LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        _clock = clock;
        _random = random;
        _botPlayer = botPlayer;
        _selfPlayer = selfPlayer;
        _bodyParts = _enemy?.GetBodyParts() ?? Array.Empty<BodyPartCollider>();
    }

    public void Activate()
    {
        if (_steps != null) return;
        if (_clock == null)
        {
            // Without a fight around it, it keeps a clock of its own.
            _clock = new FightClock();
            StartRoutine(DriveOwnClock(_clock));
        }
        // Stepped by the clock's ticks, not polled from frames: whether a tick's frame or a frame in which the clock
        // stands sees it first would otherwise decide what the computer aims from.
        _steps = AimingAndShoot();
        _onTick ??= _ => Step();
        _clock.Ticked += _onTick;
        Step();
    }

    void Step()
    {
        if (_steps != null && !IsDestroyed && _steps.MoveNext()) return;
        Stop();
    }

    void Stop()
    {
        _steps = null;
        if (_clock != null && _onTick != null) _clock.Ticked -= _onTick;
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    static IEnumerator DriveOwnClock(FightClock clock)
    {
        while (true)
        {
            yield return null;
            if (Time.DeltaTime > 0f) clock.Advance();
        }
    }

    // Each step runs on one tick of the clock: a yield waits for the next tick.
    IEnumerator AimingAndShoot()
    {
        int until = _clock!.Tick + FightClock.TicksOf(FirstShotDelay);
        while (_clock.Tick < until) yield return null;
        while (_botPlayer != null && _selfPlayer != null && _botPlayer.Health.Value > 0f && _selfPlayer.Health.Value > 0f)
        {
            var part = ChoosePart();
            if (part != null)
            {
                LastAimed = part;
                _characterAimingHandler ??= GetComponentInChildren<CharacterAimingHandler>(includeInactive: true);
                _characterAimingHandler?.SetIKPosition(part.Transform.Position);
            }
            // The first guess measures from the robot's feet; while it takes aim it steadies the muzzle on the part.
            int aiming = FightClock.TicksOf(AimingTime);
            for (int t = 0; t < aiming; t++)
            {
                yield return null;
                if (part != null && EngineObject.IsAlive(part)) SteadyAim(part.Transform.Position);
            }
            _botPlayer.Shoot();
            until = _clock.Tick + FightClock.TicksOf(Pause());
            while (_clock.Tick < until) yield return null;
        }
    }

    /// <summary>How much of the remaining pitch error one frame of aiming takes away.</summary>
    const float AimGain = 0.5f;

    void SteadyAim(Vector3 point)
    {
        var arm = _characterAimingHandler;
        _weapon ??= GetComponentInChildren<WeaponView>(includeInactive: true);
        if (arm == null || _weapon == null) return;
        var wanted = point - _weapon.MuzzlePoint;
        float error = Elevation(_weapon.Direction) - Elevation(wanted);
        if (float.IsFinite(error)) arm.angleX += error * AimGain; // a larger angleX lowers the arm
    }

    static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

    BodyPartCollider? ChoosePart()
    {
        _choice.Clear();
        foreach (var p in _bodyParts)
            if (p != null && !p.IsDestroyed && p.Collider != null && p.Collider.Enabled) _choice.Add(p);
        if (_choice.Count == 0) return null;
        return _choice[_random?.NextInt(0, _choice.Count) ?? Random.Range(0, _choice.Count)];
    }

    float Draw01() => _random?.NextFloat01() ?? Random.Value;

    float Pause()
    {
        var uid = _botPlayer!.PlayerInfo.WeaponUId;
        if (_consumableItemsConfig?.GetConsumableConfig(uid) is not ConsumableWeaponConfig weapon)
        {
            // Without its weapon's entry the computer cannot know its rate: it uses the fighter's own configuration.
            Log.Warning($"BotBehaviourHandler: no weapon entry \"{uid}\" in the catalogue");
            return _botPlayer.WeaponConfig.RateOfFire + Draw01();
        }
        return weapon.RateOfFire + Draw01();
    }
}
