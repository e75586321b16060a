/*
 * Pairs constant keys with English wording and copies the pairs into a localisation table. Code
 * names a text by its constant, English is indexed by those same constants, and Install walks
 * English and writes the entries the table lacks. A LocalizedText given such a key then finds its
 * words in that table. A new text needs both a constant and an entry in English, since Install
 * sees only the dictionary.
 */
using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>The texts of the fight report and the career windows, by key, in English; installed like the game's
/// other texts (a loaded translation keeps its own).</summary>
public static class ReportTexts
{
    public const string Report = "report.button";
    public const string ReportTitle = "report.title";
    public const string Back = "report.back";
    public const string Stage = "report.stage";
    public const string You = "report.you";
    public const string Opponent = "report.opponent";
    public const string Shots = "report.shots";
    public const string Hits = "report.hits";
    public const string Accuracy = "report.accuracy";
    public const string DamageDealt = "report.dealt";
    public const string DamageTaken = "report.taken";
    public const string KnockDowns = "report.knockdowns";
    public const string PartsLost = "report.partslost";
    public const string Health = "report.health";
    public const string Intact = "report.intact";
    public const string WornThrough = "report.worn";
    public const string TornOff = "report.tornoff";
    public const string KnockDownMark = "report.mark.knockdown";
    public const string PartLostMark = "report.mark.part";
    /// <summary>
    /// Shares its English word with CareerTitle but has its own key, so a translation can word the
    /// two differently; Accuracy and CareerAccuracy are split the same way.
    /// </summary>
    public const string Career = "career.button";
    public const string CareerTitle = "career.title";
    public const string CareerSubtitle = "career.subtitle";
    public const string Duels = "career.duels";
    public const string Tournaments = "career.tournaments";
    public const string BestPlace = "career.best";
    public const string CareerAccuracy = "career.accuracy";
    public const string CoinsEarned = "career.coins";
    public const string StarsEarned = "career.stars";
    public const string FavouriteRobot = "career.robot";
    public const string FavouriteWeapon = "career.weapon";
    /// <summary>
    /// The 20 in its English text is plain wording, not a {0} place, so it follows no count held in
    /// code.
    /// </summary>
    public const string LastFights = "career.last";
    public const string ChartLegend = "career.legend";
    public const string NoFights = "career.empty";

    /// <summary>
    /// The index form of the initialiser lets a repeated key silently replace the earlier text
    /// instead of throwing.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        [Report] = "REPORT",
        [ReportTitle] = "FIGHT REPORT",
        [Back] = "BACK",
        [Stage] = "STAGE",
        [You] = "YOU",
        [Opponent] = "OPPONENT",
        [Shots] = "SHOTS FIRED",
        [Hits] = "HITS",
        [Accuracy] = "ACCURACY",
        [DamageDealt] = "DAMAGE DEALT",
        [DamageTaken] = "DAMAGE TAKEN",
        [KnockDowns] = "KNOCK-DOWNS",
        [PartsLost] = "PARTS LOST",
        [Health] = "HEALTH OVER TIME",
        [Intact] = "INTACT",
        [WornThrough] = "WORN THROUGH",
        [TornOff] = "TORN OFF",
        [KnockDownMark] = "KNOCK-DOWN",
        [PartLostMark] = "PART LOST",
        [Career] = "CAREER",
        [CareerTitle] = "CAREER",
        [CareerSubtitle] = "Every fight fought to the end.",
        [Duels] = "DUELS WON",
        [Tournaments] = "TOURNAMENTS WON",
        [BestPlace] = "BEST PLACE",
        [CareerAccuracy] = "ACCURACY",
        [CoinsEarned] = "COINS EARNED",
        [StarsEarned] = "STARS EARNED",
        [FavouriteRobot] = "FAVOURITE ROBOT",
        [FavouriteWeapon] = "FAVOURITE WEAPON",
        [LastFights] = "LAST 20 FIGHTS",
        [ChartLegend] = "Up: a win, by the health you kept.  Down: a loss, by the health your opponent kept.",
        [NoFights] = "No fight fought to the end yet. Win one and it shows here.",
    };

    /// <summary>
    /// Entries present before the call win, so a translation has to be in the table first to be
    /// kept by this check. Calling it again on a filled table writes nothing.
    /// </summary>
    public static void Install(LocalizationTable table)
    {
        // Only the key's presence counts: an entry found with an empty text is left alone, and
        // LocalizedText then leaves its label unchanged.
        foreach (var (key, text) in English)
            if (!table.TryGet(key, out _)) table.Set(key, text);
    }
}
