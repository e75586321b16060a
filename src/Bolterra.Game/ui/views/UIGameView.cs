using System.Collections;
using System.Globalization;
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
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
