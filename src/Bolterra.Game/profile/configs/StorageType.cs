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
