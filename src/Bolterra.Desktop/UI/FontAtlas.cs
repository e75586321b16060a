using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bolterra.Desktop.UI;

/// <summary>Loads a TrueType font at one pixel size the way raylib's LoadFontEx packs it (the same glyphs, offsets and
/// atlas places, so text lands on the same pixels), but keeps only what drawing text needs: the atlas holds one byte of
/// coverage per pixel, sampled as white with that alpha just like raylib's two-byte grey-and-alpha atlas; it is cut to
/// the rows the glyphs fill; and the glyphs' CPU images, which only drawing text into images would read, are freed.
/// A 96 px atlas of the game's ~550 glyphs is 8 MB raylib's way. Where the GL's swizzle cannot be set, the atlas keeps
/// raylib's two-byte format.</summary>
internal static unsafe class FontAtlas
{
    // raylib's padding for TrueType glyphs: the same packing as LoadFontEx.
    const int Padding = 4;
    const uint Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    const int GlOne = 1, GlRed = 0x1903;

    static IntPtr s_slot;

    /// <summary>The font, or a default (texture id 0) one when the file cannot be read or holds no font.</summary>
    public static Font Load(string path, int size, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        if (file.Length == 0 || codepoints.Length == 0) return default;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        int count = codepoints.Length;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        CropToGlyphs(ref atlas, recs, count);
        var setSwizzle = TexParameteri();
        if (setSwizzle != null) ToCoverage(ref atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return default;
        }
        if (setSwizzle != null)
        {
            Rlgl.EnableTexture(texture.Id);
            setSwizzle(Texture2D, SwizzleR, GlOne);
            setSwizzle(Texture2D, SwizzleG, GlOne);
            setSwizzle(Texture2D, SwizzleB, GlOne);
            setSwizzle(Texture2D, SwizzleA, GlRed);
            Rlgl.DisableTexture();
        }
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    // The packer fills rows from the top of a power-of-two image; the rows below the last glyph stay empty.
    static void CropToGlyphs(ref Image atlas, Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(bottom) + Padding);
        if (height < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
    }

    // The grey channel of raylib's atlas is white throughout; only the alpha carries the glyphs.
    static void ToCoverage(ref Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return;
        int pixels = atlas.Width * atlas.Height;
        var source = (byte*)atlas.Data;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        if (coverage == null) return;
        for (int i = 0; i < pixels; i++) coverage[i] = source[i * 2 + 1];
        Raylib.MemFree(source);
        atlas.Data = coverage;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>glTexParameteri through raylib's GL loader, or null where the native library does not export it or
    /// the GL is not loaded yet.</summary>
    static delegate* unmanaged<uint, uint, int, void> TexParameteri()
    {
        try
        {
            if (s_slot == IntPtr.Zero && NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var slot))
                s_slot = slot;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
        return s_slot == IntPtr.Zero ? null : *(delegate* unmanaged<uint, uint, int, void>*)s_slot;
    }
}
