using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.UI;

namespace Bolterra.UI;

public static partial class UIKit
{
    /// <summary>Pictures made by code for the look. Each call makes a new sprite; templates are built once, so the
    /// copies share them.</summary>
    public static class Sprites
    {
        public static UISprite Gradient(Color bottom, Color top) => UISprite.VerticalGradient(bottom, top, 64, "gradient");

        public static UISprite HorizontalGradient(Color left, Color right) =>
            new UISprite(64, 4, "hgradient").Fill((u, _) => Color.Lerp(left, right, u));

        /// <summary>A soft radial glow, strongest at the centre and gone at the edge.</summary>
        public static UISprite Glow(Color color) =>
            new UISprite(128, 128, "glow").Fill((u, v) =>
            {
                float dx = u - 0.5f, dy = v - 0.5f;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy) * 2f);
                float a = (1f - d) * (1f - d);
                return color.WithAlpha(color.A * a);
            });

        /// <summary>A five-pointed star with soft edges.</summary>
        public static UISprite Star(int size, Color color)
        {
            var points = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                float angle = MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? 0.5f : 0.2f;
                points[i] = new Vector2(0.5f + r * MathF.Cos(angle), 0.52f + r * MathF.Sin(angle));
            }
            return Supersampled(size, "star", (u, v) => Inside(points, new Vector2(u, v)) ? color : Color.Clear);
        }

        /// <summary>A coin: a disc with a darker rim and a raised centre.</summary>
        public static UISprite Coin(int size, Color color)
        {
            var rim = Color.Lerp(color, Color.Black, 0.35f);
            var face = Color.Lerp(color, Color.White, 0.15f);
            return Supersampled(size, "coin", (u, v) =>
            {
                float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
                return d > 0.48f ? Color.Clear : d > 0.40f ? rim : d > 0.30f ? color : face;
            });
        }

        /// <summary>Fills a sprite from a shape test at 4×4 points per pixel, so edges come out smooth.</summary>
        static UISprite Supersampled(int size, string name, Func<float, float, Color> shade)
        {
            var sprite = new UISprite(size, size, name);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                        {
                            var c = shade((x + (sx + 0.5f) / 4f) / size, 1f - (y + (sy + 0.5f) / 4f) / size);
                            r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                        }
                    sprite.SetPixel(x, y, a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / 16f));
                }
            sprite.MarkChanged();
            return sprite;
        }

        static bool Inside(Vector2[] polygon, Vector2 p)
        {
            bool inside = false;
            for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            {
                var a = polygon[i];
                var b = polygon[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside;
        }

        /// <summary>Diagonal stripes in two colours, 45°, as on a hangar floor.</summary>
        public static UISprite HazardStripes(Color stripe, Color gap) =>
            new UISprite(1024, 16, "hazard").Fill((u, v) =>
            {
                float x = u * 1024f + v * 16f;
                return (int)(x / 16f) % 2 == 0 ? stripe : gap;
            });
    }
}
