using Bolterra;
using Bolterra.Configs;

namespace GamePlay;

/// <summary>Pulls a fighter's trigger on a tick, under the rate of fire of the weapon the catalogue gives them.</summary>
sealed class FightTrigger
{
    readonly ConsumablesConfig? _catalogue;

    public FightTrigger(ConsumablesConfig? catalogue) => _catalogue = catalogue;

    public void FireIfReady(IPlayer? player, int tick, ref int lastShotTick)
    {
        if (player == null) return;
        if (_catalogue?.GetConsumableConfig(player.PlayerInfo.WeaponUId) is not ConsumableWeaponConfig weapon) return;
        if (!FightRules.CanFire(weapon.RateOfFire, (tick - lastShotTick) / (float)FightClock.TicksPerSecond)) return;
        lastShotTick = tick;
        player.Shoot();
    }
}
