using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>Sizes a layout asks of an element instead of measuring it (reference units; negative = not set).</summary>
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    public float FlexibleWidth = -1;
    public float FlexibleHeight = -1;
    /// <summary>Leaves the element where it is: layout groups skip it.</summary>
    public bool IgnoreLayout;
}

public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float all) { Left = Right = Top = Bottom = all; }
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
}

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
        Span<float> sizes = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            var pref = UILayout.PreferredSize(kids[i], Vertical ? cross : float.PositiveInfinity);
            sizes[i] = ChildControlSize ? (axis == 0 ? pref.X : pref.Y) : (axis == 0 ? kids[i].Rect.Width : kids[i].Rect.Height);
            total += sizes[i];
            var le = kids[i].GetComponent<LayoutElement>();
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
                sizes[i] += leftover * f / flexTotal;
            }
            total = inner;
            leftover = 0;
        }
        int a = (int)ChildAlignment;
        float alongFrac = Vertical ? (a / 3) * 0.5f : (a % 3) * 0.5f;   // vertical: from the top
        float crossFrac = Vertical ? (a % 3) * 0.5f : (a / 3) * 0.5f;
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
        float innerCross = Vertical ? crossLimit - Padding.Left - Padding.Right : float.PositiveInfinity;
        for (int i = 0; i < kids.Count; i++)
        {
            var p = UILayout.PreferredSize(kids[i], innerCross);
            along += Vertical ? p.Y : p.X;
            cross = MathF.Max(cross, Vertical ? p.X : p.Y);
        }
        along += Spacing * Math.Max(0, kids.Count - 1);
        return Vertical
            ? new Vector2(cross + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom)
            : new Vector2(along + Padding.Left + Padding.Right, cross + Padding.Top + Padding.Bottom);
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup { internal override bool Vertical => true; }
public sealed class HorizontalLayoutGroup : LayoutGroup { internal override bool Vertical => false; }

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to what its content needs (a layout group's children, a label's text).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.PreferredSize;

    internal void Fit(RectTransform rt)
    {
        var size = rt.Rect.Size;
        var pref = UILayout.PreferredSize(rt, HorizontalFit == FitMode.PreferredSize ? float.PositiveInfinity : size.X, ignoreFitter: true);
        var delta = rt.SizeDelta;
        var parent = rt.ParentRect?.Rect.Size ?? Vector2.Zero;
        if (HorizontalFit == FitMode.PreferredSize) delta.X = pref.X - parent.X * (rt.AnchorMax.X - rt.AnchorMin.X);
        if (VerticalFit == FitMode.PreferredSize) delta.Y = pref.Y - parent.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        rt.SizeDelta = delta;
    }
}

/// <summary>The layout pass: top-down, each element first fits its own size, then places its children.</summary>
public static class UILayout
{

    public static void Apply(RectTransform root)
    {
        var o = root.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) f.Fit(root);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.Arrange(root);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ScrollRect s && s.IsActiveAndEnabled) s.ClampContent();
        var children = root.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].SceneObject.GetComponent<RectTransform>();
            if (rt != null) Apply(rt);
        }
    }

    /// <summary>Active children with rect transforms that take part in layout.</summary>
    internal static List<RectTransform> LayoutChildren(RectTransform self)
    {
        var list = new List<RectTransform>();
        foreach (var t in self.Transform.ChildList)
        {
            var o = t.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = o.GetComponent<LayoutElement>();
            if (le != null && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>What an element would like to be: a layout element's sizes, else its group's or its label's needs, else
    /// its current size. <paramref name="widthLimit"/> is the width text may wrap at.</summary>
    public static Vector2 PreferredSize(RectTransform rt, float widthLimit = float.PositiveInfinity, bool ignoreFitter = false)
    {
        var o = rt.SceneObject;
        var current = rt.Rect.Size;
        Vector2 result = current;
        var group = o.GetComponent<LayoutGroup>();
        var text = o.GetComponent<Text>();
        if (group != null && group.Enabled) result = group.Preferred(rt, float.IsInfinity(widthLimit) ? current.X : widthLimit);
        else if (text != null && text.Enabled)
        {
            var limit = float.IsInfinity(widthLimit) ? (text.Overflow is TextOverflow.Clip or TextOverflow.Ellipsis ? float.PositiveInfinity : current.X) : widthLimit;
            var p = text.GetPreferredSize(text.Overflow is TextOverflow.Clip or TextOverflow.Ellipsis ? float.PositiveInfinity : limit);
            result = new Vector2(float.IsInfinity(widthLimit) ? p.X : MathF.Min(p.X, widthLimit), p.Y);
        }
        var le = o.GetComponent<LayoutElement>();
        if (le != null)
        {
            if (le.PreferredWidth >= 0) result.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) result.Y = le.PreferredHeight;
        }
        return result;
    }
}
