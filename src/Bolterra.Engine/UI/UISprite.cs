using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.UI;

/// <summary>A picture for the UI made by code: RGBA pixels, rows from the top. <see cref="Border"/> (left, bottom, right, top,
/// in pixels) marks the corners that keep their size when an image draws it sliced. A backend uploads it once per
/// <see cref="Version"/>.</summary>
public sealed class UISprite
{
    static int _nextId;

    public UISprite(int width, int height, string name = "sprite")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }
    /// <summary>Identifies the sprite for a backend's texture cache.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Left, bottom, right, top border in pixels for sliced drawing.</summary>
    public System.Numerics.Vector4 Border { get; set; }
    /// <summary>Grows whenever the pixels change, so a backend re-uploads them.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Fills the sprite from a function of the pixel centre in 0..1 (u right, v up).</summary>
    public UISprite Fill(Func<float, float, Color> shade)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, shade((x + 0.5f) / Width, 1f - (y + 0.5f) / Height));
        MarkChanged();
        return this;
    }

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static UISprite VerticalGradient(Color bottom, Color top, int height = 64, string name = "gradient") =>
        new UISprite(4, height, name).Fill((_, v) => Color.Lerp(bottom, top, v));

    /// <summary>A filled disc with a soft one-pixel edge (knobs, dots).</summary>
    public static UISprite Circle(int size, Color color, string name = "circle") =>
        new UISprite(size, size, name).Fill((u, v) =>
        {
            float dx = (u - 0.5f) * size, dy = (v - 0.5f) * size;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(size * 0.5f - d, 0f, 1f);
            return color.WithAlpha(color.A * a);
        });

    /// <summary>A ring (outline of a disc) of the given thickness in pixels.</summary>
    public static UISprite Ring(int size, float thickness, Color color, string name = "ring") =>
        new UISprite(size, size, name).Fill((u, v) =>
        {
            float dx = (u - 0.5f) * size, dy = (v - 0.5f) * size;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float outer = Math.Clamp(size * 0.5f - d, 0f, 1f);
            float inner = Math.Clamp(d - (size * 0.5f - thickness), 0f, 1f);
            return color.WithAlpha(color.A * outer * inner);
        });
}
