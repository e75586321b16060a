/*
 * Checks what a player owns and selects, how items are bought and rewards paid, and how the
 * profile reads and writes its part of the save document. The tests run on SmallCatalogue, which
 * supplies the bus, a log and a list of the messages raised. A new Inventory is seeded from the
 * catalogue and the starter set and raises messages while doing so, so tests that count later
 * messages clear the list first. Loading a document then overrides the seeded state value by
 * value, and a bad value leaves the seeded one in place and adds a problem to the list.
 */
using Bolterra.Configs;
using Bolterra.Profile;
using static Bolterra.Game.Tests.Profile.Pairs;

namespace Bolterra.Game.Tests.Profile;

public class InventoryTests
{
    [Fact]
    public void A_fresh_inventory_holds_the_catalogue_in_order_then_the_starter_set_and_selects_the_first_weapon_and_robot()
    {
        using var w = new SmallCatalogue();
        var inventory = new Inventory(w.Bus);

        // Catalogue items come first, B among them with 0. The starter entries that the catalogue
        // lacks follow in starter order.
        Assert.Equal(new[] { P("A", 1), P("B", 0), P("R", 1), P("SoftMoney", 100), P("SoundOn", 1), P("MusicOn", 1) }, inventory.GetConsumables());
        // The owned list leaves out items with a count of 0, so B is missing here though it is in
        // the map.
        Assert.Equal(new[] { "A", "R", "SoftMoney", "SoundOn", "MusicOn" }, inventory.Consumables.Select(p => p.Key));
        Assert.Equal("A", inventory.UidSelectedWeapon);
        Assert.Equal("R", inventory.UidSelectedRobot);
        // A uid that is not in the map counts as 0.
        Assert.Equal(0, inventory.GetConsumableCount("Star"));
        Assert.Equal(new[] { "update", "weapon A", "robot R" }, w.Messages);
        Assert.True(w.Log.Contains("STARTER 5"));
    }

    [Fact]
    public void A_starter_set_without_a_robot_selects_nothing_and_logs_an_error()
    {
        // The set does hold weapon A, yet without a robot neither of the two is selected.
        using var w = new SmallCatalogue(starter: SmallCatalogue.Starter(("A", 1), ("SoftMoney", 100)));
        var inventory = new Inventory(w.Bus);
        Assert.Null(inventory.UidSelectedWeapon);
        Assert.Null(inventory.UidSelectedRobot);
        Assert.Contains(w.Log.Entries, e => e.Level == Bolterra.Engine.Platform.LogLevel.Error);
    }

    [Fact]
    public void Selections_and_updates_raise_their_messages()
    {
        using var w = new SmallCatalogue();
        var inventory = new Inventory(w.Bus);
        // Drops the three messages raised by the constructor.
        w.Messages.Clear();

        // R is already selected, so this raises nothing.
        inventory.UidSelectedRobot = "R";
        inventory.UidSelectedWeapon = "B";
        // An update raises its message even when it changes nothing.
        inventory.UpdateConsumables(Array.Empty<KeyValuePair<string, int>>());
        // Values are set, not added, and the last one for a uid wins: Star ends at 3, not 5. The
        // three pairs raise a single message.
        inventory.UpdateConsumables(new[] { P("Star", 2), P("A", 0), P("Star", 3) });

        Assert.Equal(new[] { "weapon B", "update", "update" }, w.Messages);
        Assert.Equal(3, inventory.GetConsumableCount("Star"));
        Assert.DoesNotContain("A", inventory.Consumables.Select(p => p.Key));
        Assert.Equal("Star", inventory.GetConsumables().Last().Key); // new uids go to the end of the map
    }

    [Fact]
    public void The_owned_list_is_read_when_walked_and_survives_updates_made_while_walking()
    {
        using var w = new SmallCatalogue();
        var inventory = new Inventory(w.Bus);
        // Taken before B is owned, yet B shows up below, because the sequence reads the map each
        // time it is walked.
        var owned = inventory.Consumables;
        inventory.UpdateConsumables(new[] { P("B", 1) });
        Assert.Contains("B", owned.Select(p => p.Key));
        // Every owned item is set to 0 during the walk. An item skipped by a disturbed walk would
        // keep its count and fail the check below.
        foreach (var pair in owned) inventory.UpdateConsumables(new[] { P(pair.Key, 0) });
        Assert.Empty(inventory.Consumables);
    }

    [Fact]
    public void A_document_replaces_the_whole_map_and_its_order_and_the_selections()
    {
        using var w = new SmallCatalogue();
        var inventory = new Inventory(w.Bus);
        w.Messages.Clear();

        // B, SoundOn and MusicOn are missing from the document, so they leave the map instead of
        // keeping their seeded counts.
        inventory.Update(new Dictionary<string, object?>
        {
            ["Consumables"] = "{\"R\":1,\"A\":2,\"SoftMoney\":7}",
            ["SelectedWeapon"] = "A",
            ["SelectedRobot"] = null,
        });

        Assert.Equal(new[] { P("R", 1), P("A", 2), P("SoftMoney", 7) }, inventory.GetConsumables());
        Assert.Equal(0, inventory.GetConsumableCount("B"));
        Assert.Equal("R", inventory.UidSelectedRobot); // a null selection is unusable: the seeded one stays
        Assert.Equal(new[] { "update" }, w.Messages); // selections read from a document raise nothing
    }

