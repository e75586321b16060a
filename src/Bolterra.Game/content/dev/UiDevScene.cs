using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Text = Bolterra.Engine.UI.Text;
using Image = Bolterra.Engine.UI.Image;
using Button = Bolterra.Engine.UI.Button;
using Slider = Bolterra.Engine.UI.Slider;
using Rect = Bolterra.Engine.UI.Rect;
using Bolterra.UI;

namespace Bolterra.Content.Dev;

/// <summary>"--scene ui": every widget of the canvas toolkit on one screen, with a dialog that opens over it.</summary>
public sealed class UiDevScene : IDevScene
{
    public string Name => "ui";

    static readonly Color Backdrop = Color.FromHex(0x10141C);
    static readonly Color Panel = Color.FromHex(0x1C2330);
    static readonly Color PanelEdge = Color.FromHex(0x3A4658);
    static readonly Color Accent = Color.FromHex(0xF2A33A);
    static readonly Color Accent2 = Color.FromHex(0x3FA7F5);
    static readonly Color TextMain = Color.FromHex(0xE8ECF2);
    static readonly Color TextDim = Color.FromHex(0x8C97A8);
    static readonly Color Danger = Color.FromHex(0xE0474C);

    public Action<Bolterra.Engine.Scene.Scene> Install(EngineHost host)
    {
        TouchControlsTemplates.Install(host);
        return _ => Build();
    }

    static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        EventSystem.FindOrCreate();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(40, 30, 0);
        sun.Shadows = LightShadows.None;

        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;
        var bg = RectTransform.Create("Background", root).Stretch().SceneObject.AddComponent<Image>();
        bg.Sprite = UISprite.VerticalGradient(Color.FromHex(0x0B0E14), Color.FromHex(0x1A2232), name: "backdrop");
        bg.RaycastTarget = false;

