/*
 * Connects the settings view to two stores: the sound and music switches go to the game settings,
 * the other rows to the desktop settings of the running engine host. OnInitialize creates and
 * fills the view, then attaches the callbacks and lets BindRows do the desktop part. Changing a
 * key spans several calls: a row's button sets _waitingFor and starts the view listening, then a
 * captured key arrives in Bind, or Escape in EscapeWhileListening. Whichever ends the wait has
 * ShowKeys rewrite the key rows from the store.
 */
using System.Globalization;
using Bolterra.Engine.Input;
using Bolterra.Settings;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using UI.Messages;

namespace Bolterra.UI.Controllers;

/// <summary>The settings window: shows the sound and music switches as they stand and writes each flip straight to
/// the game settings, which store it in the inventory and apply it to the audio. It closes itself with Back.</summary>
public class UISettingsController : Window
{
    public const string ViewName = "UISettingsView";

    readonly IGameSettings _gameSettings;
    UISettingsView? _view;

    public UISettingsController(IUIAggregator aggregator, IGameSettings gameSettings, bool isModal) : base(aggregator, isModal)
    {
        _gameSettings = gameSettings ?? throw new ArgumentNullException(nameof(gameSettings));
    }

    public override bool HandleAsTop() => true;

    /// <summary>The open view, while the window is open.</summary>
    public UISettingsView? View => _view;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        // A null model fails here too, since the pattern does not match null.
        if (model is not SettingsUIModel settings)
            throw new ArgumentException($"The settings window opens with a {nameof(SettingsUIModel)}, not a {model?.GetType().Name ?? "missing model"}.", nameof(model));
        settings.SetupModel(_gameSettings);
        _view = CreateView<UISettingsView>(ViewName, GUILayer.TopWindows, 0, true, true);
        _view.Setup(settings);
        // Only now: showing the stored values must not write them back.
        _view.OnSoundSwitchedToButton = OnSoundSwitched;
        _view.OnMusicSwitchedToButton = OnMusicSwitched;
        _view.Close += OnCloseRequest;
        // Without a running host there is no desktop store or display, so the rows stay unbound
        // while the sound and music switches still work.
        var host = Bolterra.Engine.Hosting.EngineHost.Current;
        if (host != null) BindRows(_view, DesktopSettings.Of(host), host.Display);
    }

    static readonly string[] OffOn = { "OFF", "ON" };
    /// <summary>
    /// Zero stands for automatic. The stored value is looked up by exact equality: 0.75 finds index
    /// 3 and shows "75 %", while an unlisted 0.7 gives -1, which the row raises to 0, AUTOMATIC.
    /// </summary>
    static readonly float[] Scales = { 0f, 0.5f, 0.6f, 0.75f, 0.85f, 1f };
    /// <summary>
    /// Index 0 is AUTOMATIC and index n is GAMEPAD n. The row adds 1 on reading and takes it off on
    /// writing, so a stored -1 is AUTOMATIC and a stored 0 is GAMEPAD 1.
    /// </summary>
    static readonly string[] SecondGamepads =
        new[] { "AUTOMATIC" }.Concat(Enumerable.Range(1, Bolterra.Engine.Input.InputFrame.MaxGamepads).Select(n => $"GAMEPAD {n}")).ToArray();

    /// <summary>
    /// The action whose new key is awaited, or null; Bind and EscapeWhileListening return at once
    /// while it is null.
    /// </summary>
    BindableAction? _waitingFor;

    /// <summary>Shows each row as the settings stand and applies every change at once: to the store, and to the
    /// display, the mixer or the fight, which listen to the store.</summary>
    void BindRows(UISettingsView view, DesktopSettings s, Bolterra.Engine.Hosting.IDisplaySettings display)
    {
        // A row that the view lacks is skipped, so its setting is simply not offered.
        void Choice(string key, string[] labels, Func<int> get, Action<int> set) => view.Row(key)?.BindChoice(labels, get, set);
        void Slider(string key, float value, Action<float> set, Func<float, string>? format = null) => view.Row(key)?.BindSlider(value, set, format);

        Slider(DesktopSettings.MasterVolumeKey, s.MasterVolume, v => s.MasterVolume = v);
        Slider(DesktopSettings.MusicVolumeKey, s.MusicVolume, v => s.MusicVolume = v);
        Slider(DesktopSettings.EffectsVolumeKey, s.EffectsVolume, v => s.EffectsVolume = v);

        // The labels are in capitals, but the value stored and applied is the entry at the same
        // index in its own spelling.
        var qualities = DesktopSettings.Qualities;
        Choice(DesktopSettings.GraphicsQualityKey, qualities.Select(q => q.ToUpperInvariant()).ToArray(),
            () => Array.IndexOf(qualities, s.GraphicsQuality), i => { s.GraphicsQuality = qualities[i]; display.Quality = qualities[i]; });
        Choice(DesktopSettings.RenderScaleKey, Scales.Select(x => x == 0 ? "AUTOMATIC" : ((int)(x * 100)).ToString(CultureInfo.InvariantCulture) + " %").ToArray(),
            () => Math.Max(0, Array.IndexOf(Scales, s.RenderScale)), i => { s.RenderScale = Scales[i]; display.RenderScale = Scales[i]; });
        // The position is read from the display, not the store, so the row shows the window's real
        // state if the two differ.
        Choice(DesktopSettings.FullscreenKey, new[] { "WINDOWED", "FULL SCREEN" },
            () => display.Fullscreen ? 1 : 0, i => { display.Fullscreen = i == 1; s.Fullscreen = i == 1; });
        var sizes = DesktopSettings.WindowSizes;
        // Shows the stored size, or the display's present one when none is stored; a size outside
        // the list shows as the first entry.
        Choice(DesktopSettings.WindowWidthKey, sizes.Select(z => $"{z.Width} × {z.Height}").ToArray(),
            () => Math.Max(0, Array.IndexOf(sizes, s.WindowSize ?? display.WindowSize)),
            i => { display.WindowSize = sizes[i]; s.WindowSize = sizes[i]; });
        Choice(DesktopSettings.VSyncKey, OffOn, () => s.VSync ? 1 : 0, i => { s.VSync = i == 1; display.VSync = i == 1; });
        var caps = DesktopSettings.FpsCaps;
        Choice(DesktopSettings.FpsCapKey, caps.Select(c => c == 0 ? "NONE" : c.ToString(CultureInfo.InvariantCulture)).ToArray(),
            () => Math.Max(0, Array.IndexOf(caps, s.FpsCap)), i => { s.FpsCap = caps[i]; display.FpsCap = caps[i]; });
        Choice(DesktopSettings.ShowFrameTimeKey, OffOn, () => s.ShowFrameTime ? 1 : 0, i => s.ShowFrameTime = i == 1);

        // The slider's 0..1 spans the sensitivity's range.
        float lo = DesktopSettings.MinSensitivity, hi = DesktopSettings.MaxSensitivity;
        // With a range of 1 to 3, for example, a stored 1.5 puts the slider at 0.25, and moving it
        // to 0.5 stores 2 and shows "2.0×".
        Slider(DesktopSettings.AimSensitivityKey, (s.AimSensitivity - lo) / (hi - lo), v => s.AimSensitivity = lo + v * (hi - lo),
            v => (lo + v * (hi - lo)).ToString("0.0", CultureInfo.InvariantCulture) + "×");
        Choice(DesktopSettings.AimInvertKey, OffOn, () => s.AimInvert ? 1 : 0, i => s.AimInvert = i == 1);
        // Runs parallel to the labels in the next line, so the order of both must change together.
        var modes = new[] { PadsMode.Auto, PadsMode.Always, PadsMode.Never };
        Choice(DesktopSettings.PadsModeKey, new[] { "AUTO (ON TOUCH)", "ALWAYS", "NEVER" }, () => Array.IndexOf(modes, s.PadsMode), i => s.PadsMode = modes[i]);
        Choice(DesktopSettings.HitFeedbackKey, OffOn, () => s.HitFeedback ? 1 : 0, i => s.HitFeedback = i == 1);
        Choice(DesktopSettings.SecondGamepadKey, SecondGamepads, () => s.SecondGamepad + 1, i => s.SecondGamepad = i - 1);

        foreach (var action in Enum.GetValues<BindableAction>())
        {
            var a = action;
            view.Row(DesktopSettings.BindingKey(a))?.BindButton(DesktopSettings.KeyName(s.GetBinding(a)), () =>
            {
                // Set before listening starts, so that the captured key finds its action. The old
                // binding stays in force until Bind stores the new key.
                _waitingFor = a;
                view.Row(DesktopSettings.BindingKey(a))?.SetText("PRESS A KEY…");
                if (view._keyHint != null) view._keyHint.Value = $"Press the key for {DesktopSettings.ActionName(a)} (Esc: keep {DesktopSettings.KeyName(s.GetBinding(a))}"
                    + (DesktopSettings.IsSecondPlayer(a) ? ", Delete: none)." : ").");
                view.Listen();
            });
        }
        view.Row("ResetKeys")?.BindButton("RESET KEYS", () =>
        {
            s.ResetBindings();
            ShowKeys(view, s);
            if (view._keyHint != null) view._keyHint.Value = "Keys reset: W, S, Space and Esc; player 2 the arrows, Enter and Backspace.";
        });
        view.OnKeyCaptured = key => Bind(view, s, key);
        view.OnEscapeWhileListening = EscapeWhileListening;
    }

    /// <summary>Escape while a binding waits: it is the key for pause; for the others it keeps the old key.</summary>
    void EscapeWhileListening()
    {
        if (_view == null || _waitingFor is not { } action) return;
        // Listening ends first in either case. For pause, Escape then goes through Bind like a
        // captured key, and Bind clears _waitingFor.
        _view.StopListening();
        var s = DesktopSettings.Of(Bolterra.Engine.Hosting.EngineHost.RequireCurrent());
        if (action == BindableAction.Pause) { Bind(_view, s, KeyCode.Escape); return; }
        _waitingFor = null;
        if (_view._keyHint != null) _view._keyHint.Value = $"Kept {DesktopSettings.KeyName(s.GetBinding(action))} for {DesktopSettings.ActionName(action)}.";
        ShowKeys(_view, s);
    }

    /// <summary>
    /// Rewrites the key rows from the store, which also removes the "PRESS A KEY…" text after a key
    /// was taken, refused or kept.
    /// </summary>
    static void ShowKeys(UISettingsView view, DesktopSettings s)
    {
        foreach (var a in Enum.GetValues<BindableAction>())
            view.Row(DesktopSettings.BindingKey(a))?.SetText(DesktopSettings.KeyName(s.GetBinding(a)));
    }

    /// <summary>
    /// Delete clears the key of a second player's action; for a first player's action it goes to
    /// TryBind like other keys. When TryBind refuses a key, its refusal text becomes the hint.
    /// </summary>
    void Bind(UISettingsView view, DesktopSettings s, KeyCode key)
    {
        if (_waitingFor is not { } action) return;
        // Cleared before anything else, so one press of a row's button leads to at most one
        // binding.
        _waitingFor = null;
        if (key == KeyCode.Delete && DesktopSettings.IsSecondPlayer(action))
        {
            s.Unbind(action);
            if (view._keyHint != null) view._keyHint.Value = $"No key for {DesktopSettings.ActionName(action)}.";
            ShowKeys(view, s);
            return;
        }
        string hint = s.TryBind(action, key, out var refusal)
            ? $"{DesktopSettings.ActionName(action)}: {DesktopSettings.KeyName(key)}."
            : refusal!;
        if (view._keyHint != null) view._keyHint.Value = hint;
        ShowKeys(view, s);
    }

    void OnSoundSwitched(int position) => _gameSettings.IsSoundOn = position == UISettingsView.OnPosition;

    void OnMusicSwitched(int position) => _gameSettings.IsMusicOn = position == UISettingsView.OnPosition;

    void OnCloseRequest() => _Aggregator.Broadcaster.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.GameSettings, WindowResult.Back));

    /// <summary>Escape, when it reaches this window, closes it as its close button does.</summary>
    public override bool EscapeClick()
    {
        if (_view == null) return false;
        // While a key is awaited, Escape answers that wait and the window stays open; true reports
        // the press as used.
        if (_view.IsListening) { EscapeWhileListening(); return true; }
        OnCloseRequest();
        return true;
    }

    protected override void OnClose()
    {
        if (_view != null)
        {
            _view.Close -= OnCloseRequest;
            _view.OnSoundSwitchedToButton = null;
            _view.OnMusicSwitchedToButton = null;
            _view.OnKeyCaptured = null;
            // Ends a key wait still under way, so the view does not go on listening after the
            // close.
            if (_view.IsListening) _view.StopListening();
        }
        _view = null;
    }
}
