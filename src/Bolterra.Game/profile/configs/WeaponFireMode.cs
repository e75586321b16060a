/*
 * Defines the weapon fire modes, with SingleShot as the default value.
 */
using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

public enum WeaponFireMode
{
    SingleShot = 0,
    Burst = 1,
    Shotgun = 2,
}
