/*
 * Builds the replay's controls in code and keeps them in step with a ReplaySession, which holds
 * the playback state. Create lays out the widgets, wires their listeners and registers the overlay
 * for Escape; OnDestroy takes that registration back. The pause and speed buttons act on the
 * session at once, while the timeline only leaves its value in _requested, which Update turns into
 * a jump once the pointer is released. Refresh then copies the session's state onto the widgets.
 */
using System.Globalization;
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using GamePlay;
using static Bolterra.UI.UITheme;
using Input = Bolterra.Engine.Input.Input;

namespace Bolterra.UI.View;

/// <summary>The controls over a replay: "REPLAY" and the time at the top; at the bottom play/pause, 1× and 2×, a
/// timeline to jump to any second, and "EXIT". A replay that stopped early says why.</summary>
public sealed class ReplayOverlay : Behaviour, Common.UI.IEscapeHandle
{
    /// <summary>Above the fight's pause button: a replay has none, and Escape leaves it.</summary>
    public const int EscapePriority = Common.UI.EscapeKeyRouter.FightPausePriority + 10;

    [NotCopied] ReplaySession? _session;
    [NotCopied] Action? _exit;
    [NotCopied] public Button? PlayButton, SlowButton, FastButton, ExitButton;
    [NotCopied] public Slider? Timeline;
    [NotCopied] public Text? TimeLabel, PlayCaption, Message;
    /// <summary>
    /// The timeline value waiting to become a jump, as a fraction of LastTick; a negative value
    /// means none is waiting.
    /// </summary>
    [NotCopied] float _requested = -1f;

    public ReplaySession? Session => _session;

