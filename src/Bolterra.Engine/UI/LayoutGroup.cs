/*
 * Places children in a single row or column inside the padding, with the subclass choosing the
 * axis through Vertical. UILayout.Apply calls Arrange after any size fitter on the same element
 * and before visiting the children, so the element's own size must be settled by then. Preferred
 * only measures; UILayout.PreferredSize calls it, and it calls back for each child, so nested
 * groups are measured recursively.
 */
using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>Places the active children of its element one after another.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding;
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    /// <summary>Sets the children's size along the other axis to fill the element.</summary>
    public bool ChildForceExpandCross = true;
    /// <summary>Sets the children's size along the axis to their preferred size (else their own size is kept).</summary>
    public bool ChildControlSize = true;
    /// <summary>Gives leftover space along the axis to children with a flexible size.</summary>
    public bool UseFlexible = true;

    internal abstract bool Vertical { get; }

    internal void Arrange(RectTransform self)
    {
        var rect = self.Rect;
        var kids = UILayout.LayoutChildren(self);
        int axis = Vertical ? 1 : 0;
        float inner = (Vertical ? rect.Height - Padding.Top - Padding.Bottom : rect.Width - Padding.Left - Padding.Right);
        float cross = (Vertical ? rect.Width - Padding.Left - Padding.Right : rect.Height - Padding.Top - Padding.Bottom);
        float total = 0, flexTotal = 0;
        // Up to 64 children are measured on the stack; larger groups allocate an array.
        Span<float> sizes = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            var pref = UILayout.PreferredSize(kids[i], Vertical ? cross : float.PositiveInfinity);
            sizes[i] = ChildControlSize ? (axis == 0 ? pref.X : pref.Y) : (axis == 0 ? kids[i].Rect.Width : kids[i].Rect.Height);
            total += sizes[i];
            var le = kids[i].GetComponent<LayoutElement>();
            // An unset flexible size is negative and counts as 0.
            if (le != null) flexTotal += Math.Max(0, axis == 0 ? le.FlexibleWidth : le.FlexibleHeight);
        }
        total += Spacing * Math.Max(0, kids.Count - 1);
        float leftover = inner - total;
        if (UseFlexible && flexTotal > 0 && leftover > 0)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                var le = kids[i].GetComponent<LayoutElement>();
                float f = le == null ? 0 : Math.Max(0, axis == 0 ? le.FlexibleWidth : le.FlexibleHeight);
                // Shares the space by weight: 90 left over with weights 1 and 2 adds 30 and 60.
                sizes[i] += leftover * f / flexTotal;
            }
            total = inner;
            // Nothing is left, so alignment along the axis has no effect below.
            leftover = 0;
        }
        int a = (int)ChildAlignment;
        // The anchor is read as a cell of a 3 by 3 grid, row by row: 5 is row 1, column 2, giving
        // 0.5 down and 1 across.
        float alongFrac = Vertical ? (a / 3) * 0.5f : (a % 3) * 0.5f;   // vertical: from the top
        float crossFrac = Vertical ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        // Children that overflow start at the padding edge instead of being shifted before it.
        float pos = Math.Max(0, leftover) * alongFrac;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var pref = UILayout.PreferredSize(k, Vertical ? cross : float.PositiveInfinity);
            float crossSize = ChildForceExpandCross ? cross : (Vertical ? pref.X : pref.Y);
            // Children are anchored at the element's top-left corner, pivot at their own top-left.
            k.AnchorMin = k.AnchorMax = new Vector2(0, 1);
            k.Pivot = new Vector2(0, 1);
            if (Vertical)
            {
                float x = Padding.Left + (cross - crossSize) * crossFrac;
                k.SizeDelta = new Vector2(crossSize, sizes[i]);
                // Offsets from the top are negated because y grows upwards from the top-left
                // anchor.
                k.AnchoredPosition = new Vector2(x, -(Padding.Top + pos));
            }
            else
            {
                float y = Padding.Top + (cross - crossSize) * crossFrac;
                k.SizeDelta = new Vector2(sizes[i], crossSize);
                k.AnchoredPosition = new Vector2(Padding.Left + pos, -y);
            }
            pos += sizes[i] + Spacing;
        }
    }

    /// <summary>The size this group needs for its children, in reference units.</summary>
    internal Vector2 Preferred(RectTransform self, float crossLimit)
    {
        var kids = UILayout.LayoutChildren(self);
        float along = 0, cross = 0;
        // A column passes its width less padding, so text can wrap; a row sets no limit.
        float innerCross = Vertical ? crossLimit - Padding.Left - Padding.Right : float.PositiveInfinity;
        for (int i = 0; i < kids.Count; i++)
        {
            var p = UILayout.PreferredSize(kids[i], innerCross);
            along += Vertical ? p.Y : p.X;
            cross = MathF.Max(cross, Vertical ? p.X : p.Y);
        }
        // Gaps lie only between children, so an empty group needs just its padding.
        along += Spacing * Math.Max(0, kids.Count - 1);
        return Vertical
            ? new Vector2(cross + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom)
            : new Vector2(along + Padding.Left + Padding.Right, cross + Padding.Top + Padding.Bottom);
    }
}
