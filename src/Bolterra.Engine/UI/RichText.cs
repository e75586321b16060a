using System.Globalization;
using System.Text;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.UI;

/// <summary>The style of a stretch of text. <see cref="Size"/> is in the label's units; a null colour means the label's own.</summary>
public readonly record struct TextStyle(float Size, bool Bold, Color? Color);

/// <summary>Markup of labels: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name …&lt;/color&gt;,
/// &lt;size=N&gt;…&lt;/size&gt;, and the entities &amp;lt; &amp;gt; &amp;amp;. Anything that is not exactly a known tag
/// (a typo, an unmatched closing tag) is shown as typed. Text the player typed goes through <see cref="Escape"/>.</summary>
public static class RichText
{
    /// <summary>A name as every label shows it: one line of printable text. Control characters (C0, DEL, C1), line
    /// and paragraph separators, the invisible direction controls (which could turn the rest of a label around) and
    /// broken surrogate halves are dropped. The one cleaning for names, wherever they are typed or shown.</summary>
    public static string CleanName(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int bad = 0;
        for (int i = 0; i < text.Length; i++) if (Dropped(text, i)) bad++;
        if (bad == 0) return text;
        var sb = new StringBuilder(text.Length - bad);
        for (int i = 0; i < text.Length; i++) if (!Dropped(text, i)) sb.Append(text[i]);
        return sb.ToString();
    }

    /// <summary>A name shown literally: cleaned, then escaped so its markup stays text.</summary>
    public static string Name(string? text) => Escape(CleanName(text));

    static bool Dropped(string s, int i)
    {
        char c = s[i];
        if (c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029') return true;
        if (c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069' || c is '\u200E' or '\u200F' or '\u061C') return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return false;
    }

    /// <summary>Makes any text show literally in a label that renders markup.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.AsSpan().IndexOfAny('<', '>', '&') < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '&': sb.Append("&amp;"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Removes the markup, leaving what would be shown.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        var styles = new List<TextStyle>();
        Parse(text, new TextStyle(1, false, null), true, sb, styles);
        return sb.ToString();
    }

    /// <summary>Fills <paramref name="plain"/> with the shown characters and <paramref name="styles"/> with one style per character.</summary>
    public static void Parse(string text, TextStyle baseStyle, bool markup, StringBuilder plain, List<TextStyle> styles)
    {
        plain.Clear();
        styles.Clear();
        if (!markup)
        {
            plain.Append(text);
            for (int i = 0; i < text.Length; i++) styles.Add(baseStyle);
            return;
        }
        var boldStack = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        int pos = 0;
        while (pos < text.Length)
        {
            char c = text[pos];
            if (c == '<')
            {
                int close = text.IndexOf('>', pos + 1);
                if (close > pos)
                {
                    var tag = text.AsSpan(pos + 1, close - pos - 1);
                    if (TryApplyTag(tag, ref boldStack, colors, sizes))
                    {
                        pos = close + 1;
                        continue;
                    }
                }
            }
            else if (c == '&')
            {
                if (Matches(text, pos, "&lt;")) { Emit('<'); pos += 4; continue; }
                if (Matches(text, pos, "&gt;")) { Emit('>'); pos += 4; continue; }
                if (Matches(text, pos, "&amp;")) { Emit('&'); pos += 5; continue; }
            }
            Emit(c);
            pos++;
        }

        void Emit(char ch)
        {
            plain.Append(ch);
            styles.Add(new TextStyle(
                sizes.Count > 0 ? sizes[^1] : baseStyle.Size,
                baseStyle.Bold || boldStack > 0,
                colors.Count > 0 ? colors[^1] : baseStyle.Color));
        }
    }

    static bool Matches(string s, int at, string what) => string.CompareOrdinal(s, at, what, 0, what.Length) == 0;

    static bool TryApplyTag(ReadOnlySpan<char> tag, ref int bold, List<Color> colors, List<float> sizes)
    {
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
        if (tag.SequenceEqual("/color")) { if (colors.Count == 0) return false; colors.RemoveAt(colors.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (sizes.Count == 0) return false; sizes.RemoveAt(sizes.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            var value = Unquote(tag[6..]);
            if (!TryParseColor(value, out var col)) return false;
            colors.Add(col);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = Unquote(tag[5..]);
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > 1000) return false;
            sizes.Add(size);
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            switch (hex.Length)
            {
                case 3:
                    color = Color.FromBytes((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                    return true;
                case 6:
                    color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                case 8:
                    color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                default: return false;
            }
        }
        switch (s.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "grey": case "gray": color = Color.Gray; return true;
            case "orange": color = Color.FromHex(0xFFA500); return true;
            default: return false;
        }
    }
}
