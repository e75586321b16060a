/*
 * Pins down how tweens move, rotate and fade their targets over time, and how they end by
 * completion, by a kill or by the target's destruction. Tests create a tween through the static
 * Tween methods, advance the TestWorld's host by a number of frames, and compare the target with a
 * value worked out by hand. The expected values rest on 60 frames making one second at time scale
 * 1. Ease.Linear is set where a value is checked midway, so that progress equals elapsed time
 * divided by duration. The last test covers the easing functions themselves, without a world.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;

namespace Bolterra.Engine.Tests.Rendering;

public class TweenTests
{
    sealed class Fader : IFadeable { public float Alpha { get; set; } = 1f; }

    [Fact]
    public void A_move_reaches_its_target_after_its_duration_and_reports_completion_once()
    {
        using var w = new TestWorld();
        var t = new SceneObject("T").Transform;
        int done = 0;
        var tw = Tween.Move(t, new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        w.Host.RunFrames(30);
        // 30 of 60 frames is half the way, so X is 6 * 0.5 = 3.
        Assert.Equal(3f, t.Position.X, 2);
        Assert.Equal(0, done);
        w.Host.RunFrames(29);
        // After 59 frames the tween must still be short of its end; the next single frame has to
        // land on the target exactly, not merely near it.
        Assert.True(t.Position.X < 6f);
        w.Host.RunFrames(1);
        Assert.Equal(new Vector3(6, 0, 0), t.Position);
        Assert.Equal(1, done);
        Assert.True(tw.IsComplete);
        w.Host.RunFrames(10);
        Assert.Equal(1, done);
        // A finished tween must also leave the active list, otherwise the count would grow with
        // every tween ever started.
        Assert.Equal(0, w.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Scaled_tweens_stop_at_time_scale_zero_and_real_time_ones_run_on()
    {
        using var w = new TestWorld();
        var a = new SceneObject("A").Transform;
        var fade = new Fader();
        Tween.Move(a, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Tween.Fade(fade, 0f, 0.5f).SetEase(Ease.Linear).SetRealTime();
        w.Host.Time.TimeScale = 0f;
        w.Host.RunFrames(60);
        // No tolerance is given: at scale 0 the scaled tween must not move at all, while the
        // real-time one has had twice its 0.5 s.
        Assert.Equal(0f, a.Position.Y);
        Assert.Equal(0f, fade.Alpha);
        w.Host.Time.TimeScale = 2f;
        w.Host.RunFrames(15);
        // 15 frames at double speed: 0.5 s of game time.
        Assert.Equal(5f, a.Position.Y, 1);
    }

    [Fact]
    public void Killing_by_target_stops_where_it_is_without_completing()
    {
        using var w = new TestWorld();
        var t = new SceneObject("T").Transform;
        var other = new SceneObject("O").Transform;
        bool completed = false;
        Tween.Move(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Tween.Rotate(t, new Vector3(0, 90, 0), 1f);
        Tween.Move(other, new Vector3(0, 0, 4), 1f);
        w.Host.RunFrames(30);
        // The returned count covers the move and the rotation of t; the tween on the other
        // transform is left alone and reaches its end below.
        Assert.Equal(2, Tween.Kill(t));
        var x = t.Position.X;
        w.Host.RunFrames(60);
        Assert.Equal(x, t.Position.X);
        Assert.InRange(x, 4.9f, 5.1f);
        Assert.False(completed);
        Assert.Equal(4f, other.Position.Z, 4);
        // With complete, it jumps to the end and reports.
        Tween.Move(t, new Vector3(-3, 0, 0), 1f).OnComplete(() => completed = true);
        // No frame runs between creating the tween and killing it, so both the jump to -3 and the
        // callback come from Kill itself.
        Tween.Kill(t, complete: true);
        Assert.True(completed);
        Assert.Equal(-3f, t.Position.X);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_silently()
    {
        using var w = new TestWorld();
        var o = new SceneObject("T");
        bool completed = false;
        Tween.Move(o.Transform, Vector3.One, 0.5f).OnComplete(() => completed = true);
        w.Host.RunFrames(5);
        // Only 5 of the tween's 30 frames have run, so the callback would still be due if the
        // tween outlived its target.
        EngineObject.Destroy(o);
        w.Host.RunFrames(60);
        Assert.False(completed);
        Assert.Equal(0, w.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way()
    {
        using var w = new TestWorld();
        var t = new SceneObject("T").Transform;
        t.EulerAngles = new Vector3(0, 170, 0);
        // Going from 170 to -170 degrees is 340 degrees one way and 20 the other; the short way
        // passes through 180, where forward points along negative Z.
        Tween.Rotate(t, new Vector3(0, -170, 0), 1f).SetEase(Ease.Linear);
        w.Host.RunFrames(30);
        // Halfway between 170° and −170° the short way is 180°, not 0°.
        var forward = t.Forward;
        Assert.True(forward.Z < -0.99f, $"forward {forward}");
        w.Host.RunFrames(30);
        // Directions are compared, not angles, because 190 and -170 degrees describe the same
        // heading.
        Assert.True(Vector3.Distance(t.Forward, Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, -170, 0))) < 1e-4f);
    }

    [Fact]
    public void A_delay_holds_the_start_value_until_it_is_over()
    {
        using var w = new TestWorld();
        var fade = new Fader();
        Tween.Fade(fade, 0f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        w.Host.RunFrames(20);
        Assert.Equal(1f, fade.Alpha);
        fade.Alpha = 0.8f; // the start value is taken when the delay ends
        // Frame 46 is 16 frames past the 30-frame delay, so alpha is 0.8 * (1 - 16/30), about
        // 0.37, which rounds to 0.4. Starting from the old value of 1 would give 0.47 and round to
        // 0.5.
        w.Host.RunFrames(26);
        Assert.Equal(0.4f, fade.Alpha, 1);
        w.Host.RunFrames(20);
        Assert.Equal(0f, fade.Alpha);
    }

    [Fact]
    public void UI_images_and_canvas_groups_fade_through_their_alpha()
    {
        using var w = new TestWorld();
        var canvas = Bolterra.Engine.UI.Canvas.Create();
        var image = Bolterra.Engine.UI.RectTransform.Create("Fade", canvas.Transform).SceneObject.AddComponent<Bolterra.Engine.UI.Image>();
        image.Color = Color.Black;
        var group = canvas.SceneObject.AddComponent<Bolterra.Engine.UI.CanvasGroup>();
        Tween.Fade(image, 0f, 2f).SetEase(Ease.Linear);
        Tween.Fade(group, 0.5f, 1f).SetEase(Ease.Linear);
        w.Host.RunFrames(60);
        // The image is halfway through its 2 s fade while the group has finished its 1 s one. The
        // image's own alpha is read, so the group's alpha is not multiplied in.
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(0f, image.Color.R);
        Assert.Equal(0.5f, group.Alpha, 3);
        w.Host.RunFrames(60);
        Assert.Equal(0f, image.Color.A);
    }

    /// <summary>
    /// Reads the enum at run time, so an ease added later is tested without touching this class.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Near both ends the curve may stray by 0.05 at most, which catches a jump at the border;
        // in the middle a wide range leaves room for easings that overshoot.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        Assert.InRange(Easing.Evaluate(ease, 0.5f), -0.5f, 1.5f);
    }
}
