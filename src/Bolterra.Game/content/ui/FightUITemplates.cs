/*
 * Builds the interface templates of a fight in code: the window over the arena with its pause
 * menu, the panel showing one fighter's name and health, and the result dialog. Install hands the
 * three root builders to the asset registry under their path constants, after the fight's texts
 * are installed. Each builder creates a template root, adds its view component, and then lays out
 * children, storing in the view's fields the parts it will drive at run time. Order of creation
 * matters throughout, because later siblings draw over earlier ones. Live values such as names,
 * the timer and the outcome are left blank or at a start value here for the views to fill.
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

/// <summary>The fight window "prefabs/UIGameView", its fighter panel "prefabs/UIPlayerInfo", and the fight result
/// "prefabs/UIResultOfFightView".</summary>
public static class FightUITemplates
{
    /// <summary>
    /// These strings are the registry keys, so whoever loads a view must ask for exactly the same
    /// path.
    /// </summary>
    public const string GameViewPath = "prefabs/UIGameView";
    public const string PlayerInfoPath = "prefabs/UIPlayerInfo";
    public const string ResultViewPath = "prefabs/UIResultOfFightView";

    /// <summary>The fighter panel's size in its placeholder.</summary>
    public static readonly Vector2 PanelSize = new(720, 132);
    /// <summary>The panel places the fight window has: one per fighter of a duel.</summary>
    public const int Placeholders = 2;

    /// <summary>
    /// The builders are passed as delegates, so registering does not itself build anything here;
    /// the registry decides when to call them. The texts go in first so the keys the builders
    /// attach are already known to the localization.
    /// </summary>
    public static void Install(EngineHost host)
    {
        FightTexts.Install(UISystem.Get(host).Localization);
        host.Assets.RegisterTemplate(GameViewPath, BuildGameView);
        host.Assets.RegisterTemplate(PlayerInfoPath, BuildPlayerInfo);
        host.Assets.RegisterTemplate(ResultViewPath, BuildResultView);
    }

    /// <summary>
    /// Returns the label it was given, so a call can wrap the creation of a label and still yield
    /// it for placing.
    /// </summary>
    static Text Localized(Text label, string key)
    {
        LocalizedText.Attach(label, key);
        return label;
    }

    /// <summary>
    /// Finds the caption by the child name "Label" that UIKit gives its buttons. A button without
    /// such a child fails here with a null reference, so a rename in UIKit must be followed here.
    /// </summary>
    static Text CaptionOf(Button b) => b.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;

    /// <summary>A centred dialog panel with the hazard stripe inside its top edge.</summary>
    static Image DialogPanel(Transform parent, Vector2 size)
    {
        // Callers parent their content to the returned panel's transform, so their anchors are
        // relative to the dialog and not to the screen. Content added later draws over the stripe.
        var panel = UIKit.Panel("Dialog", parent, PanelStyle.Window);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var stripe = UIKit.HazardBand("Stripe", panel.Transform, top: true, height: 8);
        // Only X changes in the two offsets; Y is read back so the band keeps its height. Pulling
        // both ends in by the corner radius keeps the straight stripe out of the panel's rounded
        // corners.
        stripe.RectTransform.OffsetMin = new Vector2(Shape.RadiusLarge, stripe.RectTransform.OffsetMin.Y);
        stripe.RectTransform.OffsetMax = new Vector2(-Shape.RadiusLarge, stripe.RectTransform.OffsetMax.Y);
        // Set after the offsets, which also move the rectangle. X can be 0 because both ends were
        // pulled in equally; Y drops the stripe by the width of the edge.
        stripe.RectTransform.AnchoredPosition = new Vector2(0, -Shape.Edge);
        return panel;
    }

    /// <summary>
    /// The root's children are, from back to front, the fade, the HUD, the timer's shadow, the
    /// timer and the pause menu. Keep that order when adding to it.
    /// </summary>
    static SceneObject BuildGameView()
    {
        var root = SceneObject.CreateTemplate("UIGameView");
        var rt = root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<UIGameView>();

        // Under everything of the HUD: the fade covers the arena and the pads, never the panels. It takes no pointer,
        // so the pads below keep their fingers while it fades.
        var fade = UIKit.Fill("Fade", rt.Transform).SceneObject.AddComponent<Image>();
        fade.Color = Color.Black;
        fade.RaycastTarget = false;
        view._fade = fade;

        // The HUD's panels come up with the scene instead of standing bright over the black fade-in.
        var hud = UIKit.Fill("Hud", rt.Transform);
        // The group acts on what is parented to the HUD: the shade, the panel places, the pause
        // button and its hint. The timer and the pause menu hang from the root instead, so fading
        // the HUD leaves them alone.
        view._hudGroup = hud.SceneObject.AddComponent<CanvasGroup>();

        // A soft shade behind the top row so names and bars read over a bright sky.
        var shade = RectTransform.Create("TopShade", hud.Transform);
        // Anchored along the whole top edge with the pivot on it: a width delta of 0 means as wide
        // as the parent, and the 260 of height hangs downward.
        shade.AnchorMin = new Vector2(0, 1);
        shade.AnchorMax = new Vector2(1, 1);
        shade.Pivot = new Vector2(0.5f, 1);
        shade.SizeDelta = new Vector2(0, 260);
        shade.AnchoredPosition = Vector2.Zero;
        var shadeImage = shade.SceneObject.AddComponent<Image>();
        shadeImage.Sprite = UIKit.Sprites.Gradient(Palette.Backdrop.WithAlpha(0f), Palette.Backdrop.WithAlpha(0.7f));
        shadeImage.RaycastTarget = false;

        // Index 0 goes to the top left corner and index 1 to the top right. Using the same side
        // for anchor and pivot makes the panel grow inward, so the offset is simply the gap to the
        // screen edge: for index 1 the right edge lies Spacing.L inside the screen. Any index but
        // 0 takes the right side, so a third place would cover the second.
        var places = new RectTransform[Placeholders];
        for (int i = 0; i < Placeholders; i++)
        {
            float side = i == 0 ? 0f : 1f;
            places[i] = UIKit.Element("PlayerPlace" + i, hud.Transform)
                .Place(new Vector2(side, 1f), new Vector2(i == 0 ? Spacing.L : -Spacing.L, -Spacing.M), PanelSize, new Vector2(side, 1f));
        }
        view._placeholders = places;

        var pause = UIKit.IconButton("PauseButton", hud.Transform, "II", ButtonStyle.Secondary, 104);
        // The button's bottom edge lies at Spacing.M + 8 + 104 below the top. The hint below
        // repeats that sum, so a new button size must be changed in both places.
        pause.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -Spacing.M - 8), new Vector2(104, 104), new Vector2(0.5f, 1f));
        view._pauseButton = pause;
        // Escape, Start or the pause key press it; focus would let Space (fire) press it by accident.
        pause.Navigable = false;
        var escape = Localized(UIKit.Label("EscapeHint", hud.Transform, "ESC", TextSize.Caption, Palette.TextMuted, TextAnchor.UpperCenter, bold: true), FightTexts.EscapeHint);
        DeviceHintText.On(escape, "START");
        // Starts 6 below the button: the offset is the button's own top gap, its 104 of height and
        // the 6 between them.
        escape.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -Spacing.M - 8 - 104 - 6), new Vector2(160, 30), new Vector2(0.5f, 1f));

        // A dark copy just behind and below the digits, so they read over a bright arena.
        var shadow = UIKit.Label("TimerShadow", rt.Transform, "", 230, Color.Black.WithAlpha(0f), TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        // The shadow's centre is 6 to the right of the digits' and 10 below it (50 against 60).
        // Box, font size and overflow match the timer's, so equal text shrinks equally and the two
        // stay aligned.
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(6, 50), new Vector2(1400, 320));
        view._timerShadow = shadow;
        // Text and alpha both start empty, so nothing shows until the view sets them; the shadow
        // has to be given the same text.
        var timer = UIKit.Label("Timer", rt.Transform, "", 230, Color.White.WithAlpha(0f), TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        timer.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1400, 320));
        view._timerText = timer;

        // Added last, so the scrim and dialog cover the HUD and the timer.
        view._pauseMenu = BuildPauseMenu(rt.Transform);
        return root;
    }

    /// <summary>
    /// The scrim is created before the dialog and so lies behind it, leaving the dialog's buttons
    /// reachable.
    /// </summary>
    static UIPauseMenu BuildPauseMenu(Transform parent)
    {
        var rt = UIKit.Fill("PauseMenu", parent);
        var menu = rt.SceneObject.AddComponent<UIPauseMenu>();
        // The scrim keeps the fingers off the pads while the fight is on hold.
        UIKit.Panel("Scrim", rt.Transform, PanelStyle.Scrim);
        var panel = DialogPanel(rt.Transform, new Vector2(820, 470));
        var p = panel.Transform;

        var heading = UIKit.Heading("Heading", p, "PAUSED", "");
        // UIKit.Heading returns the title text, while the title and its subtitle sit together in a
        // parent row. It is the row that must be placed, or the subtitle would stay behind.
        var row = heading.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 1f);
        // With the anchors spread over the panel's width, a negative width delta is a margin: 2 *
        // Spacing.L less in total, Spacing.L on each side because the pivot is centred. The row
        // keeps the height UIKit gave it.
        row.SizeDelta = new Vector2(-2 * Spacing.L, row.SizeDelta.Y);
        row.AnchoredPosition = new Vector2(0, -Spacing.L);
        Localized(heading, FightTexts.Paused);
        // The subtitle was created empty, and its key supplies the text. It is found by name as
        // the title's sibling.
        Localized(heading.Transform.Parent!.Find("Subtitle")!.SceneObject.GetComponent<Text>()!, FightTexts.PausedHint);

        var close = UIKit.IconButton("CloseButton", p, "×", ButtonStyle.Secondary, 72);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-Spacing.M, -Spacing.M - 8), new Vector2(72, 72), new Vector2(1f, 1f));
        menu._closeButton = close;

        var cont = UIKit.Button("ContinueButton", p, "CONTINUE", ButtonStyle.Primary, new Vector2(820 - 2 * Spacing.L, Shape.ButtonHeight));
        // The two buttons stack from the bottom: MAIN MENU at Spacing.L, this one higher by a
        // button's height plus Spacing.M. Their width repeats the dialog's 820, so resizing the
        // dialog means changing it here too.
        cont.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.L + Shape.ButtonHeight + Spacing.M), new Vector2(820 - 2 * Spacing.L, Shape.ButtonHeight), new Vector2(0.5f, 0f));
        Localized(CaptionOf(cont), FightTexts.Continue);
        menu._continueBtn = cont;

        var toMenu = UIKit.Button("MenuButton", p, "MAIN MENU", ButtonStyle.Secondary, new Vector2(820 - 2 * Spacing.L, Shape.ButtonHeight));
        toMenu.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.L), new Vector2(820 - 2 * Spacing.L, Shape.ButtonHeight), new Vector2(0.5f, 0f));
        Localized(CaptionOf(toMenu), FightTexts.Menu);
        menu._menuBtn = toMenu;
        return menu;
    }

    /// <summary>
    /// The root stretches over whatever it is parented to, and the fight window's places are
    /// PanelSize. The accent bar's height is computed from PanelSize, so it would not follow a
    /// place of another size.
    /// </summary>
    static SceneObject BuildPlayerInfo()
    {
        var root = SceneObject.CreateTemplate("UIPlayerInfo");
        var rt = root.AddComponent<RectTransform>().Stretch();
        var info = root.AddComponent<UIPlayerInfo>();

        var back = UIKit.Panel("Background", rt.Transform, PanelStyle.Card);
        back.RectTransform.Stretch();
        // Replaces the colour the card style has just set, so it must come after the panel is
        // created.
        back.Color = Palette.Panel.WithAlpha(0.86f);
        back.OutlineColor = Palette.PanelEdge;
        back.RaycastTarget = false;

        var accent = UIKit.AccentBar("Accent", rt.Transform, 8, PanelSize.Y - 2 * Spacing.M);
        accent.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(Spacing.S, 0), new Vector2(8, PanelSize.Y - 2 * Spacing.M), new Vector2(0f, 0.5f));
        info._accent = accent.RectTransform;

        // Shared by the name, the health value and the bar, so their edges line up.
        const float inset = Spacing.L;
        var name = UIKit.Label("Name", rt.Transform, "", TextSize.Subheading, Palette.Text, TextAnchor.MiddleLeft, bold: true);
        name.RectTransform.AnchorMin = new Vector2(0, 1);
        name.RectTransform.AnchorMax = new Vector2(1, 1);
        name.RectTransform.Pivot = new Vector2(0.5f, 1);
        // Both offsets count from the top edge, giving a box 50 high that starts Spacing.S down.
        // The extra 190 on the right is kept free for the health value.
        name.RectTransform.OffsetMin = new Vector2(inset, -Spacing.S - 50);
        name.RectTransform.OffsetMax = new Vector2(-inset - 190, -Spacing.S);
        info._playerName = name;
        var hp = UIKit.Label("HealthValue", rt.Transform, "", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleRight, bold: true);
        hp.RectTransform.AnchorMin = new Vector2(0, 1);
        hp.RectTransform.AnchorMax = new Vector2(1, 1);
        hp.RectTransform.Pivot = new Vector2(0.5f, 1);
        // This box spans the full row and overlaps the name's; right alignment keeps the value in
        // the 190 left free there. A value wider than that would run into a long name.
        hp.RectTransform.OffsetMin = new Vector2(inset, -Spacing.S - 50);
        hp.RectTransform.OffsetMax = new Vector2(-inset, -Spacing.S);
        info._healthText = hp;

        var bar = UIKit.ProgressBar("Health", rt.Transform, Palette.Success, 40);
        var barRt = bar.GetComponent<RectTransform>()!;
        barRt.AnchorMin = new Vector2(0, 0);
        barRt.AnchorMax = new Vector2(1, 0);
        barRt.Pivot = new Vector2(0.5f, 0);
        barRt.OffsetMin = new Vector2(inset, Spacing.M);
        barRt.OffsetMax = new Vector2(-inset, Spacing.M + 40);
        // The bar works on a share of health from 0 to 1, not on points, and starts full.
        bar.MinValue = 0f;
        bar.MaxValue = 1f;
        bar.SetValueWithoutNotify(1f);
        var area = bar.Transform.Find("FillArea")!;
        var fill = bar.FillRect!;
        info._fill = fill.SceneObject.GetComponent<Image>();
        // The trail sits behind the fill, in the same track.
        var trail = UIKit.Fill("Trail", area);
        // A new child goes to the end and would draw over the fill, so it is moved to the front of
        // the list.
        trail.Transform.SetAsFirstSibling();
        var trailImage = trail.SceneObject.AddComponent<Image>();
        trailImage.Color = new Color(1f, 0.93f, 0.85f, 0.75f);
        // Half of the bar's 40 less 6, so 17, which rounds the ends of a strip 34 high. It has to
        // follow the bar's height.
        trailImage.CornerRadius = (40 - 6) / 2f;
        trailImage.RaycastTarget = false;
        info._trail = trail;
        // A sheen over the upper half of the bar, so it reads as a tube rather than a flat strip.
        var sheen = UIKit.Fill("Sheen", area, 0, 20, 0, 0).SceneObject.AddComponent<Image>();
        // Created after the fill, so it lies on top of it. The 20 left free below is half the
        // bar's height of 40.
        sheen.Color = Color.White.WithAlpha(0.12f);
        sheen.CornerRadius = 10;
        sheen.RaycastTarget = false;
        info._playerHealth = bar;

        // The counters the fight leaves hidden, under the panel's outer edge.
        var counters = UIKit.Element("Counters", rt.Transform).Place(new Vector2(0f, 0f), new Vector2(0, -Spacing.S), new Vector2(500, 68), new Vector2(0f, 1f));
        var layout = counters.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = Spacing.S;
        // Leaves the counters at their own widths, 200 and 240, which with the gap must fit the
        // 500 of the row.
        layout.ChildControlSize = false;
        info._countStars = UIKit.Counter("Stars", counters.Transform, UIKit.CounterKind.Stars, "0", 200);
        info._countMoney = UIKit.Counter("Money", counters.Transform, UIKit.CounterKind.Coins, "0", 240);
        // Hidden as a whole, yet both counter texts are already stored in the view, so they can be
        // set while the row is off.
        counters.SceneObject.SetActive(false);
        info._counters = counters;
        return root;
    }

    /// <summary>
    /// The helpers run from back to front: the looks come first so the glow and stars stay behind
    /// the title. The dialog's size is passed to the helpers that derive their widths from it.
    /// </summary>
    static SceneObject BuildResultView()
    {
        var root = SceneObject.CreateTemplate("UIResultOfFightView");
        var rt = root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<UIResultOfFightView>();
        // The arena is gone by now: the result stands on the game's own backdrop.
        UIKit.Backdrop("Backdrop", rt.Transform);
        UIKit.HazardBand("HazardBottom", rt.Transform, top: false, height: 16);

        var size = new Vector2(1100, 740);
        var panel = DialogPanel(rt.Transform, size);
        var p = panel.Transform;
        ResultLooks(view, p);
        ResultTitles(view, p, size);
        ResultStage(view, p);
        ResultRewards(view, p, size);
        ResultButtons(view, p);
        return root;
    }

    /// <summary>
    /// Both looks fill the same rectangle and are built active, so the view has to choose which one
    /// shows.
    /// </summary>
    static void ResultLooks(UIResultOfFightView view, Transform p)
    {
        // Behind the title: a golden burst with stars for a win, a red glow for a loss.
        var victory = UIKit.Element("VictoryLook", p).Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(900, 300), new Vector2(0.5f, 1f));
        var burst = UIKit.Fill("Glow", victory.Transform).SceneObject.AddComponent<Image>();
        burst.Sprite = UIKit.Sprites.Glow(Palette.Star.WithAlpha(0.45f));
        burst.RaycastTarget = false;
        for (int i = -1; i <= 1; i++)
        {
            // For i of -1, 0 and 1 the stars are 84, 120 and 84 wide, centred at -120, 0 and 120,
            // with the outer two 24 lower. The middle one ends at 60 and the right one begins at
            // 78, leaving a gap of 18.
            float s = i == 0 ? 120 : 84;
            var star = UIKit.Element("Star" + (i + 1), victory.Transform).Place(new Vector2(0.5f, 1f), new Vector2(i * 120, i == 0 ? 0 : -24), new Vector2(s, s), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
            star.Sprite = UIKit.Sprites.Star(128, Palette.Star);
            star.RaycastTarget = false;
        }
        view._victoryLook = victory.SceneObject;
        var defeat = UIKit.Element("DefeatLook", p).Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(900, 300), new Vector2(0.5f, 1f));
        var redGlow = UIKit.Fill("Glow", defeat.Transform).SceneObject.AddComponent<Image>();
        // White, tinted by the outcome's colour when the view is set up.
        redGlow.Sprite = UIKit.Sprites.Glow(Color.White.WithAlpha(0.35f));
        redGlow.Color = Palette.Danger;
        redGlow.RaycastTarget = false;
        view._defeatGlow = redGlow;
        view._defeatLook = defeat.SceneObject;
    }

    static void ResultTitles(UIResultOfFightView view, Transform p, Vector2 size)
    {
        var title = UIKit.Label("Result", p, "", 104, Palette.Star, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        // Covers 160 to 290 below the dialog's top; the hint follows at 296. Shrinking keeps a
        // long outcome inside the width.
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(size.X - 2 * Spacing.L, 130), new Vector2(0.5f, 1f));
        view._resultfight = title;
        // A duel says a word under the title where a tournament shows its stage.
        var hint = UIKit.Label("Hint", p, "", TextSize.Body, Palette.TextSecondary, TextAnchor.MiddleCenter);
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -296), new Vector2(size.X - 2 * Spacing.L, 48), new Vector2(0.5f, 1f));
        // The component is added without a key; the view picks the wording through it.
        view._hint = hint.SceneObject.AddComponent<LocalizedText>();
    }

    /// <summary>A tournament's stage in a pill under the title.</summary>
    static void ResultStage(UIResultOfFightView view, Transform p)
    {
        // Covers 306 to 362 below the top, across the hint's 296 to 344, so the hint and the stage
        // are alternatives and must not show together.
        var stageRow = UIKit.Element("StageRow", p).Place(new Vector2(0.5f, 1f), new Vector2(0, -306), new Vector2(420, 56), new Vector2(0.5f, 1f));
        var stagePill = UIKit.Panel("Pill", stageRow.Transform, PanelStyle.Inset);
        stagePill.RectTransform.Stretch();
        stagePill.CornerRadius = 28;
        stagePill.RaycastTarget = false;
        var stageCaption = Localized(UIKit.Label("Caption", stageRow.Transform, "STAGE", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleRight, bold: true), FightTexts.Stage);
        // In the 420 wide row the caption ends at 210, aligned right, and the number starts at
        // 230, aligned left. They meet around the middle with 20 between them, however long either
        // text is.
        stageCaption.RectTransform.Stretch(0, 0, 210, 0);
        view._stage = UIKit.Label("Stage", stageRow.Transform, "0", TextSize.Subheading, Palette.Info, TextAnchor.MiddleLeft, bold: true);
        view._stage.RectTransform.Stretch(230, 0, 0, 0);
        view._stageRow = stageRow.SceneObject;
    }

    static void ResultRewards(UIResultOfFightView view, Transform p, Vector2 size)
    {
        // The block runs downward from the dialog's top: divider at 386, caption from 404 to 440,
        // counters from 452 to 536. Moving one means checking its neighbours.
        var divider = UIKit.Element("Divider", p).Place(new Vector2(0.5f, 1f), new Vector2(0, -386), new Vector2(size.X - 2 * Spacing.XL, 2), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        divider.Color = Palette.Divider;
        divider.RaycastTarget = false;
        var rewards = Localized(UIKit.Label("RewardsCaption", p, "REWARDS", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleCenter, bold: true), FightTexts.Rewards);
        rewards.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -404), new Vector2(600, 36), new Vector2(0.5f, 1f));
        view._rewardsCaption = rewards.SceneObject;

        var row = UIKit.Element("Rewards", p).Place(new Vector2(0.5f, 1f), new Vector2(0, -452), new Vector2(680, 84), new Vector2(0.5f, 1f));
        view._rewardsRow = row.SceneObject;
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = Spacing.L;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // Keeps each counter at the 300 by 84 set in RewardCounter; two of them and the gap must
        // fit the row's 680.
        layout.ChildControlSize = false;
        view._rewardSoftMoney = RewardCounter(row.Transform, "Coins", UIKit.CounterKind.Coins);
        view._rewardStar = RewardCounter(row.Transform, "Stars", UIKit.CounterKind.Stars);
    }

    /// <summary>NEXT in the middle at the foot, REPORT left of it, WATCH AGAIN right of it; the doubling offer
    /// hidden at the right.</summary>
    static void ResultButtons(UIResultOfFightView view, Transform p)
    {
        var next = UIKit.Button("NextButton", p, "NEXT", ButtonStyle.Primary, new Vector2(460, Shape.ButtonHeight));
        // NEXT is 460 wide and centred, so its sides lie 230 from the middle. The buttons beside
        // it are placed from that 230, which must change along with this width.
        next.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.L), new Vector2(460, Shape.ButtonHeight), new Vector2(0.5f, 0f));
        Localized(CaptionOf(next), FightTexts.Next);
        view._nextButton = next;
        // Lets the view change the opacity of the whole button, caption included, at once.
        view._nextGroup = next.SceneObject.AddComponent<CanvasGroup>();
        // Right of NEXT, which keeps its place.
        var watch = UIKit.Button("WatchAgainButton", p, "WATCH AGAIN", ButtonStyle.Secondary, new Vector2(250, Shape.ButtonHeight));
        // The pivot is the button's left edge, so 230 + Spacing.M leaves a gap of Spacing.M after
        // NEXT whatever this button's width.
        watch.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(230 + Spacing.M, Spacing.L), new Vector2(250, Shape.ButtonHeight), new Vector2(0f, 0f));
        var watchLabel = CaptionOf(watch);
        watchLabel.FontSize = TextSize.Body;
        watchLabel.Overflow = TextOverflow.Shrink;
        view._watchAgainButton = watch;
        // Left of "next", which keeps its place in the middle.
        var report = UIKit.Button("ReportButton", p, "REPORT", ButtonStyle.Secondary, new Vector2(240, Shape.ButtonHeight));
        // Mirrors the button on the other side: the pivot is the right edge, so a wider button
        // grows away from NEXT.
        report.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-230 - Spacing.M, Spacing.L), new Vector2(240, Shape.ButtonHeight), new Vector2(1f, 0f));
        Localized(CaptionOf(report), ReportTexts.Report);
        view._reportButton = report;
        var ads = UIKit.Button("AdsButton", p, "×2", ButtonStyle.Secondary, new Vector2(200, Shape.ButtonHeight));
        ads.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-Spacing.L, Spacing.L), new Vector2(200, Shape.ButtonHeight), new Vector2(1f, 0f));
        ads.SceneObject.SetActive(false);
        view._adsButton = ads;
    }

    /// <summary>
    /// Takes UIKit's standard counter and enlarges it for the result dialog, adding a caption. The
    /// returned text is the number alone, which the view fills in.
    /// </summary>
    static Text RewardCounter(Transform parent, string name, UIKit.CounterKind kind)
    {
        var label = UIKit.Counter(name, parent, kind, "0", 300);
        // The counter hands back its number text, so the pill is reached as that text's parent and
        // the icon as the pill's child named "Icon".
        var pill = label.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        pill.SizeDelta = new Vector2(300, 84);
        // Half the height of 84, for fully round ends.
        pill.SceneObject.GetComponent<Image>()!.CornerRadius = 42;
        var icon = pill.Transform.Find("Icon")!.SceneObject.GetComponent<RectTransform>()!;
        icon.SizeDelta = new Vector2(56, 56);
        label.FontSize = TextSize.Heading;
        // Any kind other than Stars is coloured and captioned as coins, so a further kind needs
        // its own case here and in the caption below.
        label.Color = kind == UIKit.CounterKind.Stars ? Palette.Star : Palette.Coin;
        // In the 300 wide pill the number's box begins at 150, leaving the left half to the icon
        // and the caption.
        label.RectTransform.Stretch(150, 0, Spacing.L, 0);
        var caption = Localized(UIKit.Label("Caption", pill.Transform, kind == UIKit.CounterKind.Stars ? "STARS" : "COINS", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleLeft, bold: true),
            kind == UIKit.CounterKind.Stars ? FightTexts.Stars : FightTexts.Coins);
        // Starts at 84, past the 56 wide icon, and ends at 300 - 140 = 160.
        caption.RectTransform.Stretch(84, 0, 140, 0);
        return label;
    }
}
