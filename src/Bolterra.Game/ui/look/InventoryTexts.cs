/*
 * Supplies the wording for buying, selecting and describing weapons and robots. Install copies
 * each English entry into the given table unless its key is already there. The constants are what
 * callers look up, so a constant, its key string and its dictionary entry have to change together.
 */
using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>The inventory windows' texts, in English; a loaded translation keeps its own.</summary>
public static class InventoryTexts
{
    public const string WeaponsTitle = "inventory.weapons.title";
    public const string WeaponsSubtitle = "inventory.weapons.subtitle";
    public const string RobotsTitle = "inventory.robots.title";
    public const string RobotsSubtitle = "inventory.robots.subtitle";
    public const string Buy = "inventory.buy";
    /// <summary>
    /// The short notice without a number; the needmore texts state how much is missing.
    /// </summary>
    public const string NotEnoughCoins = "inventory.notenough.coins";
    public const string NotEnoughStars = "inventory.notenough.stars";
    /// <summary>
    /// The {0} takes the missing amount, so 40 gives "You need 40 more coins". A translation has to
    /// keep the placeholder or the number is lost.
    /// </summary>
    public const string NeedMoreCoins = "inventory.needmore.coins";
    /// <summary>
    /// Differs from the plural key only by the missing final "s", so a slip in either string makes
    /// the two collide. The 1 is written into the text and nothing is formatted in.
    /// </summary>
    public const string NeedOneMoreCoin = "inventory.needmore.coin";
    public const string NeedMoreStars = "inventory.needmore.stars";
    public const string NeedOneMoreStar = "inventory.needmore.star";
    public const string Select = "inventory.select";
    public const string Owned = "inventory.owned";
    public const string Equipped = "inventory.equipped";
    public const string Price = "inventory.price";
    public const string Mass = "inventory.robot.mass";
    public const string Health = "inventory.robot.health";
    public const string Head = "inventory.robot.head";
    public const string Legs = "inventory.robot.legs";
    public const string Arm = "inventory.robot.arm";
    public const string Damage = "inventory.weapon.damage";
    public const string FireMode = "inventory.weapon.firemode";
    public const string RateOfFire = "inventory.weapon.rate";
    public const string RobotCaption = "inventory.robot.caption";
    public const string WeaponCaption = "inventory.weapon.caption";
    public const string ShopTitle = "shop.title";

    /// <summary>
    /// Holds an entry for each constant above; one left out would never reach the table through
    /// Install.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        [WeaponsTitle] = "WEAPONS",
        [WeaponsSubtitle] = "Buy a gun and take it into the arena",
        [RobotsTitle] = "ROBOTS",
        [RobotsSubtitle] = "Buy a robot and make it yours",
        [Buy] = "BUY",
        [NotEnoughCoins] = "NOT ENOUGH COINS",
        [NotEnoughStars] = "NOT ENOUGH STARS",
        [NeedMoreCoins] = "You need {0} more coins",
        [NeedOneMoreCoin] = "You need 1 more coin",
        [NeedMoreStars] = "You need {0} more stars",
        [NeedOneMoreStar] = "You need 1 more star",
        [Select] = "SELECT",
        [Owned] = "OWNED",
        [Equipped] = "IN USE",
        [Price] = "PRICE",
        [Mass] = "Mass",
        [Health] = "Health",
        [Head] = "Head armour",
        [Legs] = "Legs armour",
        [Arm] = "Arm armour",
        [Damage] = "Damage",
        [FireMode] = "Fire mode",
        [RateOfFire] = "Rate of fire",
        [RobotCaption] = "ROBOT",
        [WeaponCaption] = "WEAPON",
        [ShopTitle] = "SHOP",
    };

    public static void Install(LocalizationTable table)
    {
        // When several text classes fill one table, the first to set a key wins, so key strings
        // must stay distinct between them.
        foreach (var (key, text) in English)
            if (!table.TryGet(key, out _)) table.Set(key, text);
    }
}
