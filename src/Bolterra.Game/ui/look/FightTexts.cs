using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>The texts of the fight window and the fight result, by key, in English. Kept beside the game's other
/// texts and installed the same way: a loaded translation keeps its own.</summary>
public static class FightTexts
{
    public const string Paused = "fight.paused";
    public const string PausedHint = "fight.paused.hint";
    public const string Continue = "fight.continue";
    public const string Menu = "fight.menu";
    public const string EscapeHint = "fight.escape";
    public const string Rewards = "result.rewards";
    public const string Coins = "result.coins";
    public const string Stars = "result.stars";
    public const string Stage = "result.stage";
    public const string Next = "result.next";
    public const string VictoryHint = "result.victory.hint";
    public const string DefeatHint = "result.defeat.hint";

    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        [Paused] = "PAUSED",
        [PausedHint] = "The arena holds its breath.",
        [Continue] = "CONTINUE",
        [Menu] = "MAIN MENU",
        [EscapeHint] = "ESC",
        [Rewards] = "REWARDS",
        [Coins] = "COINS",
        [Stars] = "STARS",
        [Stage] = "STAGE",
        [Next] = "NEXT",
        [VictoryHint] = "Your robot rules the arena.",
        [DefeatHint] = "Patch the armour and try again.",
    };

    public static void Install(LocalizationTable table)
    {
        foreach (var (key, text) in English)
            if (!table.TryGet(key, out _)) table.Set(key, text);
    }
}
