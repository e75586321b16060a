/*
 * Builds the robots, weapons and shop views in code and registers their builder methods with the
 * asset host under fixed paths. The two inventory builders follow one path: create the root and
 * its view component, let Frame lay out the shared parts, then add the figures, price panel and
 * select button to the card that Frame returns. The shop builder makes just a backdrop, a back
 * button and a title. The builders work by storing references to the elements they create in
 * fields of the view components. No mutable state is kept here; what ties the methods together is
 * a set of shared sizes, which keep the list, stage and card columns from overlapping.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using Bolterra.UI.View;
using static Bolterra.UI.UITheme;

namespace Bolterra.Content;

/// <summary>The inventory windows' view templates: the list of items down the left, the chosen item's model enlarged
/// on a lit plinth in the middle, its card with figures, price, buy and select on the right, and the counters, settings
/// and the way back along the top. Every model is drawn in its own viewport, so the rows need no painted icons.</summary>
public static class InventoryTemplates
{
    /// <summary>
    /// Install registers the builders under these strings, so a view has to be requested by exactly
    /// the same path.
    /// </summary>
    public const string RobotsViewPath = "prefabs/UIRobotsView";
    public const string WeaponsViewPath = "prefabs/UIWeaponsView";
    public const string ShopViewPath = "prefabs/UIShopView";

    /// <summary>
    /// The row builder derives its thumbnail, accent bar and layout height from this value, so a
    /// new height reshapes the whole row.
    /// </summary>
    public const float RowHeight = 116;
    internal const float ListWidth = 640;
    const float CardWidth = 540;
    /// <summary>
    /// Height kept free for the back button, title and top bar. The list, the stage and the card
    /// all end this far below the top edge.
    /// </summary>
    const float TopBand = 190;

    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 0f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Hands over the builder methods themselves, not finished objects. The texts are installed
    /// into the host's localization first, since the builders attach labels by InventoryTexts keys.
    /// </summary>
    public static void Install(EngineHost host)
    {
        InventoryTexts.Install(UISystem.Get(host).Localization);
        host.Assets.RegisterTemplate(RobotsViewPath, BuildRobotsView);
        host.Assets.RegisterTemplate(WeaponsViewPath, BuildWeaponsView);
        host.Assets.RegisterTemplate(ShopViewPath, BuildShopView);
    }

    /// <summary>How a kind's models are framed: where the camera stands, what it looks at, how the model is turned,
    /// and the box it is scaled to fill.</summary>
    internal readonly record struct Framing(Vector3 Camera, Vector3 LookAt, float FieldOfView, float Yaw, float FitHeight, float FitWidth, bool Stands);

    // Robots stand on the floor, turned a little to show their side.
    static readonly Framing RobotRow = new(new Vector3(0f, 1.5f, -4.0f), new Vector3(0f, 1.3f, 0f), 38f, 200f, 2.5f, 2.4f, true);
    /// <summary>
    /// Compared with the row framing, the camera stands further back (6.2 against 4.0) with a
    /// narrower field of view (32 against 38), and the box grows from 2.5 to 2.95 high. The yaw of
    /// 200 is the same, so a robot faces the same way in the list and on the stage.
    /// </summary>
    static readonly Framing RobotStage = new(new Vector3(0f, 1.55f, -6.2f), new Vector3(0f, 1.45f, 0f), 32f, 200f, 2.95f, 2.3f, true);
    // Guns are centred and seen from the side, muzzle to the right.
    static readonly Framing WeaponRow = new(new Vector3(0f, 0.2f, -1.25f), Vector3.Zero, 34f, 90f, 0.55f, 0.9f, false);
    /// <summary>
    /// Raising the camera by 0.5 at a distance of 3.0 looks down at about 9 degrees, nearly the
    /// angle of the row framing (0.2 at 1.25). The target is the origin because guns are centred on
    /// it rather than stood on a floor.
    /// </summary>
    static readonly Framing WeaponStage = new(new Vector3(0f, 0.5f, -3.0f), Vector3.Zero, 30f, 90f, 0.7f, 0.88f, false);

    /// <summary>
    /// The view component is added before Frame runs, because Frame writes the shared references
    /// into it. The info view goes on the card object itself, and the order of the figures comes
    /// from the index given to Stat, not from the order of the calls.
    /// </summary>
    static SceneObject BuildRobotsView()
    {
        var root = SceneObject.CreateTemplate("UIRobotsView");
        var view = root.AddComponent<UIRobotsView>();
        var card = Frame(root, view, InventoryTexts.RobotsTitle, InventoryTexts.RobotsSubtitle, RobotRow, RobotStage, InventoryTexts.RobotCaption);
        var info = card.SceneObject.AddComponent<RobotInfoView>();
        info._robotName = ItemName(card);
        var stats = Stats(card);
        info._robotHealth = Stat(stats, 0, InventoryTexts.Health);
        info._robotMass = Stat(stats, 1, InventoryTexts.Mass);
        info._headDurability = Stat(stats, 2, InventoryTexts.Head);
        info._legsDurability = Stat(stats, 3, InventoryTexts.Legs);
        // Index 4 fills the last of the five slots that Stats makes room for. A sixth figure would
        // hang below that area unless its height is raised too.
        info._armDurability = Stat(stats, 4, InventoryTexts.Arm);
        view._robotInfoView = info;
        view._priceInfoView = PricePanel(card);
        CardButtons(card, view);
        return root;
    }

    /// <summary>
    /// Takes the same steps as the robots view with the weapon framings. Its three figures use
    /// slots 0 to 2, so the lower 128 units of the figures area stay empty.
    /// </summary>
    static SceneObject BuildWeaponsView()
    {
        var root = SceneObject.CreateTemplate("UIWeaponsView");
        var view = root.AddComponent<UIWeaponsView>();
        var card = Frame(root, view, InventoryTexts.WeaponsTitle, InventoryTexts.WeaponsSubtitle, WeaponRow, WeaponStage, InventoryTexts.WeaponCaption);
        var info = card.SceneObject.AddComponent<WeaponInfoView>();
        info._weaponName = ItemName(card);
        var stats = Stats(card);
        info._weaponDamage = Stat(stats, 0, InventoryTexts.Damage);
        info._fireMode = Stat(stats, 1, InventoryTexts.FireMode);
        info._weaponRateOfFire = Stat(stats, 2, InventoryTexts.RateOfFire);
        view._weaponInfoView = info;
        view._priceInfoView = PricePanel(card);
        CardButtons(card, view);
        return root;
    }

    /// <summary>
    /// Does not go through Frame, so it has no list, stage, card or top bar. The null subtitle key
    /// makes Title leave the subtitle out.
    /// </summary>
    static SceneObject BuildShopView()
    {
        var root = SceneObject.CreateTemplate("UIShopView");
        var rt = root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<UIShopView>();
        UIKit.Backdrop("Backdrop", rt.Transform);
        UIKit.HazardBand("HazardBottom", rt.Transform, top: false, height: 10);
        view._closeButton = BackButton(rt.Transform);
        Title(rt.Transform, InventoryTexts.ShopTitle, null);
        return root;
    }

    /// <summary>What both inventories share; answers the card's panel for the kind's figures.</summary>
    static Transform Frame(SceneObject root, UIBaseInventoryView view, string titleKey, string subtitleKey, Framing row, Framing stage, string captionKey)
    {
        var rt = root.AddComponent<RectTransform>().Stretch();
        var t = rt.Transform;
        UIKit.Backdrop("Backdrop", t);
        UIKit.HazardBand("HazardBottom", t, top: false, height: 10);

        view._closeButton = BackButton(t);
        Title(t, titleKey, subtitleKey);
        TopBar(t, view);

        // The list: a sunken well down the left, the rows stacked in it.
        var well = UIKit.Panel("ListWell", t, PanelStyle.Inset);
        // Anchored to the left edge over the full height, so the well keeps its width of 640 and
        // stretches with the screen's height, less the margin below and TopBand above.
        well.RectTransform.AnchorMin = new Vector2(0, 0);
        well.RectTransform.AnchorMax = new Vector2(0, 1);
        well.RectTransform.Pivot = new Vector2(0, 1);
        well.RectTransform.OffsetMin = new Vector2(Spacing.XL, Spacing.XL);
        well.RectTransform.OffsetMax = new Vector2(Spacing.XL + ListWidth, -TopBand);
        var content = UIKit.Fill("Content", well.Transform);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The row template's width is worked out from this padding: ListWidth less Spacing.S on
        // both sides.
        layout.Padding = new Padding(Spacing.S);
        layout.Spacing = 10;
        layout.ChildForceExpandCross = true;
        view._content = content.Transform;
        // The template row is created inside the list's content, so it is a child of the same
        // layout group as the rows the list is meant to hold.
        view._itemTemplate = InventoryRowTemplate.Build(content.Transform, row);

        view._parentForModel = Stage(t, stage);

        var card = UIKit.Panel("Card", t, PanelStyle.Window);
        // Mirrors the list well at the right edge: fixed width, height following the screen. Stage
        // uses the same margins and widths to find the space between the two.
        card.RectTransform.AnchorMin = new Vector2(1, 0);
        card.RectTransform.AnchorMax = new Vector2(1, 1);
        card.RectTransform.Pivot = new Vector2(1, 1);
        card.RectTransform.OffsetMin = new Vector2(-Spacing.XL - CardWidth, Spacing.XL);
        card.RectTransform.OffsetMax = new Vector2(-Spacing.XL, -TopBand);
        var c = card.Transform;
        var stripe = UIKit.HazardBand("Stripe", c, top: true, height: 8);
        // Pulls the stripe in by the corner radius at both ends so that it stays on the straight
        // part of the card's top edge. The vertical offsets are read back and kept, which
        // preserves the band's height.
        stripe.RectTransform.OffsetMin = new Vector2(Shape.RadiusLarge, stripe.RectTransform.OffsetMin.Y);
        stripe.RectTransform.OffsetMax = new Vector2(-Shape.RadiusLarge, stripe.RectTransform.OffsetMax.Y);
        // Set after the offsets, because offsets and anchored position describe the same rectangle
        // and a later write to the offsets would move it again. The stripe drops by the width of
        // the card's edge line.
        stripe.RectTransform.AnchoredPosition = new Vector2(0, -Shape.Edge);
        var caption = UIKit.Label("Caption", c, "", TextSize.Small, Palette.Accent, TextAnchor.MiddleLeft, bold: true);
        caption.RectTransform.Place(TopLeft, new Vector2(Spacing.L, -Spacing.L), new Vector2(300, 30), TopLeft);
        LocalizedText.AttachTo(caption.SceneObject, captionKey);
        // Both badges lie on the same spot and start hidden, so at most one of them is meant to be
        // shown at a time.
        view._equippedBadge = Badge(c, "EquippedBadge", InventoryTexts.Equipped, Palette.Success).SceneObject;
        view._ownedBadge = Badge(c, "OwnedBadge", InventoryTexts.Owned, Palette.Info).SceneObject;
        return c;
    }

    /// <summary>
    /// Title repeats this size of 84 to place the heading beside the button, so change both
    /// together.
    /// </summary>
    static Button BackButton(Transform t)
    {
        const float size = 84;
        var back = UIKit.IconButton("ButtonBack", t, "◀", ButtonStyle.Secondary, size);
        back.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(Spacing.XL, -Spacing.L), new Vector2(size, size), TopLeft);
        return back;
    }

    /// <summary>
    /// Heading returns the title text, while its parent is the row that holds title and subtitle;
    /// that is why the parent is placed and searched. An empty string asks for a subtitle whose
    /// text comes from the key, and null asks for none, so the lookup of "Subtitle" runs just when
    /// a key was given.
    /// </summary>
    static void Title(Transform t, string titleKey, string? subtitleKey)
    {
        var heading = UIKit.Heading("Heading", t, "", subtitleKey == null ? null : "");
        LocalizedText.AttachTo(heading.SceneObject, titleKey);
        heading.FontSize = TextSize.Title;
        var row = heading.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        // Starts after the back button: margin, its 84 units, then a gap of Spacing.L.
        row.Place(TopLeft, new Vector2(Spacing.XL + 84 + Spacing.L, -Spacing.L + 4), new Vector2(900, 120), TopLeft);
        if (subtitleKey != null) LocalizedText.AttachTo(heading.Transform.Parent!.Find("Subtitle")!.SceneObject, subtitleKey);
    }

    /// <summary>
    /// Lays its parts out from right to left, with x holding the right edge of the next one.
    /// </summary>
    static void TopBar(Transform t, UIBaseInventoryView view)
    {
        const float icon = 84;
        // The pivot is at the right middle, so y is the centre line: 84 / 2 = 42 below the top
        // margin. The settings button's top edge thus lines up with the back button's.
        float y = -Spacing.L - icon / 2;
        var anchorPivot = new Vector2(1f, 0.5f);
        float x = -Spacing.XL;

        view._settingsButton = UIKit.IconButton("SettingsButton", t, "⚙", ButtonStyle.Secondary, icon);
        view._settingsButton.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(x, y), new Vector2(icon, icon), anchorPivot);
        x -= icon + Spacing.L;

        // Exactly wide enough for both counters and their gap: coins take 260 at the right, and
        // stars take 200 starting Spacing.S to their left.
        var hud = UIKit.Element("Hud", t).Place(TopRight, new Vector2(x, y), new Vector2(260 + Spacing.S + 200, 68), anchorPivot);
        var hudView = hud.SceneObject.AddComponent<UIHudView>();
        var coins = UIKit.Counter("Coins", hud.Transform, UIKit.CounterKind.Coins, "0", 260);
        // Counter returns the value text, so the box to be placed is its parent.
        coins.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(260, 68), anchorPivot);
        var stars = UIKit.Counter("Stars", hud.Transform, UIKit.CounterKind.Stars, "0", 200);
        stars.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-260 - Spacing.S, 0), new Vector2(200, 68), anchorPivot);
        hudView._coinsValue = coins;
        hudView._starsValue = stars;
        view._hud = hudView;
    }

    /// <summary>A model viewport over a panel: its camera framed for the kind, a lamp, and the place models stand in.</summary>
    internal static Transform Viewport(Transform panel, Framing framing, bool turning)
    {
        var viewport = panel.SceneObject.AddComponent<ModelViewport>();
        var holder = new SceneObject("Models", panel);
        var camObj = new SceneObject("ViewportCamera", panel);
        var cam = camObj.AddComponent<Camera>();
        // The component is switched off and handed to ModelViewport, which holds it together with
        // the model root.
        cam.Enabled = false;
        cam.FieldOfView = framing.FieldOfView;
        cam.ClearFlags = CameraClearFlags.Nothing;
        camObj.Transform.LocalPosition = framing.Camera;
        // The position must be set before this call, since the viewing direction is worked out
        // from where the camera stands.
        camObj.Transform.LookAt(framing.LookAt);
        viewport.Camera = cam;
        viewport.ModelRoot = holder.Transform;
        // The yaw sits on a node of its own between the model root and the place for the model.
        // The turntable can then turn this node without disturbing the fit below it, and the
        // camera, a sibling of the model root, does not turn along.
        var turn = new SceneObject("Turn", holder.Transform);
        turn.Transform.LocalEulerAngles = new Vector3(0f, framing.Yaw, 0f);
        if (turning)
        {
            var turntable = turn.AddComponent<ShowcaseTurntable>();
            // The same yaw as the node's starting angle, so the sway is centred on the pose the
            // framing asks for.
            turntable.CentreYaw = framing.Yaw;
            // A long gun swung far would point out of its narrow frame.
            turntable.SwayDegrees = framing.Stands ? 30f : 16f;
        }
        var place = new SceneObject("ModelPlace", turn.Transform);
        // Scaling to the framing's box happens on the returned node, so models of different sizes
        // have to be parented there to be fitted.
        var fit = place.AddComponent<ModelFit>();
        fit.Height = framing.FitHeight;
        fit.Width = framing.FitWidth;
        fit.StandOnFloor = framing.Stands;
        return place.Transform;
    }

    /// <summary>The middle of the screen: a glow on the floor and the enlarged model turning slowly over it.</summary>
    static Transform Stage(Transform t, Framing framing)
    {
        var stage = UIKit.Element("Stage", t);
        stage.AnchorMin = new Vector2(0, 0);
        stage.AnchorMax = new Vector2(1, 1);
        // The left edge lies Spacing.M beyond the list well, which ends at Spacing.XL + 640. The
        // right edge keeps the same gap to the card.
        stage.OffsetMin = new Vector2(Spacing.XL + ListWidth + Spacing.M, Spacing.XL);
        stage.OffsetMax = new Vector2(-Spacing.XL - CardWidth - Spacing.M, -TopBand);
        var glow = UIKit.Element("Glow", stage.Transform);
        glow.AnchorMin = new Vector2(0, 0);
        // The glow covers the lower 60 percent of the stage and scales with it, unlike the plinth,
        // which has a fixed size of 440 by 30.
        glow.AnchorMax = new Vector2(1, 0.6f);
        glow.OffsetMin = Vector2.Zero;
        glow.OffsetMax = Vector2.Zero;
        var glowImage = glow.SceneObject.AddComponent<Image>();
        glowImage.Sprite = UIKit.Sprites.Glow(Palette.Accent.WithAlpha(0.30f));
        glowImage.RaycastTarget = false;
        var plinth = UIKit.Element("Plinth", stage.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(440, 30), new Vector2(0.5f, 0f));
        var plinthImage = plinth.SceneObject.AddComponent<Image>();
        plinthImage.Sprite = UIKit.Sprites.Glow(Palette.Accent.WithAlpha(0.9f));
        plinthImage.RaycastTarget = false;
        var models = UIKit.Fill("StageViewport", stage.Transform);
        var place = Viewport(models.Transform, framing, turning: true);
        // The light is added here and not in Viewport, so the many row viewports do not each bring
        // a lamp.
        var lamp = new SceneObject("StageLamp", models.Transform);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0.94f, 0.86f);
        light.Intensity = 1.25f;
        light.Shadows = LightShadows.None;
        lamp.Transform.EulerAngles = new Vector3(38f, 24f, 0f);
        return place;
    }

    /// <summary>
    /// The box runs from 72 to 152 below the card's top, which leaves 24 before the figures begin
    /// at 176. Long names shrink to fit instead of running out of the box.
    /// </summary>
    static Text ItemName(Transform card)
    {
        var name = UIKit.Label("ItemName", card, "", TextSize.Title, Palette.Text, TextAnchor.MiddleLeft, bold: true, TextOverflow.Shrink);
        name.RectTransform.Place(TopLeft, new Vector2(Spacing.L, -72), new Vector2(CardWidth - 2 * Spacing.L, 80), TopLeft);
        return name;
    }

    /// <summary>
    /// Returns the badge hidden and placed for the card's top right corner; the row builder places
    /// it anew. Its centre is within one unit of the card caption's, so the two read as one line.
    /// The radius of 20 is half the height, which rounds the ends fully.
    /// </summary>
    internal static RectTransform Badge(Transform card, string name, string key, Color tone)
    {
        var badge = UIKit.Element(name, card).Place(TopRight, new Vector2(-Spacing.L, -Spacing.L + 4), new Vector2(150, 40), TopRight);
        var img = badge.SceneObject.AddComponent<Image>();
        img.Color = tone.WithAlpha(0.16f);
        img.CornerRadius = 20;
        img.OutlineWidth = Shape.Edge;
        img.OutlineColor = tone;
        img.RaycastTarget = false;
        var label = UIKit.Label("Label", badge.Transform, "", TextSize.Caption, tone, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Stretch();
        LocalizedText.AttachTo(label.SceneObject, key);
        badge.SceneObject.SetActive(false);
        return badge;
    }

    /// <summary>
    /// Reserves five slots of 64, from 176 to 496 below the card's top. The 64 has to match the row
    /// height in Stat.
    /// </summary>
    static Transform Stats(Transform card)
    {
        var stats = UIKit.Element("Stats", card);
        stats.AnchorMin = new Vector2(0, 1);
        stats.AnchorMax = new Vector2(1, 1);
        stats.Pivot = new Vector2(0.5f, 1);
        stats.OffsetMin = new Vector2(Spacing.L, -176 - 5 * 64);
        stats.OffsetMax = new Vector2(-Spacing.L, -176);
        return stats.Transform;
    }

    /// <summary>One figure of the card: its name at the left, its value bold at the right, a divider under it.</summary>
    static Text Stat(Transform stats, int index, string key)
    {
        const float h = 64;
        var row = UIKit.Element("Stat" + index, stats);
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        // Rows hang from the top of the area: index 2 runs from 128 to 192 below it. Returning the
        // value text lets the caller store it in the info view, while the name is already bound to
        // its key.
        row.OffsetMin = new Vector2(0, -(index + 1) * h);
        row.OffsetMax = new Vector2(0, -index * h);
        var name = UIKit.Label("Name", row.Transform, "", TextSize.Body, Palette.TextSecondary, TextAnchor.MiddleLeft);
        // The insets keep name and value apart: the name stops 200 short of the right edge and the
        // value starts 200 from the left.
        name.RectTransform.Stretch(0, 0, 200, 0);
        LocalizedText.AttachTo(name.SceneObject, key);
        var value = UIKit.Label("Value", row.Transform, "", TextSize.Subheading, Palette.Text, TextAnchor.MiddleRight, bold: true);
        value.RectTransform.Stretch(200, 0, 0, 0);
        var line = UIKit.Element("Divider", row.Transform);
        line.AnchorMin = new Vector2(0, 0);
        line.AnchorMax = new Vector2(1, 0);
        line.Pivot = new Vector2(0.5f, 0);
        line.SizeDelta = new Vector2(0, 2);
        var lineImage = line.SceneObject.AddComponent<Image>();
        lineImage.Color = Palette.Divider;
        lineImage.RaycastTarget = false;
        return value;
    }

    /// <summary>The price and the buy button at the card's foot, shown while the item is not owned.</summary>
    static PriceInfoView PricePanel(Transform card)
    {
        var panel = UIKit.Element("PriceInfo", card);
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(1, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.OffsetMin = new Vector2(Spacing.L, Spacing.L);
        // The height is the sum of its parts: the button, a gap of Spacing.S and the price line of
        // 64.
        panel.OffsetMax = new Vector2(-Spacing.L, Spacing.L + Shape.ButtonHeight + Spacing.S + 64);
        var info = panel.SceneObject.AddComponent<PriceInfoView>();
        var p = panel.Transform;
        var caption = UIKit.Label("Caption", p, "", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleLeft, bold: true);
        caption.RectTransform.Place(TopLeft, Vector2.Zero, new Vector2(200, 64), TopLeft);
        LocalizedText.AttachTo(caption.SceneObject, InventoryTexts.Price);
        // The currency's mark and the amount read together at the right.
        info._priceValue = UIKit.Label("PriceValue", p, "", TextSize.Heading, Palette.Coin, TextAnchor.MiddleLeft, bold: true);
        info._priceValue.RectTransform.Place(TopRight, Vector2.Zero, new Vector2(170, 64), TopRight);
        // The mark spans 186 to 230 from the right edge, 16 clear of the amount's box of 170. The
        // drop of 10 centres its 44 in the line of 64. The amount is aligned left so that it
        // starts beside the mark whatever its length.
        var coin = UIKit.Element("Coin", p).Place(TopRight, new Vector2(-186, -10), new Vector2(44, 44), TopRight).SceneObject.AddComponent<Image>();
        coin.Sprite = UIKit.Sprites.Coin(64, Palette.Coin);
        coin.RaycastTarget = false;
        info._coinIcon = coin;
        var star = UIKit.Element("Star", p).Place(TopRight, new Vector2(-186, -10), new Vector2(44, 44), TopRight).SceneObject.AddComponent<Image>();
        star.Sprite = UIKit.Sprites.Star(64, Palette.Star);
        star.RaycastTarget = false;
        star.SceneObject.SetActive(false);
        info._starIcon = star;
        info._buttonBuy = UIKit.Button("ButtonBuy", p, "", ButtonStyle.Primary, new Vector2(CardWidth - 2 * Spacing.L, Shape.ButtonHeight));
        // The top inset takes off the price line and the gap, so what remains is exactly
        // ButtonHeight.
        info._buttonBuy.GetComponent<RectTransform>()!.Stretch(0, 0, 0, 64 + Spacing.S);
        var buyLabel = LocalizedText.AttachTo(info._buttonBuy.Transform.Find("Label")!.SceneObject, InventoryTexts.Buy);
        // Kept so that the button's wording can be changed later through its localized text.
        info._buyLabel = buyLabel;
        // Just above the panel, over the card's foot: what a purchase still lacks.
        var shortText = UIKit.Label("ShortMessage", p, "", TextSize.Small, Palette.Danger, TextAnchor.MiddleCenter, bold: true);
        shortText.RectTransform.AnchorMin = new Vector2(0, 1);
        shortText.RectTransform.AnchorMax = new Vector2(1, 1);
        // Anchored to the panel's top with the pivot at its own bottom, the message sits outside
        // the panel's box but is still its child, so hiding the panel hides it as well.
        shortText.RectTransform.Pivot = new Vector2(0.5f, 0);
        shortText.RectTransform.OffsetMin = new Vector2(0, Spacing.S);
        shortText.RectTransform.OffsetMax = new Vector2(0, Spacing.S + 44);
        // No key is attached yet, unlike the other labels, so the message stays hidden until it
        // has something to say.
        info._shortMessage = shortText.SceneObject.AddComponent<LocalizedText>();
        shortText.SceneObject.SetActive(false);
        return info;
    }

    /// <summary>The select button at the card's foot, where the buy button stands for an item not owned.</summary>
    static void CardButtons(Transform card, UIBaseInventoryView view)
    {
        var select = UIKit.Button("ButtonSelect", card, "", ButtonStyle.Primary, new Vector2(CardWidth - 2 * Spacing.L, Shape.ButtonHeight));
        // Same margin, width and height as the buy button in PricePanel, so the two cover the same
        // place and should not be shown together. This one starts hidden.
        select.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.L), new Vector2(CardWidth - 2 * Spacing.L, Shape.ButtonHeight), new Vector2(0.5f, 0f));
        LocalizedText.AttachTo(select.Transform.Find("Label")!.SceneObject, InventoryTexts.Select);
        select.SceneObject.SetActive(false);
        view._selectButton = select;
    }
}
