/*
 * Builds the row object that an inventory view keeps as its item template. Build makes the card
 * first, then passes the card's InventoryItem and transform through the other steps, which add
 * child elements and store references to them in the item's fields. The card has to come first
 * because the rest hangs from it. No item data is filled in here: the name, amount and price
 * labels start empty and are reached through those fields. Sizes follow from the row height and
 * list width in InventoryTemplates, so a change there moves the parts of the row too.
 */
using System.Numerics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using Bolterra.UI.View;
using static Bolterra.UI.UITheme;

namespace Bolterra.Content;

/// <summary>The inventory list's row template: a card that is the row's button, its model in a small viewport, the
/// name, and the price (or "owned") at the right. The highlight outlines the chosen row in the accent colour.</summary>
static class InventoryRowTemplate
{
    /// <summary>
    /// With a RowHeight of 116 this gives 96, leaving 10 free above and below the thumbnail.
    /// RowHeight is a constant, so this initialiser does not depend on the other class being
    /// initialised first.
    /// </summary>
    static readonly float ThumbSize = InventoryTemplates.RowHeight - 2 * 10;

    public static InventoryItem Build(Transform content, InventoryTemplates.Framing framing)
    {
        var (item, r) = Card(content);
        Highlight(item, r);
        Thumbnail(item, r, framing);
        Texts(item, r);
        PriceTag(item, r);
        States(item, r);
        return item;
    }

    /// <summary>
    /// Button, click sound and InventoryItem all sit on the card's own object, so the card as a
    /// whole is the click target. The transform is returned beside the item because the later steps
    /// need it as their parent.
    /// </summary>
    static (InventoryItem Item, Transform Row) Card(Transform content)
    {
        var rowImage = UIKit.Panel("ItemTemplate", content, PanelStyle.Card);
        // The list content pads its rows by Spacing.S at each side, hence 640 less twice that.
        // Keep this in step with the padding set in InventoryTemplates.Frame.
        rowImage.RectTransform.SizeDelta = new Vector2(InventoryTemplates.ListWidth - 2 * Spacing.S, InventoryTemplates.RowHeight);
        var element = rowImage.SceneObject.AddComponent<LayoutElement>();
        // The list's vertical layout group takes the row's height from here; with its spacing of
        // 10, rows follow each other every 126 units.
        element.PreferredHeight = InventoryTemplates.RowHeight;
        var r = rowImage.Transform;
        var item = rowImage.SceneObject.AddComponent<InventoryItem>();
        var button = rowImage.SceneObject.AddComponent<Button>();
        rowImage.SceneObject.AddComponent<ButtonClickSound>();
        button.TargetGraphic = rowImage;
        button.Colors = UIKit.Transitions;
        item._selectButton = button;
        item._activeBackground = rowImage.SceneObject;
        return (item, r);
    }

