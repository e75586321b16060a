/*
 * Builds a test screen for the UI toolkit entirely in code. Install registers the touch control
 * templates and returns a delegate that runs Build when the scene is made. Build sets up the
 * camera, event system, light and root canvas, then calls one helper for each panel, for the touch
 * pads with their switcher, and for the dialog. The helpers share a single UiDemo component: they
 * store the widgets it works with in its fields and attach its methods as event handlers.
 * InputsColumn must run before Dialog, which needs the button it hands out, and the three columns
 * must exist before PadsAndSwitcher, which shows and hides them.
 */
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

/// <summary>"--scene ui": every widget on one screen, built from the game's own kit and theme (the buttons, panels, labels,
/// scroll view and shade the windows use), with a dialog that opens over it.</summary>
public sealed partial class UiDevScene : IDevScene
{
    public string Name => "ui";

    /// <summary>
    /// Short local names for theme colours, read once when the type is initialised. Accent2 is the
    /// theme's Info colour and TextDim its TextSecondary.
    /// </summary>
    static readonly Color Backdrop = UITheme.Palette.Backdrop;
    static readonly Color Panel = UITheme.Palette.Panel;
    static readonly Color PanelEdge = UITheme.Palette.PanelEdge;
    static readonly Color Accent = UITheme.Palette.Accent;
    static readonly Color Accent2 = UITheme.Palette.Info;
    static readonly Color TextMain = UITheme.Palette.Text;
    static readonly Color TextDim = UITheme.Palette.TextSecondary;
    static readonly Color Danger = UITheme.Palette.Danger;

    public Action<Bolterra.Engine.Scene.Scene> Install(EngineHost host)
    {
        // Must come before Build runs, because PadsAndSwitcher loads the pad rig by the path of
        // one of these templates.
        TouchControlsTemplates.Install(host);
        // The scene argument is ignored: Build creates its objects without naming a scene.
        return _ => Build();
    }

    static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        // Without an event system no pointer or keyboard input would reach the widgets. An
        // existing one is reused.
        EventSystem.FindOrCreate();
        // The small 3D model in the inputs column needs a light; shadows are switched off for it.
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(40, 30, 0);
        sun.Shadows = LightShadows.None;

        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;
        // The backdrop is only a picture, so it is taken out of pointer hit testing.
        UIKit.Backdrop("Background", root).RaycastTarget = false;

