using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Common.View;
using static Bolterra.UI.UITheme;

namespace Bolterra.UI.View;

/// <summary>The settings window's view: a switcher for sound effects and one for music, each with an on position (0)
/// and an off position (1), and the close button. It only reports the positions the player picks.</summary>
public sealed class UISettingsView : BaseView
{
    public const int OnPosition = 0;
    public const int OffPosition = 1;

    /// <summary>Called with the sound switcher's new position.</summary>
    public Action<int>? OnSoundSwitchedToButton;
    /// <summary>Called with the music switcher's new position.</summary>
    public Action<int>? OnMusicSwitchedToButton;
    public bool _canContinue;
    public UISwitcher? _soundSwitcher;
    public UISwitcher? _musicSwitcher;

    protected override void Awake()
    {
        base.Awake();
        if (_soundSwitcher != null) _soundSwitcher.OnButtonSwitch += p => OnSoundSwitchedToButton?.Invoke(p);
        if (_musicSwitcher != null) _musicSwitcher.OnButtonSwitch += p => OnMusicSwitchedToButton?.Invoke(p);
    }

    /// <summary>Shows the model's switches. Called before anyone listens, so showing writes nothing back.</summary>
    public void Setup(Model.SettingsUIModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        _soundSwitcher?.SwitchTo(model.IsSoundOn ? OnPosition : OffPosition);
        _musicSwitcher?.SwitchTo(model.IsMusicOn ? OnPosition : OffPosition);
    }
}

/// <summary>Colours a switcher position by its state: the active one lit in the accent, the other a quiet neutral, so
/// the chosen setting reads at a glance.</summary>
public sealed class SwitcherButtonLook : Behaviour
{
    public UISwitcherButton? Target;
    public Image? Face;
    public Image? Lip;
    public Text? Label;
    ButtonState? _shown;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (Target == null || Face == null) return;
        var state = Target.State;
        if (_shown == state) return;
        _shown = state;
        bool active = state == ButtonState.Active;
        Face.Color = active ? Palette.Accent : Palette.Neutral;
        Face.OutlineColor = active ? Palette.AccentBright : Palette.NeutralBright;
        if (Lip != null) Lip.Color = active ? Palette.AccentDeep : Palette.NeutralDeep;
        if (Label != null) Label.Color = active ? Palette.TextOnAccent : Palette.TextSecondary;
    }
}