    /// <summary>
    /// The accent bar is a child of the selection image, so switching that image's object on or off
    /// takes the bar with it.
    /// </summary>
    static void Highlight(InventoryItem item, Transform r)
    {
        var selected = UIKit.Fill("Selected", r).SceneObject.AddComponent<Image>();
        selected.Color = Palette.Accent.WithAlpha(0.10f);
        selected.CornerRadius = Shape.RadiusMedium;
        selected.OutlineWidth = 3;
        selected.OutlineColor = Palette.Accent;
        // This image spans the card. Keeping it out of raycasts leaves the card image, the
        // button's target graphic, as what the pointer hits.
        selected.RaycastTarget = false;
        var bar = UIKit.AccentBar("Bar", selected.Transform, 6, InventoryTemplates.RowHeight - 36);
        // The bar is 116 - 36 = 80 tall, so 18 stay free above and below. It covers 8 to 14 from
        // the left edge, clear of the thumbnail that starts at 26.
        bar.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(6, InventoryTemplates.RowHeight - 36), new Vector2(0f, 0.5f));
        item._selectedImage = selected;
    }

    /// <summary>The model's well at the left: a soft glow, the model's viewport, and an icon for items without a
    /// model.</summary>
    static void Thumbnail(InventoryItem item, Transform r, InventoryTemplates.Framing framing)
    {
        var well = UIKit.Panel("Thumb", r, PanelStyle.Inset);
        // The well is 129.6 wide and 96 high. Texts repeats the 26 and the 1.35 to find where the
        // well ends, so change them together.
        well.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(ThumbSize * 1.35f, ThumbSize), new Vector2(0f, 0.5f));
        well.RaycastTarget = false;
        var thumbGlow = UIKit.Fill("Glow", well.Transform, 6, 6, 6, 6).SceneObject.AddComponent<Image>();
        thumbGlow.Sprite = UIKit.Sprites.Glow(Palette.Info.WithAlpha(0.18f));
        thumbGlow.RaycastTarget = false;
        var models = UIKit.Fill("Viewport", well.Transform, 2, 2, 2, 2);
        // Row models keep still: without turning, the viewport gets no turntable and the model
        // stays at the framing's yaw.
        item._parentForView = InventoryTemplates.Viewport(models.Transform, framing, turning: false);
        var icon = UIKit.Fill("Icon", well.Transform, 8, 8, 8, 8).SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // Starts hidden because it lies over the same well as the model viewport.
        icon.SceneObject.SetActive(false);
        item._itemIconImage = icon;
    }

    static void Texts(InventoryItem item, Transform r)
    {
        // The text column starts at 26 + 129.6 = 155.6, plus a gap of Spacing.M after the well.
        float textX = 26 + ThumbSize * 1.35f + Spacing.M;
        item._textName = UIKit.Label("Name", r, "", TextSize.Subheading, Palette.Text, TextAnchor.MiddleLeft, bold: true);
        item._textName.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(textX, 0), new Vector2(260, 48), new Vector2(0f, 0.5f));
        item._textAmount = UIKit.Label("Amount", r, "", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleLeft);
        // The amount's centre lies 34 below the row's middle, so its box runs from 19 to 49 below
        // it, inside the half height of 58.
        item._textAmount.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(textX, -34), new Vector2(260, 30), new Vector2(0f, 0.5f));
    }

    /// <summary>The price in a pill at the right, with the coin or the star of its currency.</summary>
    static void PriceTag(InventoryItem item, Transform r)
    {
        var price = UIKit.Element("PriceGroup", r).Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(190, 56), new Vector2(1f, 0.5f));
        var pill = price.SceneObject.AddComponent<Image>();
        pill.Color = Palette.PanelInset;
        // Half of the pill's height of 56, which makes the ends fully round.
        pill.CornerRadius = 28;
        pill.OutlineWidth = Shape.Edge;
        pill.OutlineColor = Palette.Divider;
        pill.RaycastTarget = false;
        var coin = UIKit.Element("Coin", price.Transform).Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(38, 38), new Vector2(0f, 0.5f)).SceneObject.AddComponent<Image>();
        coin.Sprite = UIKit.Sprites.Coin(64, Palette.Coin);
        coin.RaycastTarget = false;
        item._coinIcon = coin;
        // Coin and star share one spot, so they are alternatives: the coin starts visible and the
        // star hidden.
        var star = UIKit.Element("Star", price.Transform).Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(38, 38), new Vector2(0f, 0.5f)).SceneObject.AddComponent<Image>();
        star.Sprite = UIKit.Sprites.Star(64, Palette.Star);
        star.RaycastTarget = false;
        star.SceneObject.SetActive(false);
        item._starIcon = star;
        item._textPrice = UIKit.Label("Price", price.Transform, "", TextSize.Body, Palette.Coin, TextAnchor.MiddleRight, bold: true);
        // The left inset of 56 clears the currency mark, which ends at 10 + 38 = 48.
        item._textPrice.RectTransform.Stretch(56, 0, Spacing.M, 0);
        // Coin, star and amount are children of the pill, so this one object switches the price as
        // a whole.
        item._priceGroup = price.SceneObject;
    }

    /// <summary>What stands in the price's place: "owned", "equipped", or a lock with a level requirement.</summary>
    static void States(InventoryItem item, Transform r)
    {
        // This label starts active, as the price pill does, while the badge and the lock below
        // start inactive.
        var owned = UIKit.Label("Owned", r, "", TextSize.Small, Palette.TextSecondary, TextAnchor.MiddleRight, bold: true);
        owned.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.L, 0), new Vector2(190, 40), new Vector2(1f, 0.5f));
        LocalizedText.AttachTo(owned.SceneObject, InventoryTexts.Owned);
        item._ownedGroup = owned.SceneObject;
        var inUse = InventoryTemplates.Badge(r, "InUse", InventoryTexts.Equipped, Palette.Success);
        // Badge has placed itself in its parent's top right corner, as the card needs it. This
        // second Place overrides that and centres it vertically at the row's right end.
        inUse.Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(150, 40), new Vector2(1f, 0.5f));
        item._inUseGroup = inUse.SceneObject;

        // Parts of the row that nothing changes yet: a lock with a level requirement, hidden.
        var locked = UIKit.Element("Locked", r).Place(new Vector2(1f, 0.5f), new Vector2(-Spacing.M, 0), new Vector2(190, 40), new Vector2(1f, 0.5f));
        item._textLvlRequired = UIKit.Label("LevelRequired", locked.Transform, "", TextSize.Small, Palette.Warning, TextAnchor.MiddleRight, bold: true);
        item._textLvlRequired.RectTransform.Stretch();
        locked.SceneObject.SetActive(false);
        item._lockedGroup = locked.SceneObject;
    }
}
