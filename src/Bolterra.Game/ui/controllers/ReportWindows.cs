/*
 * Puts two windows on the top layer: the report of one fight, taken from the model the window
 * opens with, and the career, read from the user profile. Both give their view a pair of
 * uid-to-name functions built from the catalogue, then subscribe to its close event. The button
 * and Escape raise the same close request on the bus instead of closing the window directly, and
 * OnClose later detaches the handler and drops the view. A null view therefore means that the
 * window is not open, which is what EscapeClick tests.
 */
using Bolterra.Configs;
using Bolterra.Profile;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using UI.Messages;

namespace Bolterra.UI.Controllers;

/// <summary>Names of robots and weapons as the catalogue gives them; a uid the catalogue lacks shows as itself.</summary>
internal static class CatalogueNames
{
    public static (Func<string, string> Robot, Func<string, string> Weapon) Of(IUIAggregator aggregator)
    {
        // Loaded once per call and captured by both functions, so the names a view looks up later
        // need no further load.
        var catalogue = aggregator.ResourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        // A uid of another kind fails the cast and an empty name fails the length pattern, so both
        // come back as the uid, as does every uid when the catalogue is null.
        string Robot(string uid) => (catalogue?.GetConsumableConfig(uid) as ConsumableRobotConfig)?.RobotName is { Length: > 0 } n ? n : uid;
        string Weapon(string uid) => (catalogue?.GetConsumableConfig(uid) as ConsumableWeaponConfig)?.WeaponName is { Length: > 0 } n ? n : uid;
        return (Robot, Weapon);
    }
}

/// <summary>The fight report, over the fight result: it shows the reports it opens with and closes with Back, from
/// its button or Escape.</summary>
public class UIFightReportController : Window
{
    public const string ViewName = "UIFightReportView";

    UIFightReportView? _view;

    public UIFightReportController(IUIAggregator aggregator, bool isModal) : base(aggregator, isModal) { }

    public override bool HandleAsTop() => true;

    public UIFightReportView? View => _view;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        // Checked before the view is created, so a wrong or null model throws with nothing to
        // undo.
        if (model is not FightReportUIModel reportModel)
            throw new ArgumentException($"The fight report opens with a {nameof(FightReportUIModel)}, not a {model?.GetType().Name ?? "missing model"}.", nameof(model));
        _view = CreateView<UIFightReportView>(ViewName, GUILayer.TopWindows, 0, true, true);
        var (robot, weapon) = CatalogueNames.Of(_Aggregator);
        _view.Setup(reportModel, robot, weapon);
        _view.Close += OnCloseRequest;
    }

    void OnCloseRequest() => _Aggregator.Broadcaster.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.FightReport, WindowResult.Back));

    public override bool EscapeClick()
    {
        // Without a view there is nothing to close, so no request is raised.
        if (_view == null) return false;
        OnCloseRequest();
        return true;
    }

    protected override void OnClose()
    {
        if (_view != null) _view.Close -= OnCloseRequest;
        _view = null;
    }
}

/// <summary>The career, over the main menu: the profile's career as it stands when it opens; closes with Back.</summary>
public class UICareerController : Window
{
    public const string ViewName = "UICareerView";

    readonly IUserProfile _userProfile;
    UICareerView? _view;

    public UICareerController(IUserProfile userProfile, IUIAggregator aggregator, bool isModal) : base(aggregator, isModal)
    {
        _userProfile = userProfile ?? throw new ArgumentNullException(nameof(userProfile));
    }

    public override bool HandleAsTop() => true;

    public UICareerView? View => _view;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        _view = CreateView<UICareerView>(ViewName, GUILayer.TopWindows, 0, true, true);
        var (robot, weapon) = CatalogueNames.Of(_Aggregator);
        _view.Setup(_userProfile.Career, robot, weapon);
        _view.Close += OnCloseRequest;
    }

    void OnCloseRequest() => _Aggregator.Broadcaster.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Career, WindowResult.Back));

    public override bool EscapeClick()
    {
        if (_view == null) return false;
        OnCloseRequest();
        return true;
    }

    protected override void OnClose()
    {
        // The null test lets this run even if no view was ever created, or a second time.
        if (_view != null) _view.Close -= OnCloseRequest;
        _view = null;
    }
}
