using Bolterra;

namespace GamePlay;

/// <summary>A fight between two people: both fighters' commands come from the versus source, one pair per tick, and
/// apply from the end of the countdown, each fighter under their own rate of fire.</summary>
sealed class VersusCommandFeed
{
    readonly int[] _lastShotTicks = { int.MinValue / 2, int.MinValue / 2 };

    public VersusCommandFeed(IVersusCommands commands) => Commands = commands;

    public IVersusCommands Commands { get; }

    // Fighter order on every machine, so two games of one network fight do the same in the same order.
    public void Apply(int tick, in FightCommand made, bool running, IReadOnlyList<IPlayer> players, FightTrigger trigger)
    {
        Commands.CommandsFor(tick, made, out var first, out var second);
        if (!running) return;
        for (int i = 0; i < players.Count && i < 2; i++)
        {
            var c = i == 0 ? first : second;
            if (c.Aim != 0f && float.IsFinite(c.Aim)) players[i].Aim(c.Aim);
            if (c.Fires) trigger.FireIfReady(players[i], tick, ref _lastShotTicks[i]);
        }
    }
}
