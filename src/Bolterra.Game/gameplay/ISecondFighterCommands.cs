namespace GamePlay;

/// <summary>Where a versus fight's second person's commands come from: a second device on this machine, or the other
/// game over the network. Asked once a tick, in tick order.</summary>
public interface ISecondFighterCommands
{
    FightCommand CommandFor(int tick);
}
