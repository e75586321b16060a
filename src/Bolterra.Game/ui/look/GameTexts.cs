using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>The game's own texts by key, in English. Labels built with <see cref="LocalizedText"/> look them up;
/// another language replaces the whole table.</summary>
public static class GameTexts
{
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
    };

    /// <summary>Adds the texts the table does not hold yet, so a loaded translation keeps its own.</summary>
    public static void Install(LocalizationTable table)
    {
        foreach (var (key, text) in English)
            if (!table.TryGet(key, out _)) table.Set(key, text);
    }
}
