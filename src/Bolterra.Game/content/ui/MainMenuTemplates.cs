/*
 * Builds the main menu's screen in code and registers the builder with the host's assets under a
 * path. The builder makes the root and its view component, then runs the section helpers, which
 * parent their elements to the root and put the controls the view needs into its fields. Siblings
 * go in from back to front, so the shades come first and the mode panel last. No press is handled
 * here: the view only receives references, and the captions receive localisation keys.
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

/// <summary>The main menu's view template: the brand and the player panel along the top, the counters, settings and
/// quit at the top right, Play with the two inventories at the bottom right, and the mode panel over everything. The
/// middle stays open, so the menu's scene shows the selected robot on its stage behind it.</summary>
public static class MainMenuTemplates
{
    public const string MainMenuViewPath = "prefabs/UIMainMenuView";

    /// <summary>
    /// Registers the builder method itself, not a finished tree, so this call creates no scene
    /// objects. The path has to match the one the view is loaded by.
    /// </summary>
    public static void Install(EngineHost host)
    {
        host.Assets.RegisterTemplate(MainMenuViewPath, BuildMainMenuView);
    }

    /// <summary>
    /// Anchors are fractions of the parent with Y pointing up, so an offset from a top corner needs
    /// a negative Y to move into the screen, and one from a right corner a negative X. The same
    /// values often go in again as the pivot, which makes the offset the distance between matching
    /// corners.
    /// </summary>
    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 BottomRight = new(1f, 0f);
    static readonly Vector2 BottomLeft = new(0f, 0f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The view component is added before the sections because they write into its fields.
    /// PilotCard is the exception: it knows nothing of the view and returns its field for this
    /// method to store. A new section belongs before ModePanel if the panel is to cover it.
    /// </summary>
    static SceneObject BuildMainMenuView()
    {
        var root = SceneObject.CreateTemplate("UIMainMenuView");
        var rt = root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<UIMainMenuView>();
        var t = rt.Transform;

        Shades(t);
        UIKit.HazardBand("HazardBottom", t, top: false, height: 10);

        // The model place of the view itself: the middle of the screen, where the stage's robot stands.
        view._parentForModel = UIKit.Element("ModelPlace", t).Place(Centre, Vector2.Zero, new Vector2(600, 800)).Transform;

        Brand(t);
        view._nameInputField = PilotCard(t);
        TopBar(t, view);
        NamePlate(t, view);
        ActionColumn(t, view);
        ModePanel(t, view);
        return root;
    }

    /// <summary>Darkens the screen's edges, where the panels sit, and leaves the stage in the middle lit.</summary>
    static void Shades(Transform t)
    {
        // The side shades reach 820 units in, but their curve is already clear at 96% of that,
        // about 787. On a canvas 1920 wide this leaves some 346 units in the middle untouched.
        EdgeShade(t, "ShadeLeft", new Vector2(0f, 0.5f), 820, 0.86f, horizontal: true);
        EdgeShade(t, "ShadeRight", new Vector2(1f, 0.5f), 820, 0.86f, horizontal: true);
        EdgeShade(t, "ShadeTop", new Vector2(0.5f, 1f), 260, 0.7f, horizontal: false);
        EdgeShade(t, "ShadeBottom", new Vector2(0.5f, 0f), 300, 0.8f, horizontal: false);
    }

    /// <summary>A shade along one edge, darkest at the edge and gone <paramref name="reach"/> units in. The sprite is
    /// a ridge, clear at both ends, centred on the edge: its outer half lies off screen, and filtering at the sprite's
    /// ends (which wraps round) only ever meets clear texels, so no seam shows where the shade ends.</summary>
    static void EdgeShade(Transform t, string name, Vector2 edge, float reach, float alpha, bool horizontal)
    {
        var rt = UIKit.Element(name, t);
        // Across the edge both anchors share one value, so SizeDelta is the real thickness there:
        // twice the reach, half on each side of the edge. Along the edge the anchors run from 0 to
        // 1, so a SizeDelta of 0 means the full length at whatever size the screen has.
        rt.AnchorMin = horizontal ? new Vector2(edge.X, 0) : new Vector2(0, edge.Y);
        rt.AnchorMax = horizontal ? new Vector2(edge.X, 1) : new Vector2(1, edge.Y);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = horizontal ? new Vector2(2 * reach, 0) : new Vector2(0, 2 * reach);
        rt.AnchoredPosition = Vector2.Zero;
        var img = rt.SceneObject.AddComponent<Image>();
        const int n = 256;
        // The opacity at u across the sprite: k falls from 1 at the middle to 0 at 0.48 from it,
        // and k²(3 − 2k) smooths both ends of the fall. With alpha 0.86, u = 0.5 gives 0.86, u =
        // 0.74 gives k = 0.5 and so 0.43, and u = 0.02 gives 0. The clamp keeps k at 0 over the
        // last 2% on each side, which makes the clear margin there.
        float Shade(float u)
        {
            float k = 1f - Math.Clamp(MathF.Abs(u - 0.5f) * 2f / 0.96f, 0f, 1f);
            return alpha * k * k * (3f - 2f * k);
        }
        var color = Palette.Backdrop;
        // The colour changes along one axis only, so two texels are enough on the other and the
        // image stretches them over the edge's length.
        img.Sprite = horizontal
            ? new UISprite(n, 2, "shade").Fill((u, _) => color.WithAlpha(Shade(u)))
            : new UISprite(2, n, "shade").Fill((_, v) => color.WithAlpha(Shade(v)));
        // The shades cover large parts of the screen but are only decoration, so they take no part
        // in pointer hits.
        img.RaycastTarget = false;
    }

    /// <summary>
    /// The name and tagline share one block hung from the top left. The literal captions are what
    /// the labels are built with; the attached keys tie them to the localised texts. The tagline
    /// starts at x = 140, clear of the accent bar, which ends at 4 + 120 = 124, so the two read as
    /// one line under the title.
    /// </summary>
    static void Brand(Transform t)
    {
        var brand = UIKit.Element("Brand", t).Place(TopLeft, new Vector2(Spacing.XL, -Spacing.L), new Vector2(720, 150), TopLeft);
        var title = UIKit.Label("Title", brand.Transform, "BOLTERRA", 92, Palette.Text, TextAnchor.UpperLeft, bold: true, TextOverflow.Shrink);
        title.RectTransform.Place(TopLeft, Vector2.Zero, new Vector2(720, 100), TopLeft);
        LocalizedText.AttachTo(title.SceneObject, GameTexts.Title);
        UIKit.AccentBar("Underline", brand.Transform, 120, 6).RectTransform.Place(TopLeft, new Vector2(4, -104), new Vector2(120, 6), TopLeft);
        var tagline = UIKit.Label("Tagline", brand.Transform, "ROBOT  ARENA", TextSize.Small, Palette.Accent, TextAnchor.UpperLeft, bold: true);
        tagline.RectTransform.Place(TopLeft, new Vector2(140, -94), new Vector2(560, 30), TopLeft);
        LocalizedText.AttachTo(tagline.SceneObject, GameTexts.Tagline);
    }

    /// <summary>The player's card: a caption and the name field. The field shows the name literally and takes any
    /// length; it scrolls rather than cutting what the player saved.</summary>
    static InputField PilotCard(Transform t)
    {
        var card = UIKit.Panel("PilotCard", t, PanelStyle.Card);
        card.RectTransform.Place(TopLeft, new Vector2(Spacing.XL, -224), new Vector2(600, 176), TopLeft);
        card.Color = Palette.PanelRaised.WithAlpha(0.92f);
        // Anchor and pivot are both at the middle of the left side, so the stripe stays centred on
        // the card's height: 120 of 176 leaves 28 above and below.
        var stripe = UIKit.AccentBar("Stripe", card.Transform, 8, 120);
        stripe.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(Spacing.M, 0), new Vector2(8, 120), new Vector2(0f, 0.5f));

        var caption = UIKit.Label("Caption", card.Transform, "PILOT", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleLeft, bold: true);
        caption.RectTransform.Place(TopLeft, new Vector2(56, -Spacing.M), new Vector2(400, 30), TopLeft);
        LocalizedText.AttachTo(caption.SceneObject, GameTexts.MenuPilot);

        // A limit of 0 stands for no limit, which is what lets a saved name of any length into the
        // field.
        var field = UIKit.TextField("NameInputField", card.Transform, characterLimit: 0);
        // The field starts at x = 56, in line with the caption and past the stripe. Its 512 units
        // end at 568 of the card's 600, and its foot is at 64 + 84 = 148 of 176.
        var bg = RectTransform.Of(field.SceneObject).Place(TopLeft, new Vector2(56, -64), new Vector2(512, 84), TopLeft);
        var placeholder = UIKit.Label("Placeholder", bg.Transform, "Enter your name", TextSize.Body, Palette.TextMuted, TextAnchor.MiddleLeft);
        placeholder.RectTransform.Stretch(Spacing.M, Spacing.XS, Spacing.M, Spacing.XS);
        LocalizedText.AttachTo(placeholder.SceneObject, GameTexts.MenuNamePlaceholder);
        // The placeholder is an ordinary child label, so the field has to be told which one it is.
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>
    /// Lays the row out from right to left. With the pivot at the middle of the right side, x is
    /// the right edge of the next item and y the centre line of the row, so icons 84 high and
    /// counters 68 high line up. After an item, x moves left by that item's width and a gap; a new
    /// item must do the same or the next one lands on it.
    /// </summary>
    static void TopBar(Transform t, UIMainMenuView view)
    {
        const float icon = 84;
        float y = -Spacing.L - icon / 2;
        var anchorPivot = new Vector2(1f, 0.5f);
        float x = -Spacing.XL;

        view._buttonClose = UIKit.IconButton("ButtonClose", t, "×", ButtonStyle.Danger, icon);
        view._buttonClose.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(x, y), new Vector2(icon, icon), anchorPivot);
        x -= icon + Spacing.S;

        view._settingsButton = UIKit.IconButton("SettingsButton", t, "⚙", ButtonStyle.Secondary, icon);
        view._settingsButton.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(x, y), new Vector2(icon, icon), anchorPivot);
        x -= icon + Spacing.L;

        view._money = UIKit.Counter("Money", t, UIKit.CounterKind.Coins, "0", 260);
        // UIKit.Counter returns the number's text, while the box that has to be placed is its
        // parent. Placing the text itself would move the number inside its box. The width here
        // repeats the one given to Counter and the step below, so the three change together.
        view._money.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(x, y), new Vector2(260, 68), anchorPivot);
        x -= 260 + Spacing.S;

        view._stars = UIKit.Counter("Stars", t, UIKit.CounterKind.Stars, "0", 200);
        view._stars.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(x, y), new Vector2(200, 68), anchorPivot);
    }

    /// <summary>The robot on show, named at the bottom left: the robot large, its weapon under it.</summary>
    static void NamePlate(Transform t, UIMainMenuView view)
    {
        // The rows are measured down from the plate's top: the caption takes 0 to 30, the robot's
        // name 34 to 118 and the weapon 124 to 172, all within the plate's 190.
        var plate = UIKit.Element("NamePlate", t).Place(BottomLeft, new Vector2(Spacing.XL, Spacing.XL), new Vector2(620, 190), BottomLeft);
        var p = plate.Transform;
        var caption = UIKit.Label("Caption", p, "HANGAR", TextSize.Small, Palette.Accent, TextAnchor.LowerLeft, bold: true);
        caption.RectTransform.Place(TopLeft, Vector2.Zero, new Vector2(600, 30), TopLeft);
        LocalizedText.AttachTo(caption.SceneObject, GameTexts.MenuHangar);
        // The view keeps this label and the weapon's so that it can write the names of the robot
        // on show. A name too long for the 620 units shrinks instead of running on.
        view._robotName = UIKit.Label("RobotName", p, "", TextSize.Title, Palette.Text, TextAnchor.MiddleLeft, bold: true, TextOverflow.Shrink);
        view._robotName.RectTransform.Place(TopLeft, new Vector2(0, -34), new Vector2(620, 84), TopLeft);
        // The bar spans 128 to 168 and the weapon's row 124 to 172, so both are centred on 148;
        // move them together.
        UIKit.AccentBar("Bar", p, 6, 40).RectTransform.Place(TopLeft, new Vector2(2, -128), new Vector2(6, 40), TopLeft);
        view._weaponName = UIKit.Label("WeaponName", p, "", TextSize.Subheading, Palette.Info, TextAnchor.MiddleLeft, bold: true);
        view._weaponName.RectTransform.Place(TopLeft, new Vector2(Spacing.M, -124), new Vector2(596, 48), TopLeft);
    }

    /// <summary>The way on: a large Play and the two inventories above it.</summary>
    static void ActionColumn(Transform t, UIMainMenuView view)
    {
        // The column grows upward from the bottom right corner. Pivots are at the bottom right
        // too, so an X offset is a button's right edge and a Y offset its foot. Every row adds up
        // to this width.
        const float width = 560;
        const float playHeight = 148;
        float bottom = Spacing.XL;

        view._buttonPlay = UIKit.Button("ButtonPlay", t, "PLAY", ButtonStyle.Primary, new Vector2(width, playHeight));
        view._buttonPlay.GetComponent<RectTransform>()!.Place(BottomRight, new Vector2(-Spacing.XL, bottom), new Vector2(width, playHeight), BottomRight);
        // The caption is looked up by the child name "Label" that UIKit.Button gives it. The
        // lookups in this class are unchecked, so renaming that child would break the building of
        // the menu.
        var playLabel = view._buttonPlay.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        playLabel.FontSize = 72;
        LocalizedText.AttachTo(playLabel.SceneObject, GameTexts.MenuPlay);
        var arrow = UIKit.Label("Arrow", view._buttonPlay.Transform, "▶", TextSize.Heading, Palette.TextOnAccent, TextAnchor.MiddleRight, bold: true);
        arrow.RectTransform.Stretch(Spacing.L, Shape.ButtonLip, Spacing.L, 0);

        // The row sits one gap above Play. Two halves and the gap between them make up the full
        // width again: 2 × (560 − S) / 2 + S = 560, where S is Spacing.S.
        float rowY = bottom + playHeight + Spacing.S;
        float half = (width - Spacing.S) / 2;
        view._buttonInventory = UIKit.Button("ButtonInventory", t, "WEAPONS", ButtonStyle.Secondary, new Vector2(half, Shape.ButtonHeight));
        // This is the left half, so its right edge lies a further half and a gap in from the
        // column's right side.
        view._buttonInventory.GetComponent<RectTransform>()!.Place(BottomRight, new Vector2(-Spacing.XL - half - Spacing.S, rowY), new Vector2(half, Shape.ButtonHeight), BottomRight);
        LocalizedText.AttachTo(view._buttonInventory.Transform.Find("Label")!.SceneObject, GameTexts.MenuWeapons);

        view._buttonShop = UIKit.Button("ButtonShop", t, "ROBOTS", ButtonStyle.Secondary, new Vector2(half, Shape.ButtonHeight));
        view._buttonShop.GetComponent<RectTransform>()!.Place(BottomRight, new Vector2(-Spacing.XL, rowY), new Vector2(half, Shape.ButtonHeight), BottomRight);
        LocalizedText.AttachTo(view._buttonShop.Transform.Find("Label")!.SceneObject, GameTexts.MenuRobots);

        float careerY = rowY + Shape.ButtonHeight + Spacing.S;
        view._buttonCareer = UIKit.Button("ButtonCareer", t, "CAREER", ButtonStyle.Secondary, new Vector2(width, Shape.ButtonHeight));
        view._buttonCareer.GetComponent<RectTransform>()!.Place(BottomRight, new Vector2(-Spacing.XL, careerY), new Vector2(width, Shape.ButtonHeight), BottomRight);
        // This key belongs to ReportTexts, which ReportTemplates.Install installs, and not to
        // GameTexts like the column's other captions.
        LocalizedText.AttachTo(view._buttonCareer.Transform.Find("Label")!.SceneObject, ReportTexts.Career);
    }

    /// <summary>The mode panel: a scrim that hides it when pressed, and a dialog with a card per mode.</summary>
    static void ModePanel(Transform t, UIMainMenuView view)
    {
        var panelRoot = UIKit.Fill("SelectGameMode", t);
        // The scrim and the dialog both hang under this one object, so switching it shows or hides
        // the whole panel at once.
        view._selectGameMode = panelRoot.SceneObject;
        var p = panelRoot.Transform;

        // The scrim is added before the dialog and is its sibling, so it lies behind it. This
        // button is put together by hand and not by UIKit.Button, so its sound, target graphic and
        // colours are set here. White for highlight and press keeps the full-screen surface from
        // changing tint under the pointer.
        var scrim = UIKit.Panel("ModeScrim", p, PanelStyle.Scrim);
        var scrimButton = scrim.SceneObject.AddComponent<Button>();
        scrim.SceneObject.AddComponent<ButtonClickSound>();
        scrimButton.TargetGraphic = scrim;
        scrimButton.Colors = ColorBlock.Default with { Highlighted = Color.White, Pressed = Color.White };
        // The list collects the ways out of the panel, the scrim and the cross in the dialog's
        // corner, so the view can treat them alike.
        view._closeSelectModeButtons.Add(scrimButton);

        var dialog = UIKit.Panel("ModeDialog", p, PanelStyle.Window);
        dialog.RectTransform.Place(Centre, Vector2.Zero, new Vector2(1480, 700));
        var d = dialog.Transform;
        var stripe = UIKit.HazardBand("Stripe", d, top: true, height: 8);
        // Pulls the stripe in at both sides by the corner radius, so it does not stick out over
        // the window's rounded corners. The Y offsets are read back unchanged to keep the band's
        // height.
        stripe.RectTransform.OffsetMin = new Vector2(Shape.RadiusLarge, stripe.RectTransform.OffsetMin.Y);
        stripe.RectTransform.OffsetMax = new Vector2(-Shape.RadiusLarge, stripe.RectTransform.OffsetMax.Y);
        stripe.RectTransform.AnchoredPosition = new Vector2(0, -Shape.Edge);

        var heading = UIKit.Heading("Heading", d, "CHOOSE YOUR BATTLE", "Esc to go back");
        // UIKit.Heading returns the title's text; its parent is the row that also holds the
        // subtitle, and that row is what gets placed.
        var row = heading.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        row.Place(TopLeft, new Vector2(Spacing.L, -Spacing.L), new Vector2(1000, 110), TopLeft);
        LocalizedText.AttachTo(heading.SceneObject, GameTexts.MenuSelectMode);
        LocalizedText.AttachTo(heading.Transform.Parent!.Find("Subtitle")!.SceneObject, GameTexts.MenuSelectModeHint);
        DeviceHintText.On(heading.Transform.Parent!.Find("Subtitle")!.SceneObject.GetComponent<Text>()!, "B");

        var back = UIKit.IconButton("ModeBackButton", d, "×", ButtonStyle.Secondary, 76);
        back.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-Spacing.L, -Spacing.L), new Vector2(76, 76), TopRight);
        view._closeSelectModeButtons.Add(back);

        // Three cards of 440 take 1320 of the dialog's 1480. The row starts at one Spacing.L and
        // has two gaps of the same size, so the right margin matches the left only when that
        // spacing is 40: the cards then stand at x = 40, 520 and 1000. Change the card or dialog
        // width with this sum in mind.
        var cardSize = new Vector2(440, 470);
        float cardY = Spacing.L;
        var duel = ModeCard(d, "DuelCard", new Vector2(Spacing.L, cardY), cardSize, "VS", Palette.Accent, GameTexts.MenuDuelDescription, out _);
        view._buttonDuel = CardButton(duel, "ButtonDuel", "DUEL", GameTexts.MenuDuel, ButtonStyle.Primary);

        // No description key goes in here, because the view keeps this card's text and writes it
        // itself. The other two cards have fixed descriptions and discard theirs.
        var tournament = ModeCard(d, "TournamentCard", new Vector2(Spacing.L + cardSize.X + Spacing.L, cardY), cardSize, "", Palette.Info, null, out var tournamentText);
        view._tournamentDiscription = tournamentText;
        view._buttonTournament = CardButton(tournament, "ButtonTournament", "TOURNAMENT", GameTexts.MenuTournament, ButtonStyle.Primary);
        // The view holds the marker as an object of its own, so the lock can be switched without
        // touching the button.
        view._tournamentLock = LockMarker(view._buttonTournament.Transform).SceneObject;
        // The caption keeps clear of the padlock on the narrow card.
        var caption = RectTransform.Of(view._buttonTournament.Transform.Find("Label")!.SceneObject);
        // The padlock is 52 wide, so moving the caption's left side 64 further in adds 12 of
        // clearance.
        caption.OffsetMin = new Vector2(caption.OffsetMin.X + 64, caption.OffsetMin.Y);

        var versus = ModeCard(d, "VersusCard", new Vector2(Spacing.L + 2 * (cardSize.X + Spacing.L), cardY), cardSize, "1 v 1", Palette.Warning,
            GameTexts.MenuVersusDescription, out _);
        view._buttonVersus = CardButton(versus, "ButtonVersus", "VERSUS", GameTexts.MenuVersus, ButtonStyle.Primary);
    }

    /// <summary>A mode's card: a big emblem, a description and, at its foot, the button that starts the mode.</summary>
    static Transform ModeCard(Transform parent, string name, Vector2 bottomLeft, Vector2 size, string emblem, Color tone, string? descriptionKey, out Text description)
    {
        var card = UIKit.Panel(name, parent, PanelStyle.Card);
        card.RectTransform.Place(BottomLeft, bottomLeft, size, BottomLeft);
        var c = card.Transform;
        // The glow is added first so the emblem lies over it. From the card's top, the glow covers
        // 20 to 240, the emblem 40 to 190 and the description 204 to 324, which leaves 146 of a
        // 470-high card for the button and its margin.
        var glow = UIKit.Element("Glow", c).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(420, 220), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        glow.Sprite = UIKit.Sprites.Glow(tone.WithAlpha(0.35f));
        glow.RaycastTarget = false;
        // An emblem with text becomes a label that shrinks to the card's inner width; one without
        // is drawn as stars.
        if (emblem.Length > 0)
        {
            var mark = UIKit.Label("Emblem", c, emblem, 96, tone, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
            mark.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(size.X - 2 * Spacing.L, 150), new Vector2(0.5f, 1f));
        }
        else
        {
            // A series of battles: three stars, the middle one raised.
            var stars = UIKit.Element("Emblem", c).Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(360, 150), new Vector2(0.5f, 1f));
            var sprite = UIKit.Sprites.Star(128, Palette.Star);
            // The stars stand at x = −112, 0 and 112 with sizes 96, 132 and 96. The middle one
            // reaches 66 to each side and its neighbours begin at 64, so they just overlap, and
            // the group is 320 wide within its 360. One sprite serves all three.
            for (int i = -1; i <= 1; i++)
            {
                float s = i == 0 ? 132 : 96;
                var star = UIKit.Element("Star", stars.Transform).Place(Centre, new Vector2(i * 112, i == 0 ? 10 : -10), new Vector2(s, s)).SceneObject.AddComponent<Image>();
                star.Sprite = sprite;
                star.RaycastTarget = false;
            }
        }
        description = UIKit.Label("Description", c, "", TextSize.Body, Palette.TextSecondary, TextAnchor.UpperCenter, overflow: TextOverflow.WrapEllipsis);
        description.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -204), new Vector2(size.X - 2 * Spacing.L, 120), new Vector2(0.5f, 1f));
        description.LineSpacing = 1.15f;
        // Without a key the label gets no localisation, and its text is left to whoever receives
        // the out parameter.
        if (descriptionKey != null) LocalizedText.AttachTo(description.SceneObject, descriptionKey);
        return c;
    }

    /// <summary>
    /// The width is read from the card's SizeDelta, which is its real width only because ModeCard
    /// anchors the card to a single point. A card stretched between anchors would give a difference
    /// instead. For a card of 440 the button is 440 less two margins.
    /// </summary>
    static Button CardButton(Transform card, string name, string caption, string key, ButtonStyle style)
    {
        float width = RectTransform.Of(card.SceneObject).SizeDelta.X - 2 * Spacing.L;
        var b = UIKit.Button(name, card, caption, style, new Vector2(width, Shape.ButtonHeight));
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.L), new Vector2(width, Shape.ButtonHeight), new Vector2(0.5f, 0f));
        LocalizedText.AttachTo(b.Transform.Find("Label")!.SceneObject, key);
        return b;
    }

    /// <summary>A padlock drawn over the left of a locked button: a shackle ring half hidden behind a body.</summary>
    static RectTransform LockMarker(Transform button)
    {
        var lockRt = UIKit.Element("TournamentLock", button).Place(new Vector2(0f, 0.5f), new Vector2(Spacing.M, 3), new Vector2(52, 60), new Vector2(0f, 0.5f));
        // Within the 60-high marker the ring takes the top 36 and the body the bottom 38, so they
        // overlap by 14. The body is added later and covers that part of the ring, which leaves
        // the arch showing.
        var shackle = UIKit.Element("Shackle", lockRt.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(36, 36), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        shackle.Sprite = UISprite.Ring(64, 10, Palette.Warning, "shackle");
        shackle.RaycastTarget = false;
        var body = UIKit.Element("Body", lockRt.Transform).Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(52, 38), new Vector2(0.5f, 0f)).SceneObject.AddComponent<Image>();
        body.Color = Palette.Warning;
        body.CornerRadius = Shape.RadiusSmall;
        // The marker's images ignore the pointer, so a press on the padlock still reaches the
        // button under it.
        body.RaycastTarget = false;
        var hole = UIKit.Element("Keyhole", body.Transform).Place(Centre, Vector2.Zero, new Vector2(10, 16)).SceneObject.AddComponent<Image>();
        hole.Color = Palette.TextOnAccent;
        // Half the keyhole's width of 10, which rounds its ends fully.
        hole.CornerRadius = 5;
        hole.RaycastTarget = false;
        return lockRt;
    }
}
