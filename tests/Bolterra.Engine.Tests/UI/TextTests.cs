/*
 * Checks how text is stripped of markup, broken into lines, cut or shrunk, and placed as runs in a
 * box. Most tests call Lay, which runs TextLayoutEngine with the fallback measurer, so the
 * expected positions are simple sums of glyph widths; the last test goes through a Text component
 * and the localisation table instead. A layout offers Plain (text without tags), Lines (index
 * ranges into Plain), Runs (what is drawn), and CharX and CharLine for carets. Y grows downwards
 * from the top of the box here, unlike in the RectTransform tests.
 */
using Bolterra.Engine.UI;
using Color = Bolterra.Engine.Rendering.Color;

namespace Bolterra.Engine.Tests.UI;

public class TextTests
{
    static readonly ITextMeasurer M = FallbackTextMeasurer.Instance;

    /// <summary>
    /// The default size of 20 is what the pixel figures in these tests assume; another size changes
    /// them all.
    /// </summary>
    static TextLayout Lay(string text, float w, float h, TextOverflow overflow, TextAnchor align = TextAnchor.UpperLeft, float size = 20, bool rich = true) =>
        TextLayoutEngine.Layout(text, w, h, new TextSettings(size, 1f, false, align, overflow, rich, 1f, 8f), M);

    /// <summary>
    /// Awkward inputs: empty text, a word with no break, several scripts, unclosed and stray tags,
    /// blank lines, repeated spaces, and emoji that take two chars each.
    /// </summary>
    static readonly string[] Samples =
    {
        "", "Play", "Victory!", "A much longer sentence that certainly has to wrap over several lines of the box",
        "Supercalifragilisticexpialidocious", "Игрок номер один побеждает", "★ 5 × ✓ → ∞ — «ok»",
        "<b>Bold</b> and <color=#ff0000>red</color> and <size=40>big</size> words", "line one\nline two\n\nline four",
        "<b>unclosed bold goes on", "a </b> stray close", "   spaces   around   ", "😀 emoji 😀😀😀😀😀😀😀😀",
    };

