/*
 * Builds the fight report and the career window in code and registers both builders with the
 * host's assets, after installing the texts they use. Each builder creates a root with its view
 * component and lets Frame add the scrim, panel, heading and back button; it then fills the panel
 * and hands the labels, images and buttons to the view or to a chart component. The arrays handed
 * over are matched by index with key lists the views declare, so their order matters. Positions
 * are mostly measured from the panel's top left corner, with Y negative downward.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using Bolterra.UI.View;
using Common.View;
using static Bolterra.UI.UITheme;

namespace Bolterra.Content;

/// <summary>The fight report "prefabs/UIFightReportView" and the career "prefabs/UICareerView": full-screen windows
/// over a scrim, one large panel each, laid out for the 1920×1080 reference canvas.</summary>
public static class ReportTemplates
{
    public const string ReportViewPath = "prefabs/UIFightReportView";
    public const string CareerViewPath = "prefabs/UICareerView";
    /// <summary>
    /// The number of tab buttons built for the report. The width of the tab row is worked out from
    /// it, so more tabs make the row grow to the left, towards the outcome and the heading.
    /// </summary>
    public const int StageTabs = 5;
    /// <summary>
    /// The number of slots in the career chart, and so the length of the bar and label arrays given
    /// to CareerChart.
    /// </summary>
    public const int ChartBars = 20;

    /// <summary>
    /// On the 1920×1080 canvas this leaves 60 units at each side and 40 above and below. The
    /// columns, tiles and charts derive their widths from it, but the report's heights are fixed
    /// numbers that have to be checked by hand when it changes.
    /// </summary>
    static readonly Vector2 PanelSize = new(1800, 1000);
    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Installs the report texts into the host's localisation along with the two templates, so the
    /// keys attached by the builders have their entries. The builder methods are registered as they
    /// are, and no window is built by this call.
    /// </summary>
    public static void Install(EngineHost host)
    {
        ReportTexts.Install(UISystem.Get(host).Localization);
        host.Assets.RegisterTemplate(ReportViewPath, BuildReportView);
        host.Assets.RegisterTemplate(CareerViewPath, BuildCareerView);
    }

    /// <summary>
    /// Hands back the component it was given, with its own type, so a label can be created, given
    /// its key and stored in one expression.
    /// </summary>
    static T Localized<T>(T component, string key) where T : Component
    {
        LocalizedText.AttachTo(component.SceneObject, key);
        return component;
    }

    /// <summary>
    /// Takes the first text from the English table under the same key that it attaches, so the two
    /// cannot differ. The key therefore has to be in ReportTexts.English; a key from another table
    /// needs PlacedLabel and Localized instead, as the Esc hint does. With no colour given, the
    /// secondary text colour is used.
    /// </summary>
    static Text Caption(Transform parent, string name, string key, Vector2 anchor, Vector2 pos, Vector2 size, TextAnchor align, Color? color = null) =>
        Localized(PlacedLabel(parent, name, ReportTexts.English[key], TextSize.Small, color ?? Palette.TextSecondary, anchor, pos, size, align, bold: true), key);

    /// <summary>
    /// The anchor is also the pivot, so the position runs from a corner of the parent to the same
    /// corner of the label: TopRight with (−8, −8) puts the label's top right corner 8 in and 8
    /// down. Text that does not fit shrinks, so a longer translation stays within its size.
    /// </summary>
    static Text PlacedLabel(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 pos, Vector2 size,
        TextAnchor align, bool bold = false)
    {
        var label = UIKit.Label(name, parent, text, fontSize, color, align, bold, TextOverflow.Shrink);
        label.RectTransform.Place(anchor, pos, size, anchor);
        return label;
    }

    /// <summary>The scrim, the panel with its stripe, the heading and the back button shared by both windows.</summary>
    static Transform Frame(SceneObject root, BaseView view, string titleKey, string? subtitleKey, out Text subtitle)
    {
        // The root's RectTransform is added here, so the builders only add their view before
        // calling Frame.
        var rt = root.AddComponent<RectTransform>().Stretch();
        // The scrim takes the pointer: nothing of the window below can be pressed through it.
        UIKit.Panel("Scrim", rt.Transform, PanelStyle.Scrim).Color = Palette.Backdrop.WithAlpha(0.9f);
        var panel = UIKit.Panel("Panel", rt.Transform, PanelStyle.Window);
        panel.RectTransform.Place(Centre, Vector2.Zero, PanelSize);
        var stripe = UIKit.HazardBand("Stripe", panel.Transform, top: true, height: 8);
        // The X offsets keep the stripe clear of the window's rounded corners, while the Y offsets
        // are passed through to keep its height.
        stripe.RectTransform.OffsetMin = new Vector2(Shape.RadiusLarge, stripe.RectTransform.OffsetMin.Y);
        stripe.RectTransform.OffsetMax = new Vector2(-Shape.RadiusLarge, stripe.RectTransform.OffsetMax.Y);
        stripe.RectTransform.AnchoredPosition = new Vector2(0, -Shape.Edge);
        var p = panel.Transform;

        var heading = UIKit.Heading("Heading", p, ReportTexts.English[titleKey], "");
        // The heading's parent is the row holding title and subtitle, so the row is placed and the
        // subtitle is then found in it by name.
        var row = heading.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        row.Place(TopLeft, new Vector2(Spacing.L, -Spacing.L), new Vector2(900, 110), TopLeft);
        Localized(heading, titleKey);
        subtitle = heading.Transform.Parent!.Find("Subtitle")!.SceneObject.GetComponent<Text>()!;
        // With no key the subtitle gets neither text nor localisation here. The report takes this
        // way and keeps the label in its view, while the career passes a key and discards the
        // label.
        if (subtitleKey != null)
        {
            subtitle.Value = ReportTexts.English[subtitleKey];
            Localized(subtitle, subtitleKey);
        }

        var back = UIKit.Button("BackButton", p, "BACK", ButtonStyle.Secondary, new Vector2(260, Shape.ButtonHeightSmall + Shape.ButtonLip));
        back.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-Spacing.L, -Spacing.L - 12), new Vector2(260, Shape.ButtonHeightSmall + Shape.ButtonLip), TopRight);
        Localized(back.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!, ReportTexts.Back);
        // The hint is as wide as the button and has the same right edge, so its centred text
        // stands under the middle of the button. Its top is 80 below the button's top, a fixed
        // step that has to grow if the button gets taller.
        var esc = PlacedLabel(p, "EscapeHint", "ESC", TextSize.Caption, Palette.TextMuted, TopRight, new Vector2(-Spacing.L, -Spacing.L - 12 - 80), new Vector2(260, 28), TextAnchor.MiddleCenter, bold: true);
        Localized(esc, FightTexts.EscapeHint);
        // The field belongs to BaseView, so both windows get their way back from this one place.
        view._closeButton = back;
        return p;
    }

    /// <summary>
    /// Fills the panel from the top down: heading row, three columns, legend, plot. The columns
    /// start 170 below the panel's top and are 500 high; the legend takes 52 and the plot 250. That
    /// comes to 972 plus one Spacing.S of the panel's 1000, so there is little room to make any
    /// part taller.
    /// </summary>
    static SceneObject BuildReportView()
    {
        var root = SceneObject.CreateTemplate("UIFightReportView");
        var view = root.AddComponent<UIFightReportView>();
        var p = Frame(root, view, ReportTexts.ReportTitle, null, out var subtitle);
        view._subtitle = subtitle;

        // The outcome, large, beside the heading.
        view._outcome = PlacedLabel(p, "Outcome", "VICTORY", TextSize.Heading, Palette.Success, TopLeft, new Vector2(560, -Spacing.L), new Vector2(340, 64), TextAnchor.MiddleLeft, bold: true);

        // Stage tabs of a tournament, between the heading and the back button.
        var tabRow = UIKit.Element("StageTabs", p).Place(TopRight, new Vector2(-Spacing.L - 260 - Spacing.L, -Spacing.L - 12), new Vector2(StageTabs * 104 + 130, 90), TopRight);
        // The row ends one gap to the left of the back button. It is 5 × 104 + 130 = 650 wide: the
        // caption has the first 130, and the tabs, 92 wide with 12 between them, end at 638. The
        // view holds the row as one object, so the caption, tabs and marker can be switched
        // together.
        view._tabRow = tabRow.SceneObject;
        Caption(tabRow.Transform, "Caption", ReportTexts.Stage, TopLeft, new Vector2(0, -12), new Vector2(120, 50), TextAnchor.MiddleRight);
        var tabs = new Button?[StageTabs];
        // The full set of tabs is built whatever the fight was, and tab i is stored at index i,
        // which is how the view tells the stages apart.
        for (int i = 0; i < StageTabs; i++)
        {
            var tab = UIKit.Button("StageTab" + i, tabRow.Transform, "", ButtonStyle.Secondary, new Vector2(92, Shape.ButtonHeightSmall));
            tab.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(130 + i * 104, 0), new Vector2(92, Shape.ButtonHeightSmall), TopLeft);
            tabs[i] = tab;
        }
        view._tabs = tabs;
        // The marker has a tab's width and begins under tab 0, 6 units below it. Tab i stands at x
        // = 130 + i × 104, so for i = 2 the matching x is 338.
        var marker = UIKit.Element("Selected", tabRow.Transform).Place(TopLeft, new Vector2(130, -Shape.ButtonHeightSmall - 6), new Vector2(92, 6), TopLeft);
        var markerImage = marker.SceneObject.AddComponent<Image>();
        markerImage.Color = Palette.Info;
        markerImage.CornerRadius = 3;
        markerImage.RaycastTarget = false;
        view._tabMarker = marker;

        // Three columns: the player's robot, the figures side by side, the opponent's robot.
        const float top = -170;
        const float columnHeight = 500;
        float cardWidth = 520;
        // The middle column gets what the two cards, the outer margins and the gaps leave: 1800 −
        // 1040 = 760, less two Spacing.L and two Spacing.M.
        float middleWidth = PanelSize.X - 2 * Spacing.L - 2 * cardWidth - 2 * Spacing.M;
        // Fighter 0 is the player and 1 the opponent. The cards, the figures and the legend take
        // their colours from HealthPlot by these numbers, so a side has one colour throughout the
        // window.
        FighterCard(p, "SelfCard", new Vector2(Spacing.L, top), cardWidth, columnHeight, ReportTexts.You, HealthPlot.FighterColor(0),
            out view._selfBody, out view._selfName, out view._selfGear);
        FighterCard(p, "OpponentCard", new Vector2(PanelSize.X - Spacing.L - cardWidth, top), cardWidth, columnHeight, ReportTexts.Opponent, HealthPlot.FighterColor(1),
            out view._opponentBody, out view._opponentName, out view._opponentGear);
        Figures(p, new Vector2(Spacing.L + cardWidth + Spacing.M, top), middleWidth, columnHeight, out view._selfValues, out view._opponentValues);

        // Under the columns: the legend of the part colours and of the plot's marks, then the plot.
        float legendY = top - columnHeight - Spacing.S;
        Legend(p, new Vector2(Spacing.L, legendY));
        var plotWell = UIKit.Panel("PlotWell", p, PanelStyle.Inset);
        // The legend's row is 40 high, so a step of 52 leaves 12 between it and the plot.
        float plotTop = legendY - 52;
        plotWell.RectTransform.Place(TopLeft, new Vector2(Spacing.L, plotTop), new Vector2(PanelSize.X - 2 * Spacing.L, 250), TopLeft);
        plotWell.RaycastTarget = false;
        var w = plotWell.Transform;
        Caption(w, "Caption", ReportTexts.Health, TopLeft, new Vector2(Spacing.M, -8), new Vector2(400, 32), TextAnchor.MiddleLeft);
        PlacedLabel(w, "Full", "100%", TextSize.Caption, Palette.TextMuted, TopRight, new Vector2(-8, -8), new Vector2(80, 28), TextAnchor.MiddleRight);
        // The plot component sits on the well and is given the image, a sprite and the two time
        // labels it has to fill. The sprite has as many texels as the image has units, so the
        // drawing is not scaled on the reference canvas.
        var plot = w.SceneObject.AddComponent<HealthPlot>();
        var img = UIKit.Element("Plot", w).Place(TopLeft, new Vector2(Spacing.M, -40), new Vector2(HealthPlot.Width, HealthPlot.Height), TopLeft).SceneObject.AddComponent<Image>();
        img.RaycastTarget = false;
        plot._image = img;
        plot._sprite = new UISprite(HealthPlot.Width, HealthPlot.Height, "healthplot");
        PlacedLabel(w, "Start", "0 s", TextSize.Caption, Palette.TextMuted, new Vector2(0f, 0f), new Vector2(Spacing.M, 2), new Vector2(200, 28), TextAnchor.LowerLeft);
        plot._middle = PlacedLabel(w, "Middle", "", TextSize.Caption, Palette.TextMuted, new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(200, 28), TextAnchor.LowerCenter);
        plot._end = PlacedLabel(w, "End", "", TextSize.Caption, Palette.TextMuted, new Vector2(1f, 0f), new Vector2(-Spacing.M, 2), new Vector2(200, 28), TextAnchor.LowerRight);
        view._plot = plot;
        return root;
    }

    /// <summary>
    /// The card's head is measured from the top: the side caption from 30 to 60, the name from 62
    /// to 106 and the gear from 108 to 140. The silhouette stands on the foot instead and must stay
    /// below that. The side's colour marks the bar and the caption, and the three out values are
    /// what the view fills for each fight.
    /// </summary>
    static void FighterCard(Transform parent, string name, Vector2 topLeft, float width, float height, string sideKey, Color side,
        out RobotSilhouette body, out Text fighterName, out Text gear)
    {
        var card = UIKit.Panel(name, parent, PanelStyle.Card);
        card.RectTransform.Place(TopLeft, topLeft, new Vector2(width, height), TopLeft);
        card.RaycastTarget = false;
        var c = card.Transform;
        var bar = UIKit.AccentBar("Side", c, width - 2 * Spacing.M, 6);
        bar.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -Spacing.S), new Vector2(width - 2 * Spacing.M, 6), new Vector2(0.5f, 1f));
        bar.Color = side;
        Caption(c, "Side", sideKey, TopLeft, new Vector2(Spacing.M, -30), new Vector2(width - 2 * Spacing.M, 30), TextAnchor.MiddleLeft, side);
        fighterName = PlacedLabel(c, "Name", "", TextSize.Subheading, Palette.Text, TopLeft, new Vector2(Spacing.M, -62), new Vector2(width - 2 * Spacing.M, 44), TextAnchor.MiddleLeft, bold: true);
        gear = PlacedLabel(c, "Gear", "", TextSize.Small, Palette.TextSecondary, TopLeft, new Vector2(Spacing.M, -108), new Vector2(width - 2 * Spacing.M, 32), TextAnchor.MiddleLeft);

        // Under the name and the gear, scaled to the room left, so a long name never runs into the robot.
        const float scale = 0.82f;
        var picture = UIKit.Element("Silhouette", c).Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.S), RobotSilhouette.Size * scale, new Vector2(0.5f, 0f));
        body = picture.SceneObject.AddComponent<RobotSilhouette>();
        // The layout gives each part's corners measured from the silhouette's bottom left. With
        // anchors and pivot at zero, the scaled lower corner is the position and the scaled
        // difference is the size. A part from (100, 200) to (180, 300) would stand at (82, 164)
        // and measure 65.6 by 82.
        foreach (var (part, (min, max)) in RobotSilhouette.Layout)
        {
            var rt = UIKit.Element(part.ToString(), picture.Transform);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = (max - min) * scale;
            rt.AnchoredPosition = min * scale;
            var image = rt.SceneObject.AddComponent<Image>();
            // Zero is the intact end of the damage colours, the same end the legend's ramp starts
            // from.
            image.Color = RobotSilhouette.PartColor(0f);
            image.CornerRadius = part == BodyPartId.Head ? 16 : 8;
            image.OutlineWidth = 3;
            image.OutlineColor = Palette.PanelEdge;
            image.RaycastTarget = false;
            // Parts are stored by the number of their BodyPartId, not by their order in the
            // layout, so the array needs a place for the highest number the layout uses.
            body._parts[(int)part] = image;
        }
    }

    /// <summary>
    /// Makes one row for each key in UIFightReportView.RowKeys and returns the value labels in that
    /// order, so index i means the same figure on both sides as in the key list. The rows share the
    /// height between them: a new key makes them all lower, and the column stays the same size.
    /// </summary>
    static void Figures(Transform parent, Vector2 topLeft, float width, float height, out Text?[] selfValues, out Text?[] opponentValues)
    {
        var well = UIKit.Panel("Figures", parent, PanelStyle.Inset);
        well.RectTransform.Place(TopLeft, topLeft, new Vector2(width, height), TopLeft);
        well.RaycastTarget = false;
        var w = well.Transform;
        int rows = UIFightReportView.RowKeys.Length;
        float rowHeight = (height - 2 * Spacing.M) / rows;
        selfValues = new Text?[rows];
        opponentValues = new Text?[rows];
        for (int i = 0; i < rows; i++)
        {
            float y = -Spacing.M - i * rowHeight;
            // A line marks the border with the row above, so the first row has none. Its pivot is
            // at its middle, which lays its 2 units evenly across the border.
            if (i > 0)
            {
                var line = UIKit.Element("Line" + i, w).Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(width - 2 * Spacing.M, 2), new Vector2(0.5f, 0.5f)).SceneObject.AddComponent<Image>();
                line.Color = Palette.Divider;
                line.RaycastTarget = false;
            }
            string key = UIFightReportView.RowKeys[i];
            // The caption's width leaves 150 at each side for the two values, matching the width
            // of their labels. Starting 4 lower and being 8 shorter than the row keeps 4 units
            // free above and below.
            Caption(w, "Row" + i, key, new Vector2(0.5f, 1f), new Vector2(0, y - 4), new Vector2(width - 2 * 150 - 2 * Spacing.M, rowHeight - 8), TextAnchor.MiddleCenter);
            selfValues[i] = PlacedLabel(w, "Self" + i, "0", TextSize.Subheading, HealthPlot.FighterColor(0), TopLeft, new Vector2(Spacing.M, y - 4), new Vector2(150, rowHeight - 8), TextAnchor.MiddleLeft, bold: true);
            opponentValues[i] = PlacedLabel(w, "Opponent" + i, "0", TextSize.Subheading, HealthPlot.FighterColor(1), TopRight, new Vector2(-Spacing.M, y - 4), new Vector2(150, rowHeight - 8), TextAnchor.MiddleRight, bold: true);
        }
    }

    /// <summary>
    /// Two runs share the row. The part colours go from the left, with x as the left edge of the
    /// next item, and end at 590 + 140 = 730. The plot's marks go from the right, with rx as the
    /// right edge of the next item. Each step is the item's width plus a gap, so changing a width
    /// means changing the step after it.
    /// </summary>
    static void Legend(Transform parent, Vector2 topLeft)
    {
        var row = UIKit.Element("Legend", parent).Place(TopLeft, topLeft, new Vector2(PanelSize.X - 2 * Spacing.L, 40), TopLeft);
        var r = row.Transform;
        float x = 0;
        Caption(r, "Intact", ReportTexts.Intact, TopLeft, new Vector2(x, 0), new Vector2(110, 36), TextAnchor.MiddleLeft);
        x += 118;
        var ramp = UIKit.Element("Ramp", r).Place(TopLeft, new Vector2(x, -8), new Vector2(220, 20), TopLeft).SceneObject.AddComponent<Image>();
        // The ramp is filled by the function that colours the silhouettes, from 0 at the left to 1
        // at the right, so the legend cannot drift from the robots' colours.
        ramp.Sprite = new UISprite(64, 4, "damage-ramp").Fill((u, _) => RobotSilhouette.PartColor(u));
        ramp.CornerRadius = 10;
        ramp.RaycastTarget = false;
        x += 232;
        Caption(r, "Worn", ReportTexts.WornThrough, TopLeft, new Vector2(x, 0), new Vector2(190, 36), TextAnchor.MiddleLeft);
        x += 206;
        var torn = UIKit.Element("TornSwatch", r).Place(TopLeft, new Vector2(x, -6), new Vector2(24, 24), TopLeft).SceneObject.AddComponent<Image>();
        // A torn part is shown by its outline alone, so the swatch has a clear fill and the
        // silhouette's own outline colour for a missing part.
        torn.Color = Color.Clear;
        torn.OutlineWidth = 3;
        torn.OutlineColor = RobotSilhouette.MissingOutline;
        torn.CornerRadius = 6;
        torn.RaycastTarget = false;
        x += 34;
        Caption(r, "Torn", ReportTexts.TornOff, TopLeft, new Vector2(x, 0), new Vector2(140, 36), TextAnchor.MiddleLeft);

        // The plot's marks, on the right.
        float rx = -8;
        // The run goes leftward, so a mark's words are placed before its glyph, which then stands
        // to the left of them.
        var part = Caption(r, "PartMark", ReportTexts.PartLostMark, TopRight, new Vector2(rx, 0), new Vector2(170, 36), TextAnchor.MiddleLeft);
        rx -= 170 + 4;
        // The sum of the distances from the middle draws a diamond, and 0.45 keeps its tips just
        // inside the sprite. The point (0.5, 0.9) gives 0.4 and is filled; (0.8, 0.8) gives 0.6
        // and stays clear. The glyph's 20 units are centred in a slot of 32, with 6 at each side.
        Swatch(r, "PartGlyph", new UISprite(32, 32, "diamond").Fill((u, v) => MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f) <= 0.45f ? Palette.TextSecondary : Color.Clear),
            new Vector2(rx - 6, -8), new Vector2(20, 20));
        rx -= 32 + Spacing.M;
        Caption(r, "KnockMark", ReportTexts.KnockDownMark, TopRight, new Vector2(rx, 0), new Vector2(170, 36), TextAnchor.MiddleLeft);
        rx -= 170 + 4;
        // The 28 is the sprite's height, so v × 28 is the row of texels. Six rows in ten are
        // filled: rows 0 to 5, 10 to 15 and 20 to 25 make three dashes. The glyph is 4 wide with
        // 14 at each side, in a slot of 32 again.
        Swatch(r, "KnockGlyph", new UISprite(4, 28, "dashes").Fill((_, v) => (int)(v * 28) % 10 < 6 ? Palette.TextSecondary : Color.Clear),
            new Vector2(rx - 14, -4), new Vector2(4, 28));
        rx -= 32 + Spacing.M;
        Caption(r, "OpponentKey", ReportTexts.Opponent, TopRight, new Vector2(rx, 0), new Vector2(150, 36), TextAnchor.MiddleLeft, HealthPlot.FighterColor(1));
        rx -= 150 + Spacing.S;
        Caption(r, "SelfKey", ReportTexts.You, TopRight, new Vector2(rx, 0), new Vector2(70, 36), TextAnchor.MiddleLeft, HealthPlot.FighterColor(0));
        _ = part;
    }

    /// <summary>
    /// The position is that of the swatch's top right corner, counted from the row's right end,
    /// like the marks beside it.
    /// </summary>
    static void Swatch(Transform parent, string name, UISprite sprite, Vector2 position, Vector2 size)
    {
        var image = UIKit.Element(name, parent).Place(TopRight, position, size, TopRight).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Lays out the tiles above and the chart below, then gives the view its arrays and the chart
    /// component.
    /// </summary>
    static SceneObject BuildCareerView()
    {
        var root = SceneObject.CreateTemplate("UICareerView");
        var view = root.AddComponent<UICareerView>();
        var p = Frame(root, view, ReportTexts.CareerTitle, ReportTexts.CareerSubtitle, out _);

        // Two rows of four tiles.
        int tiles = UICareerView.TileKeys.Length;
        const int columns = 4;
        // Four tiles and the three gaps between them fill the panel's width inside its margins.
        float tileWidth = (PanelSize.X - 2 * Spacing.L - (columns - 1) * Spacing.M) / columns;
        const float tileHeight = 170;
        var values = new Text?[tiles];
        var details = new Text?[tiles];
        for (int i = 0; i < tiles; i++)
        {
            // Tiles fill a row before starting the next: i = 5 gives column 1 and row 1, the
            // second tile of the second row. The chart's top allows for two rows only, so a ninth
            // key would put a tile over the chart.
            int col = i % columns, rowIndex = i / columns;
            var tile = UIKit.Panel("Tile" + i, p, PanelStyle.Card);
            tile.RectTransform.Place(TopLeft, new Vector2(Spacing.L + col * (tileWidth + Spacing.M), -170 - rowIndex * (tileHeight + Spacing.M)), new Vector2(tileWidth, tileHeight), TopLeft);
            tile.RaycastTarget = false;
            var t = tile.Transform;
            Caption(t, "Caption", UICareerView.TileKeys[i], TopLeft, new Vector2(Spacing.M, -Spacing.S), new Vector2(tileWidth - 2 * Spacing.M, 30), TextAnchor.MiddleLeft);
            // The colours go by the tile's index and so depend on the order of
            // UICareerView.TileKeys. Reordering the keys means changing these numbers too.
            var color = i switch { 4 => Palette.Coin, 5 => Palette.Star, 3 => Palette.Info, _ => Palette.Text };
            values[i] = PlacedLabel(t, "Value", "0", TextSize.Title, color, TopLeft, new Vector2(Spacing.M, -50), new Vector2(tileWidth - 2 * Spacing.M, 72), TextAnchor.MiddleLeft, bold: true);
            details[i] = PlacedLabel(t, "Detail", "", TextSize.Small, Palette.TextSecondary, TopLeft, new Vector2(Spacing.M, -126), new Vector2(tileWidth - 2 * Spacing.M, 32), TextAnchor.MiddleLeft);
        }
        view._values = values;
        view._details = details;

        // The last fights.
        float chartTop = -170 - 2 * (tileHeight + Spacing.M) - Spacing.S;
        var well = UIKit.Panel("Chart", p, PanelStyle.Inset);
        // chartTop is negative, so adding it takes away what lies above the chart. The chart gets
        // the rest of the panel down to a margin of Spacing.L.
        float chartHeight = PanelSize.Y + chartTop - Spacing.L;
        well.RectTransform.Place(TopLeft, new Vector2(Spacing.L, chartTop), new Vector2(PanelSize.X - 2 * Spacing.L, chartHeight), TopLeft);
        well.RaycastTarget = false;
        var w = well.Transform;
        Caption(w, "Caption", ReportTexts.LastFights, TopLeft, new Vector2(Spacing.M, -Spacing.S), new Vector2(400, 30), TextAnchor.MiddleLeft);
        Localized(PlacedLabel(w, "Legend", ReportTexts.English[ReportTexts.ChartLegend], TextSize.Caption, Palette.TextMuted, TopRight, new Vector2(-Spacing.M, -Spacing.S), new Vector2(1200, 30), TextAnchor.MiddleRight),
            ReportTexts.ChartLegend);
        var chart = w.SceneObject.AddComponent<CareerChart>();
        float areaWidth = PanelSize.X - 2 * Spacing.L - 2 * Spacing.M;
        float barsTop = -60, labelsHeight = 32;
        // barsTop is negative here too. Taking off the labels' height and the gap under them makes
        // the bars' area end exactly where the labels begin.
        float barsHeight = chartHeight + barsTop - labelsHeight - Spacing.S;
        var area = UIKit.Element("Bars", w).Place(TopLeft, new Vector2(Spacing.M, barsTop), new Vector2(areaWidth, barsHeight), TopLeft);
        var midline = UIKit.Element("Midline", area.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(areaWidth, 2)).SceneObject.AddComponent<Image>();
        midline.Color = Palette.PanelEdge;
        midline.RaycastTarget = false;
        float slot = areaWidth / ChartBars;
        var bars = new Image?[ChartBars];
        var labels = new Text?[ChartBars];
        for (int i = 0; i < ChartBars; i++)
        {
            var s = UIKit.Element("Slot" + i, area.Transform);
            // A slot is a share of the area's width, with zero offsets so it fills that share:
            // slot 3 runs from 0.15 to 0.20. The cast matters, since dividing the integers would
            // give 0 for each left edge.
            s.AnchorMin = new Vector2((float)i / ChartBars, 0f);
            s.AnchorMax = new Vector2((float)(i + 1) / ChartBars, 1f);
            s.OffsetMin = Vector2.Zero;
            s.OffsetMax = Vector2.Zero;
            var bar = UIKit.Element("Bar", s.Transform).SceneObject.AddComponent<Image>();
            bar.CornerRadius = 6;
            bar.RaycastTarget = false;
            bars[i] = bar;
            // The labels are children of the well and not of the slots, so their x adds the area's
            // own left margin to i slots. That keeps label i under bar i.
            labels[i] = PlacedLabel(w, "Label" + i, "", TextSize.Caption, Palette.TextSecondary, new Vector2(0f, 0f), new Vector2(Spacing.M + i * slot, Spacing.S), new Vector2(slot, labelsHeight), TextAnchor.MiddleCenter, bold: true);
        }
        chart._bars = bars;
        chart._labels = labels;
        // The message is centred in the well and given to the chart, which can show it when there
        // are no fights to draw.
        chart._empty = Localized(PlacedLabel(w, "Empty", ReportTexts.English[ReportTexts.NoFights], TextSize.Body, Palette.TextSecondary, Centre, Vector2.Zero, new Vector2(1200, 60), TextAnchor.MiddleCenter),
            ReportTexts.NoFights);
        view._chart = chart;
        return root;
    }
}
