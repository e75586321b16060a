/*
 * Exercises FocusNavigator with injected keys on two layouts: a small grid of four buttons and a
 * slider, and a scrolling list of ten rows. The Grid helper builds the first, records clicks by
 * name and turns one key press into the name of the widget that then has focus. The first
 * navigation key only makes the existing focus visible, so the tests spend one key on that before
 * they expect arrows to move it.
 */
using Bolterra.Engine.Input;
using Bolterra.Engine.UI;

namespace Bolterra.Engine.Tests.UI;

/// <summary>Focus by keys over plain widgets: where it starts, where arrows and Tab take it, what it never lands on.</summary>
public class FocusNavigatorTests
{
    /// <summary>
    /// Isn't disposable itself, so a test that creates one must dispose its F field, which owns the
    /// host.
    /// </summary>
    sealed class Grid
    {
        public readonly UiFixture F = new(withMouse: false);
        public readonly FocusNavigator Nav;
        public readonly Dictionary<string, Selectable> W = new();
        public readonly List<string> Clicks = new();

        public Grid()
        {
            Nav = F.Events.SceneObject.AddComponent<FocusNavigator>();
            //  A  B      top row
            //  C  D      (D is the main button)
            //  slider    bottom
            Add("A", new Rect(200, 700, 300, 100));
            Add("B", new Rect(700, 700, 300, 100));
            Add("C", new Rect(200, 450, 300, 100));
            ((Button)Add("D", new Rect(700, 450, 300, 100))).FocusFirst = true;
            var s = F.ImageAt("S", new Rect(200, 200, 800, 60));
            var slider = s.SceneObject.AddComponent<Slider>();
            slider.TargetGraphic = s;
            W["S"] = slider;
            F.Host.Step();
        }

        public Selectable Add(string name, Rect r)
        {
            var img = F.ImageAt(name, r);
            var b = img.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            b.OnClick.AddListener(() => Clicks.Add(name));
            W[name] = b;
            return b;
        }

        /// <summary>
        /// Runs one frame with the key down and another with it up, so pressing the same key again
        /// counts as a new press. Returns the focused widget's name, or a dash if nothing has
        /// focus.
        /// </summary>
        public string Press(KeyCode k, bool shift = false)
        {
            F.Host.MakeCurrent();
            if (shift) F.Host.Input.InjectKeyDown(KeyCode.LeftShift);
            F.Host.Input.InjectKeyDown(k);
            F.Host.Step();
            F.Host.Input.InjectKeyUp(k);
            // Shift is released whether or not it was pressed, so it can't leak into the next
            // call.
            F.Host.Input.InjectKeyUp(KeyCode.LeftShift);
            F.Host.Step();
            return Nav.Focused?.SceneObject.Name ?? "-";
        }
    }

