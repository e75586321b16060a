using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Engine.Ragdoll;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>A click handler a view swaps on a shared button without touching the button's other listeners (its click
/// sound among them).</summary>
sealed class SwappedClick
{
    Action? _current;

    public void Set(Button? button, Action handler)
    {
        if (button == null) return;
        if (_current != null) button.OnClick.RemoveListener(_current);
        _current = handler;
        button.OnClick.AddListener(handler);
    }
}

/// <summary>The star and coin counter on top of an inventory.</summary>
public sealed class UIHudView : Behaviour
{
    public Text? _starsValue;
    public Text? _coinsValue;

    public void Setup(string starsValue, string coinsValue)
    {
        if (_starsValue != null) _starsValue.Value = RichText.Escape(starsValue ?? "");
        if (_coinsValue != null) _coinsValue.Value = RichText.Escape(coinsValue ?? "");
    }
}

/// <summary>The figures of the chosen robot.</summary>
public sealed class RobotInfoView : Behaviour
{
    public Text? _robotName;
    public Text? _robotMass;
    public Text? _robotHealth;
    public Text? _headDurability;
    public Text? _legsDurability;
    public Text? _armDurability;
    public Text? _rarityName;
    public Image? _rarityImage;

    static readonly BodyPartId[] Required =
    {
        BodyPartId.Head, BodyPartId.LeftHip, BodyPartId.RightHip, BodyPartId.LeftKnee, BodyPartId.RightKnee,
        BodyPartId.LeftElbow, BodyPartId.LeftShoulder,
    };

    public void Setup(ConsumableRobotConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var data = config.GetData();
        foreach (var part in Required)
            if (!data.ContainsKey(part))
                throw new InvalidOperationException($"The robot \"{config.Uid}\" has no health for its {part}.");
        float H(BodyPartId id) => data[id].health;
        Set(_robotName, RichText.Escape(config.RobotName ?? ""));
        Set(_robotMass, Number(config.Mass));
        Set(_robotHealth, Number(config.BaseHealth));
        Set(_headDurability, Number(H(BodyPartId.Head)));
        Set(_legsDurability, Number(H(BodyPartId.LeftHip) + H(BodyPartId.RightHip) + H(BodyPartId.LeftKnee) + H(BodyPartId.RightKnee)));
        // One arm, the left: both arms are alike.
        Set(_armDurability, Number(H(BodyPartId.LeftElbow) + H(BodyPartId.LeftShoulder)));
    }

    internal static string Number(float value) => value.ToString("G", CultureInfo.InvariantCulture);

    internal static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}

/// <summary>The figures of the chosen weapon.</summary>
public sealed class WeaponInfoView : Behaviour
{
    public Text? _weaponName;
    public Text? _weaponDamage;
    public Text? _fireMode;
    public Text? _weaponRateOfFire;

    public void Setup(ConsumableWeaponConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        RobotInfoView.Set(_weaponName, RichText.Escape(config.WeaponName ?? ""));
        RobotInfoView.Set(_weaponDamage, DamageText(config));
        RobotInfoView.Set(_fireMode, FireModeText(config.FireMode));
        RobotInfoView.Set(_weaponRateOfFire, RobotInfoView.Number(config.RateOfFire));
    }

    /// <summary>Damage per bullet, times the bullets of one pull where a pull fires more than one.</summary>
    public static string DamageText(ConsumableWeaponConfig config)
    {
        var text = RobotInfoView.Number(config.Damage);
        if (config.BulletsPerShot > 1 && config.FireMode != WeaponFireMode.SingleShot)
            text += string.Format(CultureInfo.InvariantCulture, "x{0}", config.BulletsPerShot);
        return text;
    }

    public static string FireModeText(WeaponFireMode mode) => mode == WeaponFireMode.SingleShot ? "Semi-auto" : mode.ToString();
}

/// <summary>The price of the chosen item and its buy button, shown while the item is not owned.</summary>
public sealed class PriceInfoView : Behaviour
{
    public Text? _priceValue;
    public Button? _buttonBuy;
    /// <summary>The currency's mark beside the price: a coin for "SoftMoney", a star for "Star".</summary>
    public Image? _coinIcon;
    public Image? _starIcon;
    /// <summary>The buy button's label: "BUY", or that the currency is short.</summary>
    public LocalizedText? _buyLabel;
    /// <summary>How much more of the currency the item needs; shown only while it is short.</summary>
    public LocalizedText? _shortMessage;
    readonly SwappedClick _buy = new();

    /// <summary>How many more of the price's currency the player needs (0 when the price is met).</summary>
    public int Shortfall { get; private set; }

