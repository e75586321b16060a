namespace GamePlay;

/// <summary>Both fighters' recorded commands, tick by tick, for the replay of a fight between two people: the fight
/// takes them where it took them from the keys or the network.</summary>
public sealed class ReplayVersusCommands : IVersusCommands
{
    readonly CommandCursor _first, _second;

    public ReplayVersusCommands(FightRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        _first = new CommandCursor(recording.Commands);
        _second = new CommandCursor(recording.SecondCommands);
    }

    public void CommandsFor(int tick, in FightCommand made, out FightCommand first, out FightCommand second)
    {
        first = _first.At(tick);
        second = _second.At(tick);
    }
}
