/*
 * Checks how a player's career record adds up fights, earnings and tournament places, and how it
 * passes through the save file. Two tests work on a bare CareerRecord: Fighter and Fight build the
 * reports, Sequence plays a fixed run of them, and AssertSequence checks the totals before and
 * after a JSON round trip. The other two run a GameWorld on a temporary folder. There the save
 * must be in place before the world is built, and Quit must run before the file is read back.
 */
using System.Text;
using System.Text.Json;
using Bolterra.Engine.Platform;
using Bolterra.Game.Tests.Spine;
using Bolterra.Profile;
using Bolterra.Storages;
using Common.Utility;

namespace Bolterra.Game.Tests.Profile;

public class CareerTests
{
    /// <summary>A save written by the game before it kept a career: three fights, 325 coins, 2 stars.</summary>
    static byte[] OldSave => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Profile", "Fixtures", "save-without-career"));

    /// <summary>
    /// The margin of a fight is the health left over the maximum, so an end of 40 with a max of 100
    /// gives 0.4.
    /// </summary>
    static FighterReport Fighter(string robot, string weapon, int shots, int hits, float end, float max = 100) =>
        new() { Name = "x", RobotUid = robot, WeaponUid = weapon, Shots = shots, Hits = hits, EndHealth = end, MaxHealth = max, StartHealth = max };

    /// <summary>
    /// The player comes first in Fighters and the opponent second. Only the first one's shots and
    /// hits go into the career totals: the opponent's 8 and 3 must not show up there. The loser
    /// ends at 0, so a won fight has a margin of 40/100 and a lost one 25/100.
    /// </summary>
    static FightReport Fight(GameMode mode, bool won, int stage = 0, string robot = "RobotScout", string weapon = "WeaponBlaster", int shots = 10, int hits = 5) =>
        new()
        {
            Mode = mode, Won = won, Stage = stage, Seconds = 20,
            Fighters = new[] { Fighter(robot, weapon, shots, hits, won ? 40 : 0), Fighter("RobotTitan", "WeaponInferno", 8, 3, won ? 0 : 25) },
        };

    /// <summary>Three duels (two won), then a tournament won at 32 and 16 and lost at 8, each paid as the game pays.</summary>
    static CareerRecord Sequence()
    {
        var c = new CareerRecord();
        c.RecordFight(Fight(GameMode.Duel, true));
        // Stars come first, then coins. The four calls add up to 1 + 0 + 1 + 2 = 4 stars and 125 +
        // 25 + 150 + 250 = 550 coins.
        c.RecordEarnings(1, 125);
        c.RecordFight(Fight(GameMode.Duel, false, weapon: "WeaponRailgun", shots: 4, hits: 0));
        c.RecordEarnings(0, 25);
        c.RecordFight(Fight(GameMode.Duel, true, robot: "RobotTitan"));
        c.RecordEarnings(1, 150);
        c.RecordFight(Fight(GameMode.Tournament, true, 32));
        c.RecordFight(Fight(GameMode.Tournament, true, 16));
        c.RecordFight(Fight(GameMode.Tournament, false, 8));
        // Tournament fights alone do not count a tournament as played; this call does, and it
        // takes the place reached.
        c.RecordTournament(8);
        c.RecordEarnings(2, 250);
        return c;
    }

    static void AssertSequence(CareerRecord c)
    {
        Assert.Equal((3, 2, 1, 0, 8), (c.DuelsPlayed, c.DuelsWon, c.TournamentsPlayed, c.TournamentsWon, c.BestPlace));
        Assert.Equal((550, 4), (c.CoinsEarned, c.StarsEarned));
        // Five fights with 10 shots and 5 hits, plus the railgun fight with 4 and 0, make 54 and
        // 25.
        Assert.Equal((54, 25), (c.Shots, c.Hits));
        Assert.Equal(25f / 54f, c.Accuracy, 5);
        // The scout and the blaster are each used in five of the six fights, the titan and the
        // railgun in one.
        Assert.Equal("RobotScout", c.FavouriteRobot);
        Assert.Equal("WeaponBlaster", c.FavouriteWeapon);
        Assert.Equal(6, c.Fights);
        Assert.Equal(new[] { (GameMode.Duel, true, 0), (GameMode.Duel, false, 0), (GameMode.Duel, true, 0),
            (GameMode.Tournament, true, 32), (GameMode.Tournament, true, 16), (GameMode.Tournament, false, 8) },
            c.Recent.Select(f => (f.Mode, f.Won, f.Stage)));
        // A win by the health the player kept, a loss by the health the opponent kept.
        Assert.Equal(new[] { 0.4f, 0.25f }, c.Recent.Take(2).Select(f => f.Margin));
    }