    [Theory]
    // keys pressed after the first (which shows focus on D), and where focus is after each
    [InlineData("Up Left Down Right", "B A C D")]
    [InlineData("Down Down Up", "S S C")]
    [InlineData("Tab Tab Tab Tab", "S A B C")]
    public void Focus_starts_on_the_main_button_and_moves_in_spatial_and_reading_order(string keys, string expected)
    {
        var g = new Grid();
        using var _ = g.F;
        Assert.Equal("D", g.Press(KeyCode.DownArrow));
        Assert.True(g.Nav.RingShown);
        Assert.True(g.W["D"].HasFocus);
        // Select is lazy, so the keys are pressed only when string.Join walks the sequence further
        // down. Walking it a second time would press them all again.
        var got = keys.Split(' ').Select(k => g.Press(k switch
        {
            "Up" => KeyCode.UpArrow, "Down" => KeyCode.DownArrow, "Left" => KeyCode.LeftArrow, "Right" => KeyCode.RightArrow, _ => KeyCode.Tab,
        }));
        // Down on the slider stays there since nothing lies below, and Up from it goes to C. Tab
        // reads row by row from the top and wraps from the slider to A.
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void Enter_presses_arrows_move_a_slider_and_hidden_covered_or_disabled_widgets_are_skipped()
    {
        var g = new Grid();
        using var _ = g.F;
        g.Press(KeyCode.Return);
        // Enter is the very first key here and still clicks, so unlike an arrow it isn't used up
        // by showing the focus.
        Assert.Equal(new[] { "D" }, g.Clicks);
        g.Press(KeyCode.Tab, shift: true);
        Assert.Equal("C", g.Nav.Focused!.SceneObject.Name);
        g.Press(KeyCode.DownArrow);
        var slider = (Slider)g.W["S"];
        g.Press(KeyCode.RightArrow);
        g.Press(KeyCode.RightArrow);
        // Two presses make 0.1, so a step is 0.05 of the range. Right changes the value and does
        // not move focus away from the slider.
        Assert.Equal(0.1f, slider.NormalizedValue, 3);
        Assert.Equal("S", g.Nav.Focused!.SceneObject.Name);

        // B hidden, A disabled, C covered by a panel on top: only D and the slider remain.
        g.W["B"].SceneObject.SetActive(false);
        g.W["A"].Interactable = false;
        g.F.ImageAt("cover", new Rect(150, 400, 400, 200));
        g.F.Host.Step();
        // Sorted by name because the test is about which widgets remain, not about the order
        // Candidates gives them in.
        Assert.Equal(new[] { "D", "S" }, g.Nav.Candidates.Select(c => c.SceneObject.Name).OrderBy(n => n));
        Assert.Equal("D", g.Press(KeyCode.UpArrow));
        // With A and B out of play nothing is left above D, so a second Up keeps the focus instead
        // of dropping it.
        Assert.Equal("D", g.Press(KeyCode.UpArrow));
        // The focused widget covered in turn: focus moves to what is left.
        g.F.ImageAt("cover2", new Rect(650, 400, 400, 200));
        // No key is pressed in these frames, so the navigator must notice by itself that D is now
        // covered.
        g.F.Host.RunFrames(20);
        Assert.Equal("S", g.Nav.Focused?.SceneObject.Name);
        // The mouse moving hides the ring; the next key only shows it again.
        g.F.Host.Input.InjectMousePosition(new System.Numerics.Vector2(10, 10));
        g.F.Host.Step();
        g.F.Host.Input.InjectMousePosition(new System.Numerics.Vector2(20, 10));
        g.F.Host.Step();
        Assert.False(g.Nav.RingShown);
        g.Press(KeyCode.LeftArrow);
        Assert.True(g.Nav.RingShown);
        // Left would have lowered the value to 0.05; the unchanged 0.1 shows that this key was
        // spent on bringing back the ring.
        Assert.Equal(0.1f, slider.NormalizedValue, 3);
    }

    [Fact]
    public void Page_keys_scroll_the_list_on_top_and_rows_scrolled_out_are_reached_from_inside_it()
    {
        using var f = new UiFixture(withMouse: false);
        var nav = f.Events.SceneObject.AddComponent<FocusNavigator>();
        var well = f.ImageAt("well", new Rect(400, 200, 800, 400));
        var viewport = RectTransform.Create("viewport", well.Transform).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        // Fully transparent, so it draws nothing but can still take hits across the area between
        // the rows.
        viewport.SceneObject.AddComponent<Image>().Color = Bolterra.Engine.Rendering.Color.Clear;
        var content = RectTransform.Create("content", viewport.Transform);
        content.AnchorMin = new System.Numerics.Vector2(0, 1);
        content.AnchorMax = new System.Numerics.Vector2(1, 1);
        content.Pivot = new System.Numerics.Vector2(0.5f, 1);
        // The anchors span the viewport's width, so a width delta of 0 means the same width. The
        // height of 1200 holds ten rows spaced 120 apart.
        content.SizeDelta = new System.Numerics.Vector2(0, 1200);
        var scroll = well.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var r = RectTransform.Create("row" + i, content.Transform);
            r.AnchorMin = r.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
            r.Pivot = new System.Numerics.Vector2(0.5f, 1);
            r.AnchoredPosition = new System.Numerics.Vector2(0, -i * 120);
            r.SizeDelta = new System.Numerics.Vector2(600, 100);
            var img = r.SceneObject.AddComponent<Image>();
            var b = r.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            rows.Add(b);
        }
        f.Host.Step();
        float top = scroll.VerticalNormalizedPosition;
        void Press(KeyCode k) { f.Host.Input.InjectKeyDown(k); f.Host.Step(); f.Host.Input.InjectKeyUp(k); f.Host.Step(); }
        Press(KeyCode.PageDown);
        // The normalised position falls towards 0 as the list moves to its end, so a page down
        // must make it smaller.
        Assert.True(scroll.VerticalNormalizedPosition < top, "Page Down did not scroll the list");
        Press(KeyCode.PageUp);
        Assert.Equal(top, scroll.VerticalNormalizedPosition, 3);
        // Down from the first row walks every row, the list scrolling each into view.
        Press(KeyCode.DownArrow);
        // Sets a known starting point, since the key before it only had to make focus visible.
        nav.SetFocus(rows[0]);
        for (int i = 1; i < 10; i++)
        {
            Press(KeyCode.DownArrow);
            Assert.Same(rows[i], nav.Focused);
            // The 400 unit viewport shows rows 0 to 2 whole, while the centre of row 3 lies at 360
            // + 50 = 410, so from there on the check passes only if the list has scrolled.
            Assert.True(viewport.ScreenRect.Contains(rows[i].RectTransform.ScreenRect.Center), $"row {i} was not scrolled into view");
        }
    }
}
