/*
 * Registers builder methods for the UI root, the layer stack and the loader, consent and message
 * windows under fixed prefab paths, and installs the game's texts. Install hands the asset
 * registry one builder per path; each builder assembles a fresh object tree in code and returns
 * its root. While building, it stores the labels, buttons and bars that change at run time in the
 * fields of the view component on that root, and ties fixed captions to text keys through
 * LocalizedText. ViewRoot, Dialog and Heading hold the layout the windows share. Sibling order
 * matters throughout, because what is created later lies above what came before.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using static Bolterra.UI.UITheme;

namespace Bolterra.Content;

/// <summary>The templates of the UI root, its layers and the start-up windows, and the game's texts.</summary>
public static class UITemplates
{
    public const string UIRootPath = "prefabs/UIRoot";
    public const string LayersPath = "prefabs/layers";
    public const string LoaderViewPath = "prefabs/UILoaderView";
    public const string PolicyViewPath = "prefabs/UIPolicy";
    public const string MessageViewPath = "prefabs/UIMessage";

    /// <summary>The layers from the bottom up: the fight's touch controls under every window, so its buttons stay above
    /// the full-screen pads; the loader over the windows; the consent and settings over a full-screen window; the modal
    /// layer over everything.</summary>
    public static readonly GUILayer[] LayerOrder = { GUILayer.Controls, GUILayer.Windows, GUILayer.Loader, GUILayer.TopWindows, GUILayer.Modal };

    /// <summary>
    /// Passes the builders as methods, not as finished objects. Code that loads one of these
    /// templates must use the same path constant, since the path is the key it is registered under.
    /// </summary>
    public static void Install(EngineHost host)
    {
        GameTexts.Install(UISystem.Get(host).Localization);
        host.Assets.RegisterTemplate(UIRootPath, BuildUIRoot);
        host.Assets.RegisterTemplate(LayersPath, BuildLayers);
        host.Assets.RegisterTemplate(LoaderViewPath, BuildLoaderView);
        host.Assets.RegisterTemplate(PolicyViewPath, BuildPolicyView);
        host.Assets.RegisterTemplate(MessageViewPath, BuildMessageView);
    }

    static SceneObject BuildUIRoot()
    {
        var root = SceneObject.CreateTemplate("UIRoot");
        var ui = root.AddComponent<UIRoot>();
        root.AddComponent<EscapeKeyRouter>();
        // The main canvas sorts at 0 and the mask canvas at 100, so the spinner and its scrim
        // cover whatever the main canvas shows.
        ui._main = Canvas.Create("MainCanvas", root.Transform, sortOrder: 0);
        ui._mask = Canvas.Create("MaskCanvas", root.Transform, sortOrder: 100);

        var spinnerRt = UIKit.Fill("Spinner", ui._mask.Transform);
        var spinner = spinnerRt.SceneObject.AddComponent<UISpinner>();
        ui._spinner = spinner;
        // Created before the arc and the text, so it lies behind both and dims only what is under
        // the spinner.
        UIKit.Panel("Scrim", spinnerRt.Transform, PanelStyle.Scrim);
        var arc = UIKit.Element("Arc", spinnerRt.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(96, 96)).SceneObject.AddComponent<Image>();
        // The sprite is a whole ring; the radial fill set below is what lets only a part of it
        // show as an arc.
        arc.Sprite = UISprite.Ring(96, 10, Palette.Accent, "spinner");
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOrigin = 2;
        arc.RaycastTarget = false;
        spinner._arc = arc;
        spinner._text = UIKit.Label("Text", spinnerRt.Transform, "", TextSize.Body, Palette.TextSecondary, TextAnchor.MiddleCenter);
        // The arc's centre is 40 above the middle and the text's 50 below it. With centred pivots
        // the arc ends 8 below the middle and the text begins 26 below, which leaves 18 between
        // them.
        spinner._text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(1000, 48));

        return root;
    }

    static SceneObject BuildLayers()
    {
        var root = SceneObject.CreateTemplate("layers");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<GUILayerHolder>();
        // The children are created in the order of LayerOrder, and that sibling order is what
        // stacks them. Moving an entry in the array therefore changes which windows cover which.
        foreach (var layer in LayerOrder)
        {
            var rt = UIKit.Fill(layer.ToString(), root.Transform);
            // The layer is stored on the object as a value; the object's name repeats it only as
            // text.
            rt.SceneObject.AddComponent<UILayer>().layer = layer;
        }
        return root;
    }

    /// <summary>A view's root: stretched over its layer.</summary>
    static (SceneObject Root, RectTransform Rect) ViewRoot(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        var rt = root.AddComponent<RectTransform>().Stretch();
        return (root, rt);
    }

    static SceneObject BuildLoaderView()
    {
        var (root, rt) = ViewRoot("UILoaderView");
        var view = root.AddComponent<UILoaderView>();
        UIKit.Backdrop("Backdrop", rt.Transform);
        UIKit.HazardBand("HazardBottom", rt.Transform, top: false, height: 16);

        // The block's parts hang from its top edge, with anchor and pivot both at top centre, so
        // each y is the distance down to the part's own top. The title covers 40 to 230, the
        // underline 246 to 252 and the tagline 272 to 324. A taller title means moving the two
        // below it by hand.
        var centre = UIKit.Element("Centre", rt.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1400, 520));
        var title = UIKit.Label("Title", centre.Transform, "BOLTERRA", TextSize.Display, Palette.Text, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1400, 190), new Vector2(0.5f, 1f));
        // Ties the label to a text key; the literal given to the label is only its initial text.
        LocalizedText.AttachTo(title.SceneObject, GameTexts.Title);
        UIKit.AccentBar("Underline", centre.Transform, 260, 6).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -246), new Vector2(260, 6), new Vector2(0.5f, 1f));
        var tagline = UIKit.Label("Tagline", centre.Transform, "ROBOT  ARENA", TextSize.Subheading, Palette.Accent, TextAnchor.MiddleCenter, bold: true);
        tagline.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -272), new Vector2(1000, 52), new Vector2(0.5f, 1f));
        LocalizedText.AttachTo(tagline.SceneObject, GameTexts.Tagline);

        // The box is 90 high: the caption and the percentage share the top 34, and the bar covers
        // 46 to 62. Both labels are anchored to opposite corners, 500 and 200 wide, so they stay
        // apart within the 760.
        var barBox = UIKit.Element("Loading", rt.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -210), new Vector2(760, 90));
        var caption = UIKit.Label("Caption", barBox.Transform, "LOADING", TextSize.Small, Palette.TextSecondary, TextAnchor.LowerLeft, bold: true);
        caption.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(500, 34), new Vector2(0f, 1f));
        LocalizedText.AttachTo(caption.SceneObject, GameTexts.Loading);
        // Only the percentage and the bar go into the view's fields, as these change while
        // loading; the caption and the hint stay local.
        view._percent = UIKit.Label("Percent", barBox.Transform, "0%", TextSize.Small, Palette.Info, TextAnchor.LowerRight, bold: true);
        view._percent.RectTransform.Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(200, 34), new Vector2(1f, 1f));
        view._progress = UIKit.ProgressBar("Progress", barBox.Transform, Palette.Info, 16);
        view._progress.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -46), new Vector2(760, 16), new Vector2(0.5f, 1f));
        var hint = UIKit.Label("Hint", barBox.Transform, "", TextSize.Caption, Palette.TextMuted, TextAnchor.UpperCenter);
        // Anchored to the box's bottom edge but with its pivot at its own top, so the hint hangs
        // outside the box, from 8 to 38 below it.
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, -8), new Vector2(760, 30), new Vector2(0.5f, 1f));
        LocalizedText.AttachTo(hint.SceneObject, GameTexts.LoadingHint);

        var version = UIKit.Label("Version", rt.Transform, "", TextSize.Caption, Palette.TextMuted, TextAnchor.LowerRight);
        version.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-Spacing.L, Spacing.L), new Vector2(600, 32), new Vector2(1f, 0f));
        version.SceneObject.AddComponent<Bolterra.UI.Version>();
        return root;
    }

    /// <summary>A dialog: a scrim that takes the clicks meant for what lies below, and a centred window panel.</summary>
    internal static Image Dialog(RectTransform viewRoot, Vector2 size)
    {
        // Must come before the panel: as the earlier sibling it lies under the dialog and leaves
        // the dialog's own buttons reachable.
        UIKit.Panel("Scrim", viewRoot.Transform, PanelStyle.Scrim);
        var panel = UIKit.Panel("Dialog", viewRoot.Transform, PanelStyle.Window);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // Inside the rounded corners, so the band never overhangs the panel's edge.
        var stripe = UIKit.HazardBand("Stripe", panel.Transform, top: true, height: 8);
        // Only the X of each offset changes. The Y is read back and kept, because the two Y values
        // together hold the band's height.
        stripe.RectTransform.OffsetMin = new Vector2(Shape.RadiusLarge, stripe.RectTransform.OffsetMin.Y);
        stripe.RectTransform.OffsetMax = new Vector2(-Shape.RadiusLarge, stripe.RectTransform.OffsetMax.Y);
        // The insets are equal on both sides, so with a centred pivot x stays 0 and this only
        // lowers the band by the width of the panel's edge.
        stripe.RectTransform.AnchoredPosition = new Vector2(0, -Shape.Edge);
        return panel;
    }

    /// <summary>A dialog's title row at its top-left corner.</summary>
    internal static Text Heading(Transform panel, string text, string? subtitle = null)
    {
        var heading = UIKit.Heading("Heading", panel, text, subtitle);
        // UIKit.Heading answers the title label, but the thing to position is the row around it,
        // so the row is reached through the label's parent. The label must have a parent with a
        // RectTransform, or this fails here.
        var row = heading.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the panel's width, so the X here is a difference from that width: the
        // row ends up narrower by one margin on each side. The height stays as UIKit set it.
        row.SizeDelta = new Vector2(-2 * Spacing.L, row.SizeDelta.Y);
        row.AnchoredPosition = new Vector2(0, -Spacing.L);
        return heading;
    }

    static SceneObject BuildPolicyView()
    {
        var (root, rt) = ViewRoot("UIPolicy");
        var view = root.AddComponent<UIPolicy>();
        // On a first start nothing lies below the consent: it brings the game's backdrop along.
        UIKit.Backdrop("Backdrop", rt.Transform);
        var panel = Dialog(rt, new Vector2(1280, 900));
        var p = panel.Transform;

        view._title = Heading(p, UIPolicy.TitleText, "");
        view._title.SceneObject.Name = "Title";
        // The subtitle is found by its name beside the title. The exclamation marks only silence
        // the compiler, so a renamed child would make the build of this template fail.
        LocalizedText.AttachTo(view._title.Transform.Parent!.Find("Subtitle")!.SceneObject, GameTexts.PolicySubtitle);

        var scroll = UIKit.ScrollView("Agreement", p, out var content);
        // The insets run left, bottom, right, top. In the 900 high dialog they leave 900 - 172 -
        // 182 = 546 for the text, between the heading above and the buttons below.
        scroll.GetComponent<RectTransform>()!.Stretch(Spacing.L, 172, Spacing.L, 182);
        // Parented to the scroll view's content, not to the panel, so the text moves with the
        // scrolling. It starts empty and is reached through the view's field.
        view._content = UIKit.Label("Content", content.Transform, "", TextSize.Body, Palette.Text, TextAnchor.UpperLeft, overflow: TextOverflow.Wrap);
        view._content.LineSpacing = 1.2f;

        var hint = UIKit.Label("ScrollHint", p, "", TextSize.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        // The hint shares the bottom strip with both buttons: 460 + 300 + 380 = 1140 of the
        // dialog's 1280. The remaining 140 must hold both margins and the gaps, so widening one
        // part means narrowing another.
        hint.RectTransform.Place(new Vector2(0f, 0f), new Vector2(Spacing.L, Spacing.L + 26), new Vector2(460, 40), new Vector2(0f, 0f));
        LocalizedText.AttachTo(hint.SceneObject, GameTexts.PolicyScrollHint);

        view._accept = UIKit.Button("AcceptButton", p, "ACCEPT", ButtonStyle.Primary);
        view._accept.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-Spacing.L, Spacing.L), new Vector2(380, Shape.ButtonHeight), new Vector2(1f, 0f));
        LocalizedText.AttachTo(view._accept.SceneObject.Transform.Find("Label")!.SceneObject, GameTexts.PolicyAccept);
        view._decline = UIKit.Button("DeclineButton", p, "DECLINE", ButtonStyle.Secondary);
        // The 380 is the width of the accept button. Decline sits one gap to the left of it, so
        // the two numbers must change together.
        view._decline.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-Spacing.L - 380 - Spacing.M, Spacing.L), new Vector2(300, Shape.ButtonHeight), new Vector2(1f, 0f));
        LocalizedText.AttachTo(view._decline.SceneObject.Transform.Find("Label")!.SceneObject, GameTexts.PolicyDecline);
        return root;
    }

    /// <summary>The number of buttons a message box can show.</summary>
    public const int MessageButtons = 3;

    static SceneObject BuildMessageView()
    {
        var (root, rt) = ViewRoot("UIMessage");
        var view = root.AddComponent<UIMessage>();
        var panel = Dialog(rt, new Vector2(1100, 480));
        var p = panel.Transform;
        view._header = Heading(p, "");
        view._header.SceneObject.Name = "Header";
        view._message = UIKit.Label("Message", p, "", TextSize.Body, Palette.TextSecondary, TextAnchor.UpperLeft, overflow: TextOverflow.WrapEllipsis);
        // The bottom inset is the button row's margin and height plus one gap, so a long message
        // is cut with an ellipsis before it reaches the buttons.
        view._message.RectTransform.Stretch(Spacing.L + 28, Spacing.L + Shape.ButtonHeight + Spacing.M, Spacing.L, 130);

        var row = UIKit.Element("Buttons", p);
        row.AnchorMin = new Vector2(0f, 0f);
        row.AnchorMax = new Vector2(1f, 0f);
        row.Pivot = new Vector2(0.5f, 0f);
        row.SizeDelta = new Vector2(-2 * Spacing.L, Shape.ButtonHeight);
        row.AnchoredPosition = new Vector2(0, Spacing.L);
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = Spacing.M;
        // Buttons gather at the right end of the row, in the order they were created.
        layout.ChildAlignment = TextAnchor.MiddleRight;
        // The layout only positions the buttons; each keeps the 280 width it is created with
        // below.
        layout.ChildControlSize = false;
        var buttons = new UIButton[MessageButtons];
        // Three buttons take 840 plus two gaps and must fit into 1100 less two margins. A fourth
        // would need 1120 and be wider than the dialog, so raising MessageButtons also means
        // resizing.
        for (int i = 0; i < MessageButtons; i++)
        {
            var b = UIKit.Button("Button" + i, row.Transform, "", ButtonStyle.Secondary, new Vector2(280, Shape.ButtonHeight));
            var ui = b.SceneObject.AddComponent<UIButton>();
            ui._button = b;
            // Stays null when the button's target graphic is not an Image, whereas a missing
            // "Label" child on the next line throws.
            ui._background = b.TargetGraphic as Image;
            ui._text = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
            buttons[i] = ui;
        }
        // The array index matches the number in the object's name and the place in the row,
        // counted from the left.
        view._buttons = buttons;
        return root;
    }
}
