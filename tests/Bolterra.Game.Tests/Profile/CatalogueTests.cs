/*
 * Checks the item catalogue twice: as shipped with the game, and as a set of loading rules on
 * small made-up data. ShippedCatalogueTests loads the real configuration through the asset
 * registry and holds it to the demands of the game, such as complete part tables, distinct
 * templates and fair prices. CatalogueRuleTests uses SmallCatalogue for order, duplicates and
 * copies, and a damaged copy of the shipped assets to see that broken data stops the game. Adding
 * or repricing an item can therefore fail the first class without any change to code.
 */
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Ragdoll;
using Bolterra.Game.Tests.Spine;

namespace Bolterra.Game.Tests.Profile;

/// <summary>
/// xUnit builds a new instance for each test, so each one gets its own world and Dispose ends it.
/// </summary>
public class ShippedCatalogueTests : IDisposable
{
    readonly TestWorld _world = new(loadFirstScene: false);
    AssetRegistry Assets => _world.Host.Assets;
    public void Dispose() => _world.Dispose();

    static readonly string[] Counters = { "SoftMoney", "Star", "MatchesCount", "GameModeTournament", "SoundOn", "MusicOn" };

    [Fact]
    public void The_catalogue_lists_robots_weapons_and_every_counter_each_loaded_under_its_uid()
    {
        var catalogue = Assets.Load<ConsumablesConfig>("configs/ConsumablesConfig")!;
        var robots = catalogue.GetConsumables(StorageType.Robots);
        var weapons = catalogue.GetConsumables(StorageType.Weapons);
        Assert.True(robots.Length >= 4);
        Assert.True(weapons.Length >= 6);
        // Undefined works as no filter here. The catalogue gives a count of 0 for its items; what
        // a player owns at the start comes from the starter set.
        Assert.All(catalogue.GetConsumables(StorageType.Undefined), p => Assert.Equal(0, p.Value));
        var all = catalogue.GetConsumables(StorageType.Undefined).Select(p => p.Key).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
        foreach (var uid in Counters) Assert.Contains(uid, all);
        foreach (var uid in all)
            Assert.Same(catalogue.GetConsumableConfig(uid), Assets.Load<BaseConsumableItemConfig>("configs/consumables/" + uid));
        // Uids are case-sensitive: SoftMoney exists, softmoney does not, and a failed lookup gives
        // null.
        Assert.Null(catalogue.GetConsumableConfig("softmoney"));
        Assert.Equal(3, Assets.Load<GameConfig>("configs/GameConfig")!.CountScenes);
    }

    [Fact]
    public void Robots_have_a_full_part_table_distinct_templates_and_a_price()
    {
        var catalogue = Assets.Load<ConsumablesConfig>("configs/ConsumablesConfig")!;
        var robots = catalogue.Consumables.OfType<ConsumableRobotConfig>().ToArray();
        // Lists the parts from 0 up to Count, so a part added to the enum must be given to every
        // robot before this test passes again.
        var allParts = Enumerable.Range(0, (int)BodyPartId.Count).Select(i => (BodyPartId)i).ToArray();
        foreach (var robot in robots)
        {
            Assert.Equal(allParts, robot.GetData().Keys.OrderBy(k => k));
            Assert.All(robot.GetData().Values, d => Assert.True(d.health > 0));
            Assert.NotEqual("JetFxTest", robot.JetFxName);
            Assert.NotEmpty(robot.Price);
            Assert.StartsWith("icons/", robot.Icon);
        }
        // Two robots with one prefab name would make the distinct count smaller than the number of
        // robots.
        Assert.Equal(robots.Length, robots.Select(r => r.PrefabName).Distinct().Count());
        // The best robot takes real play: it costs many duels' worth of coins.
        Assert.True(robots.Max(r => r.Price[0].Count) >= 2000);
    }

