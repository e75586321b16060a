/*
 * Resizes a UI element to its preferred size on the chosen axes, leaving the others as they are.
 */
using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>Sizes its element to what its content needs (a layout group's children, a label's text).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.PreferredSize;

    internal void Fit(RectTransform rt)
    {
        var size = rt.Rect.Size;
        // An unfitted width is passed on as the limit for measuring; a fitted one is measured
        // without limit.
        var pref = UILayout.PreferredSize(rt, HorizontalFit == FitMode.PreferredSize ? float.PositiveInfinity : size.X, ignoreFitter: true);
        var delta = rt.SizeDelta;
        var parent = rt.ParentRect?.Rect.Size ?? Vector2.Zero;
        // SizeDelta is added to the anchor span: preferred 300, parent 1000 and anchors 0.25 to
        // 0.5 give 50.
        if (HorizontalFit == FitMode.PreferredSize) delta.X = pref.X - parent.X * (rt.AnchorMax.X - rt.AnchorMin.X);
        if (VerticalFit == FitMode.PreferredSize) delta.Y = pref.Y - parent.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        rt.SizeDelta = delta;
    }
}
