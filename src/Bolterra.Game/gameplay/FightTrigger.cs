using System.Numerics;
using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.Versus;
using Common;
using Common.UI;
using Common.UI.Model;
using Dispatcher;
using Messages;
using View;
using Time = Bolterra.Engine.Timing.Time;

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
