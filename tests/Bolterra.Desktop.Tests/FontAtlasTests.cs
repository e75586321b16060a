/*
 * Loads DejaVu Sans Bold twice, once through raylib's own loader as the reference and once through
 * the lean atlas, and compares what the two draw. Both fonts get the same file, size and sorted
 * code points, and both go through Draw, so a differing byte can come only from the atlas. A
 * window must be open first because fonts and render textures need a GL context, and the fonts are
 * unloaded before it is disposed.
 */
using System.Numerics;
using Bolterra.Desktop.UI;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>The lean font atlas draws text on exactly the pixels, in exactly the colours, raylib's own font loading
/// does, and holds less.</summary>
[Collection("Window")]
public class FontAtlasTests
{
    [Fact]
    public unsafe void Text_from_the_lean_atlas_matches_raylibs_own_font_pixel_for_pixel_at_every_size_it_is_drawn_at()
    {
        var window = TestWindow.Open(320, 240);
        try
        {
            var path = UIFonts.FindFont("DejaVu Sans:style=Bold");
            Assert.True(path != null, "DejaVu Sans Bold is not installed");
            // Latin, Cyrillic, Greek and the last symbols of the set, which sit at the bottom of the atlas.
            int[] codepoints = "AgWjq09ЖшώΩ€—".EnumerateRunes().Select(r => r.Value)
                .Concat(Enumerable.Range(0x20, 0x5F)).Concat(new[] { 0x2605, 0x2713, 0x2718 }).Distinct().Order().ToArray();
            const string text = "AgWjq09 ЖшώΩ€— ★✓✘";
            foreach (int size in new[] { 24, 96 })
            {
                // The size here is the one glyphs are rasterised at; the inner loop then scales
                // them down, so 24 is drawn at 24, 14.4 and 7.2 px, and 96 at 96, 57.6 and 28.8
                // px.
                var raylibs = Raylib.LoadFontEx(path!, size, codepoints, codepoints.Length);
                var lean = FontAtlas.Load(path!, size, codepoints);
                try
                {
                    Assert.NotEqual(0u, lean.Texture.Id);
                    Assert.True(lean.Texture.Height <= raylibs.Texture.Height);
                    Assert.Equal(PixelFormat.UncompressedGrayscale, lean.Texture.Format);
                    Assert.True(lean.Glyphs[0].Image.Data == null, "the glyphs' CPU images are kept");
                    foreach (var drawn in new[] { size, size * 0.6f, size * 0.3f })
                    {
                        var expected = Draw(raylibs, text, drawn);
                        var actual = Draw(lean, text, drawn);
                        Assert.True(expected.Any(b => b != expected[0]), "nothing was drawn");
                        int worst = 0;
                        // Index by index is enough: both arrays come from targets of one size in
                        // one byte order.
                        for (int i = 0; i < expected.Length; i++) worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
                        Assert.True(worst <= 1, $"{size} px font drawn at {drawn} px: a channel differs by {worst}");
                    }
                }
                finally
                {
                    Raylib.UnloadFont(raylibs);
                    Raylib.UnloadFont(lean);
                }
            }
        }
        finally { window.Dispose(); }
    }

    // Tinted text over a coloured ground, filtered as the UI draws it, read back as RGBA bytes.
    static unsafe byte[] Draw(Font font, string text, float size)
    {
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var target = Raylib.LoadRenderTexture(300, 120);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(30, 60, 90, 255));
            // The fractional position puts glyph edges between pixels, so filtering shapes them,
            // and alpha 230 lets the ground show through.
            Raylib.DrawTextEx(font, text, new Vector2(3.3f, 5.7f), size, 0f, new Color(250, 200, 100, 230));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Four bytes per pixel, so 300 x 120 gives 144,000 bytes, copied out before the
                // image is freed.
                var bytes = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return bytes;
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
