/*
 * Measures the managed memory allocated by whole engine steps, drawing included, once a scene has
 * settled. The scene mixes lit meshes that share a material with a canvas holding a label and an
 * image, so both WorldPass and UIDrawPass have work in each frame. After a warm-up the test counts
 * bytes over short runs of frames and expects at least one run with none.
 */
using System.Numerics;
using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.UI;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Camera = Bolterra.Engine.Rendering.Camera;
using EColor = Bolterra.Engine.Rendering.Color;
using Material = Bolterra.Engine.Rendering.Material;

namespace Bolterra.Desktop.Tests;

/// <summary>A window's frame in which nothing changes allocates nothing: the renderer's own work (its passes, the
/// world's lit and shadowed meshes, the UI's labels and images) runs every frame of a fight.</summary>
[Collection("Window")]
public class SteadyWindowFrameTests
{
    [Theory]
    [InlineData(RenderQuality.Low)]
    [InlineData(RenderQuality.Medium)]
    [InlineData(RenderQuality.High)]
    public void A_still_scene_with_a_hud_allocates_nothing_per_frame(RenderQuality quality)
    {
        const int W = 320, H = 180;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        host.Window = TestWindow.Open(W, H);
        var renderer = new DesktopRenderer();
        renderer.Add(new WorldPass(quality) { RenderScale = 0.5f });
        renderer.Add(new UIDrawPass(host));
        host.Renderer = renderer;
        host.Scenes.Register("S", _ =>
        {
            var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 1, -8);
            new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, 30, 0);
            var plate = new Material("Plate") { Color = EColor.Gray };
            Primitives.Create(PrimitiveType.Plane, plate, null, "Floor").Transform.LocalScale = new Vector3(4, 1, 4);
            var robot = new SceneObject("Robot").Transform;
            // The parts stand side by side at x = -1.5, -0.5, 0.5 and 1.5 under one parent, which
            // gives the pass several meshes with a common material and nested transforms.
            for (int i = 0; i < 4; i++) Primitives.Create(PrimitiveType.Box, plate, robot, $"Part{i}").Transform.LocalPosition = new Vector3(i - 1.5f, 1, 0);
            var canvas = Canvas.Create("Hud");
            var label = RectTransform.Create("Health", canvas.Transform);
            label.SizeDelta = new Vector2(200, 40);
            // The text is set once. Changing it per frame would allow work that a still frame must
            // not need.
            label.SceneObject.AddComponent<Text>().Value = "HEALTH 100";
            var bar = RectTransform.Create("Bar", canvas.Transform);
            bar.SizeDelta = new Vector2(120, 12);
            bar.SceneObject.AddComponent<Image>().Color = EColor.White;
        });
        host.Scenes.LoadScene("S");
        // One second of frames, so that what is built on first use is not counted below.
        for (int i = 0; i < 60; i++) host.Step(1 / 60.0);

        // The fewest bytes over a few windows: the runtime may allocate once while it recompiles hot code.
        long fewest = long.MaxValue;
        // Stops at the first run without allocations. A one-off cost spoils only its own run,
        // while 24 bytes in each frame would leave 720 in all four and fail.
        for (int w = 0; w < 4 && fewest > 0; w++)
        {
            // Counts this thread only, which is the one calling Step; allocations on other threads
            // do not show up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) host.Step(1 / 60.0);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
