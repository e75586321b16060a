using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Engine.Ragdoll;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The common part of the two inventories: the list of rows, the enlarged model of the chosen item, the
/// select button, the counter and the settings button.</summary>
public abstract class UIBaseInventoryView : BaseView
{
    public readonly Dictionary<string, InventoryItem> _items = new();
    public UIHudView? _hud;
    public Transform? _parentForModel;
    public Transform? _content;
    public InventoryItem? _itemTemplate;
    public Button? _selectButton;
    public Button? _settingsButton;
    /// <summary>Shown on the card while the chosen item is the one in use.</summary>
    public SceneObject? _equippedBadge;
    /// <summary>Shown on the card while the chosen item is owned.</summary>
    public SceneObject? _ownedBadge;
    readonly SwappedClick _select = new();

    public event Action<string>? Selected;
    public event Action<string>? SelectedByButton;
    public event Action? OnSettingsButton;

    protected override void Awake()
    {
        base.Awake();
        _settingsButton?.OnClick.AddListener(() => OnSettingsButton?.Invoke());
        _itemTemplate?.SceneObject.SetActive(false);
    }

    /// <summary>Whether the list holds a row for each of these items and no other: then it can be refreshed in place.</summary>
    public bool HasRowsFor(IReadOnlyList<string> uids)
    {
        if (uids.Count != _items.Count) return false;
        foreach (var uid in uids) if (!_items.ContainsKey(uid)) return false;
        return true;
    }

    /// <summary>Updates a row where it stands, models and all (no blank frames while models load again).</summary>
    public void Refresh(InventoryData data)
    {
        if (_items.TryGetValue(data.Uid, out var row)) row.Refresh(data);
    }

    public void Setup(InventoryData[] data)
    {
        foreach (var row in _items.Values) row.Dispose();
        _items.Clear();
        if (_itemTemplate == null || _content == null) return;
        _itemTemplate.SceneObject.SetActive(true);
        foreach (var entry in data)
        {
            var copy = EngineObject.Instantiate(_itemTemplate.SceneObject, _content, worldPositionStays: false);
            // Named by the item, so a row can be found by what it holds.
            copy.Name = "Item_" + entry.Uid;
            var row = copy.GetComponent<InventoryItem>()!;
            row.Setup(entry.View!.Transform, entry);
            string uid = entry.Uid;
            row.Selected += () => Selected?.Invoke(uid);
            _items[uid] = row;
        }
        _itemTemplate.SceneObject.SetActive(false);
    }

    public void Select(string itemUid)
    {
        foreach (var (uid, row) in _items)
        {
            bool match = uid == itemUid;
            row.Select(match);
            if (!match) continue;
            if (_parentForModel != null)
            {
                while (_parentForModel.ChildCount > 0)
                {
                    var child = _parentForModel.GetChild(0);
                    child.SceneObject.SetActive(false);
                    child.SetParent(null, false);
                    EngineObject.Destroy(child.SceneObject);
                }
                if (row.View != null) EngineObject.Instantiate(row.View, _parentForModel, worldPositionStays: false);
            }
        }
    }

    /// <summary>Marks the row of the item in use (the inventory's selection), whichever row is chosen.</summary>
    public void MarkInUse(string? itemUid)
    {
        foreach (var (uid, row) in _items) row.MarkInUse(uid == itemUid);
    }

    public void UpdateSelectButton(bool isBought, bool isSelected, string itemUid)
    {
        _selectButton?.SceneObject.SetActive(isBought && !isSelected);
        _equippedBadge?.SetActive(isBought && isSelected);
        _ownedBadge?.SetActive(isBought && !isSelected);
        _select.Set(_selectButton, () => SelectedByButton?.Invoke(itemUid));
    }

    public void SetupHud(string starsValue, string coinsValue) => _hud?.Setup(starsValue, coinsValue);
}

/// <summary>The robots inventory's view: the list, the robot's figures and its price.</summary>
public sealed class UIRobotsView : UIBaseInventoryView
{
    public RobotInfoView? _robotInfoView;
    public PriceInfoView? _priceInfoView;

    public event Action<string>? Buy;

    public void Setup(ConsumableRobotConfig config, bool isBought, bool isSelected, int have = int.MaxValue)
    {
        _robotInfoView?.Setup(config);
        string uid = config.Uid;
        _priceInfoView?.Setup(config.Price, isBought, () => Buy?.Invoke(uid), have);
        UpdateSelectButton(isBought, isSelected, uid);
    }
}

/// <summary>The weapons inventory's view: the list, the weapon's figures and its price.</summary>
public sealed class UIWeaponsView : UIBaseInventoryView
{
    public WeaponInfoView? _weaponInfoView;
    public PriceInfoView? _priceInfoView;

    public event Action<string>? Buy;

    public void Setup(ConsumableWeaponConfig config, bool isBought, bool isSelected, int have = int.MaxValue)
    {
        _weaponInfoView?.Setup(config);
        string uid = config.Uid;
        _priceInfoView?.Setup(config.Price, isBought, () => Buy?.Invoke(uid), have);
        UpdateSelectButton(isBought, isSelected, uid);
    }
}
