/*
 * Checks the arithmetic that turns anchors, pivots, offsets and scale into rectangles. Rect is in
 * the canvas's reference units and ScreenRect in window pixels, the two differing by
 * Canvas.ScaleFactor, and Y grows upwards from the bottom-left corner. Most expectations are
 * written as sums, so each term can be matched to one setting. Plain rectangles are read straight
 * after being set, whereas layout groups and fitters are read after a Host.Step().
 */
using System.Numerics;
using Bolterra.Engine.UI;

namespace Bolterra.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares within 0.01 either way, since scales such as 2/3 are not exact in floating point.
    /// </summary>
    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    static void Near(Rect expected, Rect actual)
    {
        Near(expected.X, actual.X); Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width); Near(expected.Height, actual.Height);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    public void Canvas_scales_from_the_reference_resolution(int w, int h, float scale)
    {
        using var f = new UiFixture(w, h);
        // All three windows are 16:9, so width and height give the same ratio, for example 1280 /
        // 1920 = 720 / 1080 = 2/3, and the match setting cannot affect the result.
        Near(scale, f.Canvas.ScaleFactor);
        Near(new Rect(0, 0, w, h), f.Root.ScreenRect);
        Near(new Rect(0, 0, 1920, 1080), f.Root.Rect);
    }

    [Theory]
    [InlineData(0f, 2560, 1080, 2560f / 1920f)]   // match width
    [InlineData(1f, 2560, 1080, 1f)]              // match height
    [InlineData(0.5f, 1920, 540, 0.70710677f)]     // halfway in log space: sqrt(1 × 0.5)
    public void Match_blends_width_and_height(float match, int w, int h, float scale)
    {
        using var f = new UiFixture(w, h);
        f.Canvas.MatchWidthOrHeight = match;
        Near(scale, f.Canvas.ScaleFactor);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Anchors_and_pivots_place_elements_at_every_window_size(int w, int h)
    {
        using var f = new UiFixture(w, h);
        float s = f.Canvas.ScaleFactor;
        // Derived from the actual scale because the 4:3 window cannot map to a 1920 × 1080 canvas.
        float W = w / s, H = h / s;   // the canvas in reference units

        // Bottom-right corner, pivot at its own bottom-right, 20 units in from both edges.
        var corner = RectTransform.Create("corner", f.Root.Transform).Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));
        // The right edge is W - 20 and the element is 200 wide, so its left edge is W - 220.
        Near(new Rect(W - 220, 20, 200, 100), corner.Rect);
        Near(new Rect((W - 220) * s, 20 * s, 200 * s, 100 * s), corner.ScreenRect);

        // Stretched over the parent with insets: follows the window's aspect.
        var panel = RectTransform.Create("panel", f.Root.Transform).Stretch(10, 20, 30, 40);
        // The insets are left 10, bottom 20, right 30 and top 40, which takes 40 from the width
        // and 60 from the height.
        Near(new Rect(10, 20, W - 40, H - 60), panel.Rect);

        // A centred child of the panel with the pivot at its top; anchored at the panel's top centre.
        var child = RectTransform.Create("child", panel.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(50, 30), new Vector2(0.5f, 1));
        // Horizontally this is the panel's centre less half of 50. Vertically it is the panel's
        // top, down 5 for the position and 30 for the height. On a 1920 × 1080 canvas that gives
        // (925, 1005).
        Near(new Rect(10 + (W - 40) / 2 - 25, 20 + (H - 60) - 5 - 30, 50, 30), child.Rect);

        // Half-width column anchored between 0 and 0.5 of the panel.
        var col = RectTransform.Create("col", panel.Transform);
        // With zero size delta and position the rectangle is exactly the area between the anchors.
        col.AnchorMin = new Vector2(0, 0); col.AnchorMax = new Vector2(0.5f, 1); col.SizeDelta = Vector2.Zero; col.AnchoredPosition = Vector2.Zero;
        Near(new Rect(10, 20, (W - 40) / 2, H - 60), col.Rect);
    }

    [Fact]
    public void Offsets_move_the_corners_and_scale_grows_about_the_pivot()
    {
        using var f = new UiFixture(1920, 1080);
        var rt = RectTransform.Create("r", f.Root.Transform).Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        // The pivot is the centre, so the corner is (100 - 100, 100 - 50).
        Near(new Rect(0, 50, 200, 100), rt.Rect);
        // Moving one corner keeps the opposite one: the top-right stays at (200, 150), leaving 190
        // × 90. Setting OffsetMax below then keeps (10, 60).
        rt.OffsetMin = new Vector2(10, 60);
        Near(new Rect(10, 60, 190, 90), rt.Rect);
        rt.OffsetMax = new Vector2(300, 200);
        Near(new Rect(10, 60, 290, 140), rt.Rect);

        var button = RectTransform.Create("b", f.Root.Transform).Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 50), new Vector2(0.5f, 0.5f));
        var label = RectTransform.Create("l", button.Transform).Stretch();
        // Unscaled, the button covers (50, 75) to (150, 100 + 25). Doubling about its centre (100,
        // 100) gives 200 × 100 from (0, 50), and the stretched label inherits the same scale.
        button.Transform.LocalScale = new Vector3(2, 2, 1);
        Near(new Rect(0, 50, 200, 100), button.ScreenRect);
        Near(new Rect(0, 50, 200, 100), label.ScreenRect);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_the_fitter_sizes_the_content()
    {
        using var f = new UiFixture(1920, 1080);
        // Anchor and pivot are both top-left, so when the fitter replaces the starting height of
        // 10 the box grows downwards and its top stays at 1080.
        var content = RectTransform.Create("content", f.Root.Transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 10), new Vector2(0, 1));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10);
        group.Spacing = 5;
        content.SceneObject.AddComponent<ContentSizeFitter>();
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = RectTransform.Create("row" + i, content.Transform);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40 + i * 10;
            rows.Add(row);
        }
        f.Host.Step();
        Near(10 + 40 + 5 + 50 + 5 + 60 + 10, content.Rect.Height);
        // Rows get the content width less padding on both sides, 400 - 20 = 380, and stack down
        // from the top edge.
        Near(new Rect(10, 1080 - 10 - 40, 380, 40), rows[0].Rect);
        Near(new Rect(10, 1080 - 10 - 40 - 5 - 50, 380, 50), rows[1].Rect);
        // An inactive row gives up its height and its spacing too: the content shrinks from 180 to
        // 125 and the third row moves up to 965.
        rows[1].SceneObject.SetActive(false);
        f.Host.Step();
        Near(new Rect(10, 1080 - 10 - 40 - 5 - 60, 380, 60), rows[2].Rect);
        Near(10 + 40 + 5 + 60 + 10, content.Rect.Height);
    }
}
