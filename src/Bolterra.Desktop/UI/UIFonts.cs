using System.Diagnostics;
using Bolterra.Engine.UI;
using Raylib_cs;

namespace Bolterra.Desktop.UI;

/// <summary>DejaVu Sans (regular and bold, found through fontconfig) loaded lazily at a few pixel sizes with Latin,
/// Cyrillic and common symbols; text of any size is drawn from the nearest size at or above it, scaled down with bilinear
/// filtering, which keeps it sharp. Without the font file the built-in font stands in (Latin only). Also the UI's text
/// measurer: measuring and drawing use the same glyph advances, so laid-out text lands exactly where it was measured.</summary>
public sealed class UIFonts : ITextMeasurer, IDisposable
{
    static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96 };
    const float LineFactor = 1.2f;
    const float AscentFactor = 0.797f; // DejaVu Sans: ascender / (ascender + descender)

    readonly string? _regularPath;
    readonly string? _boldPath;
    readonly Font?[] _regular = new Font?[Sizes.Length];
    readonly Font?[] _bold = new Font?[Sizes.Length];
    readonly Dictionary<(int Font, int Codepoint), float> _advances = new();
    readonly int[] _codepoints;
    readonly HashSet<int> _covered;
    bool _disposed;

    public UIFonts(string? regularPath = null, string? boldPath = null)
    {
        _regularPath = regularPath ?? FindFont("DejaVu Sans");
        _boldPath = boldPath ?? FindFont("DejaVu Sans:style=Bold") ?? _regularPath;
        _codepoints = Codepoints();
        _covered = new HashSet<int>(_codepoints);
        if (_regularPath == null) Bolterra.Engine.Platform.Log.Warning("UI font: DejaVu Sans not found, using the built-in font.");
    }

    public bool UsesBuiltInFont => _regularPath == null;
    public string? RegularPath => _regularPath;

    /// <summary>The font file fontconfig picks for a pattern, or null when it has none that exists.</summary>
    public static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return path.Length > 0 && File.Exists(path) && path.Contains("DejaVu", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception) { return null; }
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);        // ASCII
        Range(0xA0, 0x17F);       // Latin-1 and Latin Extended-A
        Range(0x391, 0x3C9);      // Greek
        Range(0x400, 0x45F);      // Cyrillic
        Range(0x490, 0x491);
        Range(0x2010, 0x2027);    // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A);
        Range(0x2190, 0x2195);    // arrows
        list.AddRange(new[] { 0x20AC, 0x20BD, 0x2116, 0x2122, 0x2212, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265,
            0x25A0, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x2605, 0x2606, 0x2660, 0x2663, 0x2665, 0x2666,
            0x266A, 0x266B, 0x2713, 0x2714, 0x2717, 0x2718, 0x2690, 0x2691, 0x26A1, 0x2699, 0x23F8, 0x23F5 });
        return list.ToArray();
    }

    static int SizeIndex(float px)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= px) return i;
        return Sizes.Length - 1;
    }

    /// <summary>The font to draw text of this pixel size with.</summary>
    public Font Get(float px, bool bold, out int key)
    {
        if (_regularPath == null) { key = -1; return Raylib.GetFontDefault(); }
        int i = SizeIndex(px);
        var set = bold ? _bold : _regular;
        key = (bold ? 100 : 0) + i;
        if (set[i] is { } loaded) return loaded;
        var font = Raylib.LoadFontEx(bold ? _boldPath! : _regularPath, Sizes[i], _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Bolterra.Engine.Platform.Log.Warning($"UI font: could not load {(bold ? _boldPath : _regularPath)}; using the built-in font.");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        set[i] = font;
        return font;
    }

    /// <summary>Pen advance of a glyph at the font's own size.</summary>
    unsafe float BaseAdvance(Font font, int key, int codepoint)
    {
        if (_advances.TryGetValue((key, codepoint), out var a)) return a;
        int idx = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[idx];
        a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[idx].Width;
        _advances[(key, codepoint)] = a;
        return a;
    }

    public float Advance(int codepoint, float pixelSize, bool bold)
    {
        var font = Get(pixelSize, bold, out int key);
        float scale = pixelSize / Math.Max(1, font.BaseSize);
        float spacing = key < 0 ? pixelSize / 10f : 0f; // the built-in font is drawn with raylib's usual spacing
        return BaseAdvance(font, key, codepoint) * scale + spacing;
    }

    public float LineHeight(float pixelSize) => pixelSize * LineFactor;
    public float Ascent(float pixelSize) => pixelSize * AscentFactor;
    public bool HasGlyph(int codepoint) => _regularPath != null ? _covered.Contains(codepoint) : codepoint is >= 0x20 and <= 0x7E;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var set in new[] { _regular, _bold })
            for (int i = 0; i < set.Length; i++)
                if (set[i] is { } f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) { Raylib.UnloadFont(f); set[i] = null; }
    }
}
