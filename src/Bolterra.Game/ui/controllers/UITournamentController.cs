using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;

namespace Bolterra.UI.Controllers;

/// <summary>The tournament lobby: shows the stage and the next opponent and closes itself with Undefined on an accepted
/// "next"; the tournament state waits for that close to start the fight.</summary>
public class UITournamentController : Window
{
    public const string ViewName = "UITournamentView";

    UITournamentView? _view;

    public UITournamentController(IUIAggregator aggregator, bool isModal) : base(aggregator, isModal) { }

    public override bool HandleAsTop() => false;

    public UITournamentView? View => _view;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        if (model is not TournamentUIModel tournamentModel)
            throw new ArgumentException($"The tournament lobby opens with a {nameof(TournamentUIModel)}, not a {model?.GetType().Name ?? "null"}.", nameof(model));
        _view = CreateView<UITournamentView>(ViewName, GUILayer.Windows, 0, true, true);
        _view.Setup(tournamentModel);
        _view.Next += OnNext;
    }

    void OnNext() => Close(WindowResult.Undefined);

    protected override void OnClose()
    {
        if (_view != null) _view.Next -= OnNext;
        _view = null;
    }
}
