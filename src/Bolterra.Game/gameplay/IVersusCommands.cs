namespace GamePlay;

/// <summary>Where a fight between two people gets its fighters' commands: a second set of keys on this machine, or
/// the other game over the network. Asked once a tick, in tick order, with what this machine's player gave in it.</summary>
public interface IVersusCommands
{
    void CommandsFor(int tick, in FightCommand made, out FightCommand first, out FightCommand second);
}
