/*
 * Checks the on-screen aiming and shooting pads by injecting fingers and keys into a headless host
 * and comparing the order of the events they raise. Rig copies the shipped controls under the
 * canvas and shows them; Record collects one pad's events as text, so it has to run before the
 * first finger lands. Down, Move, Up and Frame on TouchWorld step the host once per call, so the
 * number of calls decides how many reports a log holds. The last two tests build their own objects
 * instead of using Rig.
 */
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Color = Bolterra.Engine.Rendering.Color;
using Image = Bolterra.Engine.UI.Image;
using Button = Bolterra.Engine.UI.Button;

namespace Bolterra.Game.Tests.TouchInput;

public class TouchPadTests
{
    /// <summary>The shipped rig, copied under the canvas and shown.</summary>
    static MobileControlRig Rig(TouchWorld w)
    {
        // Install has to come first: the template is then loaded by path from the same host's
        // assets, and the result is used without a null check.
        TouchControlsTemplates.Install(w.Host);
        var template = w.Host.Assets.Load<SceneObject>(TouchControlsTemplates.DualTouchCarControlsPath)!;
        var rig = EngineObject.Instantiate(template, w.Canvas.Transform).GetComponent<MobileControlRig>()!;
        Assert.False(rig.SceneObject.ActiveSelf);   // it starts hidden
        rig.Activate();
        w.Frame();
        return rig;
    }

    /// <summary>
    /// The list keeps filling after it is returned. A drag entry holds the movement since the
    /// previous frame, not the distance from the touch point: a finger going from -15 to -40 logs
    /// -25.
    /// </summary>
    static List<string> Record(IInputPad pad)
    {
        var log = new List<string>();
        pad.BeginDrag += (_, _) => log.Add("begin");
        pad.EndDrag += (_, _) => log.Add("end");
        pad.Dragg += (_, e) => log.Add($"drag {e.Object1.x},{e.Object1.y}");
        return log;
    }

    /// <summary>
    /// Screen pixels with y pointing up: at 1920 by 1080 the first point lies on the aiming pad and
    /// the second on the shooting pad.
    /// </summary>
    static readonly Vector2 Left = new(400, 400);
    static readonly Vector2 Right = new(1500, 400);

    [Fact]
    public void A_steady_movement_reports_once_a_stop_reports_zero_and_lifting_ends_the_drag()
    {
        using var w = new TouchWorld();
        var rig = Rig(w);
        var log = Record(rig.AimingPad!);
        w.Down(4, Left);
        // The finger goes to 10, 20 and 30 px above the start, so each frame moves it by the same
        // 10 px and only the first is reported.
        for (int i = 1; i <= 3; i++) w.Move(4, Left + new Vector2(0, 10 * i));
        // The first still frame changes the movement from 10 to 0 and is reported; the second
        // repeats the 0 and adds nothing.
        w.Frame();
        w.Frame();
        Assert.Equal(new[] { "begin", "drag 0,10", "drag 0,0" }, log);
        w.Up(4);
        // Lifting sends one more zero before the end, even though zero was the last report.
        Assert.Equal(new[] { "begin", "drag 0,10", "drag 0,0", "drag 0,0", "end" }, log);
        Assert.False(rig.AimingPad!.IsDragging);
        Assert.Equal(TouchPad.invalidID, rig.AimingPad.PointerId);
    }

