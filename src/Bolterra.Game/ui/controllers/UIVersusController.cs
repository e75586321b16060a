using Bolterra.Configs;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using UI.Messages;

namespace Bolterra.UI.Controllers;

/// <summary>The versus set-up over the main menu: player 1 picks from what the profile owns, player 2 (a guest) from
/// the whole catalogue; FIGHT starts the fight, Back or Escape closes the window.</summary>
public class UIVersusController : Window
{
    public const string ViewName = "UIVersusView";
    public const string SecondName = "Player 2";

    readonly IUserProfile _userProfile;
    UIVersusView? _view;

    public UIVersusController(IUserProfile userProfile, IUIAggregator aggregator, bool isModal) : base(aggregator, isModal)
    {
        _userProfile = userProfile ?? throw new ArgumentNullException(nameof(userProfile));
    }

    public override bool HandleAsTop() => true;

    public UIVersusView? View => _view;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        _view = CreateView<UIVersusView>(ViewName, GUILayer.TopWindows, 0, true, true);
        var catalogue = _Aggregator.ResourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        var inventory = _userProfile.Inventory.Inventory;
        _view.SetFirstName(_userProfile.Info.Name);
        _view.FirstRobot?.SetOptions(Options(catalogue, StorageType.Robots, inventory), inventory.UidSelectedRobot);
        _view.FirstWeapon?.SetOptions(Options(catalogue, StorageType.Weapons, inventory), inventory.UidSelectedWeapon);
        var robots = Options(catalogue, StorageType.Robots, null);
        var weapons = Options(catalogue, StorageType.Weapons, null);
        // The guest starts on something other than the host's pick, so a first fight is not a mirror match.
        _view.SecondRobot?.SetOptions(robots, robots.Count > 1 && robots[^1].Value != inventory.UidSelectedRobot ? robots[^1].Value : robots.FirstOrDefault().Value);
        _view.SecondWeapon?.SetOptions(weapons, weapons.Count > 1 ? weapons[^1].Value : null);
        _view.Fight += OnFight;
        _view.Close += OnCloseRequest;
    }

    /// <summary>The robots or weapons of the catalogue by name; with <paramref name="owner"/>, only those it owns.</summary>
    static List<(string Value, string Name)> Options(ConsumablesConfig? catalogue, StorageType kind, IInventory? owner)
    {
        var list = new List<(string, string)>();
        if (catalogue == null) return list;
        foreach (var (uid, _) in catalogue.GetConsumables(kind))
        {
            if (owner != null && !Economy.IsOwned(owner, uid)) continue;
            string name = catalogue.GetConsumableConfig(uid) switch
            {
                ConsumableRobotConfig r when r.RobotName is { Length: > 0 } n => n,
                ConsumableWeaponConfig w when w.WeaponName is { Length: > 0 } n => n,
                _ => uid,
            };
            list.Add((uid, name));
        }
        return list;
    }

    void OnFight()
    {
        var v = _view;
        if (v?.FirstRobot?.Value is not { } firstRobot || v.FirstWeapon?.Value is not { } firstWeapon
            || v.SecondRobot?.Value is not { } secondRobot || v.SecondWeapon?.Value is not { } secondWeapon)
            return;
        _Aggregator.Broadcaster.RaiseEvent(new SystemStartGameMessage(new VersusSetup(firstRobot, firstWeapon, SecondName, secondRobot, secondWeapon)));
    }

    void OnCloseRequest() => _Aggregator.Broadcaster.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Versus, WindowResult.Back));

    public override bool EscapeClick()
    {
        if (_view == null) return false;
        OnCloseRequest();
        return true;
    }

    protected override void OnClose()
    {
        if (_view != null)
        {
            _view.Fight -= OnFight;
            _view.Close -= OnCloseRequest;
        }
        _view = null;
    }
}