        var title = Label(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1400, 70), "<b>Bolterra</b> UI toolkit — <color=#F2A33A>every widget</color>", 52, TextAnchor.MiddleCenter);
        title.RectTransform.Pivot = new Vector2(0.5f, 1);

        var demo = new SceneObject("Demo", root).AddComponent<UiDemo>();

        // Column 1: buttons, sliders, fills.
        var col1 = PanelAt(root, "Buttons", new Rect(40, 110, 580, 870), "Buttons, sliders, fills");
        var clicks = Label(col1, "ClickCount", new Vector2(0, 1), new Vector2(30, -560), new Vector2(300, 40), "Clicked 0 times", 28, TextAnchor.MiddleLeft);
        clicks.Overflow = TextOverflow.Shrink;
        var arc = ImageAt(col1, "SpinnerArc", new Vector2(340, -535), new Vector2(80, 80), Color.White, 0);
        arc.Sprite = UISprite.Ring(96, 10, Accent, "arc");
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOrigin = 2;
        arc.FillAmount = 0.7f;
        var shared = ImageAt(col1, "TextureView", new Vector2(440, -535), new Vector2(110, 80), Color.White, 0);
        // A view of a rendering texture: red at the bottom, yellow at the top.
        shared.Sprite = UISprite.FromTexture(Texture2D.VerticalGradient(8, 32, Color.FromHex(0xC0392B), Color.FromHex(0xF1C40F)));
        demo.ClickLabel = clicks;
        var play = MakeButton(col1, "PlayButton", new Vector2(30, -90), new Vector2(250, 80), "Play", Accent, Color.FromHex(0x1A1206));
        play.OnClick.AddListener(demo.CountClick);
        MakeButton(col1, "SettingsButton", new Vector2(300, -90), new Vector2(250, 80), "Settings", Accent2, Color.FromHex(0x06121A)).OnClick.AddListener(demo.CountClick);
        var off = MakeButton(col1, "DisabledButton", new Vector2(30, -190), new Vector2(520, 70), "Disabled button", Panel, TextMain);
        off.Interactable = false;

        var volume = MakeSlider(col1, "VolumeSlider", new Vector2(30, -320), new Vector2(520, 36), SliderDirection.LeftToRight, 0.65f, Accent);
        var volLabel = Label(col1, "VolumeLabel", new Vector2(0, 1), new Vector2(30, -270), new Vector2(520, 36), "Volume 65 %", 26, TextAnchor.MiddleLeft);
        volLabel.Color = TextDim;
        volume.OnValueChanged.AddListener(v => volLabel.Value = $"Volume {MathF.Round(v * 100)} %");
        MakeSlider(col1, "EnemyHealth", new Vector2(30, -380), new Vector2(520, 28), SliderDirection.RightToLeft, 0.4f, Danger);

        var bar = ImageAt(col1, "HealthBarBack", new Vector2(30, -450), new Vector2(380, 40), Color.FromHex(0x0C1016), 20);
        var fill = RectTransform.Create("Fill", bar.Transform).Stretch(4, 4, 4, 4).SceneObject.AddComponent<Image>();
        fill.Color = Color.FromHex(0x48C774);
        fill.CornerRadius = 16;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.7f;
        demo.Bar = fill;
        var dialBack = ImageAt(col1, "RadialTimerBack", new Vector2(440, -420), new Vector2(110, 110), Color.White, 0);
        dialBack.Sprite = UISprite.Circle(128, Color.FromHex(0x0C1016), "dial");
        var dial = ImageAt(col1, "RadialTimer", new Vector2(448, -428), new Vector2(94, 94), Accent2, 0);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2;
        dial.FillAmount = 0.66f;
        demo.Dial = dial;
        var vertical = MakeSlider(col1, "VerticalSlider", new Vector2(30, -620), new Vector2(36, 220), SliderDirection.BottomToTop, 0.3f, Accent2);
        _ = vertical;
        var knob = ImageAt(col1, "Disc", new Vector2(100, -640), new Vector2(120, 120), Color.White, 0);
        knob.Sprite = UISprite.Circle(128, Color.FromHex(0xDDE3EA), "knob");
        var ring = ImageAt(col1, "Ring", new Vector2(240, -640), new Vector2(120, 120), Accent, 0);
        ring.Sprite = UISprite.Ring(128, 10, Color.White, "ring");
        var sliced = ImageAt(col1, "Sliced", new Vector2(380, -640), new Vector2(170, 120), Color.White, 0);
        sliced.Sprite = SlicedFrame();
        sliced.Type = ImageType.Sliced;

        // Column 2: text.
        var col2 = PanelAt(root, "Texts", new Rect(660, 110, 600, 870), "Text: wrap, clip, ellipsis, shrink");
        const string longText = "A robot that loses both legs or all its health is destroyed; a strong hit knocks it down.";
        TextBox(col2, "Wrap", new Vector2(30, -90), new Vector2(540, 110), longText, TextOverflow.Wrap);
        TextBox(col2, "Clip", new Vector2(30, -215), new Vector2(540, 50), longText, TextOverflow.Clip);
        TextBox(col2, "Ellipsis", new Vector2(30, -280), new Vector2(540, 50), longText, TextOverflow.Ellipsis);
        TextBox(col2, "Shrink", new Vector2(30, -345), new Vector2(540, 70), longText, TextOverflow.Shrink);
        TextBox(col2, "WrapEllipsis", new Vector2(30, -430), new Vector2(540, 80), longText + " " + longText, TextOverflow.WrapEllipsis);
        TextBox(col2, "Rich", new Vector2(30, -525), new Vector2(540, 60), "<b>Bold</b>, <color=#F2A33A>orange</color>, <size=40>big</size>, <size=20>small</size>", TextOverflow.Wrap, "Markup");
        TextBox(col2, "Cyrillic", new Vector2(30, -600), new Vector2(540, 50), "Победа! Раунд 2 — «Робот» №7", TextOverflow.Ellipsis, "Cyrillic");
        TextBox(col2, "Symbols", new Vector2(30, -665), new Vector2(540, 50), "★ 5  € 120  ✓ ready  → next  ∞  ♪  ±3 °C", TextOverflow.Ellipsis, "Symbols");
        var name = TextBox(col2, "PlayerName", new Vector2(30, -730), new Vector2(540, 50), "", TextOverflow.Ellipsis, "Typed name");
        name.SetLiteral("<b>Typed</b> & <color=red>shown as typed</color>");

        // Column 3: input field, scroll view, group, viewport, dialog.
        var col3 = PanelAt(root, "Inputs", new Rect(1300, 110, 580, 870), "Input, scroll view, groups");
        var field = MakeInput(col3, "NameField", new Vector2(30, -90), new Vector2(520, 70));
        var echo = Label(col3, "NameEcho", new Vector2(0, 1), new Vector2(30, -170), new Vector2(520, 36), "Entered: —", 24, TextAnchor.MiddleLeft);
        echo.Color = TextDim;
        echo.Overflow = TextOverflow.Ellipsis;
        field.OnEndEdit.AddListener(v => echo.SetLiteral("Entered: " + v));
        MakeScrollList(col3, new Vector2(30, -220), new Vector2(520, 300));

        var grouped = ImageAt(col3, "FadedGroup", new Vector2(30, -540), new Vector2(250, 120), Panel, 14);
        var group = grouped.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.45f;
        group.Interactable = false;
        MakeButton(grouped.Transform, "GroupedButton", new Vector2(15, -20), new Vector2(220, 80), "Group off", Accent2, Color.FromHex(0x06121A));

        var viewportBox = ImageAt(col3, "ModelViewport", new Vector2(300, -540), new Vector2(250, 120), Color.FromHex(0x0C1016), 14);
        var viewport = viewportBox.SceneObject.AddComponent<ModelViewport>();
        viewport.Background = Color.FromHex(0x243044);
        var vcam = new SceneObject("ViewportCamera", viewportBox.Transform).AddComponent<Camera>();
        vcam.Enabled = false;
        vcam.FieldOfView = 35;
        vcam.Transform.LocalPosition = new Vector3(0, 0.6f, -2.3f);
        vcam.Transform.LookAt(new Vector3(0, 0.25f, 0));
        viewport.Camera = vcam;
        // A small turning model inside the element: drawn by its own camera, never by the world's.
        var model = new SceneObject("ViewportModel", viewportBox.Transform);
        Primitives.Create(PrimitiveType.Box, Color.FromHex(0x5B6B82), model.Transform, "Body").Transform.LocalScale = new Vector3(0.9f, 0.8f, 0.6f);
        var head = Primitives.Create(PrimitiveType.Sphere, Accent, model.Transform, "Head");
        head.Transform.LocalPosition = new Vector3(0, 0.65f, 0);
        head.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        var arm = Primitives.Create(PrimitiveType.Box, Accent2, model.Transform, "Arm");
        arm.Transform.LocalPosition = new Vector3(0.6f, 0.1f, 0.2f);
        arm.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.9f);
        demo.Model = model.Transform;
        var openDialog = MakeButton(col3, "OpenDialogButton", new Vector2(30, -690), new Vector2(520, 80), "Open a window over this one", Accent, Color.FromHex(0x1A1206));

        // The fight's touch pads over the backdrop, and the switcher above them (as a fight window's buttons are), which
        // swaps the pads with the widget panels.
        var padsCanvas = Canvas.Create("PadsCanvas", sortOrder: 1);
        var rigTemplate = Bolterra.Engine.Assets.Resources.Load<SceneObject>(TouchControlsTemplates.DualTouchCarControlsPath)!;
        var rig = EngineObject.Instantiate(rigTemplate, padsCanvas.Transform).GetComponent<MobileControlRig>()!;
        rig.GetComponent<KeyboardPadInput>()!.AlwaysShowPads = true;
        var readout = Label(root, "PadReadout", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1200, 60), "", 34, TextAnchor.MiddleCenter);
        readout.RectTransform.Pivot = new Vector2(0.5f, 1);
        readout.SceneObject.SetActive(false);
        demo.Readout = readout;
        demo.Rig = rig;
        rig.AimingPad!.Dragg += demo.OnAim;
        rig.ShootingPad!.EndDrag += demo.OnShot;
        var panels = new[] { col1.SceneObject, col2.SceneObject, col3.SceneObject };
        var topCanvas = Canvas.Create("TopCanvas", sortOrder: 2);
        var switcher = MakeSwitcher(topCanvas.Transform, "ViewSwitcher", new[] { "Widgets", "Touch pads" });
        switcher.OnButtonSwitch = i =>
        {
            foreach (var p in panels) p.SetActive(i == 0);
            readout.SceneObject.SetActive(i == 1);
            if (i == 1) { rig.Activate(); demo.ShowReadout(); } else rig.Deactivate();
        };

        // The dialog: a full-screen shade that takes the clicks (nothing below reacts) and a panel on a higher canvas.
        var dialogCanvas = Canvas.Create("DialogCanvas", sortOrder: 10);
        var shade = RectTransform.Create("Shade", dialogCanvas.Transform).Stretch().SceneObject.AddComponent<Image>();
        shade.Color = Color.Black.WithAlpha(0.6f);
        var dialog = PanelAt(dialogCanvas.Transform, "Dialog", new Rect(610, 340, 700, 400), "A window over another");
        var body = Label(dialog, "DialogText", new Vector2(0, 1), new Vector2(40, -100), new Vector2(620, 150),
            "Modal windows sit above everything else. The shade behind takes every click, so nothing underneath reacts until this closes.", 28, TextAnchor.UpperLeft);
        body.Color = TextDim;
        var close = MakeButton(dialog, "CloseDialogButton", new Vector2(430, -300), new Vector2(230, 70), "Close", Accent2, Color.FromHex(0x06121A));
        dialogCanvas.SceneObject.SetActive(false);
        openDialog.OnClick.AddListener(() => dialogCanvas.SceneObject.SetActive(true));
        close.OnClick.AddListener(() => dialogCanvas.SceneObject.SetActive(false));
        demo.Dialog = dialogCanvas.SceneObject;
    }

    /// <summary>Radio buttons at the top-right corner, the first one active.</summary>
    static UISwitcher MakeSwitcher(Transform parent, string name, string[] captions)
    {
        var rt = RectTransform.Create(name, parent).Place(new Vector2(1, 1), new Vector2(-40, -24), new Vector2(200 * captions.Length + 8 * (captions.Length - 1), 64), new Vector2(1, 1));
        var group = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 8;
        var normal = RoundedSprite(Color.FromHex(0x222B3A), PanelEdge, "switch-normal");
        var active = RoundedSprite(Accent, Color.FromHex(0xFFC670), "switch-active");
        var switcher = rt.SceneObject.AddComponent<UISwitcher>();
        foreach (var caption in captions)
        {
            var b = RectTransform.Create(caption, rt.Transform);
            b.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 200;
            var img = b.SceneObject.AddComponent<Image>();
            img.Type = ImageType.Sliced;
            var button = b.SceneObject.AddComponent<Button>();
            button.TargetGraphic = img;
            var label = RectTransform.Create("Label", b.Transform).Stretch(8, 4, 8, 4).SceneObject.AddComponent<Text>();
            label.Value = caption;
            label.FontSize = 28;
            label.Bold = true;
            label.Color = TextMain;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Overflow = TextOverflow.Shrink;
            var sb = b.SceneObject.AddComponent<UISwitcherButton>();
            sb._image = img;
            sb._text = label;
            sb._normalSprite = normal;
            sb._activeSprite = active;
            img.Sprite = normal;
            switcher._stateButtons.Add(sb);
        }
        return switcher;
    }

    /// <summary>A rounded rectangle with an edge line, drawn sliced so the corners keep their shape at any size.</summary>
    static UISprite RoundedSprite(Color fill, Color edge, string name)
    {
        const int size = 48, r = 16;
        var s = new UISprite(size, size, name).Fill((u, v) =>
        {
            float x = u * size, y = v * size;
            float dx = MathF.Max(0, MathF.Max(r - x, x - (size - r)));
            float dy = MathF.Max(0, MathF.Max(r - y, y - (size - r)));
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float inside = Math.Clamp(r - d, 0, 1);
            float line = Math.Clamp(d - (r - 2.5f), 0, 1);
            return Color.Lerp(fill, edge, line).WithAlpha(inside);
        });
        s.Border = new Vector4(r + 2, r + 2, r + 2, r + 2);
        return s;
    }

    static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, TextAnchor align)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, pos, size, new Vector2(anchor.X, anchor.Y));
        if (anchor == new Vector2(0, 1)) rt.Pivot = new Vector2(0, 1);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = TextMain;
        return t;
    }

    static Image ImageAt(Transform parent, string name, Vector2 topLeft, Vector2 size, Color color, float radius)
    {
        var rt = RectTransform.Create(name, parent).Place(new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    static Transform PanelAt(Transform parent, string name, Rect rect, string heading)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rect.Min;
        rt.SizeDelta = rect.Size;
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = Panel;
        img.CornerRadius = 22;
        img.OutlineWidth = 2;
        img.OutlineColor = PanelEdge;
        var h = Label(rt.Transform, "Heading", new Vector2(0, 1), new Vector2(30, -18), new Vector2(rect.Width - 60, 50), heading, 32, TextAnchor.MiddleLeft);
        h.Bold = true;
        h.Overflow = TextOverflow.Ellipsis;
        return rt.Transform;
    }

    static Button MakeButton(Transform parent, string name, Vector2 topLeft, Vector2 size, string caption, Color color, Color textColor)
    {
        var img = ImageAt(parent, name, topLeft, size, color, 16);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = RectTransform.Create("Label", img.Transform).Stretch(12, 6, 12, 6).SceneObject.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = 32;
        t.Bold = true;
        t.Color = textColor;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Overflow = TextOverflow.Shrink;
        t.MinFontSize = 18;
        return b;
    }

    static Slider MakeSlider(Transform parent, string name, Vector2 topLeft, Vector2 size, SliderDirection dir, float value, Color color)
    {
        var back = ImageAt(parent, name, topLeft, size, Color.FromHex(0x0C1016), MathF.Min(size.X, size.Y) / 2);
        var slider = back.SceneObject.AddComponent<Slider>();
        var area = RectTransform.Create("FillArea", back.Transform).Stretch(4, 4, 4, 4);
        var fillRt = RectTransform.Create("Fill", area.Transform);
        fillRt.SizeDelta = Vector2.Zero;
        var fill = fillRt.SceneObject.AddComponent<Image>();
        fill.Color = color;
        fill.CornerRadius = MathF.Min(size.X, size.Y) / 2 - 4;
        bool horizontal = dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var handleArea = RectTransform.Create("HandleArea", back.Transform).Stretch();
        var handleRt = RectTransform.Create("Handle", handleArea.Transform);
        float k = MathF.Min(size.X, size.Y) + 16;
        handleRt.SizeDelta = horizontal ? new Vector2(k, 0) : new Vector2(0, k);
        handleRt.SizeDelta = new Vector2(k, k) - (horizontal ? new Vector2(0, size.Y) : new Vector2(size.X, 0));
        var handle = handleRt.SceneObject.AddComponent<Image>();
        handle.Sprite = UISprite.Circle(64, Color.White, "handle");
        handle.PreserveAspect = true;
        slider.FillRect = fillRt;
        slider.HandleRect = handleRt;
        slider.TargetGraphic = handle;
        slider.Direction = dir;
        slider.Value = value;
        return slider;
    }

    /// <summary>A text in an outlined box, with the name of its overflow mode to its left.</summary>
    static Text TextBox(Transform parent, string name, Vector2 topLeft, Vector2 size, string text, TextOverflow overflow, string? tagText = null)
    {
        const float tagWidth = 120;
        var tag = Label(parent, name + "Mode", new Vector2(0, 1), topLeft, new Vector2(tagWidth - 10, size.Y), tagText ?? overflow.ToString(), 20, TextAnchor.MiddleLeft);
        tag.Color = Accent.WithAlpha(0.9f);
        tag.Overflow = TextOverflow.Shrink;
        tag.MinFontSize = 12;
        var box = ImageAt(parent, name, topLeft + new Vector2(tagWidth, 0), size - new Vector2(tagWidth, 0), Color.FromHex(0x0F141C), 8);
        box.OutlineWidth = 1;
        box.OutlineColor = PanelEdge;
        box.RaycastTarget = false;
        var t = RectTransform.Create("Text", box.Transform).Stretch(10, 4, 10, 4).SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 28;
        t.Color = TextMain;
        t.Overflow = overflow;
        t.Alignment = TextAnchor.MiddleLeft;
        return t;
    }

    static InputField MakeInput(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var bg = ImageAt(parent, name, topLeft, size, Color.FromHex(0x0C1016), 12);
        bg.OutlineWidth = 2;
        bg.OutlineColor = PanelEdge;
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.CharacterLimit = 24;
        field.CaretColor = Accent;
        var text = RectTransform.Create("Text", bg.Transform).Stretch(18, 8, 18, 8).SceneObject.AddComponent<Text>();
        text.FontSize = 32;
        text.Color = TextMain;
        text.Alignment = TextAnchor.MiddleLeft;
        var ph = RectTransform.Create("Placeholder", bg.Transform).Stretch(18, 8, 18, 8).SceneObject.AddComponent<Text>();
        ph.Value = "Type your name…";
        ph.FontSize = 32;
        ph.Color = TextDim;
        ph.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.Value = "";
        return field;
    }

    static void MakeScrollList(Transform parent, Vector2 topLeft, Vector2 size)
    {
        var view = ImageAt(parent, "ScrollView", topLeft, size, Color.FromHex(0x0C1016), 12);
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("Content", view.Transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(size.X, 0), new Vector2(0, 1));
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(10);
        layout.Spacing = 8;
        content.SceneObject.AddComponent<ContentSizeFitter>();
        string[] robots = { "Crusher", "Вольт", "Hammerhead", "Ironclad", "Sparrow", "Титан", "Rustbucket", "Nova", "Gearbox", "Молот", "Piston", "Zapper" };
        for (int i = 0; i < robots.Length; i++)
        {
            var row = RectTransform.Create("Row" + i, content.Transform);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 56;
            var img = row.SceneObject.AddComponent<Image>();
            img.Color = i % 2 == 0 ? Panel : Color.FromHex(0x222B3A);
            img.CornerRadius = 8;
            var b = row.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            var t = RectTransform.Create("Label", row.Transform).Stretch(16, 0, 16, 0).SceneObject.AddComponent<Text>();
            t.Value = $"{i + 1}. {robots[i]}   <color=#8C97A8>★ {i % 5 + 1}</color>";
            t.FontSize = 28;
            t.Color = TextMain;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Overflow = TextOverflow.Ellipsis;
        }
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        scroll.Horizontal = false;
    }

    /// <summary>A frame with rounded corners drawn into a small sprite; sliced, its corners keep their size.</summary>
    static UISprite SlicedFrame()
    {
        const int size = 48;
        var s = new UISprite(size, size, "frame").Fill((u, v) =>
        {
            float x = u * size, y = v * size;
            float dx = MathF.Max(0, MathF.Max(12 - x, x - (size - 12)));
            float dy = MathF.Max(0, MathF.Max(12 - y, y - (size - 12)));
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float outer = Math.Clamp(12 - d, 0, 1);
            float edge = Math.Clamp(d - 7, 0, 1);
            var fill = Color.FromHex(0x2A3446);
            return Color.Lerp(fill, Accent, edge).WithAlpha(outer);
        });
        s.Border = new Vector4(16, 16, 16, 16);
        return s;
    }
}

