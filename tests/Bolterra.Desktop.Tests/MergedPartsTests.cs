using System.Numerics;
using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Raylib_cs;
using Camera = Bolterra.Engine.Rendering.Camera;
using EColor = Bolterra.Engine.Rendering.Color;
using Material = Bolterra.Engine.Rendering.Material;
using Transform = Bolterra.Engine.Scene.Transform;

namespace Bolterra.Desktop.Tests;

/// <summary>Parts fixed to one parent with one material are drawn as one merged mesh: in the same places as drawn
/// one by one, following the parent, and taking a part that moves against the others along.</summary>
[Collection("Window")]
public class MergedPartsTests
{
    [Fact]
    public void Merged_parts_draw_where_the_parts_are_and_follow_moves()
    {
        const int W = 640, H = 360;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        var window = TestWindow.Open(W, H);
        host.Window = window;
        var renderer = new DesktopRenderer();
        var pass = new WorldPass(RenderQuality.Medium) { RenderScale = 1f, Antialias = false };
        renderer.Add(pass);
        host.Renderer = renderer;
        Camera cam = null!;
        Transform body = null!;
        var parts = new List<Transform>();
        host.Scenes.Register("S", _ =>
        {
            cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.BackgroundColor = EColor.Black;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.Transform.Position = new Vector3(0, 0, -8);
            body = new SceneObject("Body").Transform;
            body.Position = new Vector3(0.3f, 0.2f, 0);
            body.EulerAngles = new Vector3(0, 0, 10);
            var red = new Material("Red") { Color = EColor.Red, Unlit = true };
            // Placed, turned and stretched differently: the merged mesh must keep each part's own pose.
            foreach (var (x, angle, scale) in new[] { (-2.2f, 0f, 0.7f), (0f, 45f, 0.5f), (2.2f, 20f, 0.9f) })
            {
                var part = Primitives.Create(PrimitiveType.Box, red, body, $"Part{parts.Count}").Transform;
                part.LocalPosition = new Vector3(x, 0, 0);
                part.LocalEulerAngles = new Vector3(0, 0, angle);
                part.LocalScale = new Vector3(scale, scale * 1.4f, scale);
                parts.Add(part);
            }
        });
        host.Scenes.LoadScene("S");
        for (int i = 0; i < 45; i++) host.Step(1 / 60.0);
        Assert.Equal((1, 3), pass.MergedParts);

        var empty = new Vector3(0.3f, 1.8f, 0);
        var merged = Shot(host, renderer, cam, "merged-parts.png", parts.Select(p => p.Position).Append(empty).ToArray());
        for (int i = 0; i < 3; i++) Assert.True(merged[i] > 180, $"part {i} missing where it stands: red {merged[i]}");
        Assert.True(merged[3] < 30, $"something drawn where no part is: red {merged[3]}");

        pass.MergeParts = false;
        var alone = Shot(host, renderer, cam, "merged-parts-off.png", parts.Select(p => p.Position).Append(empty).ToArray());
        Assert.Equal(merged, alone);
        pass.MergeParts = true;

        // The whole body turns: the merged parts go with it. Then one part moves against the others.
        body.EulerAngles = new Vector3(0, 0, -15);
        var oldPlace = parts[2].Position;
        parts[2].LocalPosition = new Vector3(0, 1.6f, 0);
        for (int i = 0; i < 45; i++) host.Step(1 / 60.0);
        Assert.Equal((1, 3), pass.MergedParts);
        var moved = Shot(host, renderer, cam, "merged-parts-moved.png", parts.Select(p => p.Position).Append(oldPlace).ToArray());
        for (int i = 0; i < 3; i++) Assert.True(moved[i] > 180, $"part {i} not drawn where it went: red {moved[i]}");
        Assert.True(moved[3] < 30, $"the moved part stayed at its old place too: red {moved[3]}");
    }

    /// <summary>Red (0-255) at each world point in a screenshot of the next frame.</summary>
    static int[] Shot(EngineHost host, DesktopRenderer renderer, Camera cam, string name, Vector3[] points)
    {
        var png = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        renderer.SaveScreenshot(png);
        host.Step(1 / 60.0);
        var image = Raylib.LoadImage(png);
        try
        {
            return points.Select(p =>
            {
                var s = cam.WorldToScreenPoint(p);
                return (int)Raylib.GetImageColor(image, (int)s.X, image.Height - 1 - (int)s.Y).R;
            }).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }
}
