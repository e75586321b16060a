using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using FSM;
using UI.Messages;
using View;

namespace Bolterra.UI.Controllers;

/// <summary>The hub between fights: the player's name, stars and coins, the selected robot on show in the menu's scene,
/// and the ways to the inventories, the settings, the two game modes and out. It unlocks the Tournament for good once
/// the player has enough stars.</summary>
public class UIMainMenuController : Window
{
    public const string ViewName = "UIMainMenuView";
    public const string StarUid = "Star";
    public const string SoftMoneyUid = "SoftMoney";
    public const string TournamentUid = "GameModeTournament";
    public const int StarsToUnlockTournament = 5;

    readonly IUserProfile _userProfile;
    UIMainMenuView? _view;

    public UIMainMenuController(IUserProfile userProfile, IUIAggregator aggregator, bool isModal) : base(aggregator, isModal)
    {
        _userProfile = userProfile ?? throw new ArgumentNullException(nameof(userProfile));
    }

    public override bool HandleAsTop() => false;

    /// <summary>The open view, while the window is open.</summary>
    public UIMainMenuView? View => _view;

    /// <summary>The selected robot on show, from the last opening (it belongs to the menu's scene).</summary>
    public ICharacterView? ShowcaseModel { get; private set; }

    IInventory Inventory => _userProfile.Inventory.Inventory;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        _view = CreateView<UIMainMenuView>(ViewName, GUILayer.Windows, 0, true, true);
        _view.PlayClick += OnPlayClick;
        _view.ExitClick += OnExitClick;
        _view.RobotsClick += OnRobotsClick;
        _view.WeaponsClick += OnWeaponsClick;
        _view.SettingsClick += OnSettingsClick;
        _view.NameEntered += OnNameEntered;
        _view.CareerClick += OnCareerClick;
        _view.VersusClick += OnVersusClick;
        _Aggregator.UIRoot.Escape.Register(_view, EscapeKeyRouter.MenuPanelPriority);

        ShowLocker(!IsTournamentAvailable(), Inventory);
        UpdatePlayerPanel();
        SetupShowcaseModel();

