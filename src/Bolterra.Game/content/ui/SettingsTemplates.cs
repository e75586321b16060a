/*
 * Builds the settings window as a tree of scene objects and registers it under a prefab path.
 * Install hands Build to the host's assets, and Build lays out the dialog from top to bottom:
 * heading, close button, two switch rows, then a scrolling list. Each list row starts in Card,
 * which sets its key and kind, and a helper for that kind then adds the controls and stores them
 * in the SettingRow. Build collects those rows and the other parts in fields of the UISettingsView
 * on the root. No setting's value is read here, so value labels start empty and both switch
 * positions start unmarked.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using Bolterra.Settings;
using Bolterra.UI.View;
using static Bolterra.UI.UITheme;

namespace Bolterra.Content;

/// <summary>The settings window's template: a dialog over a scrim with a row per switch, each an ON/OFF pair.</summary>
public static class SettingsTemplates
{
    public const string SettingsViewPath = "prefabs/UISettingsView";

    /// <summary>
    /// Anchors are fractions of the parent with y growing upward, so offsets from a top anchor are
    /// negative to go down, and offsets from a right anchor are negative to go left.
    /// </summary>
    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 0f);

    /// <summary>
    /// The switch cards and the list take their size from these two, so a new dialog size carries
    /// through to them. The controls inside a list row have fixed widths and do not follow.
    /// </summary>
    const float DialogWidth = 1560;
    const float DialogHeight = 1000;
    const float RowHeight = 118;
    const float SwitchWidth = 190;
    /// <summary>
    /// Leaves 8 units above and below the 72-unit buttons that choice, key and reset rows centre in
    /// a card.
    /// </summary>
    const float ListRowHeight = 88;

    /// <summary>
    /// Passes the Build method itself, not a finished tree, so the assets can call it for the
    /// template.
    /// </summary>
    public static void Install(EngineHost host) => host.Assets.RegisterTemplate(SettingsViewPath, Build);

    static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("UISettingsView");
        var rt = root.AddComponent<RectTransform>().Stretch();
        // Added before any child exists, so each part can be stored in the view's fields as soon
        // as it is made.
        var view = root.AddComponent<UISettingsView>();
        var panel = UITemplates.Dialog(rt, new Vector2(DialogWidth, DialogHeight));
        var p = panel.Transform;

        var heading = UITemplates.Heading(p, "SETTINGS", "");
        heading.SceneObject.Name = "Title";
        LocalizedText.AttachTo(heading.SceneObject, GameTexts.SettingsTitle);
        // The heading call returns only the title label. The subtitle is its sibling, reached
        // through the shared parent by the name "Subtitle"; renaming that object would make this
        // lookup fail with a null reference. It has to exist even though its caption was passed as
        // an empty string.
        LocalizedText.AttachTo(heading.Transform.Parent!.Find("Subtitle")!.SceneObject, GameTexts.SettingsSubtitle);

        var close = UIKit.IconButton("CloseButton", p, "×", ButtonStyle.Secondary, 76);
        close.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-Spacing.L, -Spacing.L), new Vector2(76, 76), TopRight);
        view._closeButton = close;

        // Top edge of the first switch row, measured down from the dialog's top: the outer margin,
        // 110 units for the heading, then a gap. The second row and the list are derived from it,
        // so changing this one value moves all three together.
        float top = -Spacing.L - 110 - Spacing.M;
        view._soundSwitcher = SwitchRow(p, "Sound", top, GameTexts.SettingsSound, GameTexts.SettingsSoundHint);
        view._musicSwitcher = SwitchRow(p, "Music", top - RowHeight - Spacing.S, GameTexts.SettingsMusic, GameTexts.SettingsMusicHint);

        // Focus starts on the first setting.
        if (view._soundSwitcher._stateButtons[0]._button is { } first) first.FocusFirst = true;

        // Everything else, in a list below the two switches.
        float listTop = top - 2 * (RowHeight + Spacing.S);
        var scroll = UIKit.ScrollView("SettingsList", p, out var content);
        // listTop is negative, so adding it to DialogHeight gives the space left beneath that
        // point. If listTop were -450, the list would be 1000 - 450 - 70 = 480 high. The 70 keeps
        // a strip free at the bottom for the Esc hint.
        scroll.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(Spacing.L, listTop), new Vector2(DialogWidth - 2 * Spacing.L, DialogHeight + listTop - 70), TopLeft);
        var rows = new List<SettingRow>();
        // Rows are narrower than the scroll view by four small spacings, which keeps them off its
        // edges.
        float width = DialogWidth - 2 * Spacing.L - 4 * Spacing.S;
        // Creation order is the order of the list, so captions, rows and the key hint have to be
        // made in the sequence in which they should appear.
        Section(content, "SoundSection", "VOLUME");
        rows.Add(SliderRow(content, width, DesktopSettings.MasterVolumeKey, "Master volume"));
        rows.Add(SliderRow(content, width, DesktopSettings.MusicVolumeKey, "Music volume"));
        rows.Add(SliderRow(content, width, DesktopSettings.EffectsVolumeKey, "Effects volume"));
        Section(content, "GraphicsSection", "GRAPHICS AND WINDOW");
        rows.Add(ChoiceRow(content, width, DesktopSettings.GraphicsQualityKey, "Graphics quality"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.RenderScaleKey, "Render scale"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.FullscreenKey, "Display mode"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.WindowWidthKey, "Window size"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.VSyncKey, "Vertical sync"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.FpsCapKey, "Frame-rate cap"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.ShowFrameTimeKey, "Frame time (F3)"));
        Section(content, "ControlsSection", "CONTROLS");
        rows.Add(SliderRow(content, width, DesktopSettings.AimSensitivityKey, "Aim sensitivity"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.AimInvertKey, "Invert aim"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.PadsModeKey, "On-screen pads"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.HitFeedbackKey, "Hit feedback"));
        rows.Add(ChoiceRow(content, width, DesktopSettings.SecondGamepadKey, "Player 2 gamepad"));
        Section(content, "KeysSection", "KEYS (PRESS, THEN THE NEW KEY)");
        // This loop and the one for player 2 test the same condition in opposite senses, so each
        // action lands in exactly one section. A new BindableAction value gets a row with no
        // change here, placed by its numeric value.
        foreach (var action in Enum.GetValues<BindableAction>())
            if (!DesktopSettings.IsSecondPlayer(action))
                rows.Add(KeyRow(content, width, DesktopSettings.BindingKey(action), "Key: " + DesktopSettings.ActionName(action)));
        Section(content, "SecondPlayerSection", "PLAYER 2 KEYS, ONE SCREEN (DELETE: NO KEY)");
        // The title drops the first nine characters of the action's name, the length of "player 2
        // ", because "P2: " replaces them. A name such as "player 2 left" would show as "P2:
        // left". The cut goes by length and does not check the text, so names of second-player
        // actions must keep that prefix.
        foreach (var action in Enum.GetValues<BindableAction>())
            if (DesktopSettings.IsSecondPlayer(action))
                rows.Add(KeyRow(content, width, DesktopSettings.BindingKey(action), "P2: " + DesktopSettings.ActionName(action)["player 2 ".Length..]));
        // Starts empty but keeps its 48 units of height, so the reset row beneath does not move
        // when the view puts text here.
        var keyHint = UIKit.Label("KeyHint", content.Transform, "", TextSize.Small, Palette.Warning, TextAnchor.MiddleLeft);
        keyHint.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        view._keyHint = keyHint;
        rows.Add(ResetRow(content, width));
        // Holds only the setting rows, in list order. Section captions and the key hint are not
        // part of it.
        view._rows = rows.ToArray();

        var hint = UIKit.Label("EscHint", p, "Esc to close", TextSize.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        hint.RectTransform.Place(BottomLeft, new Vector2(Spacing.L, Spacing.M + 4), new Vector2(500, 36), BottomLeft);
        LocalizedText.AttachTo(hint.SceneObject, GameTexts.SettingsEscHint);
        DeviceHintText.On(hint, "B");
        return root;
    }

    /// <summary>
    /// Adds a caption to the list. It returns nothing because captions carry no setting and the
    /// view keeps no reference to them.
    /// </summary>
    static void Section(RectTransform content, string name, string caption)
    {
        var label = UIKit.Label(name, content.Transform, caption, TextSize.Small, Palette.TextMuted, TextAnchor.LowerLeft, bold: true);
        label.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 52;
    }

    /// <summary>
    /// Common base of the list rows: a card with a title at the left and a SettingRow holding key
    /// and kind. The caller must still fill the fields its kind uses: slider and value for Slider,
    /// next, previous and value for Choice, button and value for Key and Reset. The others stay
    /// unset, so code that handles a row has to go by its kind.
    /// </summary>
    static (Image Card, SettingRow Row) Card(RectTransform content, float width, string key, string title, SettingRowKind kind)
    {
        var card = UIKit.Panel(key + "Row", content.Transform, PanelStyle.Card);
        // The card is only a background; pointers should reach the controls on it and not stop at
        // the card.
        card.RaycastTarget = false;
        card.RectTransform.SizeDelta = new Vector2(width, ListRowHeight);
        card.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ListRowHeight;
        var label = UIKit.Label("Title", card.Transform, title, TextSize.Body, Palette.Text, TextAnchor.MiddleLeft, bold: true);
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(Spacing.M, 0), new Vector2(560, 48), new Vector2(0f, 0.5f));
        var row = card.SceneObject.AddComponent<SettingRow>();
        row._key = key;
        row._kind = kind;
        return (card, row);
    }

    /// <summary>
    /// x is the offset of the label's right edge from the card's right edge, so it is zero or
    /// negative; w is the width the text is centred in.
    /// </summary>
    static Text ValueLabel(Transform parent, float x, float w)
    {
        var value = UIKit.Label("Value", parent, "", TextSize.Body, Palette.Text, TextAnchor.MiddleCenter, bold: true);
        value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(x, 0), new Vector2(w, 48), new Vector2(1f, 0.5f));
        return value;
    }

    static SettingRow SliderRow(RectTransform content, float width, string key, string title)
    {
        var (card, row) = Card(content, width, key, title, SettingRowKind.Slider);
        // The track ends 170 units left of the margin: 150 for the value label and a gap of 20.
        var track = UIKit.Element(key + "Slider", card.Transform).Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M - 170, 0), new Vector2(560, 40), new Vector2(1f, 0.5f));
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Color = Palette.PanelInset;
        // Half the track's height of 40, which gives round ends. The fill is inset by 6 on each
        // side, so it is 28 high and its radius of 14 is again half.
        trackImage.CornerRadius = 20;
        trackImage.OutlineWidth = Shape.Edge;
        trackImage.OutlineColor = Palette.Divider;
        // The track takes the pointer for the whole slider, which is why the fill lying over it
        // has its own raycast switched off.
        trackImage.RaycastTarget = true;
        var fillArea = UIKit.Fill("FillArea", track.Transform, 6, 6, 6, 6);
        var fill = UIKit.Fill("Fill", fillArea.Transform);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = Palette.Accent;
        fillImage.CornerRadius = 14;
        fillImage.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        // The slider is given the inner rectangle, so the fill stays within FillArea and the
        // 6-unit border remains visible at any value.
        slider.FillRect = fill;
        slider.TargetGraphic = trackImage;
        slider.Colors = UIKit.Transitions;
        row._slider = slider;
        row._value = ValueLabel(card.Transform, -Spacing.M, 150);
        return row;
    }

    static SettingRow ChoiceRow(RectTransform content, float width, string key, string title)
    {
        var (card, row) = Card(content, width, key, title, SettingRowKind.Choice);
        var next = UIKit.IconButton(key + "Next", card.Transform, "▶", ButtonStyle.Secondary, 72);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(72, 72), new Vector2(1f, 0.5f));
        var previous = UIKit.IconButton(key + "Previous", card.Transform, "◀", ButtonStyle.Secondary, 72);
        // From the right edge inward come next (72), value (360) and previous (72). Their total of
        // 504 matches the button width in key and reset rows, so the controls line up down the
        // list. Change one of these widths and the offsets and that 504 have to change too.
        previous.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M - 72 - 360, 0), new Vector2(72, 72), new Vector2(1f, 0.5f));
        row._next = next;
        row._previous = previous;
        row._value = ValueLabel(card.Transform, -Spacing.M - 72, 360);
        return row;
    }

    static SettingRow KeyRow(RectTransform content, float width, string key, string title)
    {
        var (card, row) = Card(content, width, key, title, SettingRowKind.Key);
        var b = UIKit.Button(key + "Button", card.Transform, "", ButtonStyle.Secondary, new Vector2(504, 72));
        b.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(504, 72), new Vector2(1f, 0.5f));
        row._button = b;
        // The row's value is the button's own caption, so writing the value changes the text on
        // the button. It is found by the child name "Label".
        row._value = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        return row;
    }

    static SettingRow ResetRow(RectTransform content, float width)
    {
        // "ResetKeys" is a literal and not a DesktopSettings key; it names the card's object and
        // fills the row's key.
        var (card, row) = Card(content, width, "ResetKeys", "Keys as they came", SettingRowKind.Reset);
        var b = UIKit.Button("ResetKeysButton", card.Transform, "RESET KEYS", ButtonStyle.Secondary, new Vector2(504, 72));
        b.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(504, 72), new Vector2(1f, 0.5f));
        row._button = b;
        row._value = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        return row;
    }

    /// <summary>A card with the setting's name and a line on what it covers, and its switcher at the right.</summary>
    static UISwitcher SwitchRow(Transform panel, string name, float y, string titleKey, string hintKey)
    {
        var card = UIKit.Panel(name + "Row", panel, PanelStyle.Card);
        card.RaycastTarget = false;
        card.RectTransform.Place(TopLeft, new Vector2(Spacing.L, y), new Vector2(DialogWidth - 2 * Spacing.L, RowHeight), TopLeft);
        var c = card.Transform;
        UIKit.AccentBar("Bar", c, 6, 64).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(Spacing.M, 0), new Vector2(6, 64), new Vector2(0f, 0.5f));
        var title = UIKit.Label("Title", c, "", TextSize.Subheading, Palette.Text, TextAnchor.LowerLeft, bold: true);
        // Title and hint both hang on the card's middle line. The title's pivot is its bottom
        // edge, so it grows upward from there, while the hint's pivot is its top edge, so it grows
        // downward.
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56, 4), new Vector2(480, 48), new Vector2(0f, 0f));
        LocalizedText.AttachTo(title.SceneObject, titleKey);
        var hint = UIKit.Label("Hint", c, "", TextSize.Small, Palette.TextSecondary, TextAnchor.UpperLeft);
        hint.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56, -6), new Vector2(480, 36), new Vector2(0f, 1f));
        LocalizedText.AttachTo(hint.SceneObject, hintKey);

        var group = UIKit.Element(name + "Switcher", c);
        // Exactly as wide as two buttons and the gap between them: Position puts index 0 at 0 and
        // index 1 at SwitchWidth + XS, which ends at the group's right edge.
        group.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(2 * SwitchWidth + Spacing.XS, Shape.ButtonHeight), new Vector2(1f, 0.5f));
        var switcher = group.SceneObject.AddComponent<UISwitcher>();
        // ON must be added before OFF: Build takes entry 0 of the sound switcher as the control
        // that gets focus first.
        switcher._stateButtons.Add(Position(group.Transform, name + "OnButton", "ON", GameTexts.SettingsOn, 0));
        switcher._stateButtons.Add(Position(group.Transform, name + "OffButton", "OFF", GameTexts.SettingsOff, 1));
        return switcher;
    }

    /// <summary>One position of a switcher: a kit button with a radio mark that fills while it is the chosen one.</summary>
    static UISwitcherButton Position(Transform group, string name, string caption, string key, int index)
    {
        var b = UIKit.Button(name, group, caption, ButtonStyle.Secondary, new Vector2(SwitchWidth, Shape.ButtonHeight));
        b.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(index * (SwitchWidth + Spacing.XS), 0), new Vector2(SwitchWidth, Shape.ButtonHeight), new Vector2(0f, 0.5f));
        var label = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        // The 56 on the left clears the radio mark, and the lip's height is left out so that the
        // text centres on the button's face.
        label.RectTransform.Stretch(56, Shape.ButtonLip, Spacing.S, 0);
        LocalizedText.AttachTo(label.SceneObject, key);

        // Raised by half the lip's height, which centres the mark on the face and not on the whole
        // button.
        var mark = UIKit.Element("Mark", b.Transform).Place(new Vector2(0f, 0.5f), new Vector2(Spacing.M, Shape.ButtonLip / 2), new Vector2(28, 28), new Vector2(0f, 0.5f));
        var markImage = mark.SceneObject.AddComponent<Image>();
        markImage.RaycastTarget = false;

        var state = b.SceneObject.AddComponent<UISwitcherButton>();
        state._button = b;
        state._text = label;
        state._image = markImage;
        state._activeSprite = UISprite.Circle(56, Palette.TextOnAccent, "radio-on");
        state._normalSprite = UISprite.Ring(56, 7, Palette.TextMuted, "radio-off");
        // Both positions start with the ring for "not chosen"; which one is active is not decided
        // while building.
        markImage.Sprite = state._normalSprite;

        var look = b.SceneObject.AddComponent<SwitcherButtonLook>();
        look.Target = state;
        // The cast gives null, without an exception, if the button's target graphic is not an
        // Image. The lip is the Image on the button's own object.
        look.Face = b.TargetGraphic as Image;
        look.Lip = b.GetComponent<Image>();
        look.Label = label;
        return state;
    }
}
