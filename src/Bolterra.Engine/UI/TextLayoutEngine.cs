using System.Text;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.UI;

/// <summary>The settings of one layout.</summary>
/// <summary>The settings of one layout. Sizes are in the label's units (markup sizes too); <paramref name="UnitToPixel"/>
/// converts them to pixels.</summary>
public readonly record struct TextSettings(
    float FontSize, float UnitToPixel, bool Bold, TextAnchor Alignment, TextOverflow Overflow, bool RichText,
    float LineSpacing = 1f, float MinFontSize = 8f, float ScrollX = 0f);

/// <summary>Lays text out in a box: markup, wrapping, cutting, alignment. Everything it places lies inside the box.</summary>
public static class TextLayoutEngine
{
    const float Eps = 0.01f;

    [ThreadStatic] static StringBuilder? _plain;
    [ThreadStatic] static List<TextStyle>? _styles;
    [ThreadStatic] static List<float>? _adv;
    [ThreadStatic] static List<(int Start, int End)>? _breaks;

    /// <summary>Lays <paramref name="text"/> out in a box of <paramref name="width"/> × <paramref name="height"/> pixels.
    /// Pass float.PositiveInfinity for a size to measure without a limit.</summary>
    public static TextLayout Layout(string text, float width, float height, in TextSettings s, ITextMeasurer measurer, TextLayout? into = null)
    {
        var result = into ?? new TextLayout();
        var plain = _plain ??= new StringBuilder();
        var styles = _styles ??= new List<TextStyle>();
        RichText.Parse(text ?? "", new TextStyle(s.FontSize, s.Bold, null), s.RichText, plain, styles);
        string p = plain.ToString();
        float scale = 1f;
        if (s.Overflow == TextOverflow.Shrink)
        {
            float min = Math.Clamp(s.MinFontSize / Math.Max(s.FontSize, 0.001f), 0.05f, 1f);
            while (true)
            {
                LayoutOnce(p, styles, width, height, s, scale, measurer, result, ellipsisOnCut: false);
                if (!result.Truncated || scale <= min) break;
                scale = MathF.Max(min, scale * 0.92f);
            }
            if (result.Truncated) LayoutOnce(p, styles, width, height, s, scale, measurer, result, ellipsisOnCut: true);
        }
        else LayoutOnce(p, styles, width, height, s, scale, measurer, result, s.Overflow == TextOverflow.WrapEllipsis);
        result.SizeScale = scale;
        return result;
    }

    static void LayoutOnce(string p, List<TextStyle> styles, float W, float H, in TextSettings s, float scale,
        ITextMeasurer m, TextLayout r, bool ellipsisOnCut)
    {
        r.Runs.Clear(); r.Lines.Clear(); r.CharX.Clear(); r.CharLine.Clear();
        r.Plain = p; r.BoxWidth = W; r.BoxHeight = H; r.Truncated = false;
        int n = p.Length;
        float unitToPx = s.UnitToPixel;
        var adv = _adv ??= new List<float>();
        adv.Clear();
        for (int i = 0; i < n; i++)
        {
            char c = p[i];
            if (c == '\n' || c == '\r') { adv.Add(0); continue; }
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(p[i - 1])) { adv.Add(0); continue; }
            int cp = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(p[i + 1]) ? char.ConvertToUtf32(c, p[i + 1]) : c;
            adv.Add(m.Advance(cp, PxSize(styles[i], unitToPx, scale), styles[i].Bold));
        }

