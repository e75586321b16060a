/*
 * Builds the set-up window for a two-player fight and registers its builder under one prefab path.
 * Build lays the panel out from top to bottom with fixed offsets: heading, mode stepper, two
 * player columns, a row for the second player's device or the network address, a status line and
 * the fight button. Column, Field and Stepper create the repeated parts and answer the controls,
 * which Build stores in the fields of the UIVersusView on the root. The code here only builds and
 * wires the controls; it attaches no click handlers and fills no choices.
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

/// <summary>The versus set-up "prefabs/UIVersusView": a window over a scrim with one column per side (robot, weapon,
/// the keys that side plays with) and the fight button, laid out for the 1920×1080 reference canvas.</summary>
public static class VersusTemplates
{
    public const string ViewPath = "prefabs/UIVersusView";
    /// <summary>
    /// Initial text of the key line in each column. The label itself also goes to the view, so the
    /// line can be changed after the build.
    /// </summary>
    public const string FirstKeys = "W / S aim · Space fires · or the mouse on the pads";
    public const string SecondKeys = "↑ / ↓ aim · Enter or Right Ctrl fires";

    /// <summary>
    /// On the 1920×1080 reference canvas this leaves 180 free at each side and 60 above and below.
    /// The column and status widths are derived from it, but the vertical offsets in Build are
    /// plain numbers and do not follow a change of height.
    /// </summary>
    static readonly Vector2 PanelSize = new(1560, 960);
    /// <summary>
    /// These corners serve as anchor and pivot at once, so a position is the distance from the
    /// parent's corner to the same corner of the element. Y grows upwards, which is why offsets
    /// down from the top are negative.
    /// </summary>
    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Install(EngineHost host) => host.Assets.RegisterTemplate(ViewPath, Build);

    /// <summary>
    /// Distances from the panel's top: mode 160 to 260, columns 280 to 660, device 668 to 768,
    /// network 680 to 764, status 776 to 816. That leaves 144 of the 960 for the fight button and
    /// its bottom margin. Making one row taller means moving those below it.
    /// </summary>
    static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("UIVersusView");
        var view = root.AddComponent<UIVersusView>();
        var rt = root.AddComponent<RectTransform>().Stretch();
        // The scrim takes the pointer: the menu below cannot be pressed through it.
        UIKit.Panel("Scrim", rt.Transform, PanelStyle.Scrim).Color = Palette.Backdrop.WithAlpha(0.9f);
        var panel = UIKit.Panel("Panel", rt.Transform, PanelStyle.Window);
        panel.RectTransform.Place(Centre, Vector2.Zero, PanelSize);
        var stripe = UIKit.HazardBand("Stripe", panel.Transform, top: true, height: 8);
        // Pulls in the ends by the corner radius so the band stays inside the rounded corners; the
        // Y values are kept because they hold its height.
        stripe.RectTransform.OffsetMin = new Vector2(Shape.RadiusLarge, stripe.RectTransform.OffsetMin.Y);
        stripe.RectTransform.OffsetMax = new Vector2(-Shape.RadiusLarge, stripe.RectTransform.OffsetMax.Y);
        stripe.RectTransform.AnchoredPosition = new Vector2(0, -Shape.Edge);
        var p = panel.Transform;

        var heading = UIKit.Heading("Heading", p, "VERSUS", "Two players fight each other · Esc to go back");
        // The label's parent is the heading row. It gets a fixed width of 1100 instead of the full
        // panel width, which keeps it clear of the back button in the right corner.
        heading.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!
            .Place(TopLeft, new Vector2(Spacing.L, -Spacing.L), new Vector2(1100, 110), TopLeft);
        var back = UIKit.IconButton("BackButton", p, "×", ButtonStyle.Secondary, 76);
        back.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-Spacing.L, -Spacing.L), new Vector2(76, 76), TopRight);
        view._closeButton = back;

        var mode = Stepper(p, "Mode", "WHERE", -160, 760);
        // Replaces the top-left placement that Stepper gave the row and centres it in the panel.
        // The width passed to Stepper still counts, because it has already sized the value label.
        RectTransform.Of(mode.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(760, 100), new Vector2(0.5f, 1f));
        view._mode = mode;

        // Three margins are taken off: left, between the columns, and right. Each column is thus
        // 780 less one and a half margins.
        float columnWidth = (PanelSize.X - 3 * Spacing.L) / 2;
        // The out arguments write straight into the view, which C# allows only for fields, not for
        // properties.
        var first = Column(p, "FirstPlayer", new Vector2(Spacing.L, -280), columnWidth, "PLAYER 1", Palette.Accent, FirstKeys,
            out view._firstRobot, out view._firstWeapon, out view._firstKeys);
        view._firstName = first;
        // The left edge is one margin, the first column and the gap. Adding the second column's
        // width ends it exactly one margin short of the panel's right edge.
        view._secondName = Column(p, "SecondPlayer", new Vector2(2 * Spacing.L + columnWidth, -280), columnWidth, "PLAYER 2", Palette.Info, SecondKeys,
            out view._secondRobot, out view._secondWeapon, out view._secondKeys);

        // At one screen the place of the address row says what player 2 plays with.
        var device = Stepper(p, "SecondDevice", "PLAYER 2 PLAYS WITH", -668, columnWidth);
        // Moves the row under the second column, inset on both sides as the steppers inside that
        // card are, so their edges line up.
        RectTransform.Of(device.SceneObject).Place(TopLeft, new Vector2(2 * Spacing.L + columnWidth + Spacing.M, -668), new Vector2(columnWidth - 2 * Spacing.M, 100), TopLeft);
        view._secondDevice = device;

        var network = UIKit.Element("Network", p).Place(new Vector2(0.5f, 1f), new Vector2(0, -680), new Vector2(1100, 84), new Vector2(0.5f, 1f));
        // The row overlaps the device stepper, at 680 to 764 against 668 to 768, so only one of
        // them can be readable at a time. The view gets the row's object, through which caption
        // and field pairs can be switched together.
        view._networkRow = network.SceneObject;
        view._address = Field(network.Transform, "AddressField", "ADDRESS", new Vector2(0, 0), 640, "127.0.0.1");
        // The port starts at 760 and is 340 wide, ending exactly at the row's 1100. The address
        // ends at 640, which leaves 120 between them.
        view._port = Field(network.Transform, "PortField", "PORT", new Vector2(760, 0), 340, "");

        var status = UIKit.Label("Status", p, "", TextSize.Body, Palette.TextSecondary, TextAnchor.MiddleCenter, overflow: TextOverflow.Shrink);
        status.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -776), new Vector2(PanelSize.X - 2 * Spacing.L, 40), new Vector2(0.5f, 1f));
        view._status = status;

        var fight = UIKit.Button("FightButton", p, "FIGHT", ButtonStyle.Primary, new Vector2(460, Shape.ButtonHeight));
        fight.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.L), new Vector2(460, Shape.ButtonHeight), new Vector2(0.5f, 0f));
        view._fightButton = fight;
        return root;
    }

    /// <summary>One side: its title and name, a robot and a weapon stepper, the keys it plays with. Answers the name label.</summary>
    static Text Column(Transform parent, string name, Vector2 topLeft, float width, string title, Color tone, string keys,
        out ChoiceStepper robot, out ChoiceStepper weapon, out Text keysLabel)
    {
        var card = UIKit.Panel(name, parent, PanelStyle.Card);
        card.RectTransform.Place(TopLeft, topLeft, new Vector2(width, 380), TopLeft);
        var c = card.Transform;
        var bar = UIKit.Element("Tone", c).Place(TopLeft, new Vector2(Spacing.M, -Spacing.M), new Vector2(8, 52), TopLeft).SceneObject.AddComponent<Image>();
        bar.Color = tone;
        bar.RaycastTarget = false;
        var heading = UIKit.Label("Title", c, title, TextSize.Subheading, tone, TextAnchor.MiddleLeft, bold: true);
        // The title ends 284 plus one inset from the card's left edge, and the name begins at 340
        // less one inset. The 340 in the name's width reserves that room, so a wider title needs a
        // larger number there.
        heading.RectTransform.Place(TopLeft, new Vector2(Spacing.M + 24, -Spacing.M), new Vector2(260, 52), TopLeft);
        var playerName = UIKit.Label("Name", c, "", TextSize.Subheading, Palette.Text, TextAnchor.MiddleRight, bold: true);
        playerName.RectTransform.Place(TopRight, new Vector2(-Spacing.M, -Spacing.M), new Vector2(width - 340, 52), TopRight);

        // Each stepper row is 100 high, so starts of 110 and 230 leave 20 between them. The card's
        // full width is passed, as Stepper takes off the insets itself.
        robot = Stepper(c, "Robot", "ROBOT", -110, width);
        weapon = Stepper(c, "Weapon", "WEAPON", -230, width);
        var hint = UIKit.Label("Keys", c, keys, TextSize.Body, Palette.TextSecondary, TextAnchor.MiddleCenter, overflow: TextOverflow.Shrink);
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, Spacing.S), new Vector2(width - 2 * Spacing.M, 44), new Vector2(0.5f, 0f));
        keysLabel = hint;
        return playerName;
    }

    /// <summary>A caption on the left and a text field beside it; answers the field.</summary>
    static InputField Field(Transform parent, string name, string caption, Vector2 left, float width, string text)
    {
        var label = UIKit.Label(name + "Caption", parent, caption, TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleLeft, bold: true);
        // Anchored to the middle of the parent's left edge, so the offset's X counts from that
        // edge and a Y of 0 centres the caption and the field in the row.
        label.RectTransform.Place(new Vector2(0f, 0.5f), left, new Vector2(120, 40), new Vector2(0f, 0.5f));
        var field = UIKit.TextField(name, parent, characterLimit: 64);
        // The width covers caption and field together: for 640 the field starts at 130 and is 510
        // wide.
        RectTransform.Of(field.SceneObject).Place(new Vector2(0f, 0.5f), left + new Vector2(130, 0), new Vector2(width - 130, 76), new Vector2(0f, 0.5f));
        // Sets the starting text without raising the field's change event, as nobody has typed
        // anything.
        field.SetTextWithoutNotify(text);
        return field;
    }

    /// <summary>
    /// Builds a captioned row with a button at each end and the current value between them. The
    /// width is that of the container; the row itself is one inset narrower on each side. The value
    /// label starts empty.
    /// </summary>
    static ChoiceStepper Stepper(Transform parent, string name, string caption, float y, float width)
    {
        var row = UIKit.Element(name, parent).Place(TopLeft, new Vector2(Spacing.M, y), new Vector2(width - 2 * Spacing.M, 100), TopLeft);
        var stepper = row.SceneObject.AddComponent<ChoiceStepper>();
        var label = UIKit.Label("Caption", row.Transform, caption, TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleLeft, bold: true);
        // The caption takes the top 30 of the row's 100 and the buttons the bottom 64, so 6 stay
        // free between them.
        label.RectTransform.Place(TopLeft, Vector2.Zero, new Vector2(400, 30), TopLeft);
        var previous = UIKit.IconButton("Previous", row.Transform, "◀", ButtonStyle.Secondary, 64);
        previous.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(64, 64), new Vector2(0f, 0f));
        var next = UIKit.IconButton("Next", row.Transform, "▶", ButtonStyle.Secondary, 64);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), Vector2.Zero, new Vector2(64, 64), new Vector2(1f, 0f));
        var value = UIKit.Label("Value", row.Transform, "", TextSize.Subheading, Palette.Text, TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        // From the row's width come off both 64 wide buttons and one gap beside each. For a width
        // of 760 that is 632 less four times Spacing.M; longer values shrink instead of running
        // under the buttons.
        value.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(width - 2 * Spacing.M - 2 * 64 - 2 * Spacing.M, 64), new Vector2(0.5f, 0f));
        stepper._previous = previous;
        stepper._next = next;
        stepper._label = value;
        return stepper;
    }
}
