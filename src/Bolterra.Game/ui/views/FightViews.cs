using System.Collections;
using System.Globalization;
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Bolterra.UI.Model;
using Common;
using Common.UI;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The fight window's view: a fade-in from black, the start countdown, one panel per fighter under its
/// placeholder, and the pause button with its pause panel. It also answers the Escape key as the pause button would.</summary>
public sealed class UIGameView : BaseView, IEscapeHandle
{
    /// <summary>Seconds of game time before "3" appears.</summary>
    public const float FirstWait = 1f;
    /// <summary>Seconds of real time between the countdown's steps, so a pause does not hold the digits.</summary>
    public const float StepSeconds = 0.6666667f;
    public const int StartValue = 3;
    public const string FightText = "FIGHT!";
    public const float FightFadeSeconds = 1f;
    public const float ScreenFadeSeconds = 2f;

    /// <summary>The player paused (true) or resumed (false).</summary>
    public event Action<bool>? OnPause;
    /// <summary>The player chose the menu in the pause panel.</summary>
    public event Action? OnMenu;

    public Dictionary<int, UIPlayerInfo> _dictionary = new();
    public RectTransform[] _placeholders = Array.Empty<RectTransform>();
    public Text? _timerText;
    public Button? _pauseButton;
    public UIPauseMenu? _pauseMenu;
    public Image? _fade;
    /// <summary>The HUD's panels and buttons: they fade in as the black fade goes.</summary>
    public CanvasGroup? _hudGroup;
    /// <summary>The countdown's drop shadow; it follows the label's text and alpha.</summary>
    public Text? _timerShadow;

    protected override void Awake()
    {
        base.Awake();
        if (_fade != null)
        {
            _fade.Color = Color.Black;
            // In real time: a pause during the fade-in must not leave the arena dark behind the pause panel.
            Tween.Fade(_fade, 0f, ScreenFadeSeconds).SetTarget(_fade).SetEase(Ease.Linear).SetRealTime();
        }
        if (_hudGroup != null)
        {
            _hudGroup.Alpha = 0f;
            Tween.Fade(_hudGroup, 1f, ScreenFadeSeconds).SetTarget(_hudGroup).SetEase(Ease.Linear).SetRealTime();
        }
        _pauseButton?.OnClick.AddListener(() => Pause(true));
        if (_pauseMenu != null)
        {
            _pauseMenu.OnContinue += () => Pause(false);
            _pauseMenu.OnMenu += () => OnMenu?.Invoke();
            _pauseMenu.SceneObject.SetActive(false);
        }
    }

    public bool IsPausePanelShown => _pauseMenu != null && _pauseMenu.SceneObject.ActiveSelf;

    public bool IsPauseButtonInteractable => _pauseButton != null && _pauseButton.Interactable;

    void Pause(bool shouldPause)
    {
        _pauseMenu?.SceneObject.SetActive(shouldPause);
        OnPause?.Invoke(shouldPause);
    }

    /// <summary>Escape in a fight: continue while the pause panel shows, else the pause button's press while it can be
    /// pressed. Once the button is disabled the key does nothing, and nobody behind the fight gets it either.</summary>
    public bool EscapeClick()
    {
        if (IsPausePanelShown)
        {
            _pauseMenu!.EscapeContinue();
            return true;
        }
        if (_pauseButton != null && _pauseButton.IsInteractable() && _pauseButton.IsActiveAndEnabled)
        {
            _pauseButton.OnClick.Invoke();
            return true;
        }
        return true;
    }

    /// <summary>Stores the panel under its number and moves it into that number's placeholder, keeping its local
    /// placement; the first panel reads from the left, the others from the right.</summary>
    public void SetPlayerInfoPanel(int i, UIPlayerInfo panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if ((uint)i >= (uint)_placeholders.Length)
        {
            // The panel would float loose in the scene, outliving the window: it goes with the error.
            EngineObject.Destroy(panel.SceneObject);
            throw new InvalidOperationException($"The fight window's template has {_placeholders.Length} panel places; panel {i} has none.");
        }
        _dictionary[i] = panel;
        panel.Transform.SetParent(_placeholders[i].Transform, worldPositionStays: false);
        panel.AlignToLeft(i == 0);
    }