        bool wrap = s.Overflow is TextOverflow.Wrap or TextOverflow.WrapEllipsis or TextOverflow.Shrink;
        var lines = _breaks ??= new List<(int, int)>();
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char c = p[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            float a = adv[i];
            while (wrap && c != ' ' && i > lineStart && x + a > W + Eps && !char.IsLowSurrogate(c))
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                    lastSpace = -1;
                    x = 0;
                    for (int k = lineStart; k < i; k++) x += adv[k];
                }
                else
                {
                    lines.Add((lineStart, i));
                    lineStart = i;
                    x = 0;
                }
            }
            if (c == ' ') lastSpace = i;
            x += a;
        }
        lines.Add((lineStart, n));

        for (int i = 0; i < n; i++) { r.CharX.Add(0); r.CharLine.Add(-1); }
        r.CharX.Add(0);

        // Vertical fit: a line is shown when its glyphs fit above the box's bottom.
        float y = 0;
        int shown = 0;
        var lineH = new float[lines.Count];
        var lineInk = new float[lines.Count];
        var lineAsc = new float[lines.Count];
        for (int li = 0; li < lines.Count; li++)
        {
            var (a, b) = lines[li];
            float maxPx = 0;
            for (int k = a; k < b; k++) maxPx = MathF.Max(maxPx, PxSize(styles[k], unitToPx, scale));
            if (maxPx == 0) maxPx = s.FontSize * unitToPx * scale;
            lineInk[li] = maxPx;
            lineH[li] = m.LineHeight(maxPx) * s.LineSpacing;
            lineAsc[li] = m.Ascent(maxPx);
            if (y + maxPx > H + Eps) break;
            y += lineH[li];
            shown++;
        }
        if (shown < lines.Count) r.Truncated = true;

        float inkTotal = 0;
        for (int li = 0; li < shown; li++) inkTotal += li == shown - 1 ? lineInk[li] : lineH[li];
        float vfrac = ((int)s.Alignment / 3) switch { 0 => 0f, 1 => 0.5f, _ => 1f };
        float hfrac = ((int)s.Alignment % 3) switch { 0 => 0f, 1 => 0.5f, _ => 1f };
        float y0 = float.IsInfinity(H) ? 0 : MathF.Max(0, (H - inkTotal) * vfrac);

        string ellipsis = m.HasGlyph(0x2026) ? "\u2026" : "...";
        float top = y0;
        float widest = 0;
        for (int li = 0; li < shown; li++)
        {
            var (a, b) = lines[li];
            int end = b;
            while (end > a && (p[end - 1] == ' ' || p[end - 1] == '\r')) end--;
            float w = 0;
            for (int k = a; k < end; k++) w += adv[k];

            bool lastShown = li == shown - 1;
            bool addEllipsis = false;
            if (s.Overflow == TextOverflow.Ellipsis && w > W + Eps) addEllipsis = true;
            if (ellipsisOnCut && lastShown && shown < lines.Count) addEllipsis = true;
            if (s.Overflow == TextOverflow.Ellipsis && lastShown && shown < lines.Count) addEllipsis = true;
            float ellW = 0;
            TextStyle ellStyle = end > a ? styles[end - 1] : new TextStyle(s.FontSize, s.Bold, null);
            if (addEllipsis)
            {
                r.Truncated = true;
                ellW = 0;
                foreach (char ec in ellipsis) ellW += m.Advance(ec, PxSize(ellStyle, unitToPx, scale), ellStyle.Bold);
                while (end > a && w + ellW > W + Eps)
                {
                    end--;
                    if (end > a && char.IsLowSurrogate(p[end]) && char.IsHighSurrogate(p[end - 1])) { end--; w -= adv[end] + adv[end + 1]; }
                    else w -= adv[end];
                }
                while (end > a && p[end - 1] == ' ') { end--; w -= adv[end]; }
                if (w + ellW > W + Eps) { addEllipsis = false; ellW = 0; } // not even "…" fits
            }

            float lineW = w + ellW;
            bool clipMode = s.Overflow == TextOverflow.Clip;
            if (clipMode && lineW > W + Eps) r.Truncated = true;
            float lx = float.IsInfinity(W) ? 0 : MathF.Max(0, (W - lineW) * hfrac);
            lx -= s.ScrollX;

            // Characters of the line and the runs that draw them.
            float cx = lx;
            int runStart = -1;
            float runX = 0, runW = 0;
            for (int k = a; k < b; k++)
            {
                r.CharX[k] = cx + s.ScrollX;
                r.CharLine[k] = k < end ? li : -1;
                if (k >= end) continue;
                float right = cx + adv[k];
                bool visible = !clipMode || (cx >= -Eps && right <= W + Eps);
                if (clipMode && !visible && p[k] != ' ') r.Truncated = true;
                bool breakRun = runStart >= 0 && (!visible || styles[k] != styles[runStart]);
                if (breakRun) { Flush(k); }
                if (visible && p[k] != '\r' && runStart < 0) { runStart = k; runX = cx; runW = 0; }
                if (runStart >= 0) runW += adv[k];
                cx = right;
            }
            if (runStart >= 0) Flush(end);
            if (addEllipsis)
            {
                float px = PxSize(ellStyle, unitToPx, scale);
                r.Runs.Add(new TextRun(ellipsis, cx, top + lineAsc[li] - m.Ascent(px), px, ellStyle.Bold, ellStyle.Color, ellW));
            }
            r.Lines.Add(new TextLine(a, b, lx, top, lineW, lineH[li], lineInk[li]));
            widest = MathF.Max(widest, lineW);
            top += lineH[li];

            void Flush(int upTo)
            {
                if (runStart < 0) return;
                var st = styles[runStart];
                float px = PxSize(st, unitToPx, scale);
                r.Runs.Add(new TextRun(p.Substring(runStart, upTo - runStart), runX, top + lineAsc[li] - m.Ascent(px), px, st.Bold, st.Color, runW));
                runStart = -1;
            }
        }
        // The caret after the last character sits at the end of the last line.
        if (shown > 0 && lines[shown - 1].End == n)
            r.CharX[n] = r.Lines[shown - 1].X + s.ScrollX + SumAdv(adv, lines[shown - 1].Start, n);
        r.Width = widest;
        r.Height = inkTotal;
    }

    static float SumAdv(List<float> adv, int a, int b)
    {
        float w = 0;
        for (int k = a; k < b; k++) w += adv[k];
        return w;
    }

    static float PxSize(in TextStyle st, float unitToPx, float scale) => st.Size * unitToPx * scale;
}