    public static IEnumerable<object[]> Boxes()
    {
        // Reads the modes from the enum, so a newly added overflow mode is tested as well. Each
        // mode gets 6 boxes × 3 alignments = 18 cases, including a box smaller than one glyph and
        // one with no height.
        foreach (var overflow in Enum.GetValues<TextOverflow>())
            foreach (var (w, h) in new[] { (300f, 30f), (120f, 100f), (40f, 300f), (1000f, 24f), (5f, 5f), (200f, 0f) })
                foreach (var align in new[] { TextAnchor.UpperLeft, TextAnchor.MiddleCenter, TextAnchor.LowerRight })
                    yield return new object[] { overflow, w, h, align };
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Nothing_is_ever_placed_outside_the_box(TextOverflow overflow, float w, float h, TextAnchor align)
    {
        foreach (var s in Samples)
        {
            var l = Lay(s, w, h, overflow, align);
            // Dropping text is allowed here: a layout with no runs passes. Only what is drawn must
            // stay inside, with 0.02 px of slack for rounding.
            foreach (var run in l.Runs)
            {
                Assert.True(run.X >= -0.02f && run.X + run.Width <= w + 0.02f, $"'{s}' run '{run.Text}' x {run.X}..{run.X + run.Width} outside width {w} ({overflow})");
                Assert.True(run.Y >= -0.02f && run.Y + run.Size <= h + 0.02f, $"'{s}' run '{run.Text}' y {run.Y}..{run.Y + run.Size} outside height {h} ({overflow})");
            }
        }
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_inside_words_too_long_for_a_line()
    {
        // Each glyph of the fallback font is 11 px wide at size 20, a space 6 px.
        var l = Lay("aaaa bbbb cccc", 100, 500, TextOverflow.Wrap);
        // Two words take 44 + 6 + 44 = 94 px and a third would need 144, over the 100 available.
        // TrimEnd removes a break space that may still belong to the line's range.
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, l.Lines.Select(x => l.Plain[x.Start..x.End].TrimEnd()));
        var word = Lay("abcdefghijkl", 50, 500, TextOverflow.Wrap);
        // Four glyphs are 44 px and a fifth makes 55, over 50, so the word splits every four
        // letters. Splitting loses nothing and so does not count as truncation.
        Assert.Equal(new[] { "abcd", "efgh", "ijkl" }, word.Lines.Select(x => word.Plain[x.Start..x.End]));
        Assert.False(word.Truncated);
        // Lines that do not fit the height are dropped and reported.
        var cut = Lay("abcdefghijkl", 50, 30, TextOverflow.Wrap);
        // A second 20 px line would end at 40, below the 30 px box.
        Assert.Single(cut.Runs);
        Assert.True(cut.Truncated);
    }

    [Fact]
    public void Ellipsis_shortens_a_line_and_shrink_reduces_the_size_first()
    {
        var l = Lay("Maximilian the Magnificent", 100, 30, TextOverflow.Ellipsis);
        // Eight letters and the mark take 99 of the 100 px. The checks pin only the first five
        // letters and the mark.
        var shown = string.Concat(l.Runs.Select(r => r.Text));
        Assert.EndsWith("…", shown);
        Assert.StartsWith("Maxim", shown);
        Assert.True(l.Truncated);
        Assert.Equal("Play", string.Concat(Lay("Play", 100, 30, TextOverflow.Ellipsis).Runs.Select(r => r.Text)));

        // At full size the text needs 24 × 11 + 2 × 6 = 276 px, more than the 200 given, so it can
        // only be kept whole by a smaller size.
        var shrunk = Lay("Maximilian the Magnificent", 200, 30, TextOverflow.Shrink);
        Assert.False(shrunk.Truncated);
        Assert.True(shrunk.SizeScale < 1f);
        // Runs are trimmed and joined with single spaces, so the check holds whether the shrunk
        // text stays on one line or wraps.
        Assert.Equal("Maximilian the Magnificent", string.Join(" ", shrunk.Runs.Select(r => r.Text.Trim())).Replace("  ", " "));
    }

    // Glyphs 11 px, a space 6 px, "…" 11 px at size 20; a line is 20 px of ink, so a 30 px box shows one line.
    [Theory]
    [InlineData("aaaa\nbbbb", 100f, TextOverflow.Ellipsis, "aaaa…")]            // lines dropped below: the last shown says so
    [InlineData("aaaa bbbb cccc", 100f, TextOverflow.WrapEllipsis, "aaaa bbb…")]  // the same when wrapping, cut to fit the mark
    [InlineData("aaaa bbbb", 70f, TextOverflow.Ellipsis, "aaaa…")]                // no space left before the mark
    [InlineData("<b>abcdefghij</b>", 60f, TextOverflow.Ellipsis, "abcd…")]        // the mark in the cut text's style
    [InlineData("abc", 8f, TextOverflow.Ellipsis, "")]                            // not even the mark fits: nothing drawn
    [InlineData("ab\r\ncd", 100f, TextOverflow.Ellipsis, "ab…")]                // a line's own return is not drawn
    [InlineData("ab\r\ncd", 100f, TextOverflow.Wrap, "ab")]
    public void A_cut_line_ends_in_a_mark_that_fits(string text, float w, TextOverflow overflow, string shown)
    {
        // The mark's width is taken out of the line. "aaaa bbbb…" would need 105 of 100 px, so one
        // b goes and 94 remain. In 70 px "aaaa b…" needs 72, so the b goes and the space before it
        // as well. In 60 px four letters and the mark take 55, five would take 66.
        var l = Lay(text, w, 30, overflow);
        Assert.Equal(shown, string.Concat(l.Runs.Select(r => r.Text)));
        Assert.True(l.Truncated);
        Assert.All(l.Runs, r => Assert.True(r.X >= 0 && r.X + r.Width <= w + 0.02f, $"'{r.Text}' at {r.X}"));
        // Applies when the mark is a run of its own; it must then look like the text it follows. A
        // mark merged into the text run has nothing to be compared with.
        if (l.Runs.Count >= 2 && l.Runs[^1].Text == "…")
            Assert.Equal((l.Runs[^2].Bold, l.Runs[^2].Size, l.Runs[^2].Color), (l.Runs[^1].Bold, l.Runs[^1].Size, l.Runs[^1].Color));
    }

    [Fact]
    public void Carets_sit_at_each_character_and_scrolling_moves_only_what_is_drawn()
    {
        var c = Lay("ab", 100, 100, TextOverflow.Wrap, TextAnchor.MiddleCenter);
        // There is one more caret than there are characters. The 22 px line starts at (100 - 22) /
        // 2 = 39, and each glyph adds 11.
        Assert.Equal(new[] { 39f, 50f, 61f }, c.CharX);
        // The break itself belongs to no line; the caret after the text ends the last line.
        var two = Lay("ab\ncd", 100, 100, TextOverflow.Wrap);
        Assert.Equal(new[] { 0, 0, -1, 1, 1 }, two.CharLine);
        Assert.Equal(new[] { 0, 0, -1 }, Lay("ab ", 100, 100, TextOverflow.Wrap).CharLine);  // trailing space not shown
        // Index 5 is the position after the last character, measured from the start of the second
        // line: 2 × 11.
        Assert.Equal(22f, two.CharX[5]);

        var scrolled = TextLayoutEngine.Layout("abc", 100, 30,
            new TextSettings(20, 1f, false, TextAnchor.UpperLeft, TextOverflow.Clip, true, ScrollX: 11), M);
        // CharX ignores the scroll, while the run is shifted by it: b moves from 11 to 0 and a is
        // no longer drawn. The text is 33 px wide and would fit, so Truncated here comes from the
        // scroll alone.
        Assert.Equal(new[] { 0f, 11f, 22f, 33f }, scrolled.CharX);
        var run = Assert.Single(scrolled.Runs);
        Assert.Equal(("bc", 0f), (run.Text, run.X));
        Assert.True(scrolled.Truncated);
    }

    [Fact]
    public void Alignment_places_lines_in_the_box()
    {
        var c = Lay("ab", 100, 100, TextOverflow.Wrap, TextAnchor.MiddleCenter);
        Assert.Equal(39f, c.Runs[0].X, 2);          // (100 − 22) / 2
        Assert.Equal(40f, c.Lines[0].Y, 2);         // (100 − 20) / 2
        var r = Lay("ab", 100, 100, TextOverflow.Wrap, TextAnchor.LowerRight);
        // Right-aligned text starts at 100 - 22, and the bottom line at 100 - 20.
        Assert.Equal(78f, r.Runs[0].X, 2);
        Assert.Equal(80f, r.Lines[0].Y, 2);
    }

    [Fact]
    public void Markup_styles_runs_and_anything_else_shows_as_typed()
    {
        // The box is wide enough that nothing wraps, so each styled word is one run and can be
        // found by its exact text.
        var l = Lay("<b>Bold</b> <color=#00ff00>green</color> <size=40>big</size>", 2000, 200, TextOverflow.Wrap);
        Assert.Equal("Bold green big", l.Plain);
        var bold = l.Runs.Single(r => r.Text == "Bold");
        Assert.True(bold.Bold);
        Assert.Equal(Color.FromBytes(0, 255, 0), l.Runs.Single(r => r.Text == "green").Color);
        Assert.Equal(40f, l.Runs.Single(r => r.Text == "big").Size);
        // The big run and the small ones share a baseline.
        Assert.Equal(bold.Y + M.Ascent(20), l.Runs.Single(r => r.Text == "big").Y + M.Ascent(40), 2);

        // An unknown tag, a colour that does not parse and a negative size are all left in the
        // text, and so is the closing tag that matches nothing.
        Assert.Equal("<bold>x</b>", RichText.Strip("<bold>x</b>"));
        Assert.Equal("<color=nope>x", RichText.Strip("<color=nope>x"));
        Assert.Equal("x<size=-3>y", RichText.Strip("x<size=-3>y"));
    }

    [Theory]
    [InlineData("<b>Boss</b>")]
    [InlineData("<color=#ff0000>red")]
    [InlineData("&lt;b&gt; & <size=99>")]
    [InlineData("plain name")]
    [InlineData("")]
    public void Escaped_names_show_literally(string name)
    {
        // Escaping must be undone exactly once. The name that already contains "&lt;" is the
        // telling case: it has to come back with those characters and not as a bracket.
        Assert.Equal(name, RichText.Strip(RichText.Escape(name)));
        var l = Lay(RichText.Escape(name), 5000, 100, TextOverflow.Clip);
        Assert.Equal(name, l.Plain);
        Assert.All(l.Runs, r => Assert.False(r.Bold));
    }

    [Fact]
    public void Labels_look_their_text_up_in_the_localisation_table()
    {
        using var f = new UiFixture();
        var label = f.Element("label", new Rect(0, 0, 300, 50)).SceneObject.AddComponent<Text>();
        label.Value = "Play";
        label.LocalizationKey = "menu.play";
        // The key has no entry yet, so the label falls back to its own Value.
        Assert.Equal("Play", label.DisplayedText);
        UISystem.Get(f.Host).Localization.Load("ru", new Dictionary<string, string> { ["menu.play"] = "Играть" });
        // The loaded table takes effect without a frame in between, and without the label being
        // touched.
        Assert.Equal("Играть", label.DisplayedText);
        Assert.Equal("Играть", label.GetLayout().Plain);
        // Asked directly, the table returns the key itself when it has no entry, as there is no
        // Value to fall back on.
        Assert.Equal("menu.quit", UISystem.Get(f.Host).Localization.Get("menu.quit"));
    }
}
