/*
 * Builds single widgets for the UI test scene out of RectTransforms, images and texts, or from
 * UIKit parts that are then repositioned. The builders take a parent and create the children
 * beneath it, and most hand back the component the caller wires up. Label and ImageAt are the base
 * the panel, slider, text box and input field builders rest on. Placement is mostly from the
 * parent's top-left corner, where a negative Y goes down; PanelAt instead measures from the
 * bottom-left, and the switcher hangs from the top-right. Two sprite builders draw rounded shapes
 * per pixel for slicing.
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

// The widget builders the game's kit has no counterpart for (sliders, the input field, text boxes, the switcher).
public sealed partial class UiDevScene
{
    /// <summary>Radio buttons at the top-right corner, the first one active.</summary>
    static UISwitcher MakeSwitcher(Transform parent, string name, string[] captions)
    {
        // Width is 200 per caption plus an 8 gap between neighbours: three captions give 600 + 16
        // = 616. The 200 and 8 must match PreferredWidth and Spacing below.
        var rt = RectTransform.Create(name, parent).Place(new Vector2(1, 1), new Vector2(-40, -24), new Vector2(200 * captions.Length + 8 * (captions.Length - 1), 64), new Vector2(1, 1));
        var group = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 8;
        // One pair of sprites is drawn per switcher and shared by its buttons.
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
            // Added in caption order, so an index in this list matches the index in captions.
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
            // dx and dy measure how far the pixel lies outside the inner square that is inset by
            // r, and are 0 within it. Along a side only one of them counts, giving a straight
            // edge; near a corner both do, giving a circular arc.
            float dx = MathF.Max(0, MathF.Max(r - x, x - (size - r)));
            float dy = MathF.Max(0, MathF.Max(r - y, y - (size - r)));
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Opacity fades over the last pixel before d reaches r. At the corner point d is about
            // 22.6, so it is transparent.
            float inside = Math.Clamp(r - d, 0, 1);
            // The edge colour blends in from d = 13.5 and is full at 14.5. At x = 1, y = 24, d is
            // 15, which gives edge colour; at x = 4, d is 12, which gives fill.
            float line = Math.Clamp(d - (r - 2.5f), 0, 1);
            return Color.Lerp(fill, edge, line).WithAlpha(inside);
        });
        // The border of 18 covers the 16 radius with 2 to spare, so slicing stretches only the
        // straight middle 12 pixels and not the arc.
        s.Border = new Vector4(r + 2, r + 2, r + 2, r + 2);
        return s;
    }

    static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, TextAnchor align)
    {
        var t = UIKit.Label(name, parent, text, fontSize, TextMain, align, overflow: TextOverflow.Wrap);
        // The pivot equals the anchor, so pos is the offset between the same corner or centre of
        // the text and of its parent. With anchor (0, 1), pos (30, -18) means 30 right and 18
        // down.
        var rt = t.RectTransform.Place(anchor, pos, size, new Vector2(anchor.X, anchor.Y));
        if (anchor == new Vector2(0, 1)) rt.Pivot = new Vector2(0, 1);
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
        var rt = UIKit.Panel(name, parent, PanelStyle.Window).RectTransform;
        // With both anchors and the pivot at the bottom-left, rect.Min is the panel's lower-left
        // corner in the parent and SizeDelta is its real size, not a margin.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rect.Min;
        rt.SizeDelta = rect.Size;
        // Inset by 30 on the left; taking 60 off the width leaves the same margin on the right. A
        // longer heading is cut with an ellipsis.
        var h = Label(rt.Transform, "Heading", new Vector2(0, 1), new Vector2(30, -18), new Vector2(rect.Width - 60, 50), heading, 32, TextAnchor.MiddleLeft);
        h.Bold = true;
        h.Overflow = TextOverflow.Ellipsis;
        return rt.Transform;
    }

    static Button MakeButton(Transform parent, string name, Vector2 topLeft, Vector2 size, string caption, ButtonStyle style)
    {
        var b = UIKit.Button(name, parent, caption, style, size);
        // Replaces whatever placement UIKit gave the button, so topLeft counts from the parent's
        // top-left corner as in the other builders.
        RectTransform.Of(b.SceneObject).Place(new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        return b;
    }

    static Slider MakeSlider(Transform parent, string name, Vector2 topLeft, Vector2 size, SliderDirection dir, float value, Color color)
    {
        // Half of the shorter side as radius gives the track fully round ends, whichever way it
        // runs.
        var back = ImageAt(parent, name, topLeft, size, Color.FromHex(0x0C1016), MathF.Min(size.X, size.Y) / 2);
        var slider = back.SceneObject.AddComponent<Slider>();
        var area = RectTransform.Create("FillArea", back.Transform).Stretch(4, 4, 4, 4);
        var fillRt = RectTransform.Create("Fill", area.Transform);
        // No size of its own: the fill's extent is left to its anchors, which the slider moves
        // with the value.
        fillRt.SizeDelta = Vector2.Zero;
        var fill = fillRt.SceneObject.AddComponent<Image>();
        fill.Color = color;
        // The fill area is inset by 4, so the radius shrinks by 4 too and the fill's ends stay
        // parallel to the track's.
        fill.CornerRadius = MathF.Min(size.X, size.Y) / 2 - 4;
        bool horizontal = dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var handleArea = RectTransform.Create("HandleArea", back.Transform).Stretch();
        var handleRt = RectTransform.Create("Handle", handleArea.Transform);
        // The handle is 16 larger than the track is thick, so it stands out by 8 on each side.
        float k = MathF.Min(size.X, size.Y) + 16;
        handleRt.SizeDelta = horizontal ? new Vector2(k, 0) : new Vector2(0, k);
        // Across the track the handle is stretched over the area, and SizeDelta is added to that,
        // so the thickness is taken off first. For a 300 by 24 horizontal track k is 40 and the
        // delta (40, 16): 24 + 16 makes the handle 40 high.
        handleRt.SizeDelta = new Vector2(k, k) - (horizontal ? new Vector2(0, size.Y) : new Vector2(size.X, 0));
        var handle = handleRt.SceneObject.AddComponent<Image>();
        handle.Sprite = UISprite.Circle(64, Color.White, "handle");
        handle.PreserveAspect = true;
        slider.FillRect = fillRt;
        slider.HandleRect = handleRt;
        slider.TargetGraphic = handle;
        slider.Direction = dir;
        // Set last, when the rects and direction it is shown through are in place.
        slider.Value = value;
        return slider;
    }

    /// <summary>A text in an outlined box, with the name of its overflow mode to its left.</summary>
    static Text TextBox(Transform parent, string name, Vector2 topLeft, Vector2 size, string text, TextOverflow overflow, string? tagText = null)
    {
        const float tagWidth = 120;
        // The tag takes its 120 out of the given size: at width 500 the label gets 110, then a gap
        // of 10, then a box of 380.
        var tag = Label(parent, name + "Mode", new Vector2(0, 1), topLeft, new Vector2(tagWidth - 10, size.Y), tagText ?? overflow.ToString(), 20, TextAnchor.MiddleLeft);
        tag.Color = Accent.WithAlpha(0.9f);
        // Long mode names shrink, down to size 12, instead of running into the box.
        tag.Overflow = TextOverflow.Shrink;
        tag.MinFontSize = 12;
        var box = ImageAt(parent, name, topLeft + new Vector2(tagWidth, 0), size - new Vector2(tagWidth, 0), Color.FromHex(0x0F141C), 8);
        box.OutlineWidth = 1;
        box.OutlineColor = PanelEdge;
        // The box is only decoration, so it must not catch pointer events.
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
        // The background doubles as the field's target graphic, so the whole box responds, not
        // just the text.
        field.TargetGraphic = bg;
        field.CharacterLimit = 24;
        field.CaretColor = Accent;
        var text = RectTransform.Create("Text", bg.Transform).Stretch(18, 8, 18, 8).SceneObject.AddComponent<Text>();
        text.FontSize = 32;
        text.Color = TextMain;
        text.Alignment = TextAnchor.MiddleLeft;
        // Same insets, size and alignment as the typed text, so the prompt sits exactly where
        // typing will appear. Change both together.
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
        var scroll = UIKit.ScrollView("ScrollView", parent, out var content);
        RectTransform.Of(scroll.SceneObject).Place(new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        string[] robots = { "Crusher", "Вольт", "Hammerhead", "Ironclad", "Sparrow", "Титан", "Rustbucket", "Nova", "Gearbox", "Молот", "Piston", "Zapper" };
        for (int i = 0; i < robots.Length; i++)
        {
            var img = UIKit.Panel("Row" + i, content.Transform, PanelStyle.Card);
            // Gives the content's layout a row height; the label is stretched over the row and
            // adds none.
            img.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 56;
            var b = img.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            // Numbers start at 1 and the stars cycle from 1 to 5: row index 4 shows 5, index 5
            // shows 1 again. Latin and Cyrillic names exercise both scripts in the font.
            var t = UIKit.Label("Label", img.Transform, $"{i + 1}. {robots[i]}   <color=#A3B1C2>★ {i % 5 + 1}</color>", 28, TextMain);
            t.RectTransform.Stretch(16, 0, 16, 0);
        }
    }

    /// <summary>A frame with rounded corners drawn into a small sprite; sliced, its corners keep their size.</summary>
    static UISprite SlicedFrame()
    {
        const int size = 48;
        var s = new UISprite(size, size, "frame").Fill((u, v) =>
        {
            float x = u * size, y = v * size;
            // The same distance measure as in RoundedSprite, here with a corner radius of 12.
            float dx = MathF.Max(0, MathF.Max(12 - x, x - (size - 12)));
            float dy = MathF.Max(0, MathF.Max(12 - y, y - (size - 12)));
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float outer = Math.Clamp(12 - d, 0, 1);
            // The accent line starts at d = 7 and is full from 8 outwards. At x = 2, y = 24, d is
            // 10, which gives accent; at x = 6, d is 6, which gives fill.
            float edge = Math.Clamp(d - 7, 0, 1);
            var fill = Color.FromHex(0x2A3446);
            return Color.Lerp(fill, Accent, edge).WithAlpha(outer);
        });
        // At 16 the border holds the whole 12 radius, leaving a plain 16-pixel middle to stretch.
        s.Border = new Vector4(16, 16, 16, 16);
        return s;
    }
}
