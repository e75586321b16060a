using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

/// <summary>The window loop in fixed frames: as many frames of exactly the step as real time owes, the last drawn, a cap
/// beyond which time is dropped, and free frames when the host asks for none.</summary>
public class FrameLoopTests
{
    sealed class CountingRenderer : IRenderer
    {
        public int Drawn;
        public void Render(EngineHost host) => Drawn++;
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    [Theory]
    // window frames (ms), speed → host frames run, frames drawn, frames dropped
    [InlineData("16.7,16.7,16.7", 1.0, 3, 3, 0)]
    [InlineData("8,8,8,8", 1.0, 1, 4, 0)]          // a 120 Hz window: a tick every other frame, a blend drawn between
    [InlineData("50", 1.0, 3, 1, 0)]                 // a slow frame catches up, drawing once
    [InlineData("250", 1.0, 6, 1, 9)]                // past the cap the rest is dropped, never run later
    [InlineData("250,16.7", 1.0, 7, 2, 9)]
    [InlineData("16.7,16.7", 2.0, 4, 2, 0)]          // twice as fast: two frames per tick of real time
    public void Fixed_frames_follow_real_time_up_to_the_cap(string frames, double speed, int run, int drawn, int dropped)
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false });
        var renderer = new CountingRenderer();
        host.Renderer = renderer;
        host.FixedFrameStep = 1.0 / 60;
        host.FixedFrameSpeed = speed;
        var loop = new FrameLoop();
        int total = 0;
        foreach (var ms in frames.Split(','))
            total += loop.Run(host, double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture) / 1000);
        Assert.Equal((run, drawn, (long)dropped), (total, renderer.Drawn, loop.DroppedFrames));
        Assert.Equal(run, host.FrameCount);
        // Every frame was exactly one step long, however the window's frames fell.
        Assert.Equal(run / 60.0, host.Time.UnscaledElapsed, 9);
    }

    sealed class Mover : Behaviour
    {
        protected internal override void Update() => Transform.Position += Vector3.UnitX;
    }

    [Fact]
    public void Between_two_fixed_frames_meshes_and_cameras_are_drawn_at_the_blend_of_their_poses()
    {
        using var w = new TestWorld();
        w.Host.Renderer = new CountingRenderer();
        w.Host.FixedFrameStep = 1.0 / 60;
        var mesh = new SceneObject("m");
        mesh.AddComponent<MeshRenderer>();
        mesh.AddComponent<Mover>();
        var cam = new SceneObject("c");
        cam.AddComponent<Camera>();
        cam.AddComponent<Mover>();
        var loop = new FrameLoop();
        loop.Run(w.Host, 1.0 / 60);
        loop.Run(w.Host, 1.5 / 60);   // one more frame, half a frame owed
        var world = w.Host.RenderWorld;
        Assert.Equal(0.5f, world.Blend, 3);
        Assert.Equal(mesh.Transform.Position.X - 0.5f, world.DrawMatrixOf(mesh.Transform).Translation.X, 3);
        Matrix4x4.Invert(world.DrawViewOf(cam.GetComponent<Camera>()!), out var camWorld);
        Assert.Equal(cam.Transform.Position.X - 0.5f, camWorld.Translation.X, 3);
        // Out of fixed frames, drawing is the state as it stands.
        w.Host.FixedFrameStep = null;
        loop.Run(w.Host, 0.01);
        Assert.Equal(1f, world.Blend);
        Assert.Equal(mesh.Transform.Position.X, world.DrawMatrixOf(mesh.Transform).Translation.X);
    }

    [Fact]
    public void Without_fixed_frames_each_window_frame_is_one_host_frame_of_its_own_length()
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false });
        var loop = new FrameLoop();
        Assert.Equal(1, loop.Run(host, 0.05));
        Assert.Equal(1, loop.Run(host, 0.003));
        Assert.Equal(0.053, host.Time.UnscaledElapsed, 9);
        Assert.Equal(0, loop.UntilNextFrame(host));
    }

    [Fact]
    public void A_frame_the_gate_holds_back_runs_held_game_time_still_input_and_drawing_on()
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false });
        var renderer = new CountingRenderer();
        host.Renderer = renderer;
        host.FixedFrameStep = 1.0 / 60;
        bool open = true;
        host.FixedFrameGate = () => open;
        var loop = new FrameLoop();
        Assert.Equal(2, loop.Run(host, 2.0 / 60));   // drawn once
        double game = host.Time.Elapsed;

        open = false;
        host.Input.InjectKeyDown(Bolterra.Engine.Input.KeyCode.Escape);
        Assert.Equal(0, loop.Run(host, 3.0 / 60));   // however much is owed, one held frame per window frame
        Assert.True(host.Input.GetKeyDown(Bolterra.Engine.Input.KeyCode.Escape));
        Assert.Equal(0, loop.Run(host, 1.0 / 60));
        Assert.Equal((2L, 3, game), (loop.HeldFrames, renderer.Drawn, host.Time.Elapsed));
        Assert.Equal(4.0 / 60, host.Time.UnscaledElapsed, 9);

        open = true;
        Assert.Equal(2, loop.Run(host, 1.0 / 60));   // of the wait's owed time one frame was kept, the rest dropped
        Assert.Equal(game + 2.0 / 60, host.Time.Elapsed, 9);
    }
}
