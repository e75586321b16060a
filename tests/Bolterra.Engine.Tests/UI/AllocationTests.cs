/*
 * Steps a canvas under a held touch and rebuilds its draw list, checking that the repeated work
 * stays almost free of allocations.
 */
using System.Numerics;
using Bolterra.Engine.UI;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.Engine.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void A_held_finger_over_a_steady_canvas_allocates_nothing_per_frame()
    {
        using var f = new UiFixture(withMouse: false);
        var pad = f.ImageAt("pad", new Rect(0, 0, 960, 1080));
        pad.SceneObject.AddComponent<Recorder>();
        f.ButtonAt("pause", new Rect(40, 900, 120, 120));
        var label = f.Element("label", new Rect(300, 900, 600, 80)).SceneObject.AddComponent<Text>();
        label.Value = "<b>Player</b> 100";
        var draw = new List<UIDrawCommand>();
        f.Host.MakeCurrent();
        InputApi.InjectTouchBegin(3, new Vector2(300, 300));
        // Reusing one list lets its growth happen during these ten unmeasured rounds.
        for (int i = 0; i < 10; i++) { f.Host.Step(); UISystem.Get(f.Host).BuildDrawList(draw); }
        long allocated = SteadyAllocation.Bytes(() => { f.Host.Step(); UISystem.Get(f.Host).BuildDrawList(draw); }, 100);
        // The bound allows under 10 bytes a frame, less than any heap object takes.
        Assert.True(allocated < 1000, $"{allocated} bytes in 100 frames");
    }
}
