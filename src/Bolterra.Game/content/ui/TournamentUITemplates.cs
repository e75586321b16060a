/*
 * Builds the tournament lobby and registers it as a template. Install adds the texts first and
 * then registers BuildView, which creates the root with its UITournamentView, the backdrop and a
 * fixed-size dialog, and fills the dialog from top to bottom. BuildBracket adds the row of stage
 * plates. The parts that depend on the tournament's state, such as the plates, stage name and
 * opponent, are stored in the view's fields and left blank or neutral here, while fixed captions
 * are tied to text keys through Localized.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using Bolterra.UI.View;
using static Bolterra.UI.UITheme;

namespace Bolterra.Content;

/// <summary>The tournament lobby "prefabs/UITournamentView": the bracket of five stages, the stage's name, the next
/// opponent, the hint to continue and "next".</summary>
public static class TournamentUITemplates
{
    public const string ViewPath = "prefabs/UITournamentView";

    public static void Install(EngineHost host)
    {
        // The texts go in before the template is registered, so their keys are known by the time a
        // lobby can be built.
        TournamentTexts.Install(UISystem.Get(host).Localization);
        host.Assets.RegisterTemplate(ViewPath, BuildView);
    }

    /// <summary>
    /// Ties the component's object to a text key and returns the same component with its type kept,
    /// so a label can be created, keyed and assigned in one expression.
    /// </summary>
    static T Localized<T>(T component, string key) where T : Component
    {
        LocalizedText.AttachTo(component.SceneObject, key);
        return component;
    }

    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    static SceneObject BuildView()
    {
        var root = SceneObject.CreateTemplate("UITournamentView");
        var rt = root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<UITournamentView>();
        UIKit.Backdrop("Backdrop", rt.Transform);
        UIKit.HazardBand("HazardBottom", rt.Transform, top: false, height: 16);

        // Heights are stacked by hand. Down from the top edge, the bracket covers 140 to 250, the
        // stage name 268 to 352, the divider 370 to 372 and the opponent card 396 to 566. The
        // button and the continue hint are placed up from the bottom edge and share the remaining
        // 234 units. Making one part taller means moving those after it.
        var size = new Vector2(1240, 800);
        var panel = UIKit.Panel("Dialog", rt.Transform, PanelStyle.Window);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var p = panel.Transform;
        var stripe = UIKit.HazardBand("Stripe", p, top: true, height: 8);
        // Pulls both ends in by the corner radius, so the straight stripe does not stick out past
        // the panel's rounded corners. The vertical offsets are kept as they were.
        stripe.RectTransform.OffsetMin = new Vector2(Shape.RadiusLarge, stripe.RectTransform.OffsetMin.Y);
        stripe.RectTransform.OffsetMax = new Vector2(-Shape.RadiusLarge, stripe.RectTransform.OffsetMax.Y);
        // The two insets are equal, so x stays 0; y lowers the stripe by the width of the panel's
        // edge, which leaves that edge visible.
        stripe.RectTransform.AnchoredPosition = new Vector2(0, -Shape.Edge);

        var heading = Localized(UIKit.Heading("Heading", p, "TOURNAMENT"), TournamentTexts.Title);
        // The heading call returns the text inside a container, and it is the container that must
        // be placed. Moving the label alone would leave the rest of the heading behind.
        heading.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!
            .Place(new Vector2(0f, 1f), new Vector2(Spacing.L, -Spacing.L), new Vector2(size.X - 2 * Spacing.L, 64), new Vector2(0f, 1f));

        BuildBracket(p, view, size.X);

        // The stage's name, large, in the colour of information.
        var stage = UIKit.Label("Stage", p, "", TextSize.Title, Palette.Info, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        // Keyed by the view's set-up, which knows the stage.
        stage.SceneObject.AddComponent<LocalizedText>();
        stage.RectTransform.Place(Top, new Vector2(0, -268), new Vector2(size.X - 2 * Spacing.L, 84), Top);
        view._stage = stage;

        var divider = UIKit.Element("Divider", p).Place(Top, new Vector2(0, -370), new Vector2(size.X - 2 * Spacing.XL, 2), Top).SceneObject.AddComponent<Image>();
        divider.Color = Palette.Divider;
        divider.RaycastTarget = false;

        // The opponent: a card with the challenge mark and the name.
        var card = UIKit.Panel("OpponentCard", p, PanelStyle.Card);
        card.RectTransform.Place(Top, new Vector2(0, -396), new Vector2(860, 170), Top);
        card.RaycastTarget = false;
        var c = card.Transform;
        // Larger than its card on purpose of effect: 260 against a height of 170 lets the glow
        // spill 45 units above and below, and the offset takes it 40 past the left edge. It is
        // made before the "VS" label so that it lies behind it.
        var glow = UIKit.Element("Glow", c).Place(new Vector2(0f, 0.5f), new Vector2(-40, 0), new Vector2(260, 260), new Vector2(0f, 0.5f)).SceneObject.AddComponent<Image>();
        glow.Sprite = UIKit.Sprites.Glow(Palette.Danger.WithAlpha(0.35f));
        glow.RaycastTarget = false;
        var versus = Localized(UIKit.Label("Versus", c, "VS", 76, Palette.Danger, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink), TournamentTexts.Versus);
        versus.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(Spacing.L, 0), new Vector2(150, 120), new Vector2(0f, 0.5f));
        var caption = Localized(UIKit.Label("OpponentCaption", c, "NEXT OPPONENT", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleLeft, bold: true), TournamentTexts.Opponent);
        // Caption and name both start 220 units in, to the right of the "VS" label, and split the
        // card's height between them with the caption above.
        caption.RectTransform.Stretch(220, 100, Spacing.L, Spacing.M);
        var name = UIKit.Label("Opponent", c, "", TextSize.Heading, Palette.Text, TextAnchor.MiddleLeft, bold: true, TextOverflow.Shrink);
        name.RectTransform.Stretch(220, Spacing.M, Spacing.L, 66);
        view._opponent = name;

        var hint = Localized(UIKit.Label("PressToContinue", p, "Press to continue", TextSize.Body, Palette.AccentBright, TextAnchor.MiddleCenter, bold: true), TournamentTexts.PressToContinue);
        // Sits above the button: the button's bottom margin, its height and a small gap. A change
        // to the button's place or height has to be repeated here.
        hint.RectTransform.Place(Bottom, new Vector2(0, Spacing.L + Shape.ButtonHeight + Spacing.S), new Vector2(700, 44), Bottom);
        // Starts hidden. The view receives the object and not the label, so it can switch the
        // whole hint on.
        hint.SceneObject.SetActive(false);
        view._pressToContionueGO = hint.SceneObject;

        var next = UIKit.Button("NextButton", p, "FIGHT", ButtonStyle.Primary, new Vector2(520, Shape.ButtonHeight));
        next.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(0, Spacing.L), new Vector2(520, Shape.ButtonHeight), Bottom);
        Localized(next.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!, TournamentTexts.Fight);
        view._nextButton = next;
        // A group on the button's object covers its face and caption together, so the view can
        // treat them as one.
        view._nextGroup = next.SceneObject.AddComponent<CanvasGroup>();
        return root;
    }

    /// <summary>Five plates joined by a rail, one per stage from 32 down to the final pair.</summary>
    static void BuildBracket(Transform p, UITournamentView view, float width)
    {
        // The view's own list sets the number, order and numbers of the plates, so the bracket
        // cannot disagree with it about the stages.
        var stages = UITournamentView.Stages;
        var bracket = UIKit.Element("Bracket", p).Place(Top, new Vector2(0, -140), new Vector2(width - 2 * Spacing.XL, 110), Top);
        var rail = UIKit.Element("Rail", bracket.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 2 * Spacing.XL - 160, 6)).SceneObject.AddComponent<Image>();
        rail.Color = Palette.Divider;
        rail.CornerRadius = 3;
        rail.RaycastTarget = false;
        var marks = new Image[stages.Length];
        var labels = new Text[stages.Length];
        // Same length as the rail, so the first and last plates are centred on its ends. The 160
        // leaves 80 units at each side of the bracket, enough for half of the largest plate, which
        // is 55.
        float span = width - 2 * Spacing.XL - 160;
        for (int i = 0; i < stages.Length; i++)
        {
            // Spreads the centres evenly from -span/2 to span/2. With five stages and a span of
            // 800 they fall at -400, -200, 0, 200 and 400. The product with span comes first and
            // is a float, so the division keeps its fraction; i / (stages.Length - 1) in brackets
            // would be integer division. At least two stages are needed, or the divisor is zero.
            float x = -span / 2 + span * i / (stages.Length - 1);
            bool final = i == stages.Length - 1;
            float s = final ? 110 : 96;
            var plate = UIKit.Panel("Stage" + stages[i], bracket.Transform, PanelStyle.Inset);
            plate.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(s, s));
            // Half the side turns the square plate into a circle.
            plate.CornerRadius = s / 2;
            plate.RaycastTarget = false;
            // The final gets a label too, with no text, so that every stage has an entry in both
            // arrays.
            var label = UIKit.Label("Label", plate.Transform, final ? "" : stages[i].ToString(System.Globalization.CultureInfo.InvariantCulture),
                TextSize.Subheading, Palette.TextMuted, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
            label.RectTransform.Stretch(4, 4, 4, 4);
            if (final)
            {
                // The final's plate carries the prize, a star, rather than a number.
                var star = UIKit.Element("Star", plate.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(64, 64)).SceneObject.AddComponent<Image>();
                star.Sprite = UIKit.Sprites.Star(96, Palette.Star);
                star.RaycastTarget = false;
            }
            // Both arrays use the index of Stages, so entry i of marks, labels and stages belong
            // together.
            marks[i] = plate;
            labels[i] = label;
        }
        view._bracketMarks = marks;
        view._bracketLabels = labels;
    }
}
