/*
 * Shows one of two rows of drawn glyphs, chosen each frame from the last input device, or neither
 * on touch. Build lays out both rows once from left to right: each helper places its shape at x
 * and advances x, and Centre then uses the final x to centre the row and size its plate. At run
 * time Apply only switches rows on and off, while ShowKeys rewrites the keycap letters on enabling
 * and whenever the settings change. Without a current host the built-in letters stay, but rows
 * still switch.
 */
using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Settings;
using Bolterra.UI;
using static Bolterra.UI.UITheme;
using InputApi = Bolterra.Engine.Input.Input;

/// <summary>The fight's control hints along the bottom edge: keyboard and mouse glyphs, or gamepad glyphs, whichever
/// device the player used last (none on a touch screen). The glyphs are drawn shapes: keycaps, a mouse, pad buttons.</summary>
public sealed class ControlHints : Behaviour
{
    public RectTransform? _keyboard;
    public RectTransform? _gamepad;
    /// <summary>The keycaps whose letters follow the key bindings, by action.</summary>
    public Text? _aimUpKey, _aimDownKey, _fireKey, _pauseKey;

    [NotCopied] DesktopSettings? _settings;
    [NotCopied] bool _shownPad;
    [NotCopied] bool _shownAny;

    /// <summary>
    /// Touch stands for no row shown, which is also the answer before the first Apply; _shownPad
    /// counts only while _shownAny is true.
    /// </summary>
    public InputDevice Showing => !_shownAny ? InputDevice.Touch : _shownPad ? InputDevice.Gamepad : InputDevice.KeyboardMouse;

    protected override void OnEnable()
    {
        var host = Bolterra.Engine.Hosting.EngineHost.Current;
        if (host == null) return;
        // Kept in a field so that OnDisable unsubscribes from the same object; every enable adds a
        // handler, so the two must stay paired.
        _settings = DesktopSettings.Of(host);
        _settings.Changed += OnChanged;
        ShowKeys();
        Apply(InputApi.LastDevice);
    }

    protected override void OnDisable()
    {
        if (_settings != null) _settings.Changed -= OnChanged;
    }

    /// <summary>
    /// The changed key is not examined: any setting change rewrites all the bound letters.
    /// </summary>
    void OnChanged(string key) => ShowKeys();

    /// <summary>
    /// Only the text changes here; a cap keeps the width Key gave it for its built-in letter or
    /// name.
    /// </summary>
    void ShowKeys()
    {
        var s = _settings;
        if (s == null) return;
        if (_aimUpKey != null) _aimUpKey.Value = DesktopSettings.KeyName(s.GetBinding(BindableAction.AimUp));
        if (_aimDownKey != null) _aimDownKey.Value = DesktopSettings.KeyName(s.GetBinding(BindableAction.AimDown));
        if (_fireKey != null) _fireKey.Value = DesktopSettings.KeyName(s.GetBinding(BindableAction.Fire));
        if (_pauseKey != null) _pauseKey.Value = DesktopSettings.KeyName(s.GetBinding(BindableAction.Pause));
    }

    protected override void Update() => Apply(InputApi.LastDevice);

    void Apply(InputDevice device)
    {
        bool pad = device == InputDevice.Gamepad;
        bool any = device != InputDevice.Touch;
        // The flags alone are not enough: both start false, which already matches touch, yet Build
        // leaves the keyboard row active. Comparing its real active state lets the first touch
        // call through to hide it. Without a keyboard row this shortcut is never taken.
        if (any == _shownAny && pad == _shownPad && _keyboard != null && _keyboard.SceneObject.ActiveSelf == (any && !pad)) return;
        _shownAny = any;
        _shownPad = pad;
        _keyboard?.SceneObject.SetActive(any && !pad);
        _gamepad?.SceneObject.SetActive(any && pad);
    }

    // Building (the rig's template).