    [Fact]
    public void A_sequence_of_duels_and_a_tournament_adds_up_and_survives_the_save()
    {
        var c = Sequence();
        AssertSequence(c);

        var doc = new Dictionary<string, object?>();
        c.FillData(doc);
        // Going through text replaces the live values with those the parser yields, so Update
        // meets the types it gets from a real save.
        var back = new Dictionary<string, object?>((Dictionary<string, object?>)Json.Deserialize(Json.Serialize(doc))!);
        var read = new CareerRecord();
        var problems = new List<string>();
        read.Update(back, problems);
        Assert.Empty(problems);
        AssertSequence(read);

        // A better place counts, a worse one does not; a won final is the best there is.
        read.RecordTournament(16);
        // A lower number is a better place, so 16 leaves the 8 alone and Champion brings it to 1.
        // Both calls still count as played, which takes the total from 1 to 3.
        Assert.Equal(8, read.BestPlace);
        read.RecordTournament(CareerRecord.Champion);
        Assert.Equal((3, 1, 1), (read.TournamentsPlayed, read.TournamentsWon, read.BestPlace));
    }

    [Fact]
    public void The_recent_list_keeps_the_last_twenty_fights_and_an_empty_career_writes_nothing()
    {
        var c = new CareerRecord();
        var doc = new Dictionary<string, object?>();
        c.FillData(doc);
        Assert.Empty(doc);
        // Every third fight is lost, so a list that is off by one fight would not match the
        // expected pattern.
        for (int i = 0; i < 25; i++) c.RecordFight(Fight(GameMode.Duel, i % 3 != 0, shots: i + 1, hits: 0));
        // Only the list is capped; the duel counter goes on to 25.
        Assert.Equal(CareerRecord.RecentCount, c.Recent.Count);
        Assert.Equal(25, c.DuelsPlayed);
        // Oldest first: fights 5 to 24 of the 25.
        Assert.Equal(Enumerable.Range(5, 20).Select(i => i % 3 != 0), c.Recent.Select(f => f.Won));
    }

