using System.Diagnostics;
using System.Globalization;
using Bolterra.Engine.UI;
using Raylib_cs;

namespace Bolterra.Desktop.UI;

/// <summary>DejaVu Sans (regular and bold, found through fontconfig) loaded lazily at a few pixel sizes; text of any
/// size is drawn from the nearest size at or above it, scaled down with bilinear filtering, which keeps it sharp.
/// A character DejaVu Sans lacks is drawn from the first font in fontconfig's fallback order that has it (Noto and the
/// like when installed), added to that font's glyph atlas when first met; a character no font has is drawn as an
/// empty box, never as a question mark. Without the font file the built-in font stands in (Latin only). Also the UI's
/// text measurer: measuring and drawing use the same glyph advances, so laid-out text lands exactly where it was
/// measured.</summary>
public sealed class UIFonts : ITextMeasurer, IDisposable
{
    static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96 };
    const float LineFactor = 1.2f;
    const float AscentFactor = 0.797f; // DejaVu Sans: ascender / (ascender + descender)
    /// <summary>The width of the box drawn for a character no font has, in ems.</summary>
    public const float BoxWidth = 0.6f;
    // Glyphs a font may gain after it is loaded: bounded, so a stream of odd characters cannot grow the atlases for ever.
    const int MaxAddedGlyphs = 2048;
    const int MaxFallbackFaces = 12;

    /// <summary>One font file (and its bold) with the glyphs its atlases hold.</summary>
    sealed class Face(string regular, string bold, HashSet<int>? charset)
    {
        public readonly string Regular = regular, Bold = bold;
        /// <summary>What the file can draw; null when fontconfig could not say (then only the base set counts).</summary>
        public readonly HashSet<int>? Charset = charset;
        public readonly SortedSet<int> Loaded = new();
        public readonly Font?[] RegularFonts = new Font?[Sizes.Length];
        public readonly Font?[] BoldFonts = new Font?[Sizes.Length];
        public int[] LoadedArray = Array.Empty<int>();
        public bool Dirty = true;
        public int Added;
    }

    readonly string? _regularPath;
    readonly string? _boldPath;
    readonly List<Face> _faces = new();
    readonly Dictionary<(int Font, int Codepoint), float> _advances = new();
    readonly Dictionary<int, int> _faceOf = new();
    bool _fallbacksFound;
    bool _disposed;

    /// <summary>The font files fontconfig picks and what the regular one can draw (null where it could not say).</summary>
    public sealed record Found(string? Regular, string? Bold, HashSet<int>? Charset);

    /// <summary>Asks fontconfig for the UI's fonts on background threads: its tools are separate programs, and a
    /// start-up that waits for them one after the other loses tens of milliseconds before the first frame.</summary>
    public static Task<Found> FindAsync() => Task.Run(() =>
    {
        var bold = Task.Run(() => FindFont("DejaVu Sans:style=Bold"));
        var regular = FindFont("DejaVu Sans");
        var charset = regular == null ? null : Charset(regular);
        return new Found(regular, bold.Result ?? regular, charset);
    });

    public UIFonts(string? regularPath = null, string? boldPath = null)
        : this(Find(regularPath, boldPath)) { }

    public UIFonts(Found found)
    {
        _regularPath = found.Regular;
        _boldPath = found.Bold ?? _regularPath;
        var codepoints = Codepoints();
        if (_regularPath == null) Bolterra.Engine.Platform.Log.Warning("UI font: DejaVu Sans not found, using the built-in font.");
        else
        {
            var primary = new Face(_regularPath, _boldPath!, found.Charset);
            foreach (var c in codepoints) if (primary.Charset == null || primary.Charset.Contains(c) || c < 0x7F) primary.Loaded.Add(c);
            _faces.Add(primary);
        }
    }

    static Found Find(string? regularPath, string? boldPath)
    {
        var regular = regularPath ?? FindFont("DejaVu Sans");
        var bold = boldPath ?? FindFont("DejaVu Sans:style=Bold") ?? regular;
        return new Found(regular, bold, regular == null ? null : Charset(regular));
    }

    public bool UsesBuiltInFont => _regularPath == null;
    public string? RegularPath => _regularPath;

    /// <summary>The font file fontconfig picks for a pattern, or null when it has none that exists.</summary>
    public static string? FindFont(string pattern)
    {
        var path = FontConfig("fc-match", "-f", "%{file}", pattern)?.Trim();
        return path != null && path.Length > 0 && File.Exists(path) && path.Contains("DejaVu", StringComparison.OrdinalIgnoreCase) ? path : null;
    }

    static string? FontConfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return output;
        }
        catch (Exception) { return null; }
    }

    /// <summary>The characters a font file has, as fontconfig lists them ("20-7e a0-2e9 …"), or null.</summary>
    static HashSet<int>? Charset(string file) => ParseCharset(FontConfig("fc-query", "-f", "%{charset}", file));

    internal static HashSet<int>? ParseCharset(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var set = new HashSet<int>();
        foreach (var piece in text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int dash = piece.IndexOf('-');
            string a = dash < 0 ? piece : piece[..dash], b = dash < 0 ? piece : piece[(dash + 1)..];
            if (!int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int from) ||
                !int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int to) || to < from || to - from > 0x10FFFF)
                return null;
            for (int c = from; c <= to; c++) set.Add(c);
        }
        return set;
    }

    /// <summary>Fontconfig's fallback order after DejaVu Sans: regular faces of files the glyph loader reads.</summary>
    void FindFallbacks()
    {
        _fallbacksFound = true;
        var listing = FontConfig("fc-match", "-s", "-f", "%{file}|%{style}|%{charset}\n", "DejaVu Sans");
        if (listing == null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal) { _regularPath ?? "", _boldPath ?? "" };
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (_faces.Count > MaxFallbackFaces) break;
            var parts = line.Split('|');
            if (parts.Length < 3) continue;
            string file = parts[0], style = parts[1];
            if (!seen.Add(file) || !File.Exists(file)) continue;
            if (!(file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) continue;
            if (style.Contains("Bold", StringComparison.OrdinalIgnoreCase) || style.Contains("Italic", StringComparison.OrdinalIgnoreCase) ||
                style.Contains("Oblique", StringComparison.OrdinalIgnoreCase)) continue;
            var charset = ParseCharset(parts[2]);
            if (charset != null) _faces.Add(new Face(file, file, charset));
        }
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

    /// <summary>Which font draws <paramref name="codepoint"/>: 0 is DejaVu Sans, a higher number a fallback, -1 none
    /// (drawn as a box).</summary>
    public int FaceOf(int codepoint)
    {
        if (_regularPath == null) return codepoint is >= 0x20 and <= 0x7E ? 0 : -1;
        if (codepoint < 0x7F) return 0;
        if (_faceOf.TryGetValue(codepoint, out int known)) return known;
        int found = -1;
        for (int pass = 0; pass < 2 && found < 0; pass++)
        {
            if (pass == 1)
            {
                if (_fallbacksFound) break;
                FindFallbacks();
            }
            for (int f = pass == 0 ? 0 : 1; f < _faces.Count; f++)
            {
                var face = _faces[f];
                bool has = face.Loaded.Contains(codepoint) || (face.Charset?.Contains(codepoint) ?? false);
                if (!has) continue;
                if (!face.Loaded.Contains(codepoint))
                {
                    if (face.Added >= MaxAddedGlyphs) continue;
                    // The rest of its block comes along: a name in a script rarely stops at one letter, and each
                    // addition remakes the atlases.
                    int start = codepoint & ~0x7F;
                    for (int c = start; c < start + 0x80; c++)
                        if (face.Charset!.Contains(c) && face.Loaded.Add(c)) face.Added++;
                    face.Loaded.Add(codepoint);
                    face.Dirty = true;
                }
                found = f;
                break;
            }
            if (pass == 0 && found < 0 && _faces.Count > 0 && _faces[0].Charset == null) break; // cannot tell: no search
        }
        _faceOf[codepoint] = found;
        return found;
    }

    /// <summary>The DejaVu Sans font to draw text of this pixel size with.</summary>
    public Font Get(float px, bool bold, out int key) => Get(px, bold, 0, out key);

    /// <summary>The font of face <paramref name="faceIndex"/> (see <see cref="FaceOf"/>) at this pixel size.</summary>
    public Font Get(float px, bool bold, int faceIndex, out int key)
    {
        if (_regularPath == null || (uint)faceIndex >= (uint)_faces.Count) { key = -1; return Raylib.GetFontDefault(); }
        var face = _faces[faceIndex];
        if (face.Dirty) Rebuild(face);
        int i = SizeIndex(px);
        var set = bold ? face.BoldFonts : face.RegularFonts;
        key = faceIndex * 1000 + (bold ? 100 : 0) + i;
        if (set[i] is { } loaded) return loaded;
        var path = bold ? face.Bold : face.Regular;
        var font = FontAtlas.Load(path, Sizes[i], face.LoadedArray);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Bolterra.Engine.Platform.Log.Warning($"UI font: could not load {path}; using the built-in font.");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        set[i] = font;
        return font;
    }

    // New glyphs: the face's atlases are made again, with them, when next asked for.
    void Rebuild(Face face)
    {
        face.Dirty = false;
        face.LoadedArray = face.Loaded.ToArray();
        UnloadFonts(face);
    }

    // The built-in font stands in for a file that failed to load and is raylib's to free.
    static void UnloadFonts(Face face)
    {
        foreach (var set in new[] { face.RegularFonts, face.BoldFonts })
            for (int i = 0; i < set.Length; i++)
                if (set[i] is { } f)
                {
                    if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
                    set[i] = null;
                }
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
        int face = FaceOf(codepoint);
        if (face < 0) return BoxWidth * pixelSize;
        var font = Get(pixelSize, bold, face, out int key);
        float scale = pixelSize / Math.Max(1, font.BaseSize);
        float spacing = key < 0 ? pixelSize / 10f : 0f; // the built-in font is drawn with raylib's usual spacing
        return BaseAdvance(font, key, codepoint) * scale + spacing;
    }

    /// <summary>Draws one character at its pen position, from the font that has it, or a box when none has.</summary>
    public void Draw(int codepoint, System.Numerics.Vector2 position, float pixelSize, bool bold, Raylib_cs.Color color)
    {
        int face = FaceOf(codepoint);
        if (face < 0)
        {
            float thick = MathF.Max(1f, MathF.Round(pixelSize / 16f));
            var box = new Rectangle(position.X + 0.08f * pixelSize, position.Y + 0.18f * pixelSize, (BoxWidth - 0.16f) * pixelSize, 0.68f * pixelSize);
            Raylib.DrawRectangleLinesEx(box, thick, color);
            return;
        }
        Raylib.DrawTextCodepoint(Get(pixelSize, bold, face, out _), codepoint, position, pixelSize, color);
    }

    /// <summary>Whether the atlas that draws <paramref name="codepoint"/> at this size holds its own glyph, not a
    /// stand-in.</summary>
    public unsafe bool DrawsOwnGlyph(int codepoint, float pixelSize, bool bold)
    {
        int face = FaceOf(codepoint);
        if (face < 0) return false;
        var font = Get(pixelSize, bold, face, out _);
        return font.Glyphs[Raylib.GetGlyphIndex(font, codepoint)].Value == codepoint;
    }

    public float LineHeight(float pixelSize) => pixelSize * LineFactor;
    public float Ascent(float pixelSize) => pixelSize * AscentFactor;
    public bool HasGlyph(int codepoint) => FaceOf(codepoint) >= 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var face in _faces) UnloadFonts(face);
    }
}
