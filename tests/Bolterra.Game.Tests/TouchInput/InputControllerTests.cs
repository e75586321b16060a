/*
 * Checks which presses and swipes InputController raises for scripted fingers. Make() adds a
 * controller to a TouchWorld and turns its events into text lines; each test then moves fingers
 * frame by frame and compares those lines. Press lines carry the event's flag and position, swipe
 * lines the direction.
 */
using System.Numerics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Image = Bolterra.Engine.UI.Image;

namespace Bolterra.Game.Tests.TouchInput;

public class InputControllerTests
{
    /// <summary>
    /// Handlers are attached before input is enabled, and one frame runs before the test touches
    /// anything.
    /// </summary>
    static (InputController C, List<string> Log) Make(TouchWorld w, bool enabled = true)
    {
        var c = new SceneObject("Input").AddComponent<InputController>();
        var log = new List<string>();
        c.Press += (_, e) => log.Add($"press {e.Object1} {e.Object2.X},{e.Object2.Y}");
        c.Swipe += (_, e) => log.Add($"swipe {e.Object1}");
        c.EnableInput(enabled);
        w.Frame();
        return (c, log);
    }

    /// <summary>Lifts a finger in the frame it moves: its last frame's movement is the flick.</summary>
    static void Flick(TouchWorld w, int finger, Vector2 to)
    {
        // Move and end are injected before a single Step, so both fall in the same frame.
        w.Host.MakeCurrent();
        Bolterra.Engine.Input.Input.InjectTouchMove(finger, to);
        Bolterra.Engine.Input.Input.InjectTouchEnd(finger);
        w.Host.Step();
    }

    [Fact]
    public void Disabled_it_raises_nothing()
    {
        using var w = new TouchWorld();
        var (_, log) = Make(w, enabled: false);
        w.Down(1, new Vector2(500, 500));
        for (int i = 0; i < 20; i++) w.Frame();
        w.Move(1, new Vector2(100, 500));
        w.Up(1);
        Assert.Empty(log);
    }

    [Fact]
    public void A_finger_held_still_presses_every_frame_after_the_first_twentieth_of_a_second()
    {
        using var w = new TouchWorld();
        var (_, log) = Make(w);
        w.Down(1, new Vector2(500, 500));
        // Of the 12 steps, the third lies at 3/60 = 0.05 s and does not count yet; steps 4 to 12
        // do, which makes 9.
        for (int i = 0; i < 12; i++) w.Frame();   // 0.2 s at 60 frames a second
        // Stationary frames come at 1/60 s steps; those more than 0.05 s after the touch began press.
        Assert.Equal(9, log.Count);
        Assert.All(log, l => Assert.Equal("press False 500,500", l));
        w.Up(1);
        Assert.Equal("press False 500,500", log[^1]);
    }

    /// <summary>
    /// In the first row the finger goes from 800,500 to 760,505 and lifts at 720,510, a last
    /// movement of -40,5. The press that follows still reports 800,500, where the touch began.
    /// </summary>
    [Theory]
    [InlineData(-40f, 5f, "swipe Left")]
    [InlineData(40f, -5f, "swipe Right")]
    [InlineData(3f, -40f, "swipe Down")]
    [InlineData(30f, 35f, "swipe Up")]     // about 40° from straight up
    public void A_flick_swipes_then_presses(float dx, float dy, string swipe)
    {
        using var w = new TouchWorld();
        var (_, log) = Make(w);
        w.Down(1, new Vector2(800, 500));
        w.Move(1, new Vector2(800 + dx, 500 + dy));
        Flick(w, 1, new Vector2(800 + 2 * dx, 500 + 2 * dy));
        Assert.Equal(new[] { swipe, "press False 800,500" }, log);
    }

    [Fact]
    public void Lifting_while_moving_straight_up_only_presses()
    {
        using var w = new TouchWorld();
        var (_, log) = Make(w);
        w.Down(1, new Vector2(800, 500));
        // The only movement is 5,60, about 5° from vertical, in the lifting frame itself with no
        // earlier move, and no swipe is raised.
        Flick(w, 1, new Vector2(805, 560));
        Assert.Equal(new[] { "press False 800,500" }, log);
        // A zero movement has no direction.
        Assert.Equal(SwipeDirection.Undefined, InputController.SwipeOf(Vector2.Zero));
    }

    [Fact]
    public void A_touch_that_starts_over_the_ui_is_never_tracked()
    {
        using var w = new TouchWorld();
        var (_, log) = Make(w);
        var rt = RectTransform.Create("Button", w.Canvas.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        // Lets the UI take in the new image before the finger lands on it.
        w.Frame();
        w.Down(1, new Vector2(100, 100));
        // The finger leaves the image here, yet nothing is raised: where the touch began decides,
        // not where it goes.
        w.Move(1, new Vector2(900, 100));
        w.Move(1, new Vector2(1000, 100));
        w.Up(1);
        Assert.Empty(log);
    }
}