    [Fact]
    public void Weapons_cover_the_three_fire_modes_with_one_bullet_colour_each()
    {
        var catalogue = Assets.Load<ConsumablesConfig>("configs/ConsumablesConfig")!;
        var weapons = catalogue.Consumables.OfType<ConsumableWeaponConfig>().ToArray();
        // The whole list is compared, so there must be exactly six weapons with one colour each. A
        // seventh weapon, or a colour used twice, means changing this list.
        Assert.Equal(new[] { "WMBullet_Blue", "WMBullet_Green", "WMBullet_Pink", "WMBullet_Purple", "WMBullet_Red", "WMBullet_Yellow" },
            weapons.Select(w => w.BulletName).OrderBy(n => n, StringComparer.Ordinal));
        // The sort goes by the numeric value of the enum, so the expected order relies on
        // SingleShot, Burst and Shotgun being declared with rising values.
        Assert.Equal(new[] { WeaponFireMode.SingleShot, WeaponFireMode.Burst, WeaponFireMode.Shotgun },
            weapons.Select(w => w.FireMode).Distinct().OrderBy(m => m));
        Assert.Equal(weapons.Length, weapons.Select(w => w.PrefabName).Distinct().Count());
        // Every weapon has a shot sound of its own.
        Assert.All(weapons, w => Assert.NotNull(w.ShotAudioConfig?.Clip));
        // The check above rules out missing clips; this one rules out two weapons sharing a clip.
        Assert.Equal(weapons.Length, weapons.Select(w => w.ShotAudioConfig!.Clip).Distinct().Count());
        Assert.Contains(weapons, w => w.Price[0].Uid == "Star");
    }

    /// <summary>
    /// Reads the JSON files directly, because a loaded object fills a missing key with its class
    /// default and the gap would not show. Files of types other than robot and weapon have no
    /// required keys.
    /// </summary>
    [Fact]
    public void Every_template_name_is_set_in_the_asset_itself_rather_than_left_to_a_default()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "configs", "consumables"), "*.json"))
        {
            var root = JsonTree.Parse(File.ReadAllText(file));
            var type = root.Get("$type")!.String;
            string[] required = type switch
            {
                "Bolterra.Configs.ConsumableRobotConfig" => new[] { "_prefabName", "_jetFxName", "_sprite", "_robotName", "_price", "_data" },
                "Bolterra.Configs.ConsumableWeaponConfig" => new[] { "_prefabName", "_bulletName", "_sprite", "_weaponName", "_price", "_fireMode" },
                _ => Array.Empty<string>(),
            };
            foreach (var key in required) Assert.True(root.Get(key) != null, $"{Path.GetFileName(file)} lacks {key}");
        }
    }

    [Fact]
    public void A_new_player_can_afford_something_after_a_few_duels()
    {
        var starter = Assets.Load<StarterSetConsumablesConfig>("configs/StarterSetConfig")!;
        var catalogue = Assets.Load<ConsumablesConfig>("configs/ConsumablesConfig")!;
        int coins = starter.GetConsumableModels(StorageType.Undefined).Single(p => p.Key == "SoftMoney").Value;
        // Anything listed in the starter set counts as owned, whatever its count, and is left out
        // of the search for the cheapest item.
        var owned = starter.GetConsumableModels(StorageType.Undefined).Select(p => p.Key).ToHashSet();
        // Items without a price give an empty array, so the length is tested before the first
        // entry is read. Prices that start with another currency are skipped, as their numbers
        // cannot be compared with coins.
        int cheapest = catalogue.Consumables.Where(c => !owned.Contains(c.Uid)).Select(Bolterra.Profile.Economy.PriceOf)
            .Where(p => p.Length > 0 && p[0].Uid == "SoftMoney").Min(p => p[0].Count);
        // A win pays at least 100 coins.
        Assert.InRange((cheapest - coins + 99) / 100, 1, 3);
        // The division rounds up to whole wins: 150 coins short gives 249 / 100 = 2. The range
        // also fails an item affordable at once (0 wins) and one that is 301 coins away (4 wins).
        Assert.Single(starter.GetConsumableModels(StorageType.Robots));
        Assert.Single(starter.GetConsumableModels(StorageType.Weapons));
        Assert.Equal(1, starter.GetConsumableModels(StorageType.Undefined).Single(p => p.Key == "SoundOn").Value);
        Assert.Equal(1, starter.GetConsumableModels(StorageType.Undefined).Single(p => p.Key == "MusicOn").Value);
    }
}

