using Bolterra.Configs;
using Bolterra.Engine.Platform;

namespace Bolterra.Profile;

public enum PurchaseResult
{
    Bought,
    /// <summary>Less of the price's currency than the price asks: nothing changed.</summary>
    NotEnough,
    /// <summary>The item has no price entry, or is not a robot or a weapon: nothing changed.</summary>
    NotForSale,
}

/// <summary>The economy's rules on the inventory: buying (the inventory windows) and paying fight rewards (the fight
/// states). Counts are read, the new totals computed and written back in one update.</summary>
public static class Economy
{
    public const string SoftMoney = "SoftMoney";
    public const string Star = "Star";
    public const string NotEnoughResource = "Not enough resource";

    /// <summary>The item's price: robots and weapons have one; the first entry is the one that counts.</summary>
    public static ConsumableData[] PriceOf(BaseConsumableItemConfig item) => item switch
    {
        ConsumableRobotConfig robot => robot.Price,
        ConsumableWeaponConfig weapon => weapon.Price,
        _ => Array.Empty<ConsumableData>(),
    };

    /// <summary>Whether the uid is owned, and so may be selected from a list.</summary>
    public static bool IsOwned(IInventory inventory, string uid) => inventory.GetConsumableCount(uid) > 0;

    /// <summary>Buys a robot or a weapon with the first entry of its price: on success the currency drops by the price,
    /// the item's count is set to 1 (not incremented), both in one update, and the item becomes the selection.</summary>
    public static PurchaseResult Buy(IInventory inventory, BaseConsumableItemConfig item)
    {
        var price = PriceOf(item);
        if (price.Length == 0 || price[0] == null || item.StorageType == StorageType.Undefined)
        {
            Log.Warning($"{item.Uid} has no price and cannot be bought");
            return PurchaseResult.NotForSale;
        }
        var entry = price[0];
        string currency = entry.Uid;
        int have = inventory.GetConsumableCount(currency);
        if (have < entry.Count)
        {
            Log.Info(NotEnoughResource);
            return PurchaseResult.NotEnough;
        }
        inventory.UpdateConsumables(new[]
        {
            new KeyValuePair<string, int>(currency, have - entry.Count),
            new KeyValuePair<string, int>(item.Uid, 1),
        });
        if (item.StorageType == StorageType.Robots) inventory.UidSelectedRobot = item.Uid;
        else inventory.UidSelectedWeapon = item.Uid;
        return PurchaseResult.Bought;
    }

    /// <summary>Pays a fight reward: each entry's amount becomes the new total (amount + current count), and all
    /// totals are written with one update. The entries hold the totals afterwards.</summary>
    public static void PayReward(IInventory inventory, IReadOnlyList<ConsumableModel> reward)
    {
        var totals = new KeyValuePair<string, int>[reward.Count];
        for (int i = 0; i < reward.Count; i++)
        {
            var entry = reward[i];
            entry.Count = Add(entry.Count, inventory.GetConsumableCount(entry.Uid));
            totals[i] = new KeyValuePair<string, int>(entry.Uid, entry.Count);
        }
        inventory.UpdateConsumables(totals);
    }

    /// <summary>Adds to a counter ("MatchesCount" when a fight starts) by reading, adding and writing back.</summary>
    public static void AddToCount(IInventory inventory, string uid, int amount) =>
        inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(uid, Add(inventory.GetConsumableCount(uid), amount)) });

    // A count that would pass the 32-bit range stays at its end rather than wrapping to a negative number.
    static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
