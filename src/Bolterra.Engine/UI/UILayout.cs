using System.Numerics;

namespace Bolterra.Engine.UI;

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
