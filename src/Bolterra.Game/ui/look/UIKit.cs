using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using static Bolterra.UI.UITheme;

namespace Bolterra.UI;

/// <summary>Builders of the game's widgets in its look. Templates in content/ are made of these, so every window shares
/// one palette, one set of sizes and one behaviour for controls.</summary>
public static partial class UIKit
{
    /// <summary>An empty element under a parent.</summary>
    public static RectTransform Element(string name, Transform parent) => RectTransform.Create(name, parent);

    /// <summary>An element stretched over its parent with insets.</summary>
    public static RectTransform Fill(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        RectTransform.Create(name, parent).Stretch(left, bottom, right, top);

    public static Image Panel(string name, Transform parent, PanelStyle style)
    {
        var img = RectTransform.Create(name, parent).SceneObject.AddComponent<Image>();
        switch (style)
        {
            case PanelStyle.Window:
                img.Color = Palette.Panel;
                img.CornerRadius = Shape.RadiusLarge;
                img.OutlineWidth = Shape.Edge;
                img.OutlineColor = Palette.PanelEdge;
                break;
            case PanelStyle.Card:
                img.Color = Palette.PanelRaised;
                img.CornerRadius = Shape.RadiusMedium;
                img.OutlineWidth = Shape.Edge;
                img.OutlineColor = Palette.Divider;
                break;
            case PanelStyle.Inset:
                img.Color = Palette.PanelInset;
                img.CornerRadius = Shape.RadiusMedium;
                img.OutlineWidth = Shape.Edge;
                img.OutlineColor = Palette.Divider;
                break;
            case PanelStyle.Scrim:
                img.Color = Palette.Scrim;
                img.RectTransform.Stretch();
                break;
        }
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A label that never takes clicks.</summary>
    public static Text Label(string name, Transform parent, string text, float size, Color color,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, TextOverflow overflow = TextOverflow.Ellipsis)
    {
        var t = RectTransform.Create(name, parent).SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Bold = bold;
        t.Overflow = overflow;
        t.MinFontSize = Math.Min(size, TextSize.Caption);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button: a rounded face over a darker lip along its bottom edge, and a caption child named "Label".
    /// The face is the button's graphic: the transitions brighten it under the pointer and darken it while pressed.</summary>
    public static Button Button(string name, Transform parent, string caption, ButtonStyle style, Vector2? size = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = size ?? new Vector2(Shape.ButtonMinWidth + 80, Shape.ButtonHeight);
        var (face, lip, edge, textColor) = style switch
        {
            ButtonStyle.Primary => (Palette.Accent, Palette.AccentDeep, Palette.AccentBright, Palette.TextOnAccent),
            ButtonStyle.Danger => (Palette.Danger, Palette.DangerDeep, Palette.Danger, Palette.Text),
            _ => (Palette.Neutral, Palette.NeutralDeep, Palette.NeutralBright, Palette.Text),
        };
        // The lip is the element's own graphic, so the whole button, lip included, takes the press.
        var lipImage = rt.SceneObject.AddComponent<Image>();
        lipImage.Color = lip;
        lipImage.CornerRadius = Shape.RadiusMedium;
        lipImage.RaycastTarget = true;
        var faceImage = Fill("Face", rt.Transform, 0, Shape.ButtonLip, 0, 0).SceneObject.AddComponent<Image>();
        faceImage.Color = face;
        faceImage.CornerRadius = Shape.RadiusMedium;
        faceImage.OutlineWidth = Shape.Edge;
        faceImage.OutlineColor = edge;
        faceImage.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<Button>();
        // Every button of the game clicks.
        rt.SceneObject.AddComponent<ButtonClickSound>();
        button.TargetGraphic = faceImage;
        button.Colors = Transitions;
        // A window's primary button is its main one: keyboard and gamepad focus starts there.
        button.FocusFirst = style == ButtonStyle.Primary;
        var label = Label("Label", rt.Transform, caption, TextSize.Button, textColor, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Stretch(Spacing.M, Shape.ButtonLip, Spacing.M, 0);
        var look = rt.SceneObject.AddComponent<DisabledLook>();
        look.Button = button;
        look.Face = faceImage;
        look.Lip = lipImage;
        look.Label = label;
        return button;
    }

    /// <summary>The tints every button takes: a little dimmed at rest, full under the pointer, darker when pressed.</summary>
    public static ColorBlock Transitions => new()
    {
        Normal = new Color(0.9f, 0.9f, 0.9f),
        Highlighted = Color.White,
        Pressed = new Color(0.7f, 0.7f, 0.7f),
        Disabled = Color.White,
        FadeDuration = Motion.ButtonFade,
    };

    /// <summary>A progress bar: a sunken track and a fill that the slider moves. Not interactable: it only shows.</summary>
    public static Slider ProgressBar(string name, Transform parent, Color fill, float height = Shape.BarHeight)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = new Vector2(600, height);
        var track = rt.SceneObject.AddComponent<Image>();
        track.Color = Palette.PanelInset;
        track.CornerRadius = height / 2;
        track.OutlineWidth = Shape.Edge;
        track.OutlineColor = Palette.Divider;
        track.RaycastTarget = false;
        var area = Fill("FillArea", rt.Transform, 3, 3, 3, 3);
        var fillRt = Fill("Fill", area.Transform);
        var fillImage = fillRt.SceneObject.AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.CornerRadius = (height - 6) / 2;
        fillImage.RaycastTarget = false;
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillRt;
        slider.Interactable = false;
        slider.Colors = ColorBlock.Default with { Disabled = Color.White };
        slider.SetValueWithoutNotify(0);
        return slider;
    }

    /// <summary>A vertical scroll view over a sunken well: the viewport clips, the content grows with what it holds.</summary>
    public static ScrollRect ScrollView(string name, Transform parent, out RectTransform content)
    {
        var well = Panel(name, parent, PanelStyle.Inset);
        var viewport = Fill("Viewport", well.Transform, Spacing.S, Spacing.S, Spacing.S, Spacing.S);
        viewport.SceneObject.AddComponent<RectMask>();
        // The viewport's own invisible graphic catches drags and the wheel over empty space.
        var catcher = viewport.SceneObject.AddComponent<Image>();
        catcher.Color = Color.Clear;
        catcher.RaycastTarget = true;
        content = RectTransform.Create("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(Spacing.S, Spacing.S, Spacing.S, Spacing.L);
        layout.Spacing = Spacing.S;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // A fade over the well's lower edge says there is more below; it takes no clicks.
        var fade = RectTransform.Create("Fade", well.Transform);
        fade.AnchorMin = new Vector2(0, 0);
        fade.AnchorMax = new Vector2(1, 0);
        fade.Pivot = new Vector2(0.5f, 0);
        fade.SizeDelta = new Vector2(-2 * Spacing.S, 56);
        fade.AnchoredPosition = new Vector2(0, Spacing.S);
        var fadeImage = fade.SceneObject.AddComponent<Image>();
        fadeImage.Sprite = Sprites.Gradient(Palette.PanelInset, Palette.PanelInset.WithAlpha(0f));
        fadeImage.RaycastTarget = false;
        var scroll = well.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>The full-screen background of the game's own screens: a dark gradient with a faint glow at the centre.</summary>
    public static Image Backdrop(string name, Transform parent)
    {
        var bg = Panel(name, parent, PanelStyle.Scrim);
        bg.Color = Color.White;
        bg.Sprite = Sprites.Gradient(Palette.Backdrop, Palette.BackdropTop);
        var glow = Fill("Glow", bg.Transform, 260, 80, 260, 80).SceneObject.AddComponent<Image>();
        glow.Sprite = Sprites.Glow(Palette.Accent.WithAlpha(0.16f));
        glow.RaycastTarget = false;
        return bg;
    }

    /// <summary>A band of diagonal hazard stripes along the bottom or top edge of its parent.</summary>
    public static Image HazardBand(string name, Transform parent, bool top, float height = 18)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Sprites.HazardStripes(Palette.Accent, Palette.Backdrop);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A short accent bar beside a heading.</summary>
    public static Image AccentBar(string name, Transform parent, float width = 8, float height = 56)
    {
        var img = RectTransform.Create(name, parent).SceneObject.AddComponent<Image>();
        img.RectTransform.SizeDelta = new Vector2(width, height);
        img.Color = Palette.Accent;
        img.CornerRadius = width / 2;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A square button with one symbol (pause "II", settings "⚙", close "×"), a finger's size at least.</summary>
    public static Button IconButton(string name, Transform parent, string glyph, ButtonStyle style = ButtonStyle.Secondary, float size = 96)
    {
        size = MathF.Max(size, Shape.MinTouchTarget);
        var b = Button(name, parent, glyph, style, new Vector2(size, size));
        var label = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        label.FontSize = size * 0.42f;
        label.RectTransform.Stretch(0, Shape.ButtonLip, 0, 0);
        return b;
    }

    /// <summary>What a counter counts.</summary>
    public enum CounterKind { Stars, Coins }

    /// <summary>A pill with a star or coin and a bold number; answers the number's label.</summary>
    public static Text Counter(string name, Transform parent, CounterKind kind, string value, float width = 240)
    {
        var pill = Panel(name, parent, PanelStyle.Card);
        pill.RectTransform.SizeDelta = new Vector2(width, 68);
        pill.CornerRadius = 34;
        pill.RaycastTarget = false;
        var icon = Element("Icon", pill.Transform).Place(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(44, 44), new Vector2(0f, 0.5f));
        var img = icon.SceneObject.AddComponent<Image>();
        img.Sprite = kind == CounterKind.Stars ? Sprites.Star(64, Palette.Star) : Sprites.Coin(64, Palette.Coin);
        img.RaycastTarget = false;
        var label = Label("Value", pill.Transform, value, TextSize.Subheading, Palette.Text, TextAnchor.MiddleRight, bold: true);
        label.RectTransform.Stretch(70, 0, Spacing.M, 0);
        return label;
    }

    /// <summary>A single-line text field: an inset well that takes the pointer and a bold value label named "Text"
    /// showing exactly what is typed (no markup). Place the field's element; add a placeholder where one is wanted.</summary>
    public static InputField TextField(string name, Transform parent, int characterLimit)
    {
        var bg = Element(name, parent);
        var well = bg.SceneObject.AddComponent<Image>();
        well.Color = Palette.PanelInset;
        well.CornerRadius = Shape.RadiusMedium;
        well.OutlineWidth = Shape.Edge;
        well.OutlineColor = Palette.PanelEdge;
        well.RaycastTarget = true;
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = well;
        field.Colors = Transitions;
        field.CaretColor = Palette.Accent;
        field.SelectionColor = Palette.Info.WithAlpha(0.4f);
        field.CharacterLimit = characterLimit;
        var text = Label("Text", bg.Transform, "", TextSize.Subheading, Palette.Text, TextAnchor.MiddleLeft, bold: true, TextOverflow.Clip);
        text.RectTransform.Stretch(Spacing.M, Spacing.XS, Spacing.M, Spacing.XS);
        text.RichText = false;
        field.TextComponent = text;
        return field;
    }

    /// <summary>A window's title row: an accent bar, a bold heading and, under it, a quieter line.</summary>
    public static Text Heading(string name, Transform parent, string text, string? subtitle = null)
    {
        var row = Element(name, parent);
        row.SizeDelta = new Vector2(1000, subtitle == null ? 64 : 110);
        AccentBar("Bar", row.Transform, 8, 52).RectTransform.Place(new Vector2(0f, 1f), new Vector2(0, -6), new Vector2(8, 52), new Vector2(0f, 1f));
        var heading = Label("Text", row.Transform, text, TextSize.Heading, Palette.Text, TextAnchor.MiddleLeft, bold: true);
        heading.RectTransform.Place(new Vector2(0f, 1f), new Vector2(28, 0), new Vector2(960, 64), new Vector2(0f, 1f));
        heading.RectTransform.AnchorMax = new Vector2(1f, 1f);
        heading.RectTransform.SizeDelta = new Vector2(-28, 64);
        if (subtitle != null)
        {
            var sub = Label("Subtitle", row.Transform, subtitle, TextSize.Body, Palette.TextSecondary, TextAnchor.MiddleLeft);
            sub.RectTransform.Place(new Vector2(0f, 1f), new Vector2(28, -66), new Vector2(960, 40), new Vector2(0f, 1f));
            sub.RectTransform.AnchorMax = new Vector2(1f, 1f);
            sub.RectTransform.SizeDelta = new Vector2(-28, 40);
        }
        return heading;
    }
}
