/*
 * Pairs string keys with English wording and copies the pairs into a localization table. Callers
 * use the constants to name a text, the English dictionary gives each constant its wording, and
 * Install walks that dictionary to fill the gaps in the table it is given. The table is the only
 * thing changed here, so the order of installation matters only for a key that something else also
 * sets.
 */
using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>The game's own texts by key, in English. Labels built with <see cref="LocalizedText"/> look them up;
/// another language replaces the whole table.</summary>
public static class GameTexts
{
    /// <summary>
    /// The string, not the constant's name, is what a translation has to match. If it is renamed
    /// here alone, a table loaded with the old string no longer covers it, and Install puts the
    /// English wording under the new one.
    /// </summary>
    public const string Title = "game.title";
    public const string Tagline = "game.tagline";
    public const string Loading = "loader.loading";
    public const string LoadingHint = "loader.hint";
    public const string PolicySubtitle = "policy.subtitle";
    public const string PolicyAccept = "policy.accept";
    public const string PolicyDecline = "policy.decline";
    public const string PolicyScrollHint = "policy.scrollhint";
    public const string MessageOk = "message.ok";
    public const string MessageCancel = "message.cancel";
    public const string MenuPilot = "menu.pilot";
    public const string MenuNamePlaceholder = "menu.name.placeholder";
    public const string MenuPlay = "menu.play";
    public const string MenuWeapons = "menu.weapons";
    public const string MenuRobots = "menu.robots";
    public const string MenuSelectMode = "menu.mode.title";
    public const string MenuSelectModeHint = "menu.mode.hint";
    public const string MenuDuel = "menu.duel";
    public const string MenuDuelDescription = "menu.duel.description";
    public const string MenuTournament = "menu.tournament";
    public const string MenuVersus = "menu.versus";
    public const string MenuVersusDescription = "menu.versus.description";
    /// <summary>
    /// Its wording holds {0}, which must be filled with the number of duels still to win: 3 gives
    /// "Win 3 more duels to unlock Tournament mode!". Shown unformatted, the label would display
    /// the braces.
    /// </summary>
    public const string MenuTournamentLocked = "menu.tournament.locked";
    /// <summary>
    /// A separate singular text, because the counted one filled with 1 would read "Win 1 more
    /// duels". It has no {0}, so there is no number to pass.
    /// </summary>
    public const string MenuTournamentOneMore = "menu.tournament.onemore";
    public const string MenuTournamentOpen = "menu.tournament.open";
    public const string MenuBack = "menu.back";
    public const string MenuHangar = "menu.hangar";
    public const string SettingsTitle = "settings.title";
    public const string SettingsSubtitle = "settings.subtitle";
    public const string SettingsSound = "settings.sound";
    public const string SettingsSoundHint = "settings.sound.hint";
    public const string SettingsMusic = "settings.music";
    public const string SettingsMusicHint = "settings.music.hint";
    public const string SettingsOn = "settings.on";
    public const string SettingsOff = "settings.off";
    public const string SettingsEscHint = "settings.eschint";

    /// <summary>
    /// A new constant needs an entry here too, since Install knows only the keys in this
    /// dictionary. The index form of the initializer lets a repeated key overwrite the earlier
    /// wording without an exception, so a duplicate goes unnoticed.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        [Title] = "BOLTERRA",
        [Tagline] = "ROBOT  ARENA",
        [Loading] = "LOADING",
        [LoadingHint] = "Warming up the servos…",
        [PolicySubtitle] = "Please read the agreement. Accept it to enter the arena.",
        [PolicyAccept] = "ACCEPT",
        [PolicyDecline] = "DECLINE",
        [PolicyScrollHint] = "Scroll to read it all",
        [MessageOk] = "OK",
        [MessageCancel] = "CANCEL",
        [MenuPilot] = "PILOT",
        [MenuNamePlaceholder] = "Enter your name",
        [MenuPlay] = "PLAY",
        [MenuWeapons] = "WEAPONS",
        [MenuRobots] = "ROBOTS",
        [MenuSelectMode] = "CHOOSE YOUR BATTLE",
        [MenuSelectModeHint] = "Esc to go back",
        [MenuDuel] = "DUEL",
        [MenuDuelDescription] = "One robot against another. Win to earn stars and coins",
        [MenuTournament] = "TOURNAMENT",
        [MenuVersus] = "VERSUS",
        [MenuVersusDescription] = "Two players on one keyboard fight each other. Nothing is paid and nothing is lost.",
        [MenuTournamentLocked] = "Win {0} more duels to unlock Tournament mode!",
        [MenuTournamentOneMore] = "Win one more duel to unlock Tournament mode!",
        [MenuTournamentOpen] = "Take part in a tournament consisting of a series of battles",
        [MenuBack] = "BACK",
        [MenuHangar] = "HANGAR",
        [SettingsTitle] = "SETTINGS",
        [SettingsSubtitle] = "Changes apply at once",
        [SettingsSound] = "SOUND EFFECTS",
        [SettingsSoundHint] = "Shots, hits and buttons",
        [SettingsMusic] = "MUSIC",
        [SettingsMusicHint] = "Menu and battle tracks",
        [SettingsOn] = "ON",
        [SettingsOff] = "OFF",
        [SettingsEscHint] = "Esc to close",
    };

    /// <summary>Adds the texts the table does not hold yet, so a loaded translation keeps its own.</summary>
    public static void Install(LocalizationTable table)
    {
        // The lookup comes before each write, so a key already present keeps its text and a second
        // call with the same table adds nothing.
        foreach (var (key, text) in English)
            if (!table.TryGet(key, out _)) table.Set(key, text);
    }
}
