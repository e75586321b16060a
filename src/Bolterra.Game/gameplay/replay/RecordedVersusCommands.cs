namespace GamePlay;

/// <summary>Keeps both fighters' commands of a fight between two people in its recording, as the fight takes them
/// from their source: the replay hands them back at the same place.</summary>
public sealed class RecordedVersusCommands(IVersusCommands source, FightRecording recording) : IVersusCommands
{
    public IVersusCommands Source { get; } = source ?? throw new ArgumentNullException(nameof(source));

    public void CommandsFor(int tick, in FightCommand made, out FightCommand first, out FightCommand second)
    {
        Source.CommandsFor(tick, made, out first, out second);
        recording.Record(first);
        recording.RecordSecond(second);
    }
}
