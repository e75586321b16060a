using Bolterra.Messages;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using Messages;
using UI.Messages;

namespace Bolterra.UI.Controllers;

/// <summary>The fight window: follows every fighter's health through the bus and turns the player's pause and menu
/// choices into bus messages for the fight manager and the fight state.</summary>
public class UIGameController : Window
{
    public const string ViewName = "UIGameView";
    public const string PlayerInfoPath = "prefabs/UIPlayerInfo";

    UIGameView? _view;
    IPlayer[] _players = Array.Empty<IPlayer>();

    public UIGameController(IUIAggregator aggregator, bool isModal) : base(aggregator, isModal) { }

    public override bool HandleAsTop() => false;

    /// <summary>The open view, while the window is open.</summary>
    public UIGameView? View => _view;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        if (model is not GameUIModel gameModel)
            throw new ArgumentException($"The fight window opens with a {nameof(GameUIModel)}, not a {model?.GetType().Name ?? "null"}.", nameof(model));
        _view = CreateView<UIGameView>(ViewName, GUILayer.Windows, 0, true, true);
        _Aggregator.SystemReceiver.Register<PlayerHealthChangedMessage>(OnPlayerHealthChanged);
        try { Fill(gameModel); }
        catch
        {
            // A window that failed to open is not open: it lets go of the bus like a closed one.
            OnClose();
            throw;
        }
    }

    void Fill(GameUIModel gameModel)
    {
        var view = _view!;
        // A stable sort: fighters with equal indexes keep their order.
        _players = gameModel.Settings.Players.OrderBy(p => p.PlayerInfo.Index).ToArray();
        view.OnPause += OnPause;
        view.OnMenu += OnMenu;
        for (int i = 0; i < _players.Length; i++)
        {
            var player = _players[i];
            var panel = _Aggregator.ResourcesManager.FromComponentInNewPrefabResource<UIPlayerInfo>(PlayerInfoPath);
            view.SetPlayerInfoPanel(i, panel);
            view.SetPlayerName(i, player.PlayerInfo.Name);
            view.SetHealth(i, player.Health);
        }
        view.StartTimer();
        _Aggregator.UIRoot.Escape.Register(view, EscapeKeyRouter.FightPausePriority);
    }

    void OnPause(bool isPaused) => _Aggregator.Broadcaster.RaiseEvent(new SystemGamePausedMessage(isPaused));

    // Leaving does not resume first: the fight state takes the fight down, paused or not.
    void OnMenu() => _Aggregator.Broadcaster.RaiseEvent(new SystemGameBackToMenuMessage());

    void OnPlayerHealthChanged(PlayerHealthChangedMessage msg)
    {
        if (_view == null) return;
        var player = Array.Find(_players, p => p.PlayerInfo.Uid == msg.Uid);
        if (player == null) return;
        _view.SetHealth(player.PlayerInfo.Index, msg.Health);
        if (msg.Health.Value <= 0f) _view.DisableMenuButton(true);
    }

    protected override void OnClose()
    {
        _Aggregator.SystemReceiver.UnRegister<PlayerHealthChangedMessage>(OnPlayerHealthChanged);
        if (_view != null)
        {
            _view.OnPause -= OnPause;
            _view.OnMenu -= OnMenu;
            _Aggregator.UIRoot.Escape.Unregister(_view);
        }
        _view = null;
        _players = Array.Empty<IPlayer>();
    }
}

/// <summary>The fight result: names the outcome, shows what was earned, and closes itself with Undefined on "next".</summary>
public class UIResultOfFightController : Window
{
    public const string ViewName = "UIResultOfFightView";

    UIResultOfFightView? _view;
    ResultOfFightUIModel? _model;
    bool _reportOpened;

    public UIResultOfFightController(IUIAggregator aggregator, bool isModal) : base(aggregator, isModal) { }

    public override bool HandleAsTop() => false;

    public UIResultOfFightView? View => _view;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        if (model is not ResultOfFightUIModel resultModel)
            throw new ArgumentException($"The fight result window opens with a {nameof(ResultOfFightUIModel)}, not a {model?.GetType().Name ?? "null"}.", nameof(model));
        _view = CreateView<UIResultOfFightView>(ViewName, GUILayer.Windows, 0, true, true);
        _view.Setup(resultModel);
        _model = resultModel;
        _view.Next += OnNext;
        _view.WatchAgain += OnWatchAgain;
        _Aggregator.SystemReceiver.Register<Bolterra.Messages.SystemReplayEndedMessage>(OnReplayEnded);
        _view.ReportClick += OnReport;
    }

    void OnNext() => Close(WindowResult.Undefined);

    // The window stays open under the replay, hidden, so that "next" afterwards goes on as it would have.
    void OnWatchAgain()
    {
        if (_view == null) return;
        _view.SceneObject.SetActive(false);
        _Aggregator.Broadcaster.RaiseEvent(new Bolterra.Messages.SystemWatchReplayMessage());
    }

    void OnReplayEnded(Bolterra.Messages.SystemReplayEndedMessage msg)
    {
        if (_view == null || !Bolterra.Engine.Scene.EngineObject.IsAlive(_view)) return;
        _view.SceneObject.SetActive(true);
        // "Watch again" pressed before "next" counted hid the view in its wait, which stopped with it.
        if (!_view.CanContinue) _view.WaitBeforeContinue();
    }

    void OnReport()
    {
        var reports = _model?.Result.ResultOfFight.Reports;
        if (reports == null || reports.Count == 0) return;
        _reportOpened = true;
        _Aggregator.Broadcaster.RaiseEvent(new UIOpenWindowMessage(new FightReportUIModel(reports)));
    }

    protected override void OnClose()
    {
        _Aggregator.SystemReceiver.UnRegister<Bolterra.Messages.SystemReplayEndedMessage>(OnReplayEnded);
        if (_view != null)
        {
            _view.Next -= OnNext;
            _view.WatchAgain -= OnWatchAgain;
            _view.ReportClick -= OnReport;
        }
        _view = null;
        _model = null;
        // The report belongs to this result: it does not stay behind over the menu.
        if (_reportOpened) _Aggregator.Broadcaster.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.FightReport, WindowResult.Back));
        _reportOpened = false;
    }
}

/// <summary>The game over window: it shows nothing and listens to nothing; only a close request from elsewhere ends it.</summary>
public class UIGameOverController : Window
{
    public UIGameOverController(IUIAggregator aggregator, bool isModal) : base(aggregator, isModal) { }

    public override bool HandleAsTop() => false;

    protected override void OnInitialize(BaseWindowModel? model) { }
}