    public UIPlayerInfo? PanelAt(int index) => _dictionary.TryGetValue(index, out var p) ? p : null;

    public void SetHealth(int index, CurrMaxValues<float> health)
    {
        if (_dictionary.TryGetValue(index, out var panel)) panel.SetHealth(health);
    }

    public void SetPlayerName(int index, string name)
    {
        if (_dictionary.TryGetValue(index, out var panel)) panel.SetPlayerName(name);
    }

    public void StartTimer() => StartRoutine(Countdown());

    /// <summary>The pause button can be pressed exactly when not disabled.</summary>
    public void DisableMenuButton(bool isDisabled)
    {
        if (_pauseButton != null) _pauseButton.Interactable = !isDisabled;
    }

    IEnumerator Countdown()
    {
        yield return new WaitForSeconds(FirstWait);
        int counter = StartValue;
        Show(counter.ToString(CultureInfo.InvariantCulture), Color.White);
        bool ended = false;
        while (true)
        {
            yield return new WaitForSecondsRealtime(StepSeconds);
            int previous = counter;
            counter = previous - 1;
            if (ended) yield break;
            if (previous == 1)
            {
                Show(FightText, UITheme.Palette.Accent);
                ended = true;
                if (_timerText != null) Tween.Fade(_timerText, 0f, FightFadeSeconds).SetTarget(_timerText).SetRealTime();
            }
            else Show(counter.ToString(CultureInfo.InvariantCulture), Color.White);
        }
    }

    protected override void LateUpdate()
    {
        if (_timerText == null || _timerShadow == null) return;
        _timerShadow.Value = _timerText.Value;
        _timerShadow.Color = Color.Black.WithAlpha(_timerText.Color.A * 0.55f);
        _timerShadow.Transform.LocalScale = _timerText.Transform.LocalScale;
    }

    void Show(string text, Color tint)
    {
        if (_timerText == null) return;
        // The digits are white; the call to fight takes the game's accent, still fully opaque.
        _timerText.Color = tint.WithAlpha(1f);
        _timerText.Value = text;
        // Each step lands with a punch: it appears large and settles at its size, in real time like the steps.
        var t = _timerText.Transform;
        Tween.Kill(t);
        t.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        Tween.Scale(t, Vector3.One, 0.3f).SetTarget(t).SetEase(Ease.OutBack).SetRealTime();
    }
}

/// <summary>The pause panel: continue and its close button resume, menu leaves the fight.</summary>
public sealed class UIPauseMenu : Behaviour
{
    public event Action? OnContinue;
    public event Action? OnMenu;

    public Button? _continueBtn;
    public Button? _closeButton;
    public Button? _menuBtn;

    protected override void Awake()
    {
        _continueBtn?.OnClick.AddListener(PressContinue);
        _closeButton?.OnClick.AddListener(PressContinue);
        _menuBtn?.OnClick.AddListener(() => OnMenu?.Invoke());
    }

    public void PressContinue() => OnContinue?.Invoke();

    /// <summary>Escape while paused: the continue button's own click (with its sound), or continue when it has none.</summary>
    public void EscapeContinue()
    {
        if (_continueBtn != null && _continueBtn.IsInteractable()) _continueBtn.OnClick.Invoke();
        else PressContinue();
    }
}

/// <summary>One fighter's panel in the fight window: the name, a health bar from 0 to 1, and counters of stars and
/// coins that the fight leaves hidden.</summary>
public sealed class UIPlayerInfo : Behaviour
{
    /// <summary>How fast the pale trail behind the bar catches up with a loss, in bar lengths per second of real time.</summary>
    public const float TrailSpeed = 0.6f;
    /// <summary>Seconds of real time the trail waits after a hit before it follows.</summary>
    public const float TrailDelay = 0.35f;

    public Text? _countStars;
    public Text? _countMoney;
    public Slider? _playerHealth;
    public Text? _playerName;
    /// <summary>The bar's fill, tinted by how much health is left.</summary>
    public Image? _fill;
    /// <summary>A pale strip that shows the health just lost before it drains away.</summary>
    public RectTransform? _trail;
    /// <summary>The health as a number, "640 / 1000".</summary>
    public Text? _healthText;
    /// <summary>The pieces that mirror with the panel's side.</summary>
    public RectTransform? _accent;
    public RectTransform? _counters;