    /// <summary>
    /// The rows are a count as text, a fraction, an unclosed object, an array and a JSON null. The
    /// string is taken whole or not at all, so no row may change a single count.
    /// </summary>
    [Theory]
    [InlineData("{\"A\":\"x\"}")]
    [InlineData("{\"A\":1.5}")]
    [InlineData("{\"A\":1")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void A_corrupt_consumables_string_keeps_the_seeded_counts_and_is_reported(string consumables)
    {
        using var w = new SmallCatalogue();
        var inventory = new Inventory(w.Bus);
        // Copied to an array so that the comparison is with the state before the update.
        var before = inventory.GetConsumables().ToArray();
        var problems = new List<string>();

        inventory.Update(new Dictionary<string, object?> { ["Consumables"] = consumables, ["SelectedWeapon"] = "B" }, problems);

        Assert.Equal(before, inventory.GetConsumables());
        // B has a seeded count of 0 and is still accepted: a selection has to be a weapon of the
        // catalogue, not an owned one.
        Assert.Equal("B", inventory.UidSelectedWeapon); // the good values of the document still count
        Assert.Single(problems);
    }

    [Theory]
    [InlineData(5L)]
    [InlineData(true)]
    [InlineData("R")]          // a robot is no weapon
    [InlineData("NoSuchItem")]
    public void A_bad_selection_keeps_the_seeded_one(object value)
    {
        using var w = new SmallCatalogue();
        var inventory = new Inventory(w.Bus);
        var problems = new List<string>();
        // Two values are bad here, the selection and a Consumables that is no string, hence two
        // problems. The missing SelectedRobot is not one.
        inventory.Update(new Dictionary<string, object?> { ["SelectedWeapon"] = value, ["Consumables"] = 12L }, problems);
        Assert.Equal("A", inventory.UidSelectedWeapon);
        Assert.Equal(2, problems.Count);
        Assert.Equal(1, inventory.GetConsumableCount("A"));
    }

    [Fact]
    public void Fill_data_writes_the_counts_as_a_compact_json_string_then_the_selections()
    {
        using var w = new SmallCatalogue();
        var inventory = new Inventory(w.Bus);
        var doc = new Dictionary<string, object?>();
        inventory.FillData(doc);
        Assert.Equal(new[] { "Consumables", "SelectedWeapon", "SelectedRobot" }, doc.Keys);
        // Items with a count of 0 are written too, and the text follows the order of the map, so
        // that order comes back when the save is loaded.
        Assert.Equal("{\"A\":1,\"B\":0,\"R\":1,\"SoftMoney\":100,\"SoundOn\":1,\"MusicOn\":1}", doc["Consumables"]);
        Assert.Equal("A", doc["SelectedWeapon"]);
    }
}

public class EconomyTests
{
    /// <summary>
    /// Sets the coins to the given total in place of the seeded 100, then clears the messages so
    /// that a test sees just its own. The caller owns the returned world and has to dispose it.
    /// </summary>
    static (SmallCatalogue World, Inventory Inventory, ConsumablesConfig Catalogue) Setup(int coins)
    {
        var w = new SmallCatalogue();
        var inventory = new Inventory(w.Bus);
        inventory.UpdateConsumables(new[] { P("SoftMoney", coins) });
        w.Messages.Clear();
        return (w, inventory, w.Host.Assets.Load<ConsumablesConfig>("configs/ConsumablesConfig")!);
    }

    [Fact]
    public void Buying_with_exactly_enough_leaves_nothing_owns_the_item_once_and_selects_it()
    {
        // B costs 250, so this is the exact price and the next test is one coin short.
        var (w, inventory, catalogue) = Setup(250);
        using var _ = w;
        Assert.Equal(PurchaseResult.Bought, Economy.Buy(inventory, catalogue.GetConsumableConfig("B")!));
        Assert.Equal(0, inventory.GetConsumableCount("SoftMoney"));
        Assert.Equal(1, inventory.GetConsumableCount("B"));
        Assert.Equal("B", inventory.UidSelectedWeapon);
        // Paying and receiving the item go out as one update, before the selection changes.
        Assert.Equal(new[] { "update", "weapon B" }, w.Messages);
    }

    [Fact]
    public void Buying_without_enough_changes_nothing_and_logs()
    {
        var (w, inventory, catalogue) = Setup(249);
        using var _ = w;
        Assert.Equal(PurchaseResult.NotEnough, Economy.Buy(inventory, catalogue.GetConsumableConfig("B")!));
        Assert.Equal(249, inventory.GetConsumableCount("SoftMoney"));
        Assert.Equal(0, inventory.GetConsumableCount("B"));
        Assert.Empty(w.Messages);
        Assert.True(w.Log.Contains("Not enough resource"));
    }

