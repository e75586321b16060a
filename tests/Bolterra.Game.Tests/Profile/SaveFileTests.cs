/*
 * Checks the save file by starting a whole game over a temporary data folder, once or several
 * times. A test first puts a file named save in the folder or leaves it out, then builds a
 * GameWorld and steps its host, and afterwards compares the live profile with the bytes on disk. A
 * second GameWorld over the same folder stands for the next launch. Copies set aside are found by
 * LocalStorage.UnreadableInfix in their names, so finding none means that the save was accepted.
 */
using System.Text;
using Bolterra.Configs;
using Bolterra.Engine.Platform;
using Bolterra.Game.Tests.Spine;
using Bolterra.Profile;
using Bolterra.Storages;
using Common.Utility;
using static Bolterra.Game.Tests.Profile.Pairs;

namespace Bolterra.Game.Tests.Profile;

public class SaveFileTests
{
    static IInventory InventoryOf(GameWorld game) => game.Root.UserProfile.Inventory.Inventory;

    static void Quit(GameWorld game)
    {
        // The request is followed by one step that carries it out. HasQuit is asserted so that a
        // caller can read the final save straight afterwards.
        game.Host.RequestQuit(0);
        game.Host.Step();
        Assert.True(game.Host.HasQuit);
    }

    static Dictionary<string, object?> ReadSave(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The save must begin with the UTF-8 byte order mark. It is cut off before parsing because
        // GetString would keep it as a leading U+FEFF character.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        return (Dictionary<string, object?>)Json.Deserialize(Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3))!;
    }

    /// <summary>The counts a new player has: every catalogue uid in catalogue order, 0 unless the starter set gives it.</summary>
    static string SeededCounts(GameWorld game)
    {
        var catalogue = game.Host.Assets.Load<ConsumablesConfig>("configs/ConsumablesConfig")!;
        var starter = game.Host.Assets.Load<StarterSetConsumablesConfig>("configs/StarterSetConfig")!.GetConsumableModels(StorageType.Undefined);
        var map = new Dictionary<string, int>();
        // Zeroes go in first and the starter counts overwrite them. Overwriting an existing key
        // keeps its place, so the text stays in catalogue order, which matters because the tests
        // compare it as a string.
        foreach (var p in catalogue.GetConsumables(StorageType.Undefined)) map[p.Key] = 0;
        foreach (var p in starter) map[p.Key] = p.Value;
        return "{" + string.Join(",", map.Select(p => $"\"{p.Key}\":{p.Value}")) + "}";
    }

    [Fact]
    public void A_first_start_then_quit_writes_the_seeded_profile_a_second_start_reads_it_back_and_an_unchanged_save_is_byte_identical()
    {
        using var data = new TempFolder();
        var save = data.File("save");
        string seeded;
        using (var first = new GameWorld(data.Path))
        {
            first.Host.RunFrames(3);
            seeded = SeededCounts(first);
            File.Delete(save); // what follows is the quit's own save
            Quit(first);
            var doc = ReadSave(save);
            // Compares the order of the members as well as their names.
            Assert.Equal(new[] { "Consumables", "SelectedWeapon", "SelectedRobot", "UserInfo" }, doc.Keys);
            // Consumables is a string that itself holds JSON, so it is compared as text and not as
            // a nested dictionary.
            Assert.Equal(seeded, doc["Consumables"]);
            Assert.Equal("WeaponBlaster", doc["SelectedWeapon"]);
            Assert.Equal("RobotScout", doc["SelectedRobot"]);
            Assert.Equal(new Dictionary<string, object?> { ["Name"] = "Player" }, doc["UserInfo"]);
        }
        var firstBytes = File.ReadAllBytes(save);

        using (var second = new GameWorld(data.Path))
        {
            second.Host.Step();
            Assert.Equal(firstBytes, File.ReadAllBytes(save)); // the periodic save of an unchanged profile
            var inventory = InventoryOf(second);
            Assert.Equal(100, inventory.GetConsumableCount("SoftMoney"));
            // The counts given are new totals, not additions: SoftMoney stood at 100 and the third
            // start reads 35, not 135.
            inventory.UpdateConsumables(new[] { P("SoftMoney", 35), P("WeaponRailgun", 1) });
            inventory.UidSelectedWeapon = "WeaponRailgun";
            // Quotes, angle brackets and a non-ASCII letter make the name depend on correct JSON
            // escaping and UTF-8 in both directions.
            second.Root.UserProfile.Info.Name = "Ada \"<b>\" Łucja";
            Quit(second);
            Assert.Equal(firstBytes, File.ReadAllBytes(save + ".bak")); // the previous save is kept
        }

        using (var third = new GameWorld(data.Path))
        {
            third.Host.Step();
            var inventory = InventoryOf(third);
            Assert.Equal(35, inventory.GetConsumableCount("SoftMoney"));
            Assert.Equal(1, inventory.GetConsumableCount("WeaponRailgun"));
            Assert.Equal("WeaponRailgun", inventory.UidSelectedWeapon);
            Assert.Equal("Ada \"<b>\" Łucja", third.Root.UserProfile.Info.Name);
            Assert.Empty(Directory.GetFiles(data.Path, "save" + LocalStorage.UnreadableInfix + "*"));
        }
    }

