/*
 * Covers the way from a pointer to a UI handler: which elements a raycast finds and in what order,
 * which object gets enter, exit, press, click and drag events, and how masks, groups and disabled
 * buttons change that. Tests place elements by rectangle with UiFixture, drive it with the mouse
 * or injected touches, and read click counters or the log of Recorder components. Log entries have
 * the form event, object name, pointer id, where 0 is the mouse and a finger keeps the id it was
 * injected with. Input takes effect when the host steps, so a step follows the injected touches
 * before results are read.
 */
using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.UI;
using Color = Bolterra.Engine.Rendering.Color;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Lies inside the 100 to 300 square that several tests use for their elements.
    /// </summary>
    static readonly Vector2 P = new(150, 150);

    [Fact]
    public void Hits_come_topmost_first_in_drawing_order()
    {
        using var f = new UiFixture();
        var below = f.ImageAt("below", new Rect(100, 100, 200, 200));
        var above = f.ImageAt("above", new Rect(100, 100, 200, 200));
        // Placed relative to its parent, it covers 120 to 170 on the screen and so contains P.
        var inner = f.ImageAt("inner", new Rect(20, 20, 50, 50), below.Transform);
        var results = new List<RaycastResult>();
        f.Events.RaycastAll(P, results);
        // A child is drawn over its parent but under the parent's later siblings, which puts inner
        // between the other two.
        Assert.Equal(new[] { "above", "inner", "below" }, results.Select(r => r.SceneObject.Name));

        // A canvas with a higher sort order is on top whatever the creation order.
        var top = Canvas.Create("Top", sortOrder: 5);
        var over = f.ImageAt("over", new Rect(0, 0, 400, 400), top.Transform);
        var under = Canvas.Create("Under", sortOrder: -1);
        f.ImageAt("under", new Rect(0, 0, 400, 400), under.Transform);
        f.Host.Step();
        // The list still holds the earlier hits and isn't cleared here, so the exact comparison
        // also shows that RaycastAll replaces the contents.
        f.Events.RaycastAll(P, results);
        Assert.Equal(new[] { "over", "above", "inner", "below", "under" }, results.Select(r => r.SceneObject.Name));

        // Moving a sibling last puts it on top.
        below.Transform.SetAsLastSibling();
        top.SceneObject.SetActive(false);
        // No step runs after the reordering and the deactivation, so the raycast has to see both
        // at once. The inner image moves up along with its parent.
        f.Events.RaycastAll(P, results);
        Assert.Equal(new[] { "inner", "below", "above", "under" }, results.Select(r => r.SceneObject.Name));
        _ = inner; _ = over;
    }

    [Fact]
    public void Labels_fades_and_groups_that_let_clicks_through_never_swallow_them()
    {
        using var f = new UiFixture();
        var button = f.ButtonAt("button", new Rect(100, 100, 200, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // A label over the button (labels take no hits by default) and a full-screen fade that is told not to.
        var label = f.Element("label", new Rect(100, 100, 200, 200)).SceneObject.AddComponent<Text>();
        label.Value = "Play";
        var fade = f.Element("fade", new Rect(0, 0, 1920, 1080)).SceneObject.AddComponent<Image>();
        fade.Color = Color.Black.WithAlpha(0.5f);
        fade.RaycastTarget = false;
        // A panel in a group that lets clicks through.
        var panel = f.ImageAt("panel", new Rect(0, 0, 1920, 1080));
        panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        f.Click(P);
        Assert.Equal(1, clicks);
        // Although the label, fade and panel let the pointer through, the button beneath still
        // counts as UI under the mouse.
        Assert.True(f.Events.IsPointerOverUI(0));

        // An image that does take hits does swallow the click.
        fade.RaycastTarget = true;
        // The fade is no ancestor or child of the button, so once it is the topmost hit the click
        // has no way to reach the button.
        f.Click(P + Vector2.One);
        Assert.Equal(1, clicks);
        _ = label;
    }

    [Fact]
    public void Events_reach_the_nearest_parent_with_a_handler_and_enter_exit_follow_the_chain()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var parent = f.ImageAt("parent", new Rect(100, 100, 300, 300));
        parent.SceneObject.AddComponent<Recorder>().Log = log;
        var child = f.ImageAt("child", new Rect(10, 10, 100, 100), parent.Transform);  // no handler of its own
        var sibling = f.ImageAt("sibling", new Rect(600, 100, 100, 100));
        // Both recorders write to one list, so the order of events between the two objects is
        // checked as well.
        sibling.SceneObject.AddComponent<Recorder>().Log = log;

        f.MoveMouse(new Vector2(150, 150));   // over the child: the parent is entered
        f.Press();
        f.Release();
        f.MoveMouse(new Vector2(350, 350));   // still inside the parent: no exit
        f.MoveMouse(new Vector2(650, 150));   // onto the sibling
        f.MoveMouse(new Vector2(1000, 1000)); // nowhere
        // The child has no handler, so the events carry the parent's name. Moving from the child
        // to bare parent adds nothing to the log, and leaving one object is reported before
        // entering the next.
        Assert.Equal(new[]
        {
            "enter:parent:0", "down:parent:0", "up:parent:0", "click:parent:0",
            "exit:parent:0", "enter:sibling:0", "exit:sibling:0",
        }, log);
        _ = child;
    }

    [Fact]
    public void Release_elsewhere_sends_up_to_the_pressed_object_but_no_click()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var a = f.ImageAt("a", new Rect(100, 100, 100, 100));
        a.SceneObject.AddComponent<Recorder>().Log = log;
        f.MoveMouse(new Vector2(150, 150));
        f.Press();
        f.MoveMouse(new Vector2(500, 500));
        f.Release();
        // A single move while pressed leaves the object and starts the drag, in that order. The
        // pressed object stays the receiver of drag, up and enddrag even though the pointer is no
        // longer over it.
        Assert.Equal(new[] { "enter:a:0", "down:a:0", "exit:a:0", "begindrag:a:0", "drag:a:0", "up:a:0", "enddrag:a:0" }, log);
    }

    [Fact]
    public void Injected_fingers_are_pointers_beside_the_mouse()
    {
        using var f = new UiFixture();
        var left = f.ButtonAt("left", new Rect(0, 0, 500, 500));
        var right = f.ButtonAt("right", new Rect(1000, 0, 500, 500));
        var log = new List<string>();
        // The recorder sits beside the Button on the same object, and both get the events: the
        // test reads clicks from the one and pointer ids from the other.
        left.SceneObject.AddComponent<Recorder>().Log = log;
        right.SceneObject.AddComponent<Recorder>().Log = log;
        int leftClicks = 0, rightClicks = 0;
        left.OnClick.AddListener(() => leftClicks++);
        right.OnClick.AddListener(() => rightClicks++);

        // The mouse holds the left button down while finger 3 taps the right one.
        f.MoveMouse(new Vector2(100, 100));
        f.Press();
        // The static InputApi calls name no host, so this one is made current before touches are
        // injected.
        f.Host.MakeCurrent();
        InputApi.InjectTouchBegin(3, new Vector2(1100, 100));
        f.Host.Step();
        Assert.True(f.Events.IsPointerOverUI(3));
        Assert.Equal(SelectionState.Pressed, left.CurrentState);
        // Both buttons are pressed at the same time, which requires press state to be kept per
        // pointer and not once for the whole UI.
        Assert.Equal(SelectionState.Pressed, right.CurrentState);
        InputApi.InjectTouchEnd(3);
        f.Host.Step();
        f.Host.Step();
        // The finger ceases to be a pointer after it lifts, so its id must no longer report being
        // over UI, even though it lifted on top of a button.
        Assert.False(f.Events.IsPointerOverUI(3));
        Assert.Equal(1, rightClicks);
        // The tap must not end or complete the mouse's press; the left click comes only with the
        // mouse's own release.
        Assert.Equal(0, leftClicks);
        f.Release();
        Assert.Equal(1, leftClicks);
        Assert.Contains("click:right:3", log);
        Assert.Contains("click:left:0", log);
        // The finger left the right button when it lifted; the mouse still hovers the left one.
        Assert.Contains("exit:right:3", log);
        Assert.DoesNotContain("exit:left:0", log);
    }

    [Fact]
    public void Without_a_mouse_touches_still_work_and_a_finger_moving_off_a_button_does_not_click()
    {
        using var f = new UiFixture(withMouse: false);
        var b = f.ButtonAt("b", new Rect(100, 100, 100, 100));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Host.MakeCurrent();
        InputApi.InjectTouchBegin(1, new Vector2(150, 150));
        f.Host.Step();
        // Takes the finger 200 units beyond the button's right edge before it lifts, so press and
        // release are on different targets.
        InputApi.InjectTouchMove(1, new Vector2(400, 150));
        f.Host.Step();
        InputApi.InjectTouchEnd(1);
        f.Host.Step();
        Assert.Equal(0, clicks);
        // There is no mouse in this fixture, so id 0 must not be reported as over anything.
        Assert.False(f.Events.IsPointerOverUI(0));
        InputApi.InjectTouchBegin(2, new Vector2(150, 150));
        f.Host.Step();
        InputApi.InjectTouchEnd(2);
        f.Host.Step();
        Assert.Equal(1, clicks);
        // A lifted finger doesn't hover, so the button goes back to Normal and isn't left
        // highlighted as it would be under a resting mouse.
        Assert.Equal(SelectionState.Normal, b.CurrentState);
    }

    [Fact]
    public void Canvas_group_and_interactable_flag_disable_buttons_and_tints_follow_the_state()
    {
        using var f = new UiFixture();
        var b = f.ButtonAt("b", new Rect(100, 100, 100, 100));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var img = (Image)b.TargetGraphic!;

        f.MoveMouse(new Vector2(150, 150));
        Assert.Equal(b.Colors.Highlighted, img.TransitionTint);
        f.Press();
        Assert.Equal(b.Colors.Pressed, img.TransitionTint);
        f.Release();
        Assert.Equal(1, clicks);

        // The group is added to the root above the button, so the test covers a setting inherited
        // from an ancestor.
        var group = f.Root.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // The mouse is still over the button here, and Disabled has to win over the hover state
        // once the frame has run.
        f.Host.Step();
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(b.Colors.Disabled, img.TransitionTint);
        f.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);

        group.Interactable = true;
        // Now the group allows interaction and the button's own flag forbids it: either one alone
        // must be enough to block the click.
        b.Interactable = false;
        f.Click(new Vector2(151, 150));
        Assert.Equal(1, clicks);
        b.Interactable = true;
        f.Click(new Vector2(152, 150));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_mask_clips_hits_and_a_scroll_view_drag_cancels_the_click_of_a_button_in_it()
    {
        using var f = new UiFixture();
        var view = f.ImageAt("view", new Rect(100, 100, 400, 300));
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Hangs the content from the view's top left corner. It is 1000 tall in a view of 300, so
        // it can scroll by 700.
        var content = RectTransform.Create("content", view.Transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 1000), new Vector2(0, 1));
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        // Without inertia the content stops when the drag does, so positions can be compared right
        // after the release.
        scroll.Inertia = false;
        var button = f.ButtonAt("row", new Rect(0, -100, 400, 100), content.Transform);
        // With the anchors at the content's top, the offset of -100 counts downwards from there,
        // so the row covers 300 to 400 on the screen and contains the point clicked below.
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0, 1);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var hidden = f.ButtonAt("hidden", new Rect(0, -900, 400, 100), content.Transform);
        hidden.RectTransform.AnchorMin = hidden.RectTransform.AnchorMax = new Vector2(0, 1);
        f.Host.Step();

        // The row at the content's top is visible: clicking works.
        var row = new Vector2(300, 350);
        f.Click(row);
        Assert.Equal(1, clicks);
        // The row far below is clipped by the viewport: a hit below the view finds nothing of it.
        var results = new List<RaycastResult>();
        f.Events.RaycastAll(new Vector2(300, 50), results);
        Assert.Empty(results);

        // Dragging from the row scrolls the content up by the drag and cancels the click.
        float before = content.AnchoredPosition.Y;
        f.MoveMouse(row);
        f.Press();
        f.MoveMouse(row + new Vector2(0, 60));
        f.MoveMouse(row + new Vector2(0, 120));
        f.Release();
        Assert.Equal(1, clicks);
        // Both moves of 60 count in full, so the distance needed to recognise a drag isn't lost
        // from the scroll.
        Assert.InRange(content.AnchoredPosition.Y - before, 119.9f, 120.1f);
        // The content never leaves the viewport: an enormous drag stops at the bottom edge.
        f.MoveMouse(row);
        f.Press();
        f.MoveMouse(row + new Vector2(0, 1000));
        f.MoveMouse(row + new Vector2(0, 3000));
        f.Release();
        // The limit is the content's height less the view's, 1000 - 300 = 700; the normalised
        // position is 0 at the bottom.
        Assert.InRange(content.AnchoredPosition.Y, 699.9f, 700.1f);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 0.001f);
        // The wheel scrolls back towards the top.
        f.MoveMouse(new Vector2(300, 200));
        f.Mouse.Scroll = new Vector2(0, 2);
        f.Host.Step();
        // Two units of wheel movement take the content back by 700 - 580 = 120, or 60 for each
        // unit. The mouse was moved over the view first so that the wheel has a target.
        Assert.InRange(content.AnchoredPosition.Y, 579.9f, 580.1f);
    }
}
