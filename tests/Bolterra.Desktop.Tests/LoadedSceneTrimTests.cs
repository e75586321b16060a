/*
 * Counts the trims a WorldPass makes by calling Draw by hand. The pass is not given to the host as
 * its renderer, so host.Step carries out scene loads without adding drawn frames, and the tests
 * control the frame count exactly.
 */
using Bolterra.Desktop.Rendering;
using Bolterra.Engine.Hosting;
using Bolterra.Desktop.Window;

namespace Bolterra.Desktop.Tests;

/// <summary>The world pass hands loading's leftovers back once per scene load, a few drawn frames after it.</summary>
public class LoadedSceneTrimTests
{
    [Fact]
    public void Each_scene_load_trims_once_a_few_frames_later_and_not_when_turned_off()
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1 });
        // No camera: the pass draws nothing, so no GL context is needed.
        host.Scenes.Register("A", _ => { });
        using var pass = new WorldPass(RenderQuality.Low);
        pass.Draw(host, 64, 64);

        void Load() { host.Scenes.LoadScene("A"); host.Step(1 / 60.0); }
        void Frames(int n) { for (int i = 0; i < n; i++) pass.Draw(host, 64, 64); }

        Load();
        Frames(2);
        Assert.Equal(0, pass.LoadTrims);
        Frames(1);
        Assert.Equal(1, pass.LoadTrims);
        Frames(20);
        Assert.Equal(1, pass.LoadTrims);

        // Two loads with no drawn frame between them share one trim, so the count goes from 1 to
        // 2, not 3.
        Load();
        Load();
        Frames(20);
        Assert.Equal(2, pass.LoadTrims);

        pass.TrimAfterLoads = false;
        Load();
        Frames(20);
        Assert.Equal(2, pass.LoadTrims);
    }

    [Fact]
    public void Between_loads_the_C_heap_alone_is_trimmed_every_300_frames_and_a_load_trim_restarts_the_count()
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1 });
        host.Scenes.Register("A", _ => { });
        using var pass = new WorldPass(RenderQuality.Low);
        void Frames(int n) { for (int i = 0; i < n; i++) pass.Draw(host, 64, 64); }

        Frames(299);
        Assert.Equal(0, pass.HeapTrims);
        Frames(1);
        Assert.Equal(1, pass.HeapTrims);
        // The load trim on the third frame restarts the count at 253. Without the restart a heap
        // trim would come 47 frames later, inside the 299 that must pass without one.
        Frames(250);
        host.Scenes.LoadScene("A");
        host.Step(1 / 60.0);
        Frames(3);
        Assert.Equal((1, 1), (pass.LoadTrims, pass.HeapTrims));
        Frames(299);
        Assert.Equal(1, pass.HeapTrims);
        Frames(1);
        Assert.Equal((1, 2), (pass.LoadTrims, pass.HeapTrims));

        // The switch stops the periodic heap trims too: 600 frames would otherwise bring two.
        pass.TrimAfterLoads = false;
        Frames(600);
        Assert.Equal(2, pass.HeapTrims);
    }
}
