/*
 * Opens a real window, connects it to an EngineHost for display and input, and draws a yard of
 * meshes through a DesktopRenderer holding one WorldPass. After sixty unmeasured frames, each
 * sample times one host step. The window, input source and renderer are set before the scene is
 * loaded and stepped.
 */
using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;

namespace Bolterra.Bench;

/// <summary>Frames of the real window (run under a virtual display): the showcase yard plus N lit meshes, with its
/// flame and sparks; frame time unpaced (no vsync, no frame cap), and bytes allocated per frame.</summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "3D pass in the real window: N lit meshes + particles; [N=300] [frames=300] [low|medium|high]";

    public int Run(string[] args)
    {
        int meshes = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        // Case is ignored, and a missing or unknown word falls back to High.
        var quality = args.Length > 2 && Enum.TryParse<RenderQuality>(args[2], true, out var q) ? q : RenderQuality.High;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        var window = RaylibWindow.TryOpen(new WindowSettings { Width = 1280, Height = 720, Title = "render bench" }, out var error);
        // Without a window there is nothing to measure, so the bench ends with its own exit code,
        // 4, before any scene is registered.
        if (window == null)
        {
            Console.Error.WriteLine($"render bench: no window ({error}); run under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 4;
        }
        host.Window = window;
        host.Input.Source = window;
        var renderer = new DesktopRenderer();
        var pass = new WorldPass(quality);
        renderer.Add(pass);
        host.Renderer = renderer;
        host.Scenes.Register("Yard", scene => RenderShowcase.Build(scene, meshes));
        host.Scenes.LoadScene("Yard");

        // Each step advances the simulation by the same 1/60 s however long the frame took to
        // draw, so a slow machine simulates the same amount per frame as a fast one.
        const double step = 1.0 / 60.0;
        for (int i = 0; i < 60; i++) host.Step(step);
        var samples = new FrameSamples();
        for (int i = 0; i < frames; i++) samples.Measure(() => host.Step(step));
        samples.Print($"render: yard + {meshes} lit meshes, quality {quality}, 1280×720, software GL under Xvfb");
        Console.WriteLine($"  last frame: {pass.DrawnMeshes} meshes drawn, {pass.CulledMeshes} culled, {pass.DrawnParticles} particles, {pass.CamerasDrawn} camera(s)");
        return 0;
    }
}
