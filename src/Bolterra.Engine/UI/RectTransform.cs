using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>Placement of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of
/// the element), the pivot's offset from the anchor point and the size beyond the anchors' span. Units are the canvas's
/// reference units; <see cref="ScreenRect"/> is in pixels (origin bottom-left, y up). The object's local scale scales the
/// element and its children about the pivot.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Creates a UI object under <paramref name="parent"/> (or as a root) with its rect transform.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>The rect transform of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Stretches over the parent with the given insets (reference units).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors at one point of the parent (fractions), with the pivot there too, at an offset and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The canvas whose tree holds this element (the outermost one), or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>The element's rectangle in its own local units (its parent's frame before scaling).</summary>
    public Rect Rect => ComputeFrame().Local;

    /// <summary>The element's rectangle in screen pixels.</summary>
    public Rect ScreenRect => ComputeFrame().Screen;

    internal UIFrame ComputeFrame()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return canvas.RootFrame();
        var parent = ParentRect;
        if (parent == null) return UIFrame.Detached(this);
        return parent.ComputeFrame().Child(this);
    }

    /// <summary>The local rectangle of this element inside a parent rectangle (both in the parent's units).</summary>
    public Rect LocalRectIn(Rect parent)
    {
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>Where an element sits: its rectangle in local units and the mapping of local units to screen pixels.</summary>
internal readonly struct UIFrame
{
    public readonly Rect Local;
    public readonly Vector2 Scale;
    public readonly Vector2 Offset;

    public UIFrame(Rect local, Vector2 scale, Vector2 offset) { Local = local; Scale = scale; Offset = offset; }

    public Vector2 ToScreen(Vector2 local) => local * Scale + Offset;
    public Rect Screen
    {
        get
        {
            var a = ToScreen(Local.Min);
            var b = ToScreen(Local.Max);
            return Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>The frame of a child element laid out in this one.</summary>
    public UIFrame Child(RectTransform rt)
    {
        var local = rt.LocalRectIn(Local);
        var ls = rt.Transform.LocalScale;
        var s = new Vector2(Scale.X * ls.X, Scale.Y * ls.Y);
        var pivot = local.Min + local.Size * rt.Pivot;
        // The pivot stays where the unscaled layout puts it; the element scales around it.
        var offset = pivot * Scale + Offset - pivot * s;
        return new UIFrame(local, s, offset);
    }

    public static UIFrame Detached(RectTransform rt) => new UIFrame(rt.LocalRectIn(new Rect(0, 0, 0, 0)), Vector2.One, Vector2.Zero);
}