    public static TheoryData<string, byte[]> BadSaves()
    {
        // The values differ from the seeded ones (900 against 100, WeaponRailgun against
        // WeaponBlaster, Ada against Player), so anything read from the truncated half would show
        // up in the assertions.
        var valid = "{\"Consumables\":\"{\\\"SoftMoney\\\":900}\",\"SelectedWeapon\":\"WeaponRailgun\",\"SelectedRobot\":\"RobotTitan\",\"UserInfo\":{\"Name\":\"Ada\"}}";
        return new TheoryData<string, byte[]>
        {
            { "not JSON", Encoding.UTF8.GetBytes("this is not a save") },
            { "truncated", Encoding.UTF8.GetBytes(valid[..(valid.Length / 2)]) },
            { "empty", Array.Empty<byte>() },
            { "an array", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "wrong types", Encoding.UTF8.GetBytes("{\"Consumables\":5,\"SelectedWeapon\":3,\"SelectedRobot\":true,\"UserInfo\":\"Ada\"}") },
            { "corrupt consumables", Encoding.UTF8.GetBytes("{\"Consumables\":\"{\\\"SoftMoney\\\":\\\"lots\\\"}\"}") },
            { "not UTF-8", new byte[] { 0x7B, 0xFF, 0xFE, 0x7D } },
        };
    }

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_bad_save_starts_the_seeded_profile_is_kept_aside_and_logged(string what, byte[] content)
    {
        using var data = new TempFolder();
        var save = data.File("save");
        // The file has to be in place before the GameWorld exists, since the profile is loaded
        // while the game starts.
        File.WriteAllBytes(save, content);

        using var game = new GameWorld(data.Path);
        game.Host.Step();

        var inventory = InventoryOf(game);
        Assert.Equal(100, inventory.GetConsumableCount("SoftMoney"));
        Assert.Equal("WeaponBlaster", inventory.UidSelectedWeapon);
        Assert.Equal("RobotScout", inventory.UidSelectedRobot);
        Assert.Equal("Player", game.Root.UserProfile.Info.Name);

        // Single also proves that the bad file was set aside once and not copied again by a later
        // load or save.
        var aside = Assert.Single(Directory.GetFiles(data.Path, "save" + LocalStorage.UnreadableInfix + "*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("It is kept as " + aside));

        Quit(game);
        // The quit writes a fresh seeded save under the normal name, and the next line checks that
        // doing so left the kept copy untouched.
        Assert.Equal(SeededCounts(game), ReadSave(save)["Consumables"]);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The label only names the case in the test output. The discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void The_good_parts_of_a_partly_bad_save_still_count()
    {
        using var data = new TempFolder();
        // Only the robot is usable here: the inner Consumables text is broken and the name is a
        // number. Members are judged separately, so RobotTitan is taken while the money and the
        // name stay as seeded, yet the file is still set aside.
        File.WriteAllText(data.File("save"), "{\"Consumables\":\"{broken\",\"SelectedRobot\":\"RobotTitan\",\"UserInfo\":{\"Name\":7,\"Other\":1}}");
        using var game = new GameWorld(data.Path);
        game.Host.Step();
        Assert.Equal("RobotTitan", InventoryOf(game).UidSelectedRobot);
        Assert.Equal(100, InventoryOf(game).GetConsumableCount("SoftMoney"));
        Assert.Equal("Player", game.Root.UserProfile.Info.Name);
        Assert.Single(Directory.GetFiles(data.Path, "save" + LocalStorage.UnreadableInfix + "*"));
    }

    [Fact]
    public void A_save_holding_only_a_name_changes_the_name_and_keeps_the_seeded_inventory()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("save"), "\uFEFF{\"UserInfo\":{\"Name\":\"Ada\",\"Level\":3}}");
        using var game = new GameWorld(data.Path);
        game.Host.Step();
        Assert.Equal("Ada", game.Root.UserProfile.Info.Name);
        Assert.Equal(100, InventoryOf(game).GetConsumableCount("SoftMoney"));
        Assert.Equal("WeaponBlaster", InventoryOf(game).UidSelectedWeapon);
        Assert.Empty(Directory.GetFiles(data.Path, "save" + LocalStorage.UnreadableInfix + "*"));
    }

    [Fact]
    public void Pausing_and_resuming_the_application_save_the_profile()
    {
        using var data = new TempFolder();
        var save = data.File("save");
        using var game = new GameWorld(data.Path);
        game.Host.RunFrames(3);
        // Removes the save made during start-up, so that the file found after the pause must come
        // from the pause.
        File.Delete(save);

        game.Host.SetPaused(true);
        Assert.True(File.Exists(save));
        // Changed while paused, and no frame runs before the file is read, so the new count has to
        // be written by the resume.
        InventoryOf(game).UpdateConsumables(new[] { P("Star", 4) });
        game.Host.SetPaused(false);
        // The quotes are looked for in escaped form because the counts are JSON inside a JSON
        // string.
        Assert.Contains("\\\"Star\\\":4", File.ReadAllText(save));
    }

    [Fact]
    public void The_timer_saves_without_any_pause_or_quit()
    {
        using var data = new TempFolder();
        using var game = new GameWorld(data.Path);
        // The auto-save timer elapses on an early tick and not only after its first full interval,
        // so five frames are enough.
        game.Host.RunFrames(5);
        Assert.True(File.Exists(data.File("save")));
    }

    [Fact]
    public void A_host_without_a_data_folder_reads_and_writes_no_save()
    {
        using var game = new GameWorld();
        game.Host.Step();
        // SavePath is static and therefore read through the type. Null stands for no save
        // location, and the quit below must still complete without one.
        Assert.Null(LocalStorage.SavePath);
        Quit(game);
    }
}