    [Fact]
    public void Buying_an_item_owned_twice_sets_it_to_one_and_a_robot_becomes_the_selected_robot()
    {
        var (w, inventory, catalogue) = Setup(1000);
        using var _ = w;
        // The purchase sets the count to 1 and does not add to the 2. R costs 400, which leaves
        // 600 of the 1000 coins.
        inventory.UpdateConsumables(new[] { P("R", 2) });
        Economy.Buy(inventory, catalogue.GetConsumableConfig("R")!);
        Assert.Equal(1, inventory.GetConsumableCount("R"));
        Assert.Equal(600, inventory.GetConsumableCount("SoftMoney"));
        Assert.Equal("R", inventory.UidSelectedRobot);
    }

    [Fact]
    public void A_currency_has_no_price_and_cannot_be_bought()
    {
        var (w, inventory, _) = Setup(1000);
        using var __ = w;
        // Star is loaded by its path because the small catalogue does not list it.
        var star = w.Host.Assets.Load<BaseConsumableItemConfig>("configs/consumables/Star")!;
        Assert.Equal(PurchaseResult.NotForSale, Economy.Buy(inventory, star));
        Assert.Empty(w.Messages);
    }

    [Fact]
    public void A_reward_is_paid_as_totals_in_one_update()
    {
        var (w, inventory, _) = Setup(40);
        using var _ = w;
        inventory.UpdateConsumables(new[] { P("Star", 3) });
        w.Messages.Clear();
        var reward = new[] { new ConsumableModel("Star", 1), new ConsumableModel("SoftMoney", 150) };

        // PayReward overwrites the counts in the reward array with the new totals: 3 + 1 = 4 stars
        // and 40 + 150 = 190 coins. The array no longer holds the amounts paid, so it must not be
        // paid a second time.
        Economy.PayReward(inventory, reward);

        Assert.Equal(4, inventory.GetConsumableCount("Star"));
        Assert.Equal(190, inventory.GetConsumableCount("SoftMoney"));
        Assert.Equal(new[] { 4, 190 }, reward.Select(r => r.Count));
        Assert.Equal(new[] { "update" }, w.Messages);
    }

    [Fact]
    public void Counts_saturate_instead_of_wrapping()
    {
        // One below the limit, so adding 100 would wrap to a negative number in plain int
        // arithmetic.
        var (w, inventory, _) = Setup(int.MaxValue - 1);
        using var _ = w;
        Economy.PayReward(inventory, new[] { new ConsumableModel("SoftMoney", 100) });
        Assert.Equal(int.MaxValue, inventory.GetConsumableCount("SoftMoney"));
    }
}

public class UserProfileTests
{
    [Fact]
    public void A_fresh_profile_fills_the_document_in_key_order_with_the_player_name()
    {
        using var w = new SmallCatalogue();
        var profile = new UserProfile(w.Bus);
        var doc = new Dictionary<string, object?>();
        profile.FillData(doc);
        // The inventory writes its three keys first and the user info follows. This order matters
        // because saves are compared byte for byte elsewhere. No career key appears, as nothing
        // has been fought.
        Assert.Equal(new[] { "Consumables", "SelectedWeapon", "SelectedRobot", "UserInfo" }, doc.Keys);
        Assert.Equal(new Dictionary<string, object?> { ["Name"] = "Player" }, doc["UserInfo"]);
    }

    /// <summary>
    /// A number and a null each count as one problem and leave the default name. The unknown Level
    /// key is in all three rows and adds no problem, as the row with Ada shows.
    /// </summary>
    [Theory]
    [InlineData(7L, "Player", 1)]
    [InlineData(null, "Player", 1)]
    [InlineData("Ada", "Ada", 0)]
    public void The_name_is_read_only_from_a_string_and_unknown_keys_are_ignored(object? name, string expected, int problemCount)
    {
        using var w = new SmallCatalogue();
        var profile = new UserProfile(w.Bus);
        var problems = new List<string>();
        profile.Update(new Dictionary<string, object?>
        {
            ["UserInfo"] = new Dictionary<string, object?> { ["Name"] = name, ["Level"] = 9L },
        }, problems);
        Assert.Equal(expected, profile.Info.Name);
        Assert.Equal(problemCount, problems.Count);
        // The document has no Consumables key, so the seeded coins stay, and its absence is not
        // reported.
        Assert.Equal(100, profile.Inventory.Inventory.GetConsumableCount("SoftMoney"));
    }

    [Fact]
    public void A_user_info_that_is_not_an_object_is_skipped()
    {
        using var w = new SmallCatalogue();
        var profile = new UserProfile(w.Bus);
        var problems = new List<string>();
        // A list stands where an object is expected. It is refused as a whole, so the name inside
        // it is not picked up.
        profile.Update(new Dictionary<string, object?> { ["UserInfo"] = new List<object?> { "Ada" } }, problems);
        Assert.Equal("Player", profile.Info.Name);
        Assert.Single(problems);
    }
}
