/*
 * Starts whole games over data folders that hold damaged files, links, folders or pipes where the
 * game expects its own files. The tests set the trap first, then create a GameWorld and step it,
 * and check both the live profile and what is left on disk. A second TempFolder holds a victim
 * file, whose unchanged text shows that no link was written through. The later tests turn to when
 * a save happens and to what the player sees when it fails; they wait for the main menu first and
 * then remove or replace the save, so that what follows is due to the change under test.
 */
using System.Diagnostics;
using System.Text;
using Bolterra.Configs;
using Bolterra.Engine.Platform;
using Bolterra.Game.Tests.Spine;
using Bolterra.Profile;
using Bolterra.Storages;
using Common.Utility;

namespace Bolterra.Game.Tests.Profile;

/// <summary>Whole starts over a data folder someone else has damaged or booby-trapped: the progress survives in
/// the save, its backup or a copy kept aside, and nothing outside the folder is written.</summary>
public class SaveSafetyTests
{
    /// <summary>
    /// The money, weapon and name differ from a new player's (900, WeaponRailgun and Ada against
    /// 100, WeaponBlaster and Player), which tells a loaded save from a fresh start. RobotScout is
    /// the same in both and proves nothing.
    /// </summary>
    const string GoodSave = "\uFEFF{\"Consumables\":\"{\\\"SoftMoney\\\":900,\\\"WeaponBlaster\\\":1,\\\"WeaponRailgun\\\":1,\\\"RobotScout\\\":1}\"," +
                            "\"SelectedWeapon\":\"WeaponRailgun\",\"SelectedRobot\":\"RobotScout\",\"UserInfo\":{\"Name\":\"Ada\"}}";

    static IInventory InventoryOf(GameWorld game) => game.Root.UserProfile.Inventory.Inventory;

    static void Quit(GameWorld game)
    {
        game.Host.RequestQuit(0);
        game.Host.Step();
        Assert.True(game.Host.HasQuit);
    }

    /// <summary>
    /// Runs the Unix mkfifo command and waits for it to end, so the pipe exists before the game
    /// starts.
    /// </summary>
    static void MakeFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    /// <summary>
    /// Looks for file system entries and not just files, because the thing set aside may be a
    /// folder.
    /// </summary>
    static string[] Aside(TempFolder data, string name) => Directory.GetFileSystemEntries(data.Path, name + LocalStorage.UnreadableInfix + "*");

