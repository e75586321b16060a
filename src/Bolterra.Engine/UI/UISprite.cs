using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.UI;

/// <summary>A picture for the UI: RGBA pixels made by code (rows from the top), or a live view of a rendering
/// <see cref="Texture2D"/> (icons rendered from models, shared textures) made with <see cref="FromTexture"/> or
/// <see cref="FromSprite"/>. <see cref="Border"/> (left, bottom, right, top, in pixels) marks the corners that keep their
/// size when an image draws it sliced. A backend uploads it once per <see cref="Version"/>.</summary>
public sealed class UISprite
{
    static int _nextId;
    int _version;

    public UISprite(int width, int height, string name = "sprite")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    UISprite(Texture2D texture, System.Numerics.Vector4 rect, string name)
    {
        Texture = texture;
        TextureRect = rect;
        Width = (int)rect.Z;
        Height = (int)rect.W;
        Name = name;
        Pixels = Array.Empty<byte>();
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Shows a whole texture; later changes to it (after its Apply) show too.</summary>
    public static UISprite FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new UISprite(texture, new System.Numerics.Vector4(0, 0, texture.Width, texture.Height), texture.Name);
    }

    /// <summary>Shows a rendering sprite's part of its texture, with its nine-slice border.</summary>
    public static UISprite FromSprite(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return new UISprite(sprite.Texture, sprite.Rect, sprite.Name) { Border = sprite.Border };
    }

    public string Name { get; }
    /// <summary>Identifies the sprite for a backend's texture cache.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The sprite's own pixels, rows from the top; empty for a view of a texture.</summary>
    public byte[] Pixels { get; }
    /// <summary>The texture this sprite shows (rows from the bottom), or null for a sprite with its own pixels.</summary>
    public Texture2D? Texture { get; }
    /// <summary>For a view of a texture: x, y (from its bottom-left), width and height in pixels.</summary>
    public System.Numerics.Vector4 TextureRect { get; }
    /// <summary>Left, bottom, right, top border in pixels for sliced drawing.</summary>
    public System.Numerics.Vector4 Border { get; set; }
    /// <summary>Grows whenever the pixels change, so a backend re-uploads them.</summary>
    public int Version => Texture?.Version ?? _version;

    public void MarkChanged() => _version++;

    public Color GetPixel(int x, int y)
    {
        if (Texture != null) return Texture.GetPixel((int)TextureRect.X + x, (int)TextureRect.Y + Height - 1 - y);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (Texture != null) throw new InvalidOperationException($"The sprite \"{Name}\" shows a texture; change the texture instead.");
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
