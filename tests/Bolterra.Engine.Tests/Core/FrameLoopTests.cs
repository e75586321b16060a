using Bolterra.Engine.Hosting;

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
    [InlineData("8,8,8,8", 1.0, 1, 1, 0)]          // a 120 Hz window: a tick every other frame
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
}