    /// <summary>Builds the overlay under <paramref name="parent"/> for <paramref name="session"/>; EXIT calls <paramref name="exit"/>.</summary>
    public static ReplayOverlay Create(Transform parent, ReplaySession session, Action exit)
    {
        var rt = UIKit.Element("ReplayOverlay", parent);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        var o = rt.SceneObject.AddComponent<ReplayOverlay>();
        // Until this is set, Update, Refresh and TogglePause return without doing anything.
        o._session = session;
        o._exit = exit;

        var badge = UIKit.Panel("Badge", rt.Transform, PanelStyle.Inset);
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -Spacing.M), new Vector2(520, 64), new Vector2(0.5f, 1f));
        badge.RaycastTarget = false;
        var title = UIKit.Label("Title", badge.Transform, "REPLAY", TextSize.Subheading, Palette.Star, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Stretch(Spacing.L, 0, 0, 0);
        o.TimeLabel = UIKit.Label("Time", badge.Transform, "0:00 / 0:00", TextSize.Subheading, Palette.Text, TextAnchor.MiddleRight, bold: true);
        o.TimeLabel.RectTransform.Stretch(0, 0, Spacing.L, 0);

        o.Message = UIKit.Label("Message", rt.Transform, "", TextSize.Body, Palette.Danger, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        o.Message.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(1500, 60), new Vector2(0.5f, 1f));
        o.Message.SceneObject.SetActive(false);

        var bar = UIKit.Panel("Bar", rt.Transform, PanelStyle.Inset);
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.M), new Vector2(1760, 120), new Vector2(0.5f, 0f));
        // Left edge of the next button; Add moves it on by the button's width plus Spacing.S.
        // After widths of 200, 110 and 110 it stands at Spacing.M + 420 + 3 × Spacing.S, and the
        // timeline's left inset starts from there.
        float x = Spacing.M;
        Button Add(string name, string caption, float width, ButtonStyle style)
        {
            var b = UIKit.Button(name, bar.Transform, caption, style, new Vector2(width, Shape.ButtonHeight));
            b.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(width, Shape.ButtonHeight), new Vector2(0f, 0.5f));
            x += width + Spacing.S;
            return b;
        }
        o.PlayButton = Add("PlayButton", "PAUSE", 200, ButtonStyle.Primary);
        // Found by the child's name: without a "Label" child this stays null and Refresh leaves
        // the caption alone.
        o.PlayCaption = o.PlayButton.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        o.SlowButton = Add("Speed1Button", "1×", 110, ButtonStyle.Secondary);
        o.FastButton = Add("Speed2Button", "2×", 110, ButtonStyle.Secondary);
        var exitButton = UIKit.Button("ExitButton", bar.Transform, "EXIT", ButtonStyle.Danger, new Vector2(180, Shape.ButtonHeight));
        exitButton.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(180, Shape.ButtonHeight), new Vector2(1f, 0.5f));
        o.ExitButton = exitButton;

        var timeline = UIKit.ProgressBar("Timeline", bar.Transform, Palette.Accent, 36);
        // The right inset is the EXIT button's width of 180 plus Spacing.M on both sides of it, so
        // a change to that width must be repeated here.
        float left = x + Spacing.S, right = 180 + 2 * Spacing.M;
        var trt = timeline.GetComponent<RectTransform>()!;
        trt.AnchorMin = new Vector2(0f, 0.5f);
        trt.AnchorMax = new Vector2(1f, 0.5f);
        trt.OffsetMin = new Vector2(left, -18);
        trt.OffsetMax = new Vector2(-right, 18);
        // The bar serves as an input here, so it is made interactable and its track image a
        // raycast target.
        timeline.Interactable = true;
        var track = timeline.GetComponent<Image>();
        if (track != null) track.RaycastTarget = true;
        o.Timeline = timeline;

        o.PlayButton.OnClick.AddListener(o.TogglePause);
        o.SlowButton.OnClick.AddListener(() => session.SetSpeed(1));
        o.FastButton.OnClick.AddListener(() => session.SetSpeed(2));
        exitButton.OnClick.AddListener(() => o._exit?.Invoke());
        // Each step of a drag overwrites the one before, so only the last value is jumped to.
        timeline.OnValueChanged.AddListener(v => o._requested = v);
        o.Refresh();
        (Bolterra.Engine.Hosting.EngineHost.RequireCurrent().FindObjectOfType<Common.UI.UIRoot>(includeInactive: true))?.Escape.Register(o, EscapePriority);
        return o;
    }

    /// <summary>
    /// Does what EXIT does. Returns true only when _exit was called; a disabled overlay, or one
    /// without an exit action, returns false.
    /// </summary>
    public bool EscapeClick()
    {
        if (!IsActiveAndEnabled || _exit == null) return false;
        _exit();
        return true;
    }

    /// <summary>
    /// Reads Current through a null check, where Create demands a host, so destruction with no host
    /// or UIRoot left simply skips the unregistering.
    /// </summary>
    protected override void OnDestroy() =>
        (Bolterra.Engine.Hosting.EngineHost.Current?.FindObjectOfType<Common.UI.UIRoot>(includeInactive: true))?.Escape.Unregister(this);

    void TogglePause()
    {
        if (_session == null) return;
        _session.SetPaused(!_session.IsPaused);
        Refresh();
    }

    protected override void Update()
    {
        if (_session == null) return;
        // A drag on the timeline jumps when the pointer lets go, not at every step of the drag.
        if (_requested >= 0f && !Input.GetMouseButton(0) && Input.TouchCount == 0)
        {
            // Turns the fraction into ticks, then seconds: 0.5 of 1200 ticks is tick 600, divided
            // by TicksPerSecond. The float operand keeps the division from truncating.
            float second = _requested * _session.LastTick / FightClock.TicksPerSecond;
            // Without this reset the same jump would repeat on the next Update, and Refresh would
            // go on leaving the timeline alone.
            _requested = -1f;
            _session.JumpTo(second);
        }
        Refresh();
    }

    void Refresh()
    {
        if (_session == null) return;
        // A waiting request keeps the handle where the player dragged it. The value is set without
        // notifying, since the listener would otherwise take it for a new request and cause a
        // jump. A LastTick of 0 shows 0 instead of dividing by it.
        if (Timeline != null && _requested < 0f)
            Timeline.SetValueWithoutNotify(_session.LastTick > 0 ? Math.Clamp(_session.Tick / (float)_session.LastTick, 0f, 1f) : 0f);
        if (TimeLabel != null)
            TimeLabel.Value = (_session.IsSeeking ? "» " : "") + Clock(_session.Tick) + " / " + Clock(_session.LastTick);
        if (PlayCaption != null) PlayCaption.Value = _session.IsPaused ? "PLAY" : "PAUSE";
        if (PlayButton != null) PlayButton.Interactable = !_session.IsFinished;
        // The button of the current speed is disabled, which also shows which speed is on.
        if (SlowButton != null) SlowButton.Interactable = _session.Speed != 1;
        if (FastButton != null) FastButton.Interactable = _session.Speed != 2;
        if (Message != null)
        {
            bool show = _session.Error != null;
            if (Message.SceneObject.ActiveSelf != show) Message.SceneObject.SetActive(show);
            if (show) Message.Value = _session.Error!;
        }
    }

    /// <summary>
    /// Formats ticks as minutes and two-digit seconds, dropping part seconds and treating negative
    /// ticks as 0. 75 seconds gives "1:15"; minutes are not split into hours, so 3600 seconds gives
    /// "60:00".
    /// </summary>
    static string Clock(int ticks)
    {
        int s = Math.Max(0, ticks) / FightClock.TicksPerSecond;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

}
