using System.Collections;
using System.Numerics;
using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using View;

/// <summary>The computer's trigger finger: picks a random body part of the player that is still there, aims at it,
/// fires, waits its weapon's rate of fire and a little more, for as long as both fighters live. Its waits are game
/// time, so a paused fight pauses the computer too.</summary>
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
    [NotCopied] Routine? _routine;
    [NotCopied] WeaponView? _weapon;

    /// <summary>The body part aimed at last (for tests and the debug view).</summary>
    public BodyPartCollider? LastAimed { get; private set; }

    protected override void Awake()
    {
        _characterAimingHandler = GetComponentInChildren<CharacterAimingHandler>(includeInactive: true);
        _consumableItemsConfig = Resources.Load<ConsumablesConfig>(ConsumablesConfig.AssetPath);
    }

    public void Setup(IPlayer botPlayer, IPlayer selfPlayer, ICharacterView _enemy)
    {
        _botPlayer = botPlayer;
        _selfPlayer = selfPlayer;
        _bodyParts = _enemy?.GetBodyParts() ?? Array.Empty<BodyPartCollider>();
    }

    public void Activate()
    {
        if (_routine != null && !_routine.IsDone) return;
        _routine = StartRoutine(AimingAndShoot());
    }

    IEnumerator AimingAndShoot()
    {
        yield return new WaitForSeconds(FirstShotDelay);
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
            for (float t = 0f; t < AimingTime; t += Time.DeltaTime)
            {
                yield return null;
                if (part != null && EngineObject.IsAlive(part)) SteadyAim(part.Transform.Position);
            }
            _botPlayer.Shoot();
            yield return new WaitForSeconds(Pause());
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
        return _choice[Random.Range(0, _choice.Count)];
    }

    float Pause()
    {
        var uid = _botPlayer!.PlayerInfo.WeaponUId;
        if (_consumableItemsConfig?.GetConsumableConfig(uid) is not ConsumableWeaponConfig weapon)
        {
            // Without its weapon's entry the computer cannot know its rate: it uses the fighter's own configuration.
            Log.Warning($"BotBehaviourHandler: no weapon entry \"{uid}\" in the catalogue");
            return _botPlayer.WeaponConfig.RateOfFire + Random.Value;
        }
        return weapon.RateOfFire + Random.Value;
    }
}
