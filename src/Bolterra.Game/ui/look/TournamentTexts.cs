/*
 * Keeps the tournament keys beside their English wording, which Install copies into a table for
 * the keys it lacks.
 */
using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>The texts of the tournament lobby, by key, in English; installed like the game's other texts, so a loaded
/// translation keeps its own.</summary>
public static class TournamentTexts
{
    public const string Title = "tournament.title";
    public const string Opponent = "tournament.opponent";
    /// <summary>
    /// Its text needs one argument: LocalizedText.SetKey(PlayersLeft, 8) shows "8 players left",
    /// while with no arguments the "{0}" itself appears.
    /// </summary>
    public const string PlayersLeft = "tournament.stage.left";
    public const string SemiFinal = "tournament.stage.semifinal";
    public const string Final = "tournament.stage.final";
    public const string PressToContinue = "tournament.continue.hint";
    public const string Fight = "tournament.fight";
    public const string Versus = "tournament.versus";

    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        [Title] = "TOURNAMENT",
        [Opponent] = "NEXT OPPONENT",
        [PlayersLeft] = "{0} players left",
        [SemiFinal] = "Semi-final",
        [Final] = "Final",
        [PressToContinue] = "Press to continue",
        [Fight] = "FIGHT",
        [Versus] = "VS",
    };

    /// <summary>
    /// Fills gaps key by key, so a partly translated table ends up with its own texts plus English
    /// for the rest.
    /// </summary>
    public static void Install(LocalizationTable table)
    {
        foreach (var (key, text) in English)
            if (!table.TryGet(key, out _)) table.Set(key, text);
    }
}
