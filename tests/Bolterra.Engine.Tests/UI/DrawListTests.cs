/*
 * Checks what the UI system puts in its draw list, meaning rectangles, colours, clips, order and
 * texture coordinates, along with layout at several window sizes and key repeat in a text field.
 * Tests build elements through UiFixture, whose canvas scales from a 1920 by 1080 reference size.
 * Those that look at drawing go through Draw and then pick out commands by the component that is
 * their Source. Y grows upwards in the coordinates used here.
 */
using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Color = Bolterra.Engine.Rendering.Color;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Steps the host once before building, so changes made since the last call have been through a
    /// frame. A new list is returned, so results of earlier calls stay intact.
    /// </summary>
    static List<UIDrawCommand> Draw(UiFixture f)
    {
        var list = new List<UIDrawCommand>();
        f.Host.Step();
        UISystem.Get(f.Host).BuildDrawList(list);
        return list;
    }

    [Fact]
    public void The_same_button_is_clicked_at_three_window_sizes()
    {
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (2560, 1080) })
        {
            using var f = new UiFixture(w, h);
            var b = f.ButtonAt("corner", new Rect(0, 0, 160, 90));
            // Anchors the button to the bottom right corner, 30 units in from both edges, so its
            // place depends on the window's width.
            b.RectTransform.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(160, 90));
            int clicks = 0;
            b.OnClick.AddListener(() => clicks++);
            f.Host.Step();
            var at = b.RectTransform.ScreenRect;
            // The 30-unit margin is in canvas units and has to be multiplied by the scale factor
            // before it is compared with screen pixels.
            Assert.InRange(at.XMax, w - 30 * f.Canvas.ScaleFactor - 0.5f, w - 30 * f.Canvas.ScaleFactor + 0.5f);
            f.Click(at.Center);
            Assert.Equal(1, clicks);
            // Where the button sits at the reference size is empty at other sizes.
            f.Click(new Vector2(1920 - 110, 75));
            // At 1920 the button's centre is 1920 - 30 - 80 = 1810 by 30 + 45 = 75, just where the
            // second click lands, so it counts twice there.
            Assert.Equal(w == 1920 ? 2 : 1, clicks);
        }
    }

    [Fact]
    public void Group_alpha_multiplies_colours_and_masks_clip_text_to_both_boxes()
    {
        using var f = new UiFixture();
        var panel = f.ImageAt("panel", new Rect(100, 100, 400, 200));
        panel.Color = new Color(1, 0, 0, 0.8f);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask>();
        var label = f.Element("label", new Rect(300, 50, 400, 100), panel.Transform).SceneObject.AddComponent<Text>();
        label.Value = "Clipped by the panel";
        var list = Draw(f);
        var bg = list.Single(c => c.Source == panel);
        // The panel's own 0.8 times the group's 0.5 gives 0.4; the label has full alpha of its own
        // and ends at 0.5.
        Assert.Equal(0.4f, bg.Color.A, 3);
        var text = list.Single(c => c.Source == label);
        Assert.Equal(0.5f, text.Color.A, 3);
        // The label's box runs past the panel: it is clipped to where both are.
        Assert.Equal(Rect.FromMinMax(400, 150, 500, 250), text.Clip);
        // A mask clips the children, not the element it sits on, so the panel's background stays
        // unclipped.
        Assert.Equal(Rect.Infinite, bg.Clip);
        // An invisible element draws nothing but may still take clicks.
        panel.Color = Color.Clear;
        label.SceneObject.SetActive(false);
        Assert.DoesNotContain(Draw(f), c => c.Source == panel);
        var hits = new List<RaycastResult>();
        f.Events.RaycastAll(new Vector2(150, 150), hits);
        // The label is inactive and can't be the hit, so the single result is the panel, still hit
        // at zero alpha.
        Assert.Single(hits);
    }

    [Fact]
    public void Model_viewports_are_drawn_in_their_element_and_their_models_are_marked()
    {
        using var f = new UiFixture(1280, 720);
        var slot = f.ImageAt("slot", new Rect(300, 300, 300, 200));
        var viewport = slot.SceneObject.AddComponent<ModelViewport>();
        var model = new SceneObject("Robot", slot.Transform);
        var other = new SceneObject("Elsewhere");
        var list = Draw(f);
        var cmd = list.Single(c => c.Kind == UIDrawKind.Viewport);
        Assert.Same(viewport, cmd.Viewport);
        // A 1280 wide window scales the canvas by 2/3, so the 300 unit slot becomes 200 pixels
        // wide.
        Assert.Equal(new Rect(200, 200, 200, 133.333f).Width, cmd.Rect.Width, 2);
        // The slot's image must come before the viewport, or the background would cover the model.
        Assert.True(list.IndexOf(list.Single(c => c.Source == slot)) < list.IndexOf(cmd));
        Assert.True(ModelViewport.IsInsideViewport(model));
        Assert.False(ModelViewport.IsInsideViewport(other));
    }

    [Fact]
    public void Sliced_and_filled_images_split_their_rectangles()
    {
        using var f = new UiFixture();
        var sprite = new UISprite(30, 30) { Border = new Vector4(10, 10, 10, 10) };
        var sliced = f.ImageAt("sliced", new Rect(0, 0, 300, 90));
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        var bar = f.ImageAt("bar", new Rect(0, 200, 400, 20));
        bar.Type = ImageType.Filled;
        bar.FillOrigin = 1;
        bar.FillAmount = 0.25f;
        var list = Draw(f);
        var patches = list.Where(c => c.Source == sliced).ToList();
        // Borders on all four sides cut the sprite into three rows of three, so index 0 is a
        // corner and index 4 the centre, 300 - 10 - 10 = 280 wide.
        Assert.Equal(9, patches.Count);
        Assert.Equal(new Rect(0, 0, 10, 10), patches[0].Rect);           // a corner keeps its size
        Assert.Equal(280f, patches[4].Rect.Width, 2);                    // the centre stretches
        var fill = list.Single(c => c.Source == bar);
        Assert.Equal(Rect.FromMinMax(300, 200, 400, 220), fill.Rect);    // filled from the right
        // A quarter filled from the right also shows the right quarter of the texture, so its
        // coordinates start at 0.75 and the picture isn't squeezed.
        Assert.Equal(0.75f, fill.Uv.X, 3);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_pause()
    {
        using var f = new UiFixture();
        var bg = f.ImageAt("field", new Rect(100, 100, 600, 80));
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TextComponent = RectTransform.Create("t", bg.Transform).Stretch().SceneObject.AddComponent<Text>();
        field.Value = "abcdefghijklmnopqrstuvwxyz";
        f.Click(new Vector2(650, 140));
        f.Host.MakeCurrent();
        // The click puts the caret somewhere in the text; End moves it behind the last letter, so
        // Backspace has all 26 letters before it.
        InputApi.InjectKeyDown(KeyCode.End);
        f.Host.Step();
        InputApi.InjectKeyUp(KeyCode.End);
        InputApi.InjectKeyDown(KeyCode.Backspace);
        f.Host.RunFor(0.3);
        Assert.Equal(25, field.Value.Length);         // one at the press, none during the pause
        f.Host.RunFor(0.5);
        Assert.InRange(field.Value.Length, 10, 20);   // then a stream of them
        InputApi.InjectKeyUp(KeyCode.Backspace);
        f.Host.Step();
        // Taken after the release has been processed, so any later change could only come from a
        // repeat that failed to stop.
        int left = field.Value.Length;
        f.Host.RunFor(0.5);
        Assert.Equal(left, field.Value.Length);
    }
}