    /// <summary>What is put where the save should be, with a good save.bak beside it.</summary>
    public static TheoryData<string> DamagedSaves() => new() { "first half", "missing", "empty", "a FIFO", "a link to outside", "a link to /dev/zero", "a folder" };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void An_unusable_save_beside_a_good_backup_loads_the_backup_and_the_backup_is_never_overwritten_by_the_damage(string damage)
    {
        using var data = new TempFolder();
        using var outside = new TempFolder();
        var save = data.File("save");
        var good = Encoding.UTF8.GetBytes(GoodSave);
        File.WriteAllBytes(save + ".bak", good);
        // Stays null for the cases that are not plain bytes, which skips both the write below and
        // the byte comparison at the end.
        byte[]? damaged = null;
        switch (damage)
        {
            case "first half": damaged = good[..(good.Length / 2)]; break;
            case "empty": damaged = Array.Empty<byte>(); break;
            case "missing": break;
            // Opening a pipe for reading normally blocks until someone writes to it, so merely
            // getting through the start is part of this case.
            case "a FIFO": MakeFifo(save); break;
            case "a link to outside": File.WriteAllText(outside.File("victim"), "not yours"); File.CreateSymbolicLink(save, outside.File("victim")); break;
            // This device never reaches an end, so a load that read until end of file would not
            // finish.
            case "a link to /dev/zero": File.CreateSymbolicLink(save, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(save); break;
        }
        if (damaged != null) File.WriteAllBytes(save, damaged);

        using (var game = new GameWorld(data.Path))
        {
            game.Host.Step();
            Assert.Equal(900, InventoryOf(game).GetConsumableCount("SoftMoney"));
            Assert.Equal("WeaponRailgun", InventoryOf(game).UidSelectedWeapon);
            Assert.Equal("Ada", game.Root.UserProfile.Info.Name);
            // Relies on the local storage being the first entry in Storages.
            Assert.True(((LocalStorage)game.Root.Storages[0]).LoadedFromBackup);
            Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("loaded from the backup"));
            Quit(game);
        }
        // Saving at quit must not move the damaged file over the backup, which held the only good
        // copy when the game started.
        Assert.Equal(good, File.ReadAllBytes(save + ".bak"));
        Assert.Contains("\\\"SoftMoney\\\":900", File.ReadAllText(save));
        // With the save missing there was nothing to set aside. In the other cases exactly one
        // entry is expected, whatever its kind.
        if (damage != "missing") Assert.Single(Aside(data, "save"));
        if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(Aside(data, "save")[0]));
        if (damage == "a link to outside") Assert.Equal("not yours", File.ReadAllText(outside.File("victim")));
    }

    [Fact]
    public void A_damaged_save_and_a_damaged_backup_start_the_starter_set_and_both_are_kept_aside()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("save"), "{\"Consumables\":");
        File.WriteAllText(data.File("save.bak"), "not a save");
        using var game = new GameWorld(data.Path);
        game.Host.Step();
        Assert.Equal(100, InventoryOf(game).GetConsumableCount("SoftMoney"));
        // The save and its backup are set aside under their own names, so each pattern must find
        // one copy with its original text.
        Assert.Equal("{\"Consumables\":", File.ReadAllText(Assert.Single(Aside(data, "save"))));
        Assert.Equal("not a save", File.ReadAllText(Assert.Single(Aside(data, "save.bak"))));
    }

    /// <summary>A bad value in a good document: the starter's value stays, the file is kept aside, the game starts.</summary>
    [Theory]
    [InlineData("\"SelectedRobot\":null", "robot")]
    [InlineData("\"SelectedWeapon\":null", "weapon")]
    [InlineData("\"SelectedRobot\":7", "robot")]
    [InlineData("\"SelectedWeapon\":\"WeaponNowhere\"", "weapon")]
    [InlineData("\"SelectedRobot\":\"WeaponBlaster\"", "robot")]
    [InlineData("\"SelectedWeapon\":\"RobotScout\"", "weapon")]
    [InlineData("\"Consumables\":\"{\\\"SoftMoney\\\":-500,\\\"WeaponBlaster\\\":1,\\\"RobotScout\\\":1}\"", "coins")]
    public void An_unusable_value_keeps_the_starters_and_the_save_is_set_aside(string member, string what)
    {
        using var data = new TempFolder();
        // Written before the start, as in the other tests here that wait for the main menu.
        File.WriteAllText(data.File("preferences.json"), "{\"LICENSE\":1}");
        // The bad member is placed in a document that is otherwise good. Ada must still load,
        // which shows that one bad value does not discard the rest.
        File.WriteAllText(data.File("save"), "{" + member + ",\"UserInfo\":{\"Name\":\"Ada\"}}");
        using var game = new GameWorld(data.Path);
        game.Host.Step();
        Assert.True(game.Host.RunUntil(() => game.Root.UIManager.IsOpen(Common.UI.Model.LogicAtomWindow.MainMenu), 10), "the main menu never opened");
        // Runs on past the opening of the menu so that a failure caused later by the bad value
        // would show as a quit.
        game.Host.RunFrames(30);
        Assert.False(game.Host.IsQuitting);
        var inventory = InventoryOf(game);
        // The label picks the one value to check against the starter's. In the coins case -500 is
        // refused and the count stays 100.
        switch (what)
        {
            case "robot": Assert.Equal("RobotScout", inventory.UidSelectedRobot); break;
            case "weapon": Assert.Equal("WeaponBlaster", inventory.UidSelectedWeapon); break;
            default: Assert.Equal(100, inventory.GetConsumableCount("SoftMoney")); break;
        }
        Assert.Equal("Ada", game.Root.UserProfile.Info.Name);
        Assert.Single(Aside(data, "save"));
    }

    /// <summary>What sits at a side file's name; the save must still be written and nothing outside touched.</summary>
    [Theory]
    [InlineData("save.bak", "a folder")]
    [InlineData("save.bak", "a read-only file")]
    [InlineData("save.bak", "a link")]
    [InlineData("save.tmp", "a link")]
    [InlineData("save.tmp", "a folder")]
    [InlineData("log.txt", "a link")]
    [InlineData("analytics.jsonl", "a link")]
    [InlineData("preferences.json.tmp", "a link")]
    public void A_trapped_side_file_never_blocks_the_save_nor_writes_outside_the_folder(string name, string trap)
    {
        using var data = new TempFolder();
        using var outside = new TempFolder();
        var victim = outside.File("victim");
        File.WriteAllText(victim, "not yours");
        // A good save is present from the start, so writing a new one also has a previous version
        // to keep as save.bak.
        File.WriteAllText(data.File("save"), GoodSave);
        var side = data.File(name);
        switch (trap)
        {
            case "a folder": Directory.CreateDirectory(side); break;
            case "a read-only file": File.WriteAllText(side, "old"); File.SetAttributes(side, FileAttributes.ReadOnly); break;
            // Opening the link for writing would change the victim, so its text at the end shows
            // whether the link was followed.
            case "a link": File.CreateSymbolicLink(side, victim); break;
        }
        using (var game = new GameWorld(data.Path))
        {
            game.Host.Step();
            InventoryOf(game).UpdateConsumables(new[] { new KeyValuePair<string, int>("SoftMoney", 777) });
            // This report and the preference below give the analytics and preferences files
            // something to write, so that traps under those names are put to use.
            game.Host.Analytics.Report("test", new Dictionary<string, object?>());
            game.Host.Preferences.Set("Probe", 1);
            Quit(game);
        }
        // 777 replaces the 900 loaded from the save, so finding it proves that a new save was
        // written despite the trap.
        Assert.Contains("\\\"SoftMoney\\\":777", File.ReadAllText(data.File("save")));
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Empty(Aside(data, "save"));
    }

    public static TheoryData<string> Changes() => new() { "purchase", "selection", "rewards", "name" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_the_player_would_mind_losing_is_saved_at_once(string change)
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("preferences.json"), "{\"LICENSE\":1}");
        using var game = new GameWorld(data.Path);
        game.Host.Step();
        Assert.True(game.Host.RunUntil(() => game.Root.UIManager.IsOpen(Common.UI.Model.LogicAtomWindow.MainMenu), 10));
        game.Host.RunFrames(3);
        // Start-up has already saved by now. With that file gone, a save found later must have
        // been caused by the change.
        File.Delete(data.File("save"));
        var inventory = InventoryOf(game);
        string expected;
        switch (change)
        {
            case "purchase":
                var railgun = game.Host.Assets.Load<BaseConsumableItemConfig>("configs/consumables/WeaponPulsar")!;
                // The grant pays for the purchase but is itself a change that gets saved. Two
                // frames let that save happen, and the file is deleted again so that only the
                // purchase can bring it back.
                inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>("SoftMoney", 100000) });
                game.Host.RunFrames(2);
                File.Delete(data.File("save"));
                Assert.Equal(PurchaseResult.Bought, Economy.Buy(inventory, railgun));
                // Buying a weapon also selects it, so the selection in the file is enough to
                // recognise the purchase.
                expected = "\"SelectedWeapon\":\"WeaponPulsar\"";
                break;
            case "selection":
                inventory.UidSelectedRobot = "RobotTitan";
                expected = "\"SelectedRobot\":\"RobotTitan\"";
                break;
            case "rewards":
                inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>("SoftMoney", 345) });
                expected = "\\\"SoftMoney\\\":345";
                break;
            default:
                var menu = game.Root.UIManager.OpenWindows.OfType<Bolterra.UI.Controllers.UIMainMenuController>().Single();
                // The name is changed through the real input field: activate it, inject text, step
                // once so that the text is taken in, then deactivate to end the edit.
                var field = menu.View!._nameInputField!;
                field.ActivateInputField();
                game.Host.Input.InjectText("Zed");
                game.Host.Step();
                field.DeactivateInputField();
                expected = "Zed";
                break;
        }
        // The change gets two frames to reach the disk, with no pause or quit to help it.
        game.Host.RunFrames(2);
        Assert.True(File.Exists(data.File("save")), "nothing was saved");
        Assert.Contains(expected, File.ReadAllText(data.File("save")));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_previous_files_tells_the_player_once_and_the_game_goes_on()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("preferences.json"), "{\"LICENSE\":1}");
        File.WriteAllText(data.File("save"), GoodSave);
        using var game = new GameWorld(data.Path);
        game.Host.Step();
        Assert.True(game.Host.RunUntil(() => game.Root.UIManager.IsOpen(Common.UI.Model.LogicAtomWindow.MainMenu), 10));
        game.Host.RunFrames(3);
        // Keeps the last good bytes. The file is then moved away, and the comparison at the end
        // shows that the failed writes did not alter it.
        var before = File.ReadAllBytes(data.File("save"));
        // Nothing can replace a folder: every write of the save fails from here on.
        File.Move(data.File("save"), data.File("save.moved"));
        Directory.CreateDirectory(data.File("save"));
        var inventory = InventoryOf(game);
        inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>("SoftMoney", 1) });
        game.Host.RunFrames(2);
        Assert.True(game.Root.UIManager.IsOpen(Common.UI.Model.LogicAtomWindow.Message));
        var message = game.Root.UIManager.OpenWindows.OfType<Bolterra.UI.Controllers.UIMessageController>().Single();
        Assert.Equal(GameRoot.SaveFailedHeader, message.Modal!._header!.Value);
        // Closes the message so that a second one would be noticed if the next failure opened it.
        game.Root.Dispatcher.RaiseEvent(new global::UI.Messages.UICloseWindowMessage(Common.UI.Model.LogicAtomWindow.Message, Common.UI.Model.WindowResult.Cancel));
        // A different count makes another save necessary, and that one fails too.
        inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>("SoftMoney", 2) });
        game.Host.RunFrames(2);
        Assert.False(game.Root.UIManager.IsOpen(Common.UI.Model.LogicAtomWindow.Message));
        // Both failed attempts are logged as errors, though only the first was shown to the
        // player.
        Assert.Equal(2, game.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("could not be written")));
        Assert.Equal(before, File.ReadAllBytes(data.File("save.moved")));
        // A failed save must also clean up its temporary file.
        Assert.Empty(Directory.GetFiles(data.Path, "save.tmp*"));
        Assert.False(game.Host.IsQuitting);
    }
}
