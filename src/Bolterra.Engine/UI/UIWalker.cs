/*
 * Flattens the active UI tree into draw commands, hit-test entries or both. Walk starts Node at
 * each sorted root canvas; Node recurses depth first and passes clip, alpha and raycast blocking
 * by value, so a change reaches descendants but not siblings. Emit sends a graphic down the image
 * or text path, which appends its commands. List order is paint order: later entries cover earlier
 * ones, which is why UISystem.RaycastAll reads the hits backwards.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

public enum UIDrawKind { Rect, Text, RadialFill, Viewport }

/// <summary>One thing a backend draws. Rectangles are screen pixels (origin bottom-left, y up); <see cref="Clip"/> is the
/// scissor to apply (the intersection of every mask above). Colours are final (tint and group alpha applied).</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Rect Rect;
    public Rect Clip;
    public Color Color;
    /// <summary>Corner radius in pixels.</summary>
    public float Radius;
    public float OutlineWidth;
    public Color OutlineColor;
    public UISprite? Sprite;
    /// <summary>Part of the sprite: fractions of its size, v from the top.</summary>
    public Rect Uv;
    /// <summary>For text: the layout, runs relative to the rect's top-left, y down.</summary>
    public TextLayout? Text;
    /// <summary>For text: multiplies colours given by markup (alpha, tint).</summary>
    public Color RunTint;
    /// <summary>Radial fills: amount 0..1, origin (0 bottom, 1 right, 2 top, 3 left), direction.</summary>
    public float FillAmount;
    public int FillOrigin;
    public bool Clockwise;
    public ModelViewport? Viewport;
    /// <summary>
    /// Set for image and text commands; null for selection, caret and viewport commands.
    /// </summary>
    public Graphic? Source;
}

/// <summary>Walks the canvases in drawing order once, producing the draw list and the hit-test list together so both agree.</summary>
internal static class UIWalker
{
    /// <summary>
    /// Either list may be null to skip that output. Entries are only appended, so callers clear
    /// their lists first.
    /// </summary>
    public static void Walk(UISystem system, List<UIDrawCommand>? draw, List<UISystem.HitEntry>? hits, ITextMeasurer measurer)
    {
        // This is the system's reused buffer; a nested Sorted() call would refill it in the middle
        // of the loop.
        var canvases = system.Sorted();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var rt = canvas.RectTransform;
            Node(rt.Transform, canvas.RootFrame(), Rect.Infinite, 1f, true, draw, hits, measurer);
        }
    }

    static void Node(Transform t, UIFrame frame, Rect clip, float alpha, bool blocks,
        List<UIDrawCommand>? draw, List<UISystem.HitEntry>? hits, ITextMeasurer measurer)
    {
        var o = t.SceneObject;
        // Returning here drops the whole subtree, whereas a disabled component further down drops
        // only itself.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        RectMask? mask = null;
        // Groups and the mask are gathered before anything is emitted, so a CanvasGroup affects
        // graphics on its own object whatever the component order.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                // With an inherited alpha of 0.5 and a group alpha of 0.5, the result is 0.25, or
                // 0.5 when parents are ignored; ignoring them can also turn raycasts back on below
                // a group that disabled them.
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
            }
            else if (comps[i] is RectMask m && m.IsActiveAndEnabled) mask = m;
        }
        var screen = frame.Screen;
        float unit = frame.Scale.Y;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic gr)
            {
                // Hiding the mask graphic stops only its drawing; it can still be hit, and the
                // mask still clips the children.
                bool hidden = mask is Mask mk && !mk.ShowMaskGraphic && ReferenceEquals(mk.SceneObject, o);
                if (draw != null && !hidden) Emit(gr, screen, clip, alpha, unit, draw, measurer);
                if (hits != null && gr.RaycastTarget && blocks) hits.Add(new UISystem.HitEntry(gr, screen, clip));
            }
            else if (c is ModelViewport mv && draw != null && alpha > 0)
            {
                draw.Add(new UIDrawCommand { Kind = UIDrawKind.Viewport, Rect = screen, Clip = clip, Viewport = mv, Color = Color.White.WithAlpha(alpha) });
            }
        }
        // Narrowed after this object's own graphics are emitted, so a mask clips its descendants
        // but not itself.
        if (mask != null) clip = clip.Intersect(screen);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var crt = child.SceneObject.GetComponent<RectTransform>();
            // A child without a RectTransform ends the branch, even if objects below it have one.
            if (crt == null) continue;
            Node(child, frame.Child(crt), clip, alpha, blocks, draw, hits, measurer);
        }
    }

    static void Emit(Graphic g, Rect screen, Rect clip, float alpha, float unit, List<UIDrawCommand> draw, ITextMeasurer measurer)
    {
        // Color times tint, then group alpha: an alpha of 0.8 with a white tint under a 0.5 group
        // gives 0.4.
        var color = g.Color * g.TransitionTint;
        color = color.WithAlpha(color.A * alpha);
        switch (g)
        {
            case Image img: EmitImage(img, screen, clip, color, alpha, unit, draw); break;
            case Text txt: EmitText(txt, screen, clip, color, alpha, unit, draw, measurer); break;
        }
    }

    static void EmitImage(Image img, Rect screen, Rect clip, Color color, float alpha, float unit, List<UIDrawCommand> draw)
    {
        // A transparent fill is still emitted when its outline can show.
        if (color.A <= 0.001f && (img.OutlineWidth <= 0 || img.OutlineColor.A <= 0.001f)) return;
        var rect = img.DrawRect(screen);
        var cmd = new UIDrawCommand
        {
            Kind = UIDrawKind.Rect, Rect = rect, Clip = clip, Color = color, Radius = img.CornerRadius * unit,
            OutlineWidth = img.OutlineWidth * unit, OutlineColor = img.OutlineColor.WithAlpha(img.OutlineColor.A * alpha),
            Sprite = img.Sprite, Uv = new Rect(0, 0, 1, 1), Source = img,
        };
        if (img.Type == ImageType.Filled)
        {
            float a = img.FillAmount;
            // A zero fill emits nothing, outline included.
            if (a <= 0) return;
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                    // The Uv shrinks with the rect, so the sprite is cropped rather than squashed.
                    // At 0.25 of a 200 pixel width, origin 0 keeps the left 50 pixels with u
                    // 0..0.25; any other origin keeps the right 50 with u 0.75..1.
                    if (img.FillOrigin == 0) { cmd.Rect = rect with { Width = rect.Width * a }; cmd.Uv = new Rect(0, 0, a, 1); }
                    else { cmd.Rect = new Rect(rect.XMax - rect.Width * a, rect.Y, rect.Width * a, rect.Height); cmd.Uv = new Rect(1 - a, 0, a, 1); }
                    break;
                case FillMethod.Vertical:
                    // Screen y runs up but v runs down, so keeping the bottom quarter takes v
                    // 0.75..1.
                    if (img.FillOrigin == 0) { cmd.Rect = rect with { Height = rect.Height * a }; cmd.Uv = new Rect(0, 1 - a, 1, a); }
                    else { cmd.Rect = new Rect(rect.X, rect.YMax - rect.Height * a, rect.Width, rect.Height * a); cmd.Uv = new Rect(0, 0, 1, a); }
                    break;
                default:
                    cmd.Kind = UIDrawKind.RadialFill;
                    cmd.FillAmount = a;
                    // The mask keeps the origin within 0..3, so 5 becomes 1. Rect and Uv stay
                    // whole for radial fills.
                    cmd.FillOrigin = img.FillOrigin & 3;
                    cmd.Clockwise = img.FillClockwise;
                    break;
            }
            draw.Add(cmd);
            return;
        }
        // A sliced image without a sprite or border falls through to one plain stretched
        // rectangle.
        if (img.Type == ImageType.Sliced && img.Sprite != null && img.Sprite.Border != Vector4.Zero)
        {
            EmitSliced(cmd, img.Sprite, unit, draw);
            return;
        }
        draw.Add(cmd);
    }

    /// <summary>Nine patches: the corners keep the sprite's border size (in reference units), the rest stretches.</summary>
    static void EmitSliced(UIDrawCommand cmd, UISprite s, float unit, List<UIDrawCommand> draw)
    {
        var r = cmd.Rect;
        var b = s.Border; // left, bottom, right, top in pixels
        // Each border is capped at half the rect so opposite borders can meet but not cross: a
        // border of 20 at unit 2 is 40 pixels, but on a rect 60 wide it becomes 30.
        float l = Math.Min(b.X * unit, r.Width / 2), bo = Math.Min(b.Y * unit, r.Height / 2);
        float ri = Math.Min(b.Z * unit, r.Width / 2), to = Math.Min(b.W * unit, r.Height / 2);
        float[] xs = { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        float[] ys = { r.YMin, r.YMin + bo, r.YMax - to, r.YMax };
        // Borders become fractions of the sprite: 16 of a width of 64 puts the cut at 0.25. The
        // caps above don't alter these, so a capped corner shows its full border squeezed.
        float[] us = { 0, b.X / s.Width, 1 - b.Z / s.Width, 1 };
        float[] vs = { 1, 1 - b.Y / s.Height, b.W / s.Height, 0 }; // v from the top
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                var pr = Rect.FromMinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]);
                // A zero border, or two capped ones, leaves patches without area.
                if (pr.IsEmpty) continue;
                var c = cmd;
                c.Rect = pr;
                // Radius and outline would otherwise be applied to each patch instead of the whole
                // image.
                c.Radius = 0;
                c.OutlineWidth = 0;
                // The vs values fall as ys rises, so the next entry is the smaller v.
                c.Uv = Rect.FromMinMax(us[xi], vs[yi + 1], us[xi + 1], vs[yi]);
                draw.Add(c);
            }
    }

    /// <summary>
    /// Commands are added as selection, glyphs, caret, so the highlight lies behind the text and
    /// the caret in front.
    /// </summary>
    static void EmitText(Text txt, Rect screen, Rect clip, Color color, float alpha, float unit, List<UIDrawCommand> draw, ITextMeasurer measurer)
    {
        var layout = txt.GetLayout(screen.Width, screen.Height, unit, measurer);
        // Text is cut at its own rect as well as by the masks above.
        var textClip = clip.Intersect(screen);
        var field = txt.OwnerField;
        bool editing = field != null && field.IsFocused && !field.IsDestroyed;
        if (editing && field!.HasSelection)
        {
            var sel = field.SelectionColor;
            foreach (var r in field.SelectionRects(layout, screen))
                draw.Add(new UIDrawCommand { Kind = UIDrawKind.Rect, Rect = r, Clip = textClip, Color = sel.WithAlpha(sel.A * alpha), Uv = new Rect(0, 0, 1, 1) });
        }
        // Only the glyphs are skipped here, so an empty focused field can still show its caret.
        if (layout.Runs.Count > 0 && color.A > 0.001f)
        {
            var tint = txt.TransitionTint;
            // RunTint leaves out the text's own RGB but keeps its alpha: text alpha 0.5, tint
            // alpha 1 and group alpha 0.5 give 0.25.
            draw.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Text, Rect = screen, Clip = textClip, Color = color, Text = layout, Source = txt,
                RunTint = new Color(tint.R, tint.G, tint.B, tint.A * alpha * txt.Color.A),
            });
        }
        if (editing && field!.CaretVisible)
        {
            var caret = field.CaretRect(layout, screen, unit);
            draw.Add(new UIDrawCommand { Kind = UIDrawKind.Rect, Rect = caret, Clip = textClip, Color = field.CaretColor.WithAlpha(field.CaretColor.A * alpha), Uv = new Rect(0, 0, 1, 1) });
        }
    }
}
