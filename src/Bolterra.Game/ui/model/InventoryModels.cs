using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Common.UI.Model;

namespace Bolterra.UI.Model;

/// <summary>Opens the robots inventory.</summary>
public sealed class RobotsInventoryUIModel : BaseWindowModel
{
    public RobotsInventoryUIModel(int id, bool isModal) : base(LogicAtomWindow.RobotsInventory, id, isModal) { }
}

/// <summary>Opens the weapons inventory.</summary>
public sealed class WeaponsInventoryUIModel : BaseWindowModel
{
    public WeaponsInventoryUIModel(int id, bool isModal) : base(LogicAtomWindow.WeaponInventory, id, isModal) { }
}

/// <summary>A general inventory model; it opens the weapons inventory.</summary>
public sealed class InventoryWindowModel : BaseWindowModel
{
    public InventoryWindowModel(int id, bool isModal) : base(LogicAtomWindow.WeaponInventory, id, isModal) { }
}

/// <summary>One row of an inventory list: the item, its model, whether it was owned when the row was built and the
/// price text shown while it is not.</summary>
public sealed class InventoryData
{
    /// <summary>Called with the uid once the row's model has arrived (robots load later than the row is built).</summary>
    public Action<string>? OnResourceLoaded;
    public string Count = "";
    public string Description = "";
    public string Name = "";
    public string Uid = "";
    public UISprite? Sprite;
    public StorageType StorageType;
    public SceneObject? View;
    public bool IsBought;
    public string Pricevalue = "";
    /// <summary>The uid of the price's currency ("SoftMoney" or "Star"), so the row shows the right mark by the price.</summary>
    public string PriceCurrency = "";
}