    float _trailValue = 1f;
    float _trailWait;
    bool _left = true;

    public float Value => _playerHealth?.Value ?? 0f;
    public bool IsAlignedToLeft => _left;

    public void SetHealth(CurrMaxValues<float> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        float max = value.MaxValue;
        // A robot without health to lose is shown as empty rather than dividing by zero.
        float t = max > 0f ? value.Value / max : 0f;
        if (float.IsNaN(t)) t = 0f;
        _playerHealth?.SetValueWithoutNotify(t);
        t = Math.Clamp(t, 0f, 1f);
        if (t > _trailValue) _trailValue = t;
        else _trailWait = TrailDelay;
        if (_fill != null) _fill.Color = HealthColor(t);
        if (_healthText != null)
            _healthText.Value = string.Format(CultureInfo.InvariantCulture, "{0:0} / {1:0}", MathF.Ceiling(Math.Max(0f, value.Value)), max);
        PlaceTrail();
    }

    /// <summary>Green when healthy, amber when hurt, red when nearly gone.</summary>
    public static Color HealthColor(float t) =>
        t > 0.5f ? Color.Lerp(UITheme.Palette.Warning, UITheme.Palette.Success, (t - 0.5f) * 2f)
        : t > 0.2f ? Color.Lerp(UITheme.Palette.Danger, UITheme.Palette.Warning, (t - 0.2f) / 0.3f)
        : UITheme.Palette.Danger;

    /// <summary>The fighter's name, shown as typed.</summary>
    public void SetPlayerName(string name) => _playerName?.SetName(name);

    public void SetPlayerCountStars(string value)
    {
        if (_countStars != null) _countStars.Value = value ?? "";
    }

    public void SetPlayerCountMoney(string value)
    {
        if (_countMoney != null) _countMoney.Value = value ?? "";
    }

    public void AlignToLeft(bool isAlignedToLeft)
    {
        _left = isAlignedToLeft;
        if (_playerHealth != null) _playerHealth.FillDirection = isAlignedToLeft ? SliderDirection.LeftToRight : SliderDirection.RightToLeft;
        if (_playerName != null) _playerName.Alignment = isAlignedToLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        if (_healthText != null) _healthText.Alignment = isAlignedToLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        Mirror(_accent);
        Mirror(_counters);
        PlaceTrail();
    }

    /// <summary>Keeps an element on the panel's outer side: its anchors and position flipped to match the side.</summary>
    void Mirror(RectTransform? rt)
    {
        if (rt == null) return;
        float side = _left ? 0f : 1f;
        rt.AnchorMin = new Vector2(side, rt.AnchorMin.Y);
        rt.AnchorMax = new Vector2(side, rt.AnchorMax.Y);
        rt.Pivot = new Vector2(side, rt.Pivot.Y);
        rt.AnchoredPosition = new Vector2(MathF.Abs(rt.AnchoredPosition.X) * (_left ? 1 : -1), rt.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        if (_playerHealth == null || _trail == null) return;
        float target = Math.Clamp(_playerHealth.Value, 0f, 1f);
        if (_trailValue <= target) return;
        float dt = Time.UnscaledDeltaTime;
        if (_trailWait > 0f) { _trailWait -= dt; return; }
        _trailValue = Math.Max(target, _trailValue - TrailSpeed * dt);
        PlaceTrail();
    }

    void PlaceTrail()
    {
        if (_trail == null) return;
        float v = Math.Clamp(_trailValue, 0f, 1f);
        _trail.AnchorMin = _left ? Vector2.Zero : new Vector2(1f - v, 0f);
        _trail.AnchorMax = _left ? new Vector2(v, 1f) : Vector2.One;
    }
}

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

/// <summary>The game over view: a message, and a timer that calls back after some seconds of real time. No window
/// shows it.</summary>
public sealed class UIGameOverView : BaseView
{
    public Text? _text;

    public void SetMessage(string message)
    {
        if (_text != null) _text.Value = message ?? "";
    }

    public void InitTimer(float time, Action? done) => StartRoutine(Wait(time, done));

    static IEnumerator Wait(float time, Action? done)
    {
        yield return new WaitForSecondsRealtime(time);
        done?.Invoke();
    }
}