    /// <summary>
    /// The knob's offset is counted from the point where the finger landed and is limited on each
    /// axis by itself: 300,300 becomes 100,50, while -30,-20 is within the limits and is kept.
    /// </summary>
    [Fact]
    public void The_knob_follows_within_its_limits_and_returns_when_lifted()
    {
        using var w = new TouchWorld();
        var rig = Rig(w);
        var knob = rig.AimingPad!._rig!;
        w.Down(2, Left);
        w.Move(2, Left + new Vector2(300, 300));
        Assert.Equal(new Vector2(100, 50), knob.AnchoredPosition);
        w.Move(2, Left + new Vector2(-30, -20));
        Assert.Equal(new Vector2(-30, -20), knob.AnchoredPosition);
        w.Up(2);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Fact]
    public void In_a_smaller_window_the_knob_stays_under_the_finger()
    {
        using var w = new TouchWorld();
        w.Host.ScreenWidth = 1280;
        w.Host.ScreenHeight = 720;
        var rig = Rig(w);
        var knob = rig.AimingPad!._rig!;
        var start = new Vector2(300, 300);
        w.Down(2, start);
        w.Move(2, start + new Vector2(60, -30));
        // Anchored positions are in canvas units, so they are multiplied by the scale factor to
        // compare with the finger's pixels. With a factor of 2/3, for example, 60 px would need an
        // anchored x of 90.
        var moved = knob.AnchoredPosition * w.Canvas.ScaleFactor;
        Assert.True(Vector2.Distance(new Vector2(60, -30), moved) < 0.01f, $"knob moved {moved} px for a 60,-30 px drag");
        w.Move(2, start + new Vector2(500, 0));
        Assert.Equal(100f, knob.AnchoredPosition.X * w.Canvas.ScaleFactor, 2);
    }

    [Fact]
    public void A_pad_without_a_knob_still_reports_and_each_pad_follows_only_its_own_finger()
    {
        using var w = new TouchWorld();
        var rig = Rig(w);
        rig.AimingPad!._rig = null;
        var aim = Record(rig.AimingPad);
        var shoot = Record(rig.ShootingPad!);
        w.Down(2, Left);
        w.Down(3, Right);
        w.Move(2, Left + new Vector2(0, -15));
        // This call also steps a frame in which finger 2 stays still; that is where the aiming log
        // gets its 0,0.
        w.Move(3, Right + new Vector2(5, 0));
        w.Up(3);    // a release on the shooting pad: the trigger
        Assert.Equal(new[] { "begin", "drag 0,-15", "drag 0,0" }, aim);
        Assert.Equal(new[] { "begin", "drag 5,0", "drag 0,0", "end" }, shoot);
        // The aiming finger is still tracked after the other one left the touch list.
        w.Move(2, Left + new Vector2(0, -40));
        Assert.Equal("drag 0,-25", aim[^1]);
        w.Up(2);
        Assert.Equal("end", aim[^1]);
    }

    /// <summary>
    /// A drag belongs to the pad it began on, wherever the finger goes. The two drag entries are
    /// the move and the zero sent on lifting.
    /// </summary>
    [Fact]
    public void Lifting_off_the_pad_still_ends_its_drag()
    {
        using var w = new TouchWorld();
        var rig = Rig(w);
        var shoot = Record(rig.ShootingPad!);
        w.Down(7, Right);
        w.Move(7, new Vector2(200, 900));   // over the aiming pad now
        w.Up(7);
        Assert.Equal("end", shoot[^1]);
        Assert.Equal(2, shoot.Count(x => x.StartsWith("drag")));
    }

    [Fact]
    public void A_button_above_the_pads_takes_its_clicks_and_the_pads_see_nothing()
    {
        using var w = new TouchWorld();
        var rig = Rig(w);
        var aim = Record(rig.AimingPad!);
        // A window's button on a canvas drawn above the controls.
        var top = Canvas.Create("Windows", sortOrder: 1);
        // Anchored to the top left corner, the button covers x 40 to 160 and y 920 to 1040, so the
        // tap at 100,980 hits its centre.
        var rt = RectTransform.Create("PauseButton", top.Transform).Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(120, 120), new Vector2(0, 1));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A label and a full-screen fade of that window do not take the pads' input.
        var fade = RectTransform.Create("Fade", top.Transform).Stretch().SceneObject.AddComponent<Image>();
        fade.Color = Color.Black.WithAlpha(0.3f);
        // As a raycast target this image would cover the whole screen on the upper canvas, and the
        // tap at Left would not get through to the pad.
        fade.RaycastTarget = false;
        w.Frame();

