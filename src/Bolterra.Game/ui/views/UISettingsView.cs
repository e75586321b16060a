using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Common.View;
using static Bolterra.UI.UITheme;

namespace Bolterra.UI.View;

/// <summary>The settings window's view: a switcher for sound effects and one for music, each with an on position (0)
/// and an off position (1), and the close button. It only reports the positions the player picks.</summary>
public sealed class UISettingsView : BaseView, Common.UI.IEscapeHandle
{
    /// <summary>While a binding waits for its key, Escape (or the pad's B) goes to it before anything else.</summary>
    public const int ListeningPriority = 1000;
    /// <summary>Called for Escape while a binding waits.</summary>
    public Action? OnEscapeWhileListening;

    public const int OnPosition = 0;
    public const int OffPosition = 1;

    /// <summary>Called with the sound switcher's new position.</summary>
    public Action<int>? OnSoundSwitchedToButton;
    /// <summary>Called with the music switcher's new position.</summary>
    public Action<int>? OnMusicSwitchedToButton;
    public bool _canContinue;
    public UISwitcher? _soundSwitcher;
    public UISwitcher? _musicSwitcher;
    /// <summary>The rows below the switches, bound when the window opens.</summary>
    public SettingRow[] _rows = Array.Empty<SettingRow>();
    /// <summary>Where a refused key binding says why.</summary>
    public Text? _keyHint;

    /// <summary>Called with the key pressed while a binding waits for one.</summary>
    public Action<KeyCode>? OnKeyCaptured;
    // Copies start with zeros for what is not copied: not listening.
    [Bolterra.Engine.Scene.NotCopied] bool _listening;
    [Bolterra.Engine.Scene.NotCopied] int _listenFrom;
    static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    public bool IsListening => _listening;

    public SettingRow? Row(string key) => _rows == null ? null : Array.Find(_rows, r => r._key == key);

    /// <summary>The next key pressed (from the next frame on) goes to <see cref="OnKeyCaptured"/>; focus waits.</summary>
    public void Listen()
    {
        _listening = true;
        _listenFrom = Bolterra.Engine.Timing.Time.FrameCount + 1;
        if (FocusNavigator.Current is { } nav) nav.Suspended = true;
        Router()?.Register(this, ListeningPriority);
    }

    static Common.UI.EscapeKeyRouter? Router() => Bolterra.Engine.Hosting.EngineHost.Current?.FindObjectOfType<Common.UI.EscapeKeyRouter>();

    public bool EscapeClick()
    {
        if (!IsListening) return false;
        OnEscapeWhileListening?.Invoke();
        return true;
    }

    public void StopListening()
    {
        _listening = false;
        if (FocusNavigator.Current is { } nav) nav.Suspended = false;
        Router()?.Unregister(this);
    }

    protected override void Update()
    {
        if (!_listening || Bolterra.Engine.Timing.Time.FrameCount < _listenFrom) return;
        foreach (var k in AllKeys)
        {
            // Escape and the pad's B reach the window as Escape: the controller decides there.
            if (k == KeyCode.None || k == KeyCode.Escape || !Bolterra.Engine.Input.Input.GetKeyDown(k)) continue;
            StopListening();
            OnKeyCaptured?.Invoke(k);
            return;
        }
    }

    protected override void OnDisable()
    {
        if (IsListening) StopListening();
    }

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
