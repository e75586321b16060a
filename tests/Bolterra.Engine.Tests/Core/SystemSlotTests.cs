using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class SystemSlotTests
{
    sealed class Opener : EngineSystem
    {
        public bool Open;
        protected internal override void OnUiEvents()
        {
            // A click that opens a window which fades in and shows a camera: both systems are made here.
            if (!Open) return;
            Open = false;
            Tween.Fade(new Fader(), 0f, 1f);
            new SceneObject("Cam").AddComponent<Camera>();
        }
    }

    sealed class Fader : IFadeable { public float Alpha { get; set; } = 1f; }

    [Fact]
    public void A_system_created_inside_a_slot_joins_from_the_next_slot_without_breaking_the_frame()
    {
        using var w = new TestWorld();
        var opener = w.Host.GetSystem<Opener>();
        w.Host.Step();
        opener.Open = true;
        w.Host.Step();
        Assert.NotNull(w.Host.FindSystem<TweenSystem>());
        Assert.Equal(1, w.Host.FindSystem<TweenSystem>()!.ActiveCount);
        Assert.NotNull(Camera.Main);
        w.Host.RunFrames(61);
        Assert.Equal(0, w.Host.FindSystem<TweenSystem>()!.ActiveCount);
    }
}
