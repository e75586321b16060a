using System.Collections;
using System.Globalization;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The fight result's view: the outcome, the stars and coins just earned, the tournament stage, and "next",
/// which counts only from one second of game time after the set-up.</summary>
public sealed class UIResultOfFightView : BaseView
{
    public const float ContinueDelay = 1f;
    public const string VictoryText = "Victory!";
    public const string DefeatText = "WASTED!";
    public const string PlaceText = "Your place is: {0}";
    public const string WinnerText = "{0} WINS!";

    public bool _canContinue;
    public Button? _nextButton;
    /// <summary>Right of "next": plays the fight again from its recording.</summary>
    public Button? _watchAgainButton;
    public Button? _adsButton;
    public Text? _resultfight;
    public Text? _rewardSoftMoney;
    public Text? _rewardStar;
    public Text? _stage;
    /// <summary>The row that holds the stage, shown in a tournament only.</summary>
    public SceneObject? _stageRow;
    /// <summary>Decorations of a win and of a loss; one of them shows.</summary>
    public SceneObject? _victoryLook;
    public SceneObject? _defeatLook;
    public Image? _defeatGlow;
    /// <summary>A word under the title in a duel, where a tournament shows its stage.</summary>
    public LocalizedText? _hint;
    /// <summary>Dims "next" until it counts.</summary>
    public CanvasGroup? _nextGroup;
    /// <summary>Opens the fight report; shown when the fight left one.</summary>
    public Button? _reportButton;
    /// <summary>The rewards' caption and counters: a versus fight pays nothing, so they hide.</summary>
    public SceneObject? _rewardsCaption;
    public SceneObject? _rewardsRow;

    public event Action? Next;
    public event Action? WatchAgain;
    /// <summary>The player asked for the fight report.</summary>
    public event Action? ReportClick;

    public bool CanContinue => _canContinue;

    protected override void Awake()
    {
        base.Awake();
        _nextButton?.OnClick.AddListener(OnNext);
        _watchAgainButton?.OnClick.AddListener(() => WatchAgain?.Invoke());
        // The ads button shares the next button's click, so it would act the same were it ever shown.
        if (_nextButton != null && _adsButton != null) _adsButton.OnClick = _nextButton.OnClick;
        _reportButton?.OnClick.AddListener(() => ReportClick?.Invoke());
    }

    void OnNext() { if (_canContinue) Next?.Invoke(); }

    /// <summary>Starts the wait before "next" counts again (a view hidden during it stopped waiting).</summary>
    public void WaitBeforeContinue() => StartRoutine(AllowContinue());

    public void Setup(ResultOfFightUIModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var r = model.Result.ResultOfFight;
        var self = r.Players.FirstOrDefault(p => p.TypeOfPlayer == TypeOfPlayer.Self)
            ?? throw new ArgumentException("The fight's result names no player of the type Self.", nameof(model));
        bool tournament = r.Settings?.GameMode == GameMode.Tournament;
        bool versus = r.Settings?.GameMode == GameMode.Versus;
        string title = versus ? string.Format(CultureInfo.InvariantCulture, WinnerText, RichText.Name(WinnerName(r)))
            : self.IsWin ? VictoryText
            : tournament ? string.Format(CultureInfo.InvariantCulture, PlaceText, r.Stage)
            : DefeatText;
        _adsButton?.SceneObject.SetActive(false);
        _rewardsCaption?.SetActive(!versus);
        _rewardsRow?.SetActive(!versus);
        var tint = self.IsWin || versus ? UITheme.Palette.Star : tournament ? UITheme.Palette.Info : UITheme.Palette.Danger;
        if (_resultfight != null)
        {
            _resultfight.Value = title;
            _resultfight.Color = tint;
        }
        if (_defeatGlow != null) _defeatGlow.Color = tint;
        if (_rewardStar != null) _rewardStar.Value = CountOf(self, "Star").ToString(CultureInfo.InvariantCulture);
        if (_rewardSoftMoney != null) _rewardSoftMoney.Value = CountOf(self, "SoftMoney").ToString(CultureInfo.InvariantCulture);
        if (_stage != null) _stage.Value = r.Stage.ToString(CultureInfo.InvariantCulture);
        _stageRow?.SetActive(tournament);
        if (_hint != null)
        {
            _hint.SceneObject.SetActive(!tournament && !versus);
            _hint.SetKey(self.IsWin ? FightTexts.VictoryHint : FightTexts.DefeatHint);
        }
        // Only a fight that left a recording can be watched again.
        _watchAgainButton?.SceneObject.SetActive(model.CanWatchAgain);
        _reportButton?.SceneObject.SetActive(r.Reports.Count > 0);
        _victoryLook?.SetActive(self.IsWin);
        _defeatLook?.SetActive(!self.IsWin);
        _canContinue = false;
        if (_nextGroup != null) _nextGroup.Alpha = 0.45f;
        StartRoutine(AllowContinue());
    }

    /// <summary>The name of the fighter who won a fight between two people.</summary>
    static string WinnerName(ResultOfFight r)
    {
        var winner = r.Players.FirstOrDefault(p => p.IsWin);
        if (winner != null && r.Settings != null)
            foreach (var p in r.Settings.Players)
                if (p.PlayerInfo.TypeOfPlayer == winner.TypeOfPlayer) return p.PlayerInfo.Name.ToUpperInvariant();
        return "NOBODY";
    }

    static int CountOf(PlayerResultOfFight player, string uid)
    {
        foreach (var entry in player.Reward)
            if (entry.Uid == uid) return entry.Count;
        return 0;
    }

    IEnumerator AllowContinue()
    {
        yield return new WaitForSeconds(ContinueDelay);
        _canContinue = true;
        if (_nextGroup != null) Tween.Fade(_nextGroup, 1f, UITheme.Motion.PanelFade).SetTarget(_nextGroup);
    }
}