        _Aggregator.SystemReceiver.Register<UpdateConsumablesMessage>(OnUpdateConsumables);
    }

    /// <summary>Whether the Tournament is open to the player; unlocks it for good at the star threshold.</summary>
    bool IsTournamentAvailable()
    {
        KeyValuePair<string, int>? unlock = null;
        int stars = 0;
        bool starSeen = false;
        foreach (var pair in Inventory.Consumables)
        {
            if (unlock == null && pair.Key == TournamentUid) unlock = pair;
            if (!starSeen && pair.Key == StarUid) { stars = pair.Value; starSeen = true; }
        }
        if (unlock == null && stars >= StarsToUnlockTournament)
        {
            var pair = new KeyValuePair<string, int>(TournamentUid, 1);
            Inventory.UpdateConsumables(new[] { pair });
            unlock = pair;
        }
        return unlock is { Value: > 0 };
    }

    void ShowLocker(bool isLocked, IInventory inventory)
    {
        if (_view == null) return;
        string text;
        var table = Localization.Table;
        if (!isLocked) text = table.Get(GameTexts.MenuTournamentOpen);
        else
        {
            int stars = inventory.GetConsumableCount(StarUid);
            text = stars == StarsToUnlockTournament - 1
                ? table.Get(GameTexts.MenuTournamentOneMore)
                : LocalizedText.Format(table, GameTexts.MenuTournamentLocked, new object?[] { StarsToUnlockTournament - stars });
        }
        _view.SetTournamentLocked(isLocked, text);
    }

    // The name the field was last filled with: an edit that ends without a change keeps the stored name as it is,
    // even where the field cannot hold it (a saved name with line breaks).
    string _shownName = "";

    void UpdatePlayerPanel()
    {
        if (_view == null) return;
        if (_view._nameInputField != null)
        {
            _view._nameInputField.SetTextWithoutNotify(_userProfile.Info.Name ?? "");
            _shownName = _view._nameInputField.Value;
        }
        if (_view._stars != null) _view._stars.Value = Inventory.GetConsumableCount(StarUid).ToString(CultureInfo.InvariantCulture);
        if (_view._money != null) _view._money.Value = Inventory.GetConsumableCount(SoftMoneyUid).ToString(CultureInfo.InvariantCulture);
    }

    void SetupShowcaseModel()
    {
        var info = new PlayerInfo("", _userProfile.Info.Name, 0, TypeOfPlayer.Self, Inventory.UidSelectedWeapon ?? "",
            Inventory.UidSelectedRobot ?? "", () => 1f, new Dictionary<BodyPartId, BodyPartsHealthData>());
        var body = new CharacterWithWeaponProvider(_Aggregator.ResourcesManager).GetCharacter(info, null);
        var bodyObject = body.Transform.SceneObject;
        var rigidBodies = bodyObject.GetComponentsInChildren<RigidBody>(true);
        Log.Info("RB " + rigidBodies.Length);
        // A showcase stands still: nothing may fall or be pushed.
        foreach (var rb in rigidBodies)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        var roots = Scenes.FindObjectsOfType<MainMenuRoot>();
        if (roots.Count == 0)
        {
            // Left where it was made, the body would outlive the menu's scene and stand in the next fight.
            EngineObject.Destroy(bodyObject);
            Log.Error("The main menu's scene has no MainMenuRoot: the selected robot is not shown.");
            ShowcaseModel = null;
            return;
        }
        roots[0].SetupModel(bodyObject);
        ShowcaseModel = body;
        var catalogue = _Aggregator.ResourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        _view?.SetShowcaseNames(
            (catalogue?.GetConsumableConfig(info.RobotUid) as ConsumableRobotConfig)?.RobotName ?? info.RobotUid,
            (catalogue?.GetConsumableConfig(info.WeaponUId) as ConsumableWeaponConfig)?.WeaponName ?? info.WeaponUId);
    }

    void OnUpdateConsumables(UpdateConsumablesMessage message) => UpdatePlayerPanel();

    void OnPlayClick(GameMode mode)
    {
        Close(WindowResult.Undefined);
        _Aggregator.Broadcaster.RaiseEvent(new SystemStartGameMessage(mode == GameMode.Tournament ? GameStates.GameTournament : GameStates.GameDuel));
    }

    void OnExitClick() => _Aggregator.Broadcaster.RaiseEvent(new CloseApplicationMessage(0));

    void OnRobotsClick() => _Aggregator.Broadcaster.RaiseEvent(new SystemOpenRobotsMessage());

    void OnWeaponsClick() => _Aggregator.Broadcaster.RaiseEvent(new SystemOpenWeaponsMessage());

    void OnSettingsClick() => _Aggregator.Broadcaster.RaiseEvent(new UIOpenWindowMessage(new SettingsUIModel()));

    void OnVersusClick() => _Aggregator.Broadcaster.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Versus, 0, false)));

    void OnCareerClick() => _Aggregator.Broadcaster.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Career, 0, false)));

    void OnNameEntered(string text)
    {
        text ??= "";
        if (text == _shownName) return;
        _userProfile.Info.Name = text;
        _shownName = text;
        _Aggregator.Broadcaster.RaiseEvent(new ProfileChangedMessage());
    }

    protected override void OnClose()
    {
        _Aggregator.SystemReceiver.UnRegister<UpdateConsumablesMessage>(OnUpdateConsumables);
        if (_view != null)
        {
            _Aggregator.UIRoot.Escape.Unregister(_view);
            _view.PlayClick -= OnPlayClick;
            _view.ExitClick -= OnExitClick;
            _view.RobotsClick -= OnRobotsClick;
            _view.WeaponsClick -= OnWeaponsClick;
            _view.SettingsClick -= OnSettingsClick;
            _view.NameEntered -= OnNameEntered;
            _view.CareerClick -= OnCareerClick;
            _view.VersusClick -= OnVersusClick;
        }
        _view = null;
    }
}

/// <summary>The lobby window: nothing opens it in the game, and it has nothing to show.</summary>
public class UILobbyController : Window
{
    public UILobbyController(IUIAggregator aggregator, bool isModal) : base(aggregator, isModal) { }

    public override bool HandleAsTop() => false;

    protected override void OnInitialize(BaseWindowModel? model) { }
}