        var title = Label(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1400, 70), "<b>Bolterra</b> UI toolkit — <color=#F2A33A>every widget</color>", 52, TextAnchor.MiddleCenter);
        // With the pivot at the top centre, the same point as the anchor, the offset (0, -24)
        // centres the title and puts its top edge 24 units below the canvas top.
        title.RectTransform.Pivot = new Vector2(0.5f, 1);

        // Created before the columns because their builders assign its fields and attach its
        // methods as listeners.
        var demo = new SceneObject("Demo", root).AddComponent<UiDemo>();

        // The panels stand 40 units apart: the first spans x 40 to 620, the second 660 to 1260,
        // the third 1300 to 1880. Changing one width means moving its neighbours.
        var col1 = ButtonsColumn(root, demo);
        var col2 = TextColumn(root);
        var col3 = InputsColumn(root, demo, out var openDialog);
        PadsAndSwitcher(root, demo, new[] { col1.SceneObject, col2.SceneObject, col3.SceneObject });
        Dialog(demo, openDialog);
    }

    /// <summary>
    /// Fills the first panel and returns its transform, so that the switcher can hide the whole
    /// panel. Child positions are offsets from the panel's top left corner, with y negative going
    /// down.
    /// </summary>
    static Transform ButtonsColumn(Transform root, UiDemo demo)
    {
        var col1 = PanelAt(root, "Buttons", new Rect(40, 110, 580, 870), "Buttons, sliders, fills");
        var clicks = Label(col1, "ClickCount", new Vector2(0, 1), new Vector2(30, -560), new Vector2(300, 40), "Clicked 0 times", 28, TextAnchor.MiddleLeft);
        // The count gets longer as it grows while the box stays 300 wide, so the text shrinks
        // instead of spilling over.
        clicks.Overflow = TextOverflow.Shrink;
        // The accent colour is drawn into this sprite and the image colour stays white. The "Ring"
        // further down does it the other way round, with a white sprite and an accent image
        // colour.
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
        var play = MakeButton(col1, "PlayButton", new Vector2(30, -90), new Vector2(250, 80), "Play", ButtonStyle.Primary);
        // Play and Settings share this handler, so clicks on either go to the same counter.
        play.OnClick.AddListener(demo.CountClick);
        MakeButton(col1, "SettingsButton", new Vector2(300, -90), new Vector2(250, 80), "Settings", ButtonStyle.Secondary).OnClick.AddListener(demo.CountClick);
        var off = MakeButton(col1, "DisabledButton", new Vector2(30, -190), new Vector2(520, 70), "Disabled button", ButtonStyle.Secondary);
        // No listener is attached either; the button only shows the disabled look.
        off.Interactable = false;

        var volume = MakeSlider(col1, "VolumeSlider", new Vector2(30, -320), new Vector2(520, 36), SliderDirection.LeftToRight, 0.65f, Accent);
        // The starting text is written by hand to match the slider's 0.65, because the listener is
        // attached only after the slider has its value. Change both together.
        var volLabel = Label(col1, "VolumeLabel", new Vector2(0, 1), new Vector2(30, -270), new Vector2(520, 36), "Volume 65 %", 26, TextAnchor.MiddleLeft);
        volLabel.Color = TextDim;
        // The slider's 0 to 1 value becomes a whole percentage: 0.654 gives 65.4, which is shown
        // as "Volume 65 %".
        volume.OnValueChanged.AddListener(v => volLabel.Value = $"Volume {MathF.Round(v * 100)} %");
        // Runs from right to left, so it fills from the opposite side to the volume slider.
        // Nothing listens to it.
        MakeSlider(col1, "EnemyHealth", new Vector2(30, -380), new Vector2(520, 28), SliderDirection.RightToLeft, 0.4f, Danger);

        var bar = ImageAt(col1, "HealthBarBack", new Vector2(30, -450), new Vector2(380, 40), Color.FromHex(0x0C1016), 20);
        // Inset by 4 on each side of the 40 high back, the fill is 32 high, so its corner radius
        // of 16 is half its height and its ends stay round.
        var fill = RectTransform.Create("Fill", bar.Transform).Stretch(4, 4, 4, 4).SceneObject.AddComponent<Image>();
        fill.Color = Color.FromHex(0x48C774);
        fill.CornerRadius = 16;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.7f;
        // UiDemo gets the fill and not the back, since FillAmount on the fill is what moves the
        // bar.
        demo.Bar = fill;
        var dialBack = ImageAt(col1, "RadialTimerBack", new Vector2(440, -420), new Vector2(110, 110), Color.White, 0);
        dialBack.Sprite = UISprite.Circle(128, Color.FromHex(0x0C1016), "dial");
        // Centred on its back: (110 - 94) / 2 = 8, hence the shift of 8 right and 8 down from
        // (440, -420).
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
        // Sliced drawing keeps the frame's borders at their own thickness while the middle
        // stretches to 170 by 120.
        sliced.Type = ImageType.Sliced;

        return col1;
    }

    /// <summary>
    /// Fills the second panel with one box for each overflow mode, then markup, Cyrillic, symbols
    /// and literal text. It needs no UiDemo, as nothing here changes after it is built.
    /// </summary>
    static Transform TextColumn(Transform root)
    {
        var col2 = PanelAt(root, "Texts", new Rect(660, 110, 600, 870), "Text: wrap, clip, ellipsis, shrink");
        // The same sentence goes through each overflow mode, so the differences seen come from the
        // mode and the box height and not from the words.
        const string longText = "A robot that loses both legs or all its health is destroyed; a strong hit knocks it down.";
        TextBox(col2, "Wrap", new Vector2(30, -90), new Vector2(540, 110), longText, TextOverflow.Wrap);
        TextBox(col2, "Clip", new Vector2(30, -215), new Vector2(540, 50), longText, TextOverflow.Clip);
        TextBox(col2, "Ellipsis", new Vector2(30, -280), new Vector2(540, 50), longText, TextOverflow.Ellipsis);
        TextBox(col2, "Shrink", new Vector2(30, -345), new Vector2(540, 70), longText, TextOverflow.Shrink);
        // This mode wraps before it cuts, so it gets the sentence twice to have more text than the
        // single-sentence boxes.
        TextBox(col2, "WrapEllipsis", new Vector2(30, -430), new Vector2(540, 80), longText + " " + longText, TextOverflow.WrapEllipsis);
        TextBox(col2, "Rich", new Vector2(30, -525), new Vector2(540, 60), "<b>Bold</b>, <color=#F2A33A>orange</color>, <size=40>big</size>, <size=20>small</size>", TextOverflow.Wrap, "Markup");
        TextBox(col2, "Cyrillic", new Vector2(30, -600), new Vector2(540, 50), "Победа! Раунд 2 — «Робот» №7", TextOverflow.Ellipsis, "Cyrillic");
        TextBox(col2, "Symbols", new Vector2(30, -665), new Vector2(540, 50), "★ 5  € 120  ✓ ready  → next  ∞  ♪  ±3 °C", TextOverflow.Ellipsis, "Symbols");
        var name = TextBox(col2, "PlayerName", new Vector2(30, -730), new Vector2(540, 50), "", TextOverflow.Ellipsis, "Typed name");
        // SetLiteral shows the tags as characters, whereas the "Rich" box above interprets them.
        // Text typed by a player has to go this way, or its markup would change the display.
        name.SetLiteral("<b>Typed</b> & <color=red>shown as typed</color>");

        return col2;
    }

    /// <summary>
    /// Fills the third panel. The button that opens the dialog is handed out through openDialog and
    /// gets its listener later in Dialog, because the dialog does not exist yet.
    /// </summary>
    static Transform InputsColumn(Transform root, UiDemo demo, out Button openDialog)
    {
        var col3 = PanelAt(root, "Inputs", new Rect(1300, 110, 580, 870), "Input, scroll view, groups");
        var field = MakeInput(col3, "NameField", new Vector2(30, -90), new Vector2(520, 70));
        var echo = Label(col3, "NameEcho", new Vector2(0, 1), new Vector2(30, -170), new Vector2(520, 36), "Entered: —", 24, TextAnchor.MiddleLeft);
        echo.Color = TextDim;
        echo.Overflow = TextOverflow.Ellipsis;
        // Runs when editing ends, not on each key. SetLiteral keeps a typed "<b>" visible as text,
        // and the ellipsis set above cuts an entry too long for the box.
        field.OnEndEdit.AddListener(v => echo.SetLiteral("Entered: " + v));
        MakeScrollList(col3, new Vector2(30, -220), new Vector2(520, 300));

        var grouped = ImageAt(col3, "FadedGroup", new Vector2(30, -540), new Vector2(250, 120), Panel, 14);
        // The group sits on the parent image, so its fading and its blocking of input reach the
        // button inside without touching the button's own Interactable.
        var group = grouped.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.45f;
        group.Interactable = false;
        MakeButton(grouped.Transform, "GroupedButton", new Vector2(15, -20), new Vector2(220, 80), "Group off", ButtonStyle.Secondary);

        var viewportBox = ImageAt(col3, "ModelViewport", new Vector2(300, -540), new Vector2(250, 120), Color.FromHex(0x0C1016), 14);
        var viewport = viewportBox.SceneObject.AddComponent<ModelViewport>();
        viewport.Background = Color.FromHex(0x243044);
        var vcam = new SceneObject("ViewportCamera", viewportBox.Transform).AddComponent<Camera>();
        // Kept disabled so that it does not draw the scene as an ordinary camera; the viewport
        // receives it by reference below.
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
        // The parent of the body, head and arm, so turning this one transform turns all three
        // together.
        demo.Model = model.Transform;
        openDialog = MakeButton(col3, "OpenDialogButton", new Vector2(30, -690), new Vector2(520, 80), "Open a window over this one", ButtonStyle.Primary);

        return col3;
    }

    /// <summary>
    /// Builds the touch pads, their readout and the two-way switcher. The readout is on the root
    /// canvas, while the pads and the switcher have canvases of their own, so each has to be
    /// switched separately.
    /// </summary>
    static void PadsAndSwitcher(Transform root, UiDemo demo, SceneObject[] panels)
    {
        // The fight's touch pads over the backdrop, and the switcher above them (as a fight window's buttons are), which
        // swaps the pads with the widget panels.
        var padsCanvas = Canvas.Create("PadsCanvas", sortOrder: 1);
        // Relies on Install having registered the template. The "!" performs no check, so with the
        // template missing the code fails here.
        var rigTemplate = Bolterra.Engine.Assets.Resources.Load<SceneObject>(TouchControlsTemplates.DualTouchCarControlsPath)!;
        var rig = EngineObject.Instantiate(rigTemplate, padsCanvas.Transform).GetComponent<MobileControlRig>()!;
        rig.GetComponent<KeyboardPadInput>()!.AlwaysShowPads = true;
        var readout = Label(root, "PadReadout", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1200, 60), "", 34, TextAnchor.MiddleCenter);
        readout.RectTransform.Pivot = new Vector2(0.5f, 1);
        // Starts hidden while the widget panels start visible, which matches entry 0 of the
        // switcher.
        readout.SceneObject.SetActive(false);
        demo.Readout = readout;
        demo.Rig = rig;
        // The readout and the rig are stored in demo before its handlers are attached, so they are
        // in place when the first pad event arrives.
        rig.AimingPad!.Dragg += demo.OnAim;
        rig.ShootingPad!.EndDrag += demo.OnShot;
        var topCanvas = Canvas.Create("TopCanvas", sortOrder: 2);
        var switcher = MakeSwitcher(topCanvas.Transform, "ViewSwitcher", new[] { "Widgets", "Touch pads" });
        // The index follows the order of the labels above. For 1 the three panels are hidden, the
        // readout is shown, the rig is activated and the readout text refreshed; for 0 the panels
        // return and the rig is deactivated. A new label would need its own case here, as any
        // other index hides both views.
        switcher.OnButtonSwitch = i =>
        {
            foreach (var p in panels) p.SetActive(i == 0);
            readout.SceneObject.SetActive(i == 1);
            if (i == 1) { rig.Activate(); demo.ShowReadout(); } else rig.Deactivate();
        };

    }

    static void Dialog(UiDemo demo, Button openDialog)
    {
        // The dialog: a full-screen shade that takes the clicks (nothing below reacts) and a panel on a higher canvas.
        var dialogCanvas = Canvas.Create("DialogCanvas", sortOrder: 10);
        UIKit.Panel("Shade", dialogCanvas.Transform, PanelStyle.Scrim);
        // The panel's centre is at 610 + 350 = 960 across and 340 + 200 = 540 down.
        var dialog = PanelAt(dialogCanvas.Transform, "Dialog", new Rect(610, 340, 700, 400), "A window over another");
        var body = Label(dialog, "DialogText", new Vector2(0, 1), new Vector2(40, -100), new Vector2(620, 150),
            "Modal windows sit above everything else. The shade behind takes every click, so nothing underneath reacts until this closes.", 28, TextAnchor.UpperLeft);
        body.Color = TextDim;
        var close = MakeButton(dialog, "CloseDialogButton", new Vector2(430, -300), new Vector2(230, 70), "Close", ButtonStyle.Primary);
        // Built in full first and then hidden. Open and Close switch the whole canvas object, so
        // the shade and the panel always appear and disappear together and no shade is left behind
        // to swallow clicks.
        dialogCanvas.SceneObject.SetActive(false);
        openDialog.OnClick.AddListener(() => dialogCanvas.SceneObject.SetActive(true));
        close.OnClick.AddListener(() => dialogCanvas.SceneObject.SetActive(false));
        demo.Dialog = dialogCanvas.SceneObject;
    }
}