    public static ControlHints Build(Transform parent)
    {
        var root = RectTransform.Create("ControlHints", parent);
        root.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.S), new Vector2(1500, 64), new Vector2(0.5f, 0f));
        var hints = root.SceneObject.AddComponent<ControlHints>();
        var kb = Row(root.Transform, "KeyboardHints");
        float x = 0;
        hints._aimUpKey = Key(kb, ref x, "W");
        Slash(kb, ref x);
        hints._aimDownKey = Key(kb, ref x, "S");
        Slash(kb, ref x);
        Mouse(kb, ref x);
        Caption(kb, ref x, "aim");
        hints._fireKey = Key(kb, ref x, "Space");
        Slash(kb, ref x);
        Mouse(kb, ref x, leftButton: true);
        Caption(kb, ref x, "fire");
        hints._pauseKey = Key(kb, ref x, "Esc");
        Caption(kb, ref x, "pause");
        // Must follow the last glyph, when x holds the full run. With the built-in keys x ends at
        // 742, so the row starts 371 left of the middle.
        Centre(kb, x);
        hints._keyboard = kb;

        var gp = Row(root.Transform, "GamepadHints");
        // Glyph positions are relative to their own row, so the second row starts again from zero.
        x = 0;
        Stick(gp, ref x, "L");
        Slash(gp, ref x);
        Face(gp, ref x, "▲▼", Palette.Neutral, wide: true);
        Caption(gp, ref x, "aim");
        Face(gp, ref x, "RT", Palette.NeutralBright, wide: true);
        Slash(gp, ref x);
        Face(gp, ref x, "A", Color.FromHex(0x3DDC84));
        Caption(gp, ref x, "fire");
        Face(gp, ref x, "START", Palette.NeutralBright, wide: true, wider: true);
        Caption(gp, ref x, "pause");
        Centre(gp, x);
        // The rig starts with only the keyboard row visible, until the first Apply picks by
        // device.
        gp.SceneObject.SetActive(false);
        hints._gamepad = gp;
        return hints;
    }

    /// <summary>
    /// The row's pivot is its left edge and glyphs are placed from there, so its nominal width of
    /// 10 does not limit them. The plate gets its size only in Centre.
    /// </summary>
    static RectTransform Row(Transform parent, string name)
    {
        var row = RectTransform.Create(name, parent);
        row.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 56), new Vector2(0f, 0.5f));
        // A dark plate under the glyphs, so they read over a bright floor.
        var plate = RectTransform.Create("Plate", row.Transform);
        var img = plate.SceneObject.AddComponent<Image>();
        img.Color = Palette.Panel.WithAlpha(0.78f);
        img.CornerRadius = 30;
        img.RaycastTarget = false;
        return row;
    }

    static void Centre(RectTransform row, float width)
    {
        row.AnchoredPosition = new Vector2(-width / 2, 0);
        var plate = row.Transform.Find("Plate")!.SceneObject.GetComponent<RectTransform>()!;
        // x includes the 28 of gap after the last caption. Starting 16 to the left and adding 8 to
        // the width leaves 16 of margin on the left and 20 on the right: for 742, the plate runs
        // from -16 to 734 and the text box ends at 714.
        plate.Place(new Vector2(0f, 0.5f), new Vector2(-16, 0), new Vector2(width + 8, 64), new Vector2(0f, 0.5f));
    }

    static Image Shape(RectTransform row, ref float x, string name, float w, Color face, float radius)
    {
        var rt = RectTransform.Create(name, row.Transform).Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, 48), new Vector2(0f, 0.5f));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = face;
        img.CornerRadius = radius;
        img.OutlineWidth = 2;
        img.OutlineColor = Palette.NeutralBright;
        // Hints are display only, so neither shapes nor labels may catch pointer events meant for
        // what lies beneath.
        img.RaycastTarget = false;
        // Leaves a gap of 8 before the next glyph; callers rely on x being the next free position.
        x += w + 8;
        return img;
    }

    static Text Label(Transform parent, string text, Color color, float size = TextSize.Small)
    {
        var t = UIKit.Label("Glyph", parent, text, size, color, TextAnchor.MiddleCenter, bold: true);
        t.RaycastTarget = false;
        t.RectTransform.Stretch();
        return t;
    }

    static Text Key(RectTransform row, ref float x, string name)
    {
        // Estimated from the letter count, not measured: "W" gives 37 and is raised to a square
        // 48, while "Space" gives 97.
        float w = Math.Max(48, 22 + 15 * name.Length);
        var cap = Shape(row, ref x, "Key", w, Palette.PanelRaised, 8);
        return Label(cap.Transform, name, Palette.Text);
    }

    static void Mouse(RectTransform row, ref float x, bool leftButton = false)
    {
        var body = Shape(row, ref x, "Mouse", 34, Palette.PanelRaised, 16);
        // The left button lit for a click; a line down the middle for movement.
        var mark = RectTransform.Create("Button", body.Transform);
        mark.AnchorMin = new Vector2(0f, 0.55f);
        mark.AnchorMax = leftButton ? new Vector2(0.5f, 1f) : new Vector2(0.55f, 0.9f);
        if (!leftButton) mark.AnchorMin = new Vector2(0.45f, 0.55f);
        mark.OffsetMin = new Vector2(3, 0);
        mark.OffsetMax = new Vector2(-1, -3);
        var img = mark.SceneObject.AddComponent<Image>();
        img.Color = leftButton ? Palette.Accent : Palette.TextSecondary;
        img.CornerRadius = 6;
        img.RaycastTarget = false;
    }

    static void Stick(RectTransform row, ref float x, string which)
    {
        var ring = Shape(row, ref x, "Stick", 48, Palette.PanelInset, 24);
        Label(ring.Transform, which + "S", Palette.Text, TextSize.Caption);
    }

    static void Face(RectTransform row, ref float x, string text, Color color, bool wide = false, bool wider = false)
    {
        // wider wins over wide, so START is 96 across, RT 64 and a plain button 48.
        var b = Shape(row, ref x, "PadButton", wider ? 96 : wide ? 64 : 48, color, 24);
        Label(b.Transform, text, Palette.Text, TextSize.Caption);
    }

    static void Slash(RectTransform row, ref float x)
    {
        var rt = RectTransform.Create("Or", row.Transform).Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(18, 48), new Vector2(0f, 0.5f));
        var t = UIKit.Label("Or", rt.Transform, "/", TextSize.Small, Palette.TextMuted, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch();
        t.RaycastTarget = false;
        // The box's 18 plus the same gap of 8 that Shape leaves.
        x += 26;
    }

    static void Caption(RectTransform row, ref float x, string text)
    {
        // An estimate of 14 per letter plus 12 to spare: "aim" gets 54. The larger gap of 28 added
        // below sets one action's group apart from the next.
        float w = 14 * text.Length + 12;
        var rt = RectTransform.Create("Caption", row.Transform).Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, 48), new Vector2(0f, 0.5f));
        var t = UIKit.Label("Caption", rt.Transform, text, TextSize.Small, Palette.Text, TextAnchor.MiddleLeft, bold: true);
        t.RectTransform.Stretch();
        t.RaycastTarget = false;
        x += w + 28;
    }
}
