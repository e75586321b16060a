using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Settings;
using Bolterra.UI;
using Bolterra.UI.View;
using static Bolterra.UI.UITheme;
using InputApi = Bolterra.Engine.Input.Input;
using Time = Bolterra.Engine.Timing.Time;

namespace Bolterra.Versus;

/// <summary>One row of a side's controls: what it does and what does it.</summary>
public readonly record struct HintLine(string Action, string Keys);

/// <summary>
/// Each side's controls in its own bottom corner at the start of a versus fight, from the bindings as they stand and
/// the device the side plays with. They fade once the fight is under way and come back while the pause menu is open.
/// </summary>
public sealed class VersusControlHints : Behaviour
{
    /// <summary>Real seconds the hints stay (the countdown and the first seconds of the fight), then the fade.</summary>
    public const float ShowSeconds = 8f, FadeSeconds = 1f;
    public static readonly Vector2 PanelSize = new(460, 0);
    const float LineHeight = 34, HeaderHeight = 36;

    public CanvasGroup? _group;
    public UIGameView? _view;
    [NotCopied] public readonly List<(RectTransform Panel, Text[] Keys, Text[] Actions, bool First)> Sides = new();
    [NotCopied] DesktopSettings? _settings;
    [NotCopied] int _firstPad = -1, _secondPad = -1;
    [NotCopied] bool _secondKeys;
    [NotCopied] bool _firstOnPad;
    [NotCopied] float _age;
    [NotCopied] ControlHints? _bar;

    public float Alpha => _group?.Alpha ?? 0f;

    public static IReadOnlyList<HintLine> PadLines() => new HintLine[]
    {
        new("AIM", "Stick / D-pad"),
        new("FIRE", "RT / A / RB"),
        new("PAUSE", "START"),
    };

    /// <summary>Player 1's keys with the mouse beside them; an unbound key is left out.</summary>
    public static IReadOnlyList<HintLine> FirstLines(DesktopSettings s, bool gamepad)
    {
        if (gamepad) return PadLines();
        var lines = new List<HintLine>
        {
            new("AIM", Join(Pair(s, BindableAction.AimUp, BindableAction.AimDown), "mouse")!),
            new("FIRE", Join(KeyText(s.GetBinding(BindableAction.Fire)), "left button")!),
        };
        if (s.GetBinding(BindableAction.Pause) != KeyCode.None) lines.Add(new("PAUSE", DesktopSettings.KeyName(s.GetBinding(BindableAction.Pause))));
        return lines;
    }

    /// <summary>Player 2's pad when they have one, else their half of the keyboard; nothing says where to get some.</summary>
    public static IReadOnlyList<HintLine> SecondLines(DesktopSettings s, bool gamepad, bool keys)
    {
        if (gamepad) return PadLines();
        if (!keys) return new HintLine[] { new("NO CONTROLS", "bind keys in Settings") };
        var lines = new List<HintLine>();
        void Add(string action, string? keysText)
        {
            if (!string.IsNullOrEmpty(keysText)) lines.Add(new(action, keysText));
        }
        Add("AIM", Pair(s, BindableAction.P2AimUp, BindableAction.P2AimDown));
        // Right aims up finely, left down: named in that order, like the coarse pair.
        Add("FINE AIM", Pair(s, BindableAction.P2AimRight, BindableAction.P2AimLeft));
        var fire = s.GetBinding(BindableAction.P2Fire);
        Add("FIRE", fire == KeyCode.Return ? "Enter / Right Ctrl" : KeyText(fire));
        Add("PAUSE", KeyText(s.GetBinding(BindableAction.P2Pause)));
        return lines;
    }

    static string? KeyText(KeyCode k) => k == KeyCode.None ? null : DesktopSettings.KeyName(k);

    static string? Pair(DesktopSettings s, BindableAction up, BindableAction down) => Join(KeyText(s.GetBinding(up)), KeyText(s.GetBinding(down)), " / ");

    static string? Join(string? a, string? b, string between = " · ") =>
        a == null ? b : b == null ? a : a + between + b;

    /// <summary>Both sides at one screen; over the network only this side's, on its fighter's side.</summary>
    public static VersusControlHints Create(UIGameView view, DesktopSettings settings, VersusDevices? sameScreen, bool localIsFirst)
    {
        var root = UIKit.Fill("VersusHints", view.Transform);
        var hints = root.SceneObject.AddComponent<VersusControlHints>();
        hints._group = root.SceneObject.AddComponent<CanvasGroup>();
        hints._group.BlocksRaycasts = false;
        hints._group.Interactable = false;
        hints._view = view;
        hints._settings = settings;
        if (sameScreen != null)
        {
            hints._firstPad = sameScreen.FirstGamepad;
            hints._secondPad = sameScreen.SecondGamepad;
            hints._secondKeys = sameScreen.SecondKeys;
            hints.AddSide(root.Transform, "PLAYER 1", first: true);
            hints.AddSide(root.Transform, "PLAYER 2", first: false);
        }
        else
        {
            hints._firstPad = 0;
            hints.AddSide(root.Transform, "YOUR CONTROLS", first: localIsFirst, local: true);
        }
        hints.Refresh(force: true);
        return hints;
    }

