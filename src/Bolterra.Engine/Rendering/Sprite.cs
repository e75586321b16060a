using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

/// <summary>A rectangle of a texture shown as an image: in the UI, or in the world by a <see cref="SpriteRenderer"/>.</summary>
public sealed class Sprite
{
    Sprite(Texture2D texture, Vector4 rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; set; } = "Sprite";
    public Texture2D Texture { get; }
    /// <summary>x, y (from the texture's bottom-left), width, height, in pixels.</summary>
    public Vector4 Rect { get; }
    /// <summary>0…1 within the rectangle: the point placed at the object's position.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public static Sprite Create(Texture2D texture, Vector4? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Vector4(0, 0, texture.Width, texture.Height);
        if (r.Z <= 0 || r.W <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Z > texture.Width || r.Y + r.W > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {r} does not fit texture {texture.Width}×{texture.Height}.");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(texture, r, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Z / PixelsPerUnit, Rect.W / PixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle: u0, v0, u1, v1.</summary>
    public Vector4 UV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, (Rect.X + Rect.Z) / Texture.Width, (Rect.Y + Rect.W) / Texture.Height);

    /// <summary>The sprite's box in its own space (pivot at the origin, z = 0).</summary>
    public Bounds LocalBounds
    {
        get
        {
            var s = Size;
            var min = new Vector3(-Pivot.X * s.X, -Pivot.Y * s.Y, 0);
            return Bounds.FromMinMax(min, min + new Vector3(s.X, s.Y, 0));
        }
    }
}
