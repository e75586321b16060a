/*
 * Runs the robot and weapon inventories through one generic base, and adds an empty shop window.
 * OnInitialize creates the view, subscribes to its events and to the bus, then calls SetupView,
 * which refreshes or rebuilds the rows and redraws the selection, the card and the currency
 * counts. Purchases and selections are written to the profile's inventory, and the rows follow
 * when messages come back over the bus. The subclasses supply the item kind, the selected uid, the
 * row's model and the typed card. Robot bodies arrive through a callback, which has to cope with a
 * row that is already gone.
 */
using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using UI.Messages;
using View;

namespace Bolterra.UI.Controllers;

/// <summary>What the two inventory windows share: the catalogue, the list rebuilt from it on every change of the
/// inventory, the card of the chosen item, buying by the economy's rule and selecting what is owned.</summary>
public abstract class UIInventoryControllerBase<TView, TConfig> : Window
    where TView : UIBaseInventoryView
    where TConfig : ConsumableItem3DConfig
{
    protected readonly ConsumablesConfig _config;
    protected readonly IUserProfile _userProfile;
    /// <summary>
    /// Set by OnInitialize and cleared by OnClose, so null means closed. Handlers that the bus or a
    /// late model load can reach test it before use.
    /// </summary>
    protected TView? _inventoryView;

    protected UIInventoryControllerBase(IUserProfile userProfile, IUIAggregator aggregator, bool isModal) : base(aggregator, isModal)
    {
        _userProfile = userProfile ?? throw new ArgumentNullException(nameof(userProfile));
        // A missing catalogue fails the constructor, so the other methods use _config without a
        // null test.
        _config = aggregator.ResourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath)
            ?? throw new AssetFormatException(ConsumablesConfig.AssetPath, 0, "the consumable catalogue is missing");
    }

    public override bool HandleAsTop() => false;

    /// <summary>The open view, while the window is open.</summary>
    public TView? View => _inventoryView;

    protected IInventory Inventory => _userProfile.Inventory.Inventory;

    protected abstract string ViewName { get; }
    /// <summary>
    /// Filters the catalogue: only items of this storage type become rows.
    /// </summary>
    protected abstract StorageType Kind { get; }
    /// <summary>
    /// Reads and writes the inventory's own selection, with no copy kept here. Null means that
    /// nothing is selected.
    /// </summary>
    protected abstract string? SelectedUid { get; set; }
    protected abstract void SubscribeBuy(TView view);
    protected abstract void UnsubscribeBuy(TView view);
    protected abstract void RegisterSelection();
    protected abstract void UnregisterSelection();
    /// <summary>
    /// Builds a complete row, model included, where BaseRow gives only the data. Null leaves the
    /// item out of the list.
    /// </summary>
    protected abstract InventoryData? MakeRow(BaseConsumableItemConfig item);
    /// <summary>
    /// The last argument is the player's count of the currency the item is priced in, or
    /// int.MaxValue when it has no price.
    /// </summary>
    protected abstract void SetupCard(TView view, TConfig config, bool isBought, bool isSelected, int have);

    protected override void OnInitialize(BaseWindowModel? model)
    {
        _inventoryView = CreateView<TView>(ViewName, GUILayer.Windows);
        _inventoryView.Selected += OnSelected;
        _inventoryView.SelectedByButton += OnSelectedByButton;
        _inventoryView.Close += OnCloseClick;
        _inventoryView.OnSettingsButton += OnSettings;
        SubscribeBuy(_inventoryView);
        _Aggregator.SystemReceiver.Register<UpdateConsumablesMessage>(OnUpdateConsumables);
        RegisterSelection();
        SetupView();
    }

    /// <summary>
    /// Runs at opening and again on each UpdateConsumablesMessage, so it must work both on a new
    /// view and on one already filled.
    /// </summary>
    protected void SetupView()
    {
        var view = _inventoryView;
        if (view == null) return;
        // The uids of this window's kind, in catalogue order, by which HasRowsFor decides between
        // refreshing and rebuilding.
        var uids = new List<string>();
        foreach (var item in _config.Consumables)
            if (item != null && item.StorageType == Kind) uids.Add(item.Uid);
        if (view.HasRowsFor(uids))
        {
            // A purchase or a selection changes what rows say, not what they show: rebuilding them would blank the
            // list and the card while their models load again.
            foreach (var item in _config.Consumables)
            {
                if (item is not ConsumableItem3DConfig config || item.StorageType != Kind) continue;
                // Robots and weapons keep their names in different properties, which the base
                // cannot read, so the name already on the row is passed back in. The lookup by uid
                // relies on HasRowsFor having just accepted the same uids. The new data carries no
                // model.
                view.Refresh(BaseRow(config, view._items[item.Uid].Data?.Name ?? ""));
            }
        }
        else
        {
            var rows = new List<InventoryData>();
            foreach (var item in _config.Consumables)
            {
                if (item == null || item.StorageType != Kind) continue;
                var row = MakeRow(item);
                if (row != null) rows.Add(row);
            }
            view.Setup(rows.ToArray());
        }
        // From here on both branches meet. The highlight, the in-use mark and the card all go to
        // the selected item, even if the player was looking at another one.
        string selected = SelectedUid ?? "";
        view.Select(selected);
        view.MarkInUse(selected);
        UpdateInfo(selected);
        // Read from the inventory on each pass, so the counts follow a purchase without any
        // bookkeeping here.
        view.SetupHud(Inventory.GetConsumableCount(Economy.Star).ToString(CultureInfo.InvariantCulture),
            Inventory.GetConsumableCount(Economy.SoftMoney).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The row's data for a catalogue item, without its model.</summary>
    protected InventoryData BaseRow(ConsumableItem3DConfig item, string name)
    {
        bool owned = Economy.IsOwned(Inventory, item.Uid);
        // Only the first price entry is used. An unowned item whose first price is 250 gets "250"
        // and that currency's uid; once it is owned the value becomes empty while the currency uid
        // stays. An item without a price gets two empty strings.
        var price = Economy.PriceOf(item);
        return new InventoryData
        {
            Uid = item.Uid,
            Name = name,
            Sprite = string.IsNullOrEmpty(item.Icon) ? null : _Aggregator.ResourcesManager.LoadResource<UISprite>(item.Icon),
            StorageType = item.StorageType,
            IsBought = owned,
            Pricevalue = !owned && price.Length > 0 && price[0] != null ? price[0].Count.ToString(CultureInfo.InvariantCulture) : "",
            PriceCurrency = price.Length > 0 && price[0] != null ? price[0].Uid : "",
        };
    }

    /// <summary>
    /// Makes each rigid body kinematic and free of gravity, so that physics does not carry a
    /// displayed model away from its place.
    /// </summary>
    protected static void HoldStill(SceneObject o)
    {
        foreach (var rb in o.GetComponentsInChildren<RigidBody>(true))
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
    }

    /// <summary>
    /// Redraws the card from the current inventory. A uid with no TConfig entry in the catalogue
    /// leaves the card as it was.
    /// </summary>
    protected virtual void UpdateInfo(string uid)
    {
        if (_inventoryView == null) return;
        if (_config.GetConsumableConfig(uid) is not TConfig config) return;
        bool isBought = Economy.IsOwned(Inventory, uid);
        bool isSelected = uid == SelectedUid;
        var price = Economy.PriceOf(config);
        // With a first price of 100 and 60 owned, this is 60 and the card can tell that 40 are
        // missing. Without a price, int.MaxValue keeps any comparison from showing a shortage.
        int have = price.Length > 0 && price[0] != null ? Inventory.GetConsumableCount(price[0].Uid) : int.MaxValue;
        SetupCard(_inventoryView, config, isBought, isSelected, have);
    }

    /// <summary>
    /// Puts an item on show without choosing it: the highlight and the card change, the inventory
    /// does not.
    /// </summary>
    protected void OnSelected(string uid)
    {
        _inventoryView?.Select(uid);
        UpdateInfo(uid);
    }

    void OnSelectedByButton(string uid)
    {
        // Ownership is checked before the write, so an item that is only on show cannot become the
        // selected one.
        if (!Economy.IsOwned(Inventory, uid)) return;
        // Only the card is redrawn after this write; the in-use mark on the rows is moved by the
        // handlers of the robot and weapon selection messages.
        SelectedUid = uid;
        UpdateInfo(uid);
    }

    protected void OnBuy(string uid)
    {
        if (_config.GetConsumableConfig(uid) is not TConfig config) return;
        // A shortage changes nothing but the card, which says how much more is needed; a purchase rebuilds the list
        // through the inventory's message.
        Economy.Buy(Inventory, config);
        // Runs whatever the outcome of Buy. If the inventory's message arrives during Buy,
        // SetupView has already put the selected item on the card, and this call brings back the
        // one just bought.
        UpdateInfo(uid);
    }

    /// <summary>
    /// Only asks for the close over the bus; the window's own state is cleared later, in OnClose.
    /// </summary>
    void OnCloseClick() => _Aggregator.Broadcaster.RaiseEvent(new SystemCloseInventoryMessage());

    /// <summary>Escape does what the back button does: on a desktop it is the way out of a full-screen window.</summary>
    public override bool EscapeClick()
    {
        if (_inventoryView == null) return false;
        OnCloseClick();
        return true;
    }

    void OnSettings() => _Aggregator.Broadcaster.RaiseEvent(new UIOpenWindowMessage(new SettingsUIModel()));

    void OnUpdateConsumables(UpdateConsumablesMessage message) => SetupView();

    /// <summary>
    /// Mirrors OnInitialize: each handler added there is removed here, so neither the bus nor the
    /// view goes on calling a closed window. A handler added to one must be added to the other.
    /// </summary>
    protected override void OnClose()
    {
        _Aggregator.SystemReceiver.UnRegister<UpdateConsumablesMessage>(OnUpdateConsumables);
        UnregisterSelection();
        if (_inventoryView != null)
        {
            _inventoryView.Selected -= OnSelected;
            _inventoryView.SelectedByButton -= OnSelectedByButton;
            _inventoryView.Close -= OnCloseClick;
            _inventoryView.OnSettingsButton -= OnSettings;
            UnsubscribeBuy(_inventoryView);
        }
        _inventoryView = null;
    }
}

/// <summary>The robots inventory: every robot of the catalogue with its model, loaded asynchronously; the chosen
/// robot enlarged beside its figures; buying and selecting robots.</summary>
public sealed class UIInventoryRobotsController : UIInventoryControllerBase<UIRobotsView, ConsumableRobotConfig>
{
    public const string RobotsViewName = "UIRobotsView";
    public const string TempViewName = "TempView";

    readonly CharacterProvider _characterProvider;
    /// <summary>
    /// Lets OnResourceLoaded tell whether a body that has just loaded belongs to the card on show.
    /// </summary>
    string _currentUid = "0";

    public UIInventoryRobotsController(IUserProfile userProfile, IUIAggregator aggregator, bool isModal) : base(userProfile, aggregator, isModal)
    {
        _characterProvider = new CharacterProvider(aggregator.ResourcesManager);
    }

    /// <summary>The uid whose card is shown.</summary>
    public string CurrentUid => _currentUid;

    protected override string ViewName => RobotsViewName;
    protected override StorageType Kind => StorageType.Robots;
    protected override string? SelectedUid { get => Inventory.UidSelectedRobot; set => Inventory.UidSelectedRobot = value; }
    protected override void SubscribeBuy(UIRobotsView view) => view.Buy += OnBuy;
    protected override void UnsubscribeBuy(UIRobotsView view) => view.Buy -= OnBuy;
    protected override void RegisterSelection() => _Aggregator.SystemReceiver.Register<RobotSelectedMessage>(OnRobotSelected);
    protected override void UnregisterSelection() => _Aggregator.SystemReceiver.UnRegister<RobotSelectedMessage>(OnRobotSelected);

    /// <summary>
    /// Moves the highlight and the in-use mark to the robot named in the message. It does not touch
    /// the card, which OnSelectedByButton redraws itself.
    /// </summary>
    void OnRobotSelected(RobotSelectedMessage message)
    {
        _inventoryView?.Select(message.Uid);
        _inventoryView?.MarkInUse(message.Uid);
    }

    protected override InventoryData? MakeRow(BaseConsumableItemConfig item)
    {
        if (item is not ConsumableRobotConfig robot)
            throw new AssetFormatException(ConsumablesConfig.AssetPath, 0, $"\"{item.Uid}\" is stored as a robot but is not a robot configuration");
        var data = BaseRow(robot, robot.RobotName);
        // An empty holder serves as the row's model at once, so the list can be built before the
        // body has loaded. The callback below hangs the body under it.
        var temp = new SceneObject(TempViewName);
        data.View = temp;
        // Attached before the load starts, so that a callback which comes at once still finds its
        // handler.
        data.OnResourceLoaded += OnResourceLoaded;
        string uid = robot.Uid;
        _characterProvider.GetCharacterAsync(robot.PrefabName, body =>
        {
            var bodyObject = body.Transform.SceneObject;
            // The row went with a rebuild or with the window: its body has nowhere to stand.
            if (temp.IsDestroyed)
            {
                // The body was never parented to the holder, so it did not go with it and has to
                // be destroyed by itself.
                EngineObject.Destroy(bodyObject);
                return;
            }
            // The order matters: HoldStill searches the holder's children, so the body must be
            // among them first, and the event comes last so that the card copies a body already in
            // place and held still.
            body.Transform.SetParent(temp.Transform, false);
            HoldStill(temp);
            data.OnResourceLoaded?.Invoke(uid);
        });
        return data;
    }

    void OnResourceLoaded(string uid)
    {
        // Only the card on show copies its model again, now that the body is there.
        if (uid == _currentUid) OnSelected(uid);
    }

    protected override void UpdateInfo(string uid)
    {
        // Stored before the base call, which returns early for an unknown uid or a closed window,
        // so CurrentUid follows the last request either way.
        _currentUid = uid;
        base.UpdateInfo(uid);
    }

    protected override void SetupCard(UIRobotsView view, ConsumableRobotConfig config, bool isBought, bool isSelected, int have) =>
        view.Setup(config, isBought, isSelected, have);
}

/// <summary>The weapons inventory: every weapon of the catalogue with its model, the chosen one enlarged beside its
/// figures; buying and selecting weapons.</summary>
public sealed class UIInventoryWeaponsController : UIInventoryControllerBase<UIWeaponsView, ConsumableWeaponConfig>
{
    public const string WeaponsViewName = "UIWeaponsView";

    readonly WeaponProvider _weaponProvider;

    public UIInventoryWeaponsController(IUserProfile userProfile, IUIAggregator aggregator, bool isModal) : base(userProfile, aggregator, isModal)
    {
        _weaponProvider = new WeaponProvider(aggregator.ResourcesManager);
    }

    protected override string ViewName => WeaponsViewName;
    protected override StorageType Kind => StorageType.Weapons;
    protected override string? SelectedUid { get => Inventory.UidSelectedWeapon; set => Inventory.UidSelectedWeapon = value; }
    protected override void SubscribeBuy(UIWeaponsView view) => view.Buy += OnBuy;
    protected override void UnsubscribeBuy(UIWeaponsView view) => view.Buy -= OnBuy;
    protected override void RegisterSelection() => _Aggregator.SystemReceiver.Register<WeaponSelectedMessage>(OnWeaponSelected);
    protected override void UnregisterSelection() => _Aggregator.SystemReceiver.UnRegister<WeaponSelectedMessage>(OnWeaponSelected);

    void OnWeaponSelected(WeaponSelectedMessage message)
    {
        _inventoryView?.Select(message.Uid);
        _inventoryView?.MarkInUse(message.Uid);
    }

    protected override InventoryData? MakeRow(BaseConsumableItemConfig item)
    {
        // An entry stored as a weapon without being a weapon configuration is left out of the
        // list, whereas the robots window throws for the like.
        if (item is not ConsumableWeaponConfig weapon) return null;
        var data = BaseRow(weapon, weapon.WeaponName);
        // The model is returned by the call itself, so this row is complete at once and needs
        // neither an empty holder nor a load callback.
        var model = _weaponProvider.GetWeapon(weapon.PrefabName);
        HoldStill(model.Transform.SceneObject);
        data.View = model.Transform.SceneObject;
        return data;
    }

    protected override void SetupCard(UIWeaponsView view, ConsumableWeaponConfig config, bool isBought, bool isSelected, int have) =>
        view.Setup(config, isBought, isSelected, have);
}

/// <summary>The shop window: nothing opens it; it shows its empty view.</summary>
public sealed class UIShopController : Window
{
    public const string ShopViewName = "UIShopView";

    public UIShopController(IUIAggregator aggregator, bool isModal) : base(aggregator, isModal) { }

    public override bool HandleAsTop() => false;

    /// <summary>
    /// The view is not kept in a field, since no handler here uses it.
    /// </summary>
    protected override void OnInitialize(BaseWindowModel? model) => CreateView<UIShopView>(ShopViewName, GUILayer.Windows);
}