/// <summary>Keeps the demo moving: the click counter, a breathing health bar and a turning radial timer.</summary>
public sealed class UiDemo : Behaviour
{
    public Text? ClickLabel;
    public Image? Bar;
    public Image? Dial;
    public SceneObject? Dialog;
    public Text? Readout;
    public Transform? Model;
    public MobileControlRig? Rig;
    int _clicks;
    int _shots;
    float _aimX, _aimY;

    public void OnAim(object? sender, Common.EventArgsGeneric<DraggData> e)
    {
        _aimX = e.Object1.x;
        _aimY = e.Object1.y;
        ShowReadout();
    }

    public void OnShot(object? sender, EventArgs e)
    {
        _shots++;
        ShowReadout();
    }

    public void ShowReadout()
    {
        if (Readout != null)
            Readout.Value = $"Aiming pad: <color=#3FA7F5>{_aimX:0}, {_aimY:0}</color> px   ·   Shots: <color=#F2A33A>{_shots}</color>   <size=24><color=#8C97A8>(drag left, release right; W/S and Space)</color></size>";
    }

    public void CountClick()
    {
        _clicks++;
        if (ClickLabel != null) ClickLabel.Value = $"Clicked {_clicks} time{(_clicks == 1 ? "" : "s")}";
    }

    protected override void Update()
    {
        float t = Time.UnscaledElapsed;
        if (Bar != null) Bar.FillAmount = 0.55f + 0.35f * MathF.Sin(t * 0.8f);
        if (Dial != null) Dial.FillAmount = t / 4f % 1f;
        if (Model != null) Model.LocalEulerAngles = new Vector3(0, 40 + t * 45f, 0);
    }
}
