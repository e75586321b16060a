using System.Text;

namespace Bolterra.Engine.UI;

/// <summary>Lays text out in a box: markup, wrapping, cutting, alignment. Everything it places lies inside the box.</summary>
public static class TextLayoutEngine
{
    const float Eps = 0.01f;

    [ThreadStatic] static StringBuilder? _plain;
    [ThreadStatic] static List<TextStyle>? _styles;
    [ThreadStatic] static List<float>? _adv;
    [ThreadStatic] static List<(int Start, int End)>? _breaks;
    [ThreadStatic] static List<LineMetrics>? _metrics;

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

    /// <summary>One layout at one scale: how wide each character is, where the lines break, how many lines fit the
    /// box's height, where the shown lines start, then each shown line placed.</summary>
    static void LayoutOnce(string p, List<TextStyle> styles, float W, float H, in TextSettings s, float scale,
        ITextMeasurer m, TextLayout r, bool ellipsisOnCut)
    {
        r.Runs.Clear(); r.Lines.Clear(); r.CharX.Clear(); r.CharLine.Clear();
        r.Plain = p; r.BoxWidth = W; r.BoxHeight = H; r.Truncated = false;
        int n = p.Length;
        var pass = new Pass(p, styles, s, scale, m, r, _adv ??= new List<float>());
        pass.MeasureAdvances();
        var lines = _breaks ??= new List<(int, int)>();
        pass.BreakLines(W, s.Overflow is TextOverflow.Wrap or TextOverflow.WrapEllipsis or TextOverflow.Shrink, lines);
        for (int i = 0; i < n; i++) { r.CharX.Add(0); r.CharLine.Add(-1); }
        r.CharX.Add(0);

        var metrics = _metrics ??= new List<LineMetrics>();
        int shown = pass.FitLines(lines, H, metrics);
        bool linesDropped = shown < lines.Count;
        if (linesDropped) r.Truncated = true;

        float inkTotal = 0;
        for (int li = 0; li < shown; li++) inkTotal += li == shown - 1 ? metrics[li].Ink : metrics[li].Height;
        float vfrac = ((int)s.Alignment / 3) switch { 0 => 0f, 1 => 0.5f, _ => 1f };
        float hfrac = ((int)s.Alignment % 3) switch { 0 => 0f, 1 => 0.5f, _ => 1f };
        float top = float.IsInfinity(H) ? 0 : MathF.Max(0, (H - inkTotal) * vfrac);

        string ellipsis = m.HasGlyph(0x2026) ? "\u2026" : "...";
        // The last shown line says that lines were dropped after it, where the mode asks for that.
        bool markDropped = linesDropped && (ellipsisOnCut || s.Overflow == TextOverflow.Ellipsis);
        float widest = 0;
        for (int li = 0; li < shown; li++)
        {
            float lineW = pass.PlaceLine(lines[li], li, metrics[li], top, W, hfrac, ellipsis, markDropped && li == shown - 1);
            widest = MathF.Max(widest, lineW);
            top += metrics[li].Height;
        }
        // The caret after the last character sits at the end of the last line.
        if (shown > 0 && lines[shown - 1].End == n)
            r.CharX[n] = r.Lines[shown - 1].X + s.ScrollX + SumAdv(_adv, lines[shown - 1].Start, n);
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

    /// <summary>The pixel size of a line's largest glyphs, its height with the line spacing, and its ascent.</summary>
    readonly record struct LineMetrics(float Ink, float Height, float Ascent);

    /// <summary>What every step of one layout reads: the plain text and its styles, the settings and the scale, the
    /// measurer, the layout being filled, and each character's advance once measured.</summary>
    readonly struct Pass
    {
        readonly string _p;
        readonly List<TextStyle> _styles;
        readonly TextSettings _s;
        readonly float _scale;
        readonly ITextMeasurer _m;
        readonly TextLayout _r;
        readonly List<float> _adv;

        public Pass(string p, List<TextStyle> styles, in TextSettings s, float scale, ITextMeasurer m, TextLayout r, List<float> adv)
        {
            _p = p; _styles = styles; _s = s; _scale = scale; _m = m; _r = r; _adv = adv;
        }

        float Px(in TextStyle st) => PxSize(st, _s.UnitToPixel, _scale);

        /// <summary>Each character's advance; line breaks and the second half of a surrogate pair take none.</summary>
        public void MeasureAdvances()
        {
            _adv.Clear();
            int n = _p.Length;
            for (int i = 0; i < n; i++)
            {
                char c = _p[i];
                if (c == '\n' || c == '\r') { _adv.Add(0); continue; }
                if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(_p[i - 1])) { _adv.Add(0); continue; }
                int cp = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(_p[i + 1]) ? char.ConvertToUtf32(c, _p[i + 1]) : c;
                _adv.Add(_m.Advance(cp, Px(_styles[i]), _styles[i].Bold));
            }
        }

        /// <summary>Splits the text at its line breaks and, when wrapping, at the last space before the box's edge, or
        /// inside a word too long for a line. A line's range leaves out the break or space it ends at.</summary>
        public void BreakLines(float W, bool wrap, List<(int Start, int End)> lines)
        {
            lines.Clear();
            int n = _p.Length;
            int lineStart = 0, lastSpace = -1;
            float x = 0;
            for (int i = 0; i < n; i++)
            {
                char c = _p[i];
                if (c == '\n')
                {
                    lines.Add((lineStart, i));
                    lineStart = i + 1; x = 0; lastSpace = -1;
                    continue;
                }
                float a = _adv[i];
                while (wrap && c != ' ' && i > lineStart && x + a > W + Eps && !char.IsLowSurrogate(c))
                {
                    if (lastSpace >= lineStart)
                    {
                        lines.Add((lineStart, lastSpace));
                        lineStart = lastSpace + 1;
                        lastSpace = -1;
                        x = 0;
                        for (int k = lineStart; k < i; k++) x += _adv[k];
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
        }

        /// <summary>Measures the lines from the top and answers how many are shown: a line is shown when its glyphs fit
        /// above the box's bottom.</summary>
        public int FitLines(List<(int Start, int End)> lines, float H, List<LineMetrics> metrics)
        {
            metrics.Clear();
            float y = 0;
            int shown = 0;
            for (int li = 0; li < lines.Count; li++)
            {
                var (a, b) = lines[li];
                float maxPx = 0;
                for (int k = a; k < b; k++) maxPx = MathF.Max(maxPx, Px(_styles[k]));
                if (maxPx == 0) maxPx = _s.FontSize * _s.UnitToPixel * _scale;
                metrics.Add(new LineMetrics(maxPx, _m.LineHeight(maxPx) * _s.LineSpacing, _m.Ascent(maxPx)));
                if (y + maxPx > H + Eps) break;
                y += metrics[li].Height;
                shown++;
            }
            return shown;
        }

        /// <summary>Places one shown line with its top at <paramref name="top"/>: drops its trailing spaces, cuts it for
        /// an ellipsis where one is due, aligns it, adds its runs and its line. Answers the line's width.</summary>
        public float PlaceLine((int Start, int End) line, int li, LineMetrics lm, float top, float W, float hfrac,
            string ellipsis, bool markDropped)
        {
            var (a, b) = line;
            int end = b;
            while (end > a && (_p[end - 1] == ' ' || _p[end - 1] == '\r')) end--;
            float w = SumAdv(_adv, a, end);

            // The ellipsis takes the style of the line's last character as it stood before the cut.
            TextStyle ellStyle = end > a ? _styles[end - 1] : new TextStyle(_s.FontSize, _s.Bold, null);
            float ellW = 0;
            bool addEllipsis = markDropped || (_s.Overflow == TextOverflow.Ellipsis && w > W + Eps);
            if (addEllipsis) addEllipsis = CutForEllipsis(a, ref end, ref w, ellipsis, ellStyle, W, out ellW);

            float lineW = w + ellW;
            bool clipMode = _s.Overflow == TextOverflow.Clip;
            if (clipMode && lineW > W + Eps) _r.Truncated = true;
            float lx = float.IsInfinity(W) ? 0 : MathF.Max(0, (W - lineW) * hfrac);
            lx -= _s.ScrollX;

            float baseline = top + lm.Ascent;
            float cx = AddRuns(a, b, end, li, lx, baseline, clipMode, W);
            if (addEllipsis)
            {
                float px = Px(ellStyle);
                _r.Runs.Add(new TextRun(ellipsis, cx, baseline - _m.Ascent(px), px, ellStyle.Bold, ellStyle.Color, ellW));
            }
            _r.Lines.Add(new TextLine(a, b, lx, top, lineW, lm.Height, lm.Ink));
            return lineW;
        }

        /// <summary>Shortens a line from its end (never splitting a surrogate pair, then dropping the spaces left at
        /// the end) until it and the ellipsis fit. False, with no ellipsis width, when not even the ellipsis fits.</summary>
        bool CutForEllipsis(int a, ref int end, ref float w, string ellipsis, in TextStyle ellStyle, float W, out float ellW)
        {
            _r.Truncated = true;
            ellW = 0;
            foreach (char ec in ellipsis) ellW += _m.Advance(ec, Px(ellStyle), ellStyle.Bold);
            while (end > a && w + ellW > W + Eps)
            {
                end--;
                if (end > a && char.IsLowSurrogate(_p[end]) && char.IsHighSurrogate(_p[end - 1])) { end--; w -= _adv[end] + _adv[end + 1]; }
                else w -= _adv[end];
            }
            while (end > a && _p[end - 1] == ' ') { end--; w -= _adv[end]; }
            if (w + ellW <= W + Eps) return true;
            ellW = 0;
            return false;
        }

        /// <summary>Records where each character of the line sits and adds the runs that draw the kept ones: a run ends
        /// where the style changes and, when clipping, where characters leave the box. Answers the pen's x after the
        /// kept characters.</summary>
        float AddRuns(int a, int b, int end, int li, float lx, float baseline, bool clipMode, float W)
        {
            float cx = lx;
            int runStart = -1;
            float runX = 0, runW = 0;
            for (int k = a; k < b; k++)
            {
                _r.CharX[k] = cx + _s.ScrollX;
                _r.CharLine[k] = k < end ? li : -1;
                if (k >= end) continue;
                float right = cx + _adv[k];
                bool visible = !clipMode || (cx >= -Eps && right <= W + Eps);
                if (clipMode && !visible && _p[k] != ' ') _r.Truncated = true;
                if (runStart >= 0 && (!visible || _styles[k] != _styles[runStart]))
                {
                    AddRun(runStart, k, runX, runW, baseline);
                    runStart = -1;
                }
                if (visible && _p[k] != '\r' && runStart < 0) { runStart = k; runX = cx; runW = 0; }
                if (runStart >= 0) runW += _adv[k];
                cx = right;
            }
            if (runStart >= 0) AddRun(runStart, end, runX, runW, baseline);
            return cx;
        }

        void AddRun(int start, int upTo, float x, float width, float baseline)
        {
            var st = _styles[start];
            float px = Px(st);
            _r.Runs.Add(new TextRun(_p.Substring(start, upTo - start), x, baseline - _m.Ascent(px), px, st.Bold, st.Color, width));
        }
    }
}
