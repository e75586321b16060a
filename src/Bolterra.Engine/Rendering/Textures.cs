using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An RGBA image made by code. Pixel (0, 0) is the bottom-left, as in texture coordinates (v up).
/// Call <see cref="Apply"/> after changing pixels so the backend uploads them.</summary>
public sealed class Texture2D
{
    readonly byte[] _rgba;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to 8192 pixels on a side, not {width}×{height}.");
        Width = width;
        Height = height;
        Name = name;
        _rgba = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Grows with every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Rows from the bottom, 4 bytes (R, G, B, A) per pixel.</summary>
    public ReadOnlySpan<byte> RawData => _rgba;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _rgba[i] = ToByte(c.R); _rgba[i + 1] = ToByte(c.G); _rgba[i + 2] = ToByte(c.B); _rgba[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Bilinear sample at texture coordinates u, v in 0…1.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"{colors.Length} colours for {Width}×{Height} pixels.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) SetPixel(i % Width, i / Width, colors[i]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color bottom, Color top)
    {
        var t = new Texture2D(width, height, "Gradient");
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(bottom, top, height == 1 ? 0 : (float)y / (height - 1));
            for (int x = 0; x < width; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>A white disc whose alpha falls off smoothly to the edge: the default particle look.</summary>
    public static Texture2D SoftDisc(int size = 64)
    {
        var t = new Texture2D(size, size, "SoftDisc");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    public override string ToString() => $"Texture2D \"{Name}\" {Width}×{Height}";
}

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

/// <summary>Anything whose transparency can be faded (UI graphics, canvas groups, sprites, materials).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>Draws a sprite as a flat rectangle in the object's XY plane, facing −Z.</summary>
public sealed class SpriteRenderer : Renderer, IFadeable
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    /// <summary>Reading <see cref="Renderer.Material"/> without one assigned gives a sprite material whose main texture
    /// is the sprite's: its texture scale and offset tile the sprite (stretched bands).</summary>
    protected override Material? CreateDefaultMaterial() => new("Sprite") { MainTexture = Sprite?.Texture, Blend = BlendMode.Transparent };

    public override Bounds Bounds => Sprite == null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : Sprite.LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    protected internal override void OnEnable() => RenderWorld.Get(SceneObject.Host!).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(SceneObject.Host)?.Remove(this);
}
