using System.Numerics;

namespace Bolterra.Engine.Rendering;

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
