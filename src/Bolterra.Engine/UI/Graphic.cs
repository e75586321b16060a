using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>Something a canvas draws. <see cref="RaycastTarget"/> says whether it takes pointer hits: a full-screen fade or
/// a label must not swallow clicks meant for what lies below.</summary>
public abstract class Graphic : Behaviour, IFadeable
{
    // Tweens fade a graphic through its colour's alpha.
    float IFadeable.Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    public Color Color = Color.White;
    public bool RaycastTarget = true;
    /// <summary>The colour a button's transition multiplies in; white when no transition acts on it.</summary>
    public Color TransitionTint = Color.White;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Alpha of the colour alone (fades act on it).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether a screen point hits this graphic, given its rectangle. Shapes override it (a disc, rounded corners).</summary>
    public virtual bool HitTest(Rect screenRect, Vector2 point) => screenRect.Contains(point);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, optionally with rounded corners, an outline and a sprite; drawn simple, sliced by the
/// sprite's border, or partly filled (bars, radial timers).</summary>
public sealed class Image : Graphic
{
    public UISprite? Sprite;
    /// <summary>Corner radius in reference units (0 = square corners).</summary>
    public float CornerRadius;
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    float _fillAmount = 1f;
    /// <summary>Keeps the sprite's proportions inside the rectangle (letterboxed).</summary>
    public bool PreserveAspect;

    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>The natural size of the sprite in pixels (reference units), or zero without one.</summary>
    public Vector2 NativeSize => Sprite == null ? Vector2.Zero : new Vector2(Sprite.Width, Sprite.Height);

    public void SetNativeSize() { if (Sprite != null) RectTransform.SizeDelta = NativeSize; }

    /// <summary>The rectangle the sprite is drawn in: the element's rect, letterboxed when preserving aspect.</summary>
    public Rect DrawRect(Rect rect)
    {
        if (!PreserveAspect || Sprite == null || rect.IsEmpty) return rect;
        float aspect = (float)Sprite.Width / Sprite.Height;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }
}
