using Bolterra.Configs;
using Bolterra.Engine.Ragdoll;
using Common;

namespace Bolterra;

/// <summary>The logical side of one robot in a fight: turns requests into events that the fight wires to the body.</summary>
public interface IPlayer : IDisposable
{
    event Action<IPlayer>? Shooting;
    event Action<float>? Aiming;
    event Action<PlayerInfo>? Died;
    event Action<BodyPartId>? BodyPartDestroyed;

    ConsumableWeaponConfig WeaponConfig { get; }
    ConsumableRobotConfig RobotConfig { get; }
    bool Invulbarable { get; }
    PlayerInfo PlayerInfo { get; }
    CurrMaxValues<float> Health { get; }

    void SetIsInvulbarable(bool value);
    void Shoot();
    void Aim(float value);
    void SetDamage(float value, BodyPartId part);
    void Die();
}