public class CatalogueRuleTests
{
    [Fact]
    public void Filters_keep_catalogue_and_starter_order_and_counts()
    {
        using var w = new SmallCatalogue();
        var catalogue = w.Host.Assets.Load<ConsumablesConfig>("configs/ConsumablesConfig")!;
        // A and B are weapons and R is a robot. The small catalogue has just these three, in this
        // order.
        Assert.Equal(new[] { "A", "B", "R" }, catalogue.GetConsumables(StorageType.Undefined).Select(p => p.Key));
        Assert.Equal(new[] { "A", "B" }, catalogue.GetConsumables(StorageType.Weapons).Select(p => p.Key));
        var starter = w.Host.Assets.Load<StarterSetConsumablesConfig>("configs/StarterSetConfig")!;
        Assert.Equal(new[] { new KeyValuePair<string, int>("R", 1) }, starter.GetConsumableModels(StorageType.Robots));
        // The starter set may name uids that the catalogue does not list, such as SoftMoney, and
        // they are still handed out.
        Assert.Equal(5, starter.GetConsumableModels(StorageType.Undefined).Length);
    }

    [Fact]
    public void Part_data_keeps_the_last_entry_of_a_part_and_hands_out_copies()
    {
        // Head is listed twice, with 10 and then 30, and the later entry has to win.
        using var w = new SmallCatalogue(extraRobot: SmallCatalogue.Robot("Rover", 400,
            "{\"parts\": \"Head\", \"health\": 10}, {\"parts\": \"Chest\", \"health\": 50}, {\"parts\": \"Head\", \"health\": 30}"));
        var robot = w.Host.Assets.Load<ConsumableRobotConfig>("configs/consumables/R")!;
        var data = robot.GetData();
        Assert.Equal(30, data[BodyPartId.Head].health);
        // Writing to the returned data must not reach the configuration, which is shared by
        // everything that loads it. The second GetData call therefore still gives 30.
        data[BodyPartId.Head].health = 0;
        Assert.Equal(30, robot.GetData()[BodyPartId.Head].health);
        Assert.Equal("Robot", new ConsumableRobotConfig().RobotName);
        Assert.Equal(1000f, robot.BaseHealth); // left out of the asset: the class default
    }

    [Fact]
    public void A_configuration_with_a_syntax_error_stops_the_game_naming_the_file_and_line()
    {
        using var data = new TempFolder();
        var assets = Path.Combine(data.Path, "assets");
        // The damage is done to a copy in the temporary folder, so the assets used by other tests
        // stay whole.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        var broken = Path.Combine(assets, "configs", "consumables", "RobotTitan.json");
        var lines = File.ReadAllLines(broken).ToList();
        lines[3] = lines[3].TrimEnd(','); // drop a comma between two members
        File.WriteAllLines(broken, lines);

        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, AssetsFolder = assets, DataFolder = Path.Combine(data.Path, "d") });
        using var log = Bolterra.Engine.Platform.Log.Capture();
        GameSetup.Install(host);
        host.Scenes.LoadScene(GameSetup.FirstScene);
        // The failure must end the run within these frames, with an exit code of its own and a
        // message that names the place.
        host.RunFrames(3);

        Assert.True(host.HasQuit);
        Assert.Equal(Failures.BrokenDataExitCode, host.ExitCode);
        Assert.Contains("RobotTitan.json:5:", host.BrokenData);
        Assert.Contains("expected ',' or '}'", host.BrokenData);
        Assert.False(File.Exists(Path.Combine(data.Path, "d", "save"))); // nothing half-built is saved
    }

    /// <summary>
    /// Recreates the subfolders first, since File.Copy does not make missing folders. The target
    /// folder gets its own call for the case of a source without subfolders.
    /// </summary>
    static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