    public void Setup(ConsumableData[] data, bool isBought, Action buy, int have = int.MaxValue)
    {
        bool stars = false;
        Shortfall = 0;
        if (data != null && data.Length > 0 && data[0] != null)
        {
            if (_priceValue != null) _priceValue.Value = data[0].Count.ToString(CultureInfo.InvariantCulture);
            stars = data[0].Uid == Profile.Economy.Star;
            _coinIcon?.SceneObject.SetActive(!stars);
            _starIcon?.SceneObject.SetActive(stars);
            Shortfall = Math.Max(0, data[0].Count - Math.Max(0, have));
        }
        bool shortOf = Shortfall > 0;
        _buyLabel?.SetKey(!shortOf ? InventoryTexts.Buy : stars ? InventoryTexts.NotEnoughStars : InventoryTexts.NotEnoughCoins);
        if (_priceValue != null) _priceValue.Color = shortOf ? UITheme.Palette.Danger : UITheme.Palette.Coin;
        if (_shortMessage != null)
        {
            _shortMessage.SceneObject.SetActive(shortOf);
            if (shortOf)
                _shortMessage.SetKey(Shortfall == 1 ? (stars ? InventoryTexts.NeedOneMoreStar : InventoryTexts.NeedOneMoreCoin)
                    : stars ? InventoryTexts.NeedMoreStars : InventoryTexts.NeedMoreCoins, Shortfall);
        }
        SceneObject.SetActive(!isBought);
        if (!isBought && buy != null) _buy.Set(_buttonBuy, buy);
    }
}

/// <summary>One row of an inventory list: the item's model, its price while not owned, and the highlight of the
/// chosen row. Its button reports the row was chosen.</summary>
public sealed class InventoryItem : Behaviour
{
    public Transform? _parentForView;
    public Image? _itemIconImage;
    public Button? _selectButton;
    public Text? _textAmount;
    public Image? _selectedImage;
    public SceneObject? _priceGroup;
    public Text? _textPrice;
    public SceneObject? _activeBackground;
    public SceneObject? _lockedGroup;
    public Text? _textLvlRequired;
    public Image? _rarityImage;
    /// <summary>Shown instead of the price once the item is owned.</summary>
    public SceneObject? _ownedGroup;
    /// <summary>The item's name on the row.</summary>
    public Text? _textName;
    /// <summary>The currency's mark beside the price.</summary>
    public Image? _coinIcon;
    public Image? _starIcon;
    /// <summary>Shown instead of "owned" on the row of the item in use.</summary>
    public SceneObject? _inUseGroup;
    bool _isBought;

    public event Action? Selected;

    public SceneObject? View { get; private set; }

    protected override void Awake()
    {
        _selectButton?.OnClick.AddListener(() => Selected?.Invoke());
    }

    public void Setup(Transform view, InventoryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        View = view?.SceneObject;
        if (view != null && _parentForView != null) view.SetParent(_parentForView, false);
        if (_textAmount != null) _textAmount.Value = RichText.Escape(data.Count ?? "");
        if (_textPrice != null) _textPrice.Value = RichText.Escape(data.Pricevalue ?? "");
        _priceGroup?.SetActive(!data.IsBought);
        bool stars = data.PriceCurrency == Profile.Economy.Star;
        _coinIcon?.SceneObject.SetActive(!stars);
        _starIcon?.SceneObject.SetActive(stars);
        _isBought = data.IsBought;
        MarkInUse(false);
        if (_textName != null) _textName.Value = RichText.Escape(data.Name ?? "");
        if (_itemIconImage != null)
        {
            // The row's model is its picture; a drawn icon shows only where the game has one.
            _itemIconImage.Sprite = data.Sprite;
            _itemIconImage.SceneObject.SetActive(data.Sprite != null);
        }
    }

    public void Select(bool isSelected) => _selectedImage?.SceneObject.SetActive(isSelected);

    /// <summary>Marks the row of the item the player fights with; the other owned rows read "owned".</summary>
    public void MarkInUse(bool inUse)
    {
        _inUseGroup?.SetActive(_isBought && inUse);
        _ownedGroup?.SetActive(_isBought && !(inUse && _inUseGroup != null));
    }

    public void Dispose()
    {
        if (_parentForView != null)
            while (_parentForView.ChildCount > 0)
            {
                var child = _parentForView.GetChild(0);
                child.SetParent(null, false);
                EngineObject.Destroy(child.SceneObject);
            }
        Selected = null;
        EngineObject.Destroy(SceneObject);
    }
}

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

/// <summary>The shop's view: nothing opens it, and it shows only its frame.</summary>
public sealed class UIShopView : BaseView { }