    /// <summary>
    /// Two runs share one folder: the first must leave the save untouched, and the second loads
    /// what the first wrote and adds a single fight.
    /// </summary>
    [Fact]
    public void An_old_save_loads_with_an_empty_career_and_keeps_its_keys_and_bytes()
    {
        using var data = new TempFolder();
        var save = data.File("save");
        File.WriteAllBytes(save, OldSave);
        using (var game = new GameWorld(data.Path))
        {
            game.Host.Step();
            var profile = game.Root.UserProfile;
            Assert.True(profile.Career.IsEmpty);
            Assert.Equal((325, 2, 3), (profile.Inventory.Inventory.GetConsumableCount("SoftMoney"), profile.Inventory.Inventory.GetConsumableCount("Star"),
                profile.Inventory.Inventory.GetConsumableCount("MatchesCount")));
            // A missing career is no damage, so no copy of the save may be put aside.
            Assert.Empty(Directory.GetFiles(data.Path, "save" + LocalStorage.UnreadableInfix + "*"));
            Quit(game);
        }
        // Nothing was fought: the file is written back byte for byte.
        Assert.Equal(OldSave, File.ReadAllBytes(save));

        using (var game = new GameWorld(data.Path))
        {
            game.Host.Step();
            game.Root.UserProfile.Career.RecordFight(Fight(GameMode.Duel, true));
            Quit(game);
        }
        // With a career: the old keys first, in their order and with their very text, the career after them.
        using var before = JsonDocument.Parse(Encoding.UTF8.GetString(OldSave, 3, OldSave.Length - 3));
        // The parse skips three bytes, the length of a UTF-8 byte order mark, because JsonDocument
        // rejects that character at the start of a string.
        var written = File.ReadAllBytes(save);
        using var after = JsonDocument.Parse(Encoding.UTF8.GetString(written, 3, written.Length - 3));
        // Raw text is compared rather than parsed values, so a value merely spelled in another way
        // would fail too.
        var oldMembers = before.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())).ToArray();
        var newMembers = after.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())).ToArray();
        Assert.Equal(new[] { "Consumables", "SelectedWeapon", "SelectedRobot", "UserInfo" }, oldMembers.Select(m => m.Name));
        Assert.Equal(oldMembers, newMembers.Take(oldMembers.Length));
        Assert.Equal(CareerRecord.CareerKey, Assert.Single(newMembers.Skip(oldMembers.Length)).Name);
        Assert.Equal(1, after.RootElement.GetProperty("Career").GetProperty("DuelsWon").GetInt32());
    }

    /// <summary>
    /// Each row holds a label for the failure message and the raw JSON of the career. The JSON is
    /// well formed in all rows, so the save itself still parses and just the career is refused.
    /// </summary>
    public static TheoryData<string, string> BadCareers() => new()
    {
        { "not an object", "5" },
        { "a negative count", "{\"DuelsPlayed\":-1}" },
        { "a count as text", "{\"Shots\":\"12\"}" },
        { "a fractional count", "{\"Robots\":{\"RobotScout\":1.5}}" },
        { "more won than played", "{\"DuelsPlayed\":1,\"DuelsWon\":3}" },
        { "a fight of an unknown mode", "{\"Recent\":[{\"Mode\":\"Chess\",\"Won\":true,\"Stage\":0,\"Margin\":0.5}]}" },
        { "a margin past 1", "{\"Recent\":[{\"Mode\":\"Duel\",\"Won\":true,\"Stage\":0,\"Margin\":7}]}" },
        { "the list as an object", "{\"Recent\":{}}" },
    };

    [Theory]
    [MemberData(nameof(BadCareers))]
    public void A_damaged_career_starts_empty_is_kept_aside_and_costs_no_coins_or_items(string what, string career)
    {
        using var data = new TempFolder();
        var save = data.File("save");
        var text = Encoding.UTF8.GetString(OldSave, 3, OldSave.Length - 3);
        // Cuts the closing brace of the old save and adds one more member, for example
        // ,"Career":5}. This needs a fixture that ends in the brace itself, with no newline after
        // it.
        var content = Encoding.UTF8.GetBytes(text[..^1] + ",\"Career\":" + career + "}");
        File.WriteAllBytes(save, content);

        using var game = new GameWorld(data.Path);
        game.Host.Step();
        var profile = game.Root.UserProfile;
        var inventory = profile.Inventory.Inventory;
        Assert.True(profile.Career.IsEmpty, what);
        Assert.Equal((325, 2, 3), (inventory.GetConsumableCount("SoftMoney"), inventory.GetConsumableCount("Star"), inventory.GetConsumableCount("MatchesCount")));
        Assert.Equal(("WeaponBlaster", "RobotScout", "Player"), (inventory.UidSelectedWeapon, inventory.UidSelectedRobot, profile.Info.Name));
        var aside = Assert.Single(Directory.GetFiles(data.Path, "save" + LocalStorage.UnreadableInfix + "*"));
        // The copy must hold the damaged save exactly as it was, since the next write of the save
        // drops the bad career.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Career\"") && e.Message.Contains("the career starts empty"));

        Quit(game);
        using var written = JsonDocument.Parse(Encoding.UTF8.GetString(File.ReadAllBytes(save)[3..]));
        // The career is still empty at this point, and an empty career writes no key.
        Assert.False(written.RootElement.TryGetProperty("Career", out _));
        // Consumables is a string that itself holds JSON, hence the second parse.
        Assert.Equal(325, JsonDocument.Parse(written.RootElement.GetProperty("Consumables").GetString()!).RootElement.GetProperty("SoftMoney").GetInt32());
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// The request alone does not end the game: a further step carries it out. Callers compare the
    /// save after this returns, so the check on HasQuit also guards them against reading it too
    /// early.
    /// </summary>
    static void Quit(GameWorld game)
    {
        game.Host.RequestQuit(0);
        game.Host.Step();
        Assert.True(game.Host.HasQuit);
    }
}
