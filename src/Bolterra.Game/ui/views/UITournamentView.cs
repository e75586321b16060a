using System.Collections;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The tournament lobby's view: the stage, the next opponent's name and, once two seconds of game time have
/// passed, the hint that a press on "next" now counts. Earlier presses are dropped.</summary>
public sealed class UITournamentView : BaseView
{
    public const float ContinueDelay = 2f;
    /// <summary>The stage labels in the order they are played; the bracket shows one mark per label.</summary>
    public static readonly int[] Stages = { 32, 16, 8, 4, 2 };

    public Button? _nextButton;
    public Text? _opponent;
    public Text? _stage;
    public SceneObject? _pressToContionueGO;
    public event Action? Next;
    public bool _canContinue;
    /// <summary>Dims "next" until it counts.</summary>
    public CanvasGroup? _nextGroup;
    /// <summary>One mark per stage of the bracket, in the order of <see cref="Stages"/>: its plate and its number.</summary>
    public Image[] _bracketMarks = Array.Empty<Image>();
    public Text[] _bracketLabels = Array.Empty<Text>();

    public bool CanContinue => _canContinue;
    public bool IsHintShown => _pressToContionueGO != null && _pressToContionueGO.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        _nextButton?.OnClick.AddListener(OnNext);
    }

    void OnNext()
    {
        if (_canContinue) Next?.Invoke();
    }

    /// <summary>The stage's text: "Semi-final" for 4, "Final" for 2, otherwise the count of players left.</summary>
    public static string StageText(LocalizationTable table, int stage) => stage switch
    {
        4 => table.Get(TournamentTexts.SemiFinal),
        2 => table.Get(TournamentTexts.Final),
        _ => LocalizedText.Format(table, TournamentTexts.PlayersLeft, new object?[] { stage }),
    };

    public void Setup(TournamentUIModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // A name the player typed or the names list holds is shown as it stands, markup and all.
        _opponent?.SetName(model.Opponent.PlayerInfo.Name);
        if (_stage != null)
        {
            var localized = _stage.GetComponent<LocalizedText>();
            if (model.Stage == 4) SetStage(localized, TournamentTexts.SemiFinal);
            else if (model.Stage == 2) SetStage(localized, TournamentTexts.Final);
            else SetStage(localized, TournamentTexts.PlayersLeft, model.Stage);
        }
        MarkBracket(model.Stage);
        _pressToContionueGO?.SetActive(false);
        _canContinue = false;
        if (_nextGroup != null) _nextGroup.Alpha = 0.45f;
        StartRoutine(AllowContinue());
    }

    void SetStage(LocalizedText? localized, string key, params object?[] arguments)
    {
        if (localized != null) localized.SetKey(key, arguments);
        else _stage!.Value = LocalizedText.Format(Localization.Table, key, arguments);
    }

    /// <summary>Stages already won read as done, the one to play stands out, the rest wait.</summary>
    void MarkBracket(int stage)
    {
        int current = Array.IndexOf(Stages, stage);
        for (int i = 0; i < _bracketMarks.Length; i++)
        {
            var plate = _bracketMarks[i];
            var (fill, edge, text) = current < 0 || i > current
                ? (UITheme.Palette.PanelInset, UITheme.Palette.Divider, UITheme.Palette.TextMuted)
                : i == current
                    ? (UITheme.Palette.Accent, UITheme.Palette.AccentBright, UITheme.Palette.TextOnAccent)
                    : (Color.Lerp(UITheme.Palette.PanelInset, UITheme.Palette.Success, 0.22f), UITheme.Palette.Success, UITheme.Palette.Success);
            plate.Color = fill;
            plate.OutlineColor = edge;
            if (i < _bracketLabels.Length) _bracketLabels[i].Color = text;
        }
    }

    IEnumerator AllowContinue()
    {
        yield return new WaitForSeconds(ContinueDelay);
        _canContinue = true;
        _pressToContionueGO?.SetActive(true);
        if (_nextGroup != null) Tween.Fade(_nextGroup, 1f, UITheme.Motion.PanelFade).SetTarget(_nextGroup);
    }

    protected override void Update()
    {
        // The hint breathes, so the eye finds it.
        if (_pressToContionueGO == null || !_pressToContionueGO.ActiveSelf) return;
        var hint = _pressToContionueGO.GetComponent<Text>();
        if (hint != null) hint.Color = hint.Color.WithAlpha(0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin(Time.UnscaledElapsed * 4f)));
    }
}