    void AddSide(Transform parent, string title, bool first, bool local = false)
    {
        const int rows = 4;
        float side = first ? 0f : 1f;
        var align = first ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        var panel = UIKit.Element(first ? "Player1Hints" : "Player2Hints", parent)
            .Place(new Vector2(side, 0f), new Vector2(first ? Spacing.L : -Spacing.L, Spacing.L), new Vector2(PanelSize.X, HeaderHeight + rows * LineHeight), new Vector2(side, 0f));
        // A plate of its own, so the words read over a bright arena.
        var plate = UIKit.Panel("Plate", panel.Transform, PanelStyle.Card);
        plate.RectTransform.Stretch();
        plate.RectTransform.OffsetMin = new Vector2(-Spacing.S, -Spacing.S);
        plate.RectTransform.OffsetMax = new Vector2(Spacing.S, Spacing.S);
        plate.Color = Palette.Panel.WithAlpha(0.72f);
        plate.RaycastTarget = false;
        var header = UIKit.Label("Title", panel.Transform, title, TextSize.Caption, Palette.Accent, align, bold: true, TextOverflow.Shrink);
        header.RectTransform.Place(new Vector2(side, 1f), Vector2.Zero, new Vector2(PanelSize.X, HeaderHeight), new Vector2(side, 1f));
        var actions = new Text[rows];
        var keys = new Text[rows];
        for (int i = 0; i < rows; i++)
        {
            float y = -HeaderHeight - i * LineHeight;
            // The action word sits on the outer edge, the keys beside it towards the middle.
            var action = UIKit.Label("Action" + i, panel.Transform, "", TextSize.Caption, Palette.TextSecondary, align, bold: true, TextOverflow.Shrink);
            action.RectTransform.Place(new Vector2(side, 1f), new Vector2(0, y), new Vector2(150, LineHeight), new Vector2(side, 1f));
            var key = UIKit.Label("Keys" + i, panel.Transform, "", TextSize.Small, Palette.Text, align, overflow: TextOverflow.Shrink);
            key.RectTransform.Place(new Vector2(side, 1f), new Vector2(first ? 160 : -160, y), new Vector2(PanelSize.X - 160, LineHeight), new Vector2(side, 1f));
            actions[i] = action;
            keys[i] = key;
        }
        Sides.Add((panel, keys, actions, local || first));
    }

    void Refresh(bool force)
    {
        if (_settings == null) return;
        bool onPad = _firstPad >= 0 && InputApi.LastDevice == InputDevice.Gamepad;
        if (!force && onPad == _firstOnPad) return;
        _firstOnPad = onPad;
        foreach (var (panel, keys, actions, first) in Sides)
        {
            var lines = first ? FirstLines(_settings, onPad) : SecondLines(_settings, _secondPad >= 0, _secondKeys);
            panel.SizeDelta = new Vector2(PanelSize.X, HeaderHeight + Math.Min(lines.Count, keys.Length) * LineHeight);
            for (int i = 0; i < keys.Length; i++)
            {
                bool has = i < lines.Count;
                actions[i].Value = has ? lines[i].Action : "";
                keys[i].Value = has ? lines[i].Keys : "";
                actions[i].SceneObject.SetActive(has);
                keys[i].SceneObject.SetActive(has);
            }
        }
    }

    protected override void Update()
    {
        _age += Time.UnscaledDeltaTime;
        // The bar along the bottom names player 1's controls only: the corners say it for each side here. The pads
        // show it again when they come back, so it is kept hidden for the whole fight. Found once, hidden or not:
        // the rig starts switched off, and a search of active objects only would walk the scene every frame until then.
        _bar ??= Bolterra.Engine.Hosting.EngineHost.Current?.FindObjectOfType<ControlHints>(includeInactive: true);
        if (_bar != null && _bar.SceneObject.ActiveSelf) _bar.SceneObject.SetActive(false);
        Refresh(force: false);
        if (_group == null) return;
        bool paused = _view != null && _view.IsPausePanelShown;
        float alpha = paused ? 1f : Math.Clamp(1f - (_age - ShowSeconds) / FadeSeconds, 0f, 1f);
        if (_group.Alpha != alpha) _group.Alpha = alpha;
    }
}