        w.Down(2, new Vector2(100, 980));
        w.Up(2);
        Assert.Equal(1, clicks);
        Assert.Empty(aim);
        w.Down(2, Left);
        w.Up(2);
        Assert.Equal(new[] { "begin", "drag 0,0", "end" }, aim);
    }

    [Fact]
    public void Keys_reach_the_pads_as_fingers()
    {
        using var w = new TouchWorld();
        var rig = Rig(w);
        var aim = Record(rig.AimingPad!);
        var shoot = Record(rig.ShootingPad!);
        // The static input calls below act on the current host, so it is set first.
        w.Host.MakeCurrent();
        Bolterra.Engine.Input.Input.InjectKeyDown(Bolterra.Engine.Input.KeyCode.W);
        for (int i = 0; i < 5; i++) w.Frame();
        Bolterra.Engine.Input.Input.InjectKeyUp(Bolterra.Engine.Input.KeyCode.W);
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.Equal("begin", aim[0]);
        Assert.Contains(aim, a => a.StartsWith("drag 0,7"));   // 420 px/s at 60 frames a second
        Assert.Equal("end", aim[^1]);
        Assert.False(rig.AimingPad!.IsDragging);

        Assert.False(rig.ShootingPad!.IsShownPressed);
        Bolterra.Engine.Input.Input.InjectKeyDown(Bolterra.Engine.Input.KeyCode.Space);
        for (int i = 0; i < 3; i++) w.Frame();
        // The finger behind Space does not move, so there is no drag entry while it is held.
        Assert.Equal(new[] { "begin" }, shoot);
        // Held, the fire pad shows it is pressed, as under a finger.
        Assert.True(rig.ShootingPad.IsShownPressed);
        Bolterra.Engine.Input.Input.InjectKeyUp(Bolterra.Engine.Input.KeyCode.Space);
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.Equal("end", shoot[^1]);
        Assert.False(rig.ShootingPad.IsShownPressed);
        // Hidden, the rig lifts its keyboard fingers and the pads forget them without firing.
        Bolterra.Engine.Input.Input.InjectKeyDown(Bolterra.Engine.Input.KeyCode.Space);
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.True(rig.ShootingPad!.IsDragging);
        rig.Deactivate();
        for (int i = 0; i < 3; i++) w.Frame();
        Bolterra.Engine.Input.Input.InjectKeyUp(Bolterra.Engine.Input.KeyCode.Space);
        Assert.False(rig.ShootingPad.IsDragging);
        // The single end is the one from the earlier Space release; hiding the rig and letting the
        // key go while it is hidden add none.
        Assert.Equal(1, shoot.Count(x => x == "end"));
        rig.Activate();
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.False(rig.ShootingPad.IsDragging);
    }

    [Fact]
    public void The_rig_makes_an_event_system_when_the_scenes_have_none_and_shows_its_children()
    {
        using var w = new TouchWorld(eventSystem: false);
        Assert.Null(EventSystem.Current);
        TouchControlsTemplates.Install(w.Host);
        var template = w.Host.Assets.Load<SceneObject>(TouchControlsTemplates.DualTouchCarControlsPath)!;
        var rig = EngineObject.Instantiate(template, w.Canvas.Transform).GetComponent<MobileControlRig>()!;
        // Done between copying and activating, which is why Rig is not used here: Activate has to
        // turn a switched-off child back on.
        rig.AimingPad!.SceneObject.SetActive(false);
        rig.Activate();
        w.Frame();
        Assert.NotNull(EventSystem.Current);
        Assert.True(rig.AimingPad.SceneObject.ActiveSelf);
        rig.Deactivate();
        Assert.False(rig.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_event_trigger_raises_down_and_up_and_keeps_drags_from_its_parents()
    {
        using var w = new TouchWorld();
        var parentRt = RectTransform.Create("Scroll", w.Canvas.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(800, 800), Vector2.Zero);
        parentRt.SceneObject.AddComponent<Image>();
        var scroll = parentRt.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("Content", parentRt.Transform).Stretch();
        scroll.Content = content;
        var child = RectTransform.Create("Trigger", content.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        child.SceneObject.AddComponent<Image>();
        var trigger = child.SceneObject.AddComponent<UIEventTrigger>();
        var log = new List<string>();
        trigger.PointerDown += (_, _) => log.Add("down");
        trigger.PointerUp += (_, _) => log.Add("up");
        w.Down(1, new Vector2(100, 100));
        // The trigger is 200 px high, so the finger ends outside it but inside the 800 px scroll
        // area. The trigger still gets the release, as it took the press, and the content must not
        // move.
        w.Move(1, new Vector2(100, 300));
        w.Up(1);
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.False(scroll.IsDragging);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }
}
