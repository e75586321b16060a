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

namespace Bolterra.Desktop.Tests;

/// <summary>Which frame's 3D view the window shows: the frame before's by default, its own on a screenshot's frame,
/// and never one left from before a stretch without a 3D view.</summary>
[Collection("Window")]
public class PresentedFrameTests
{
    /// <summary>Reads the window's centre after the world pass, inside the frame (after the swap the back buffer is
    /// not the frame's any more).</summary>
    sealed class CentreProbe : IDrawPass
    {
        public int Order => 1;
        public Raylib_cs.Color Last;
        public void Draw(EngineHost host, int renderWidth, int renderHeight)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try { Last = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2); }
            finally { Raylib.UnloadImage(image); }
        }
        public void Dispose() { }
    }

    public enum Change { Plain, Screenshot, AfterGap, PresentingOwnFrame }

    /// <summary>The sphere turns from red to green in frame 4; which colour that frame shows.</summary>
    [Theory]
    [InlineData(Change.Plain, false)]
    [InlineData(Change.Screenshot, true)]
    [InlineData(Change.AfterGap, true)]
    [InlineData(Change.PresentingOwnFrame, true)]
    public void The_frame_a_colour_change_shows_in(Change change, bool showsNewColour)
    {
        const int W = 320, H = 180;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        host.Window = TestWindow.Open(W, H);
        var renderer = new DesktopRenderer();
        var pass = new WorldPass(RenderQuality.Medium) { RenderScale = 0.5f, PresentPreviousFrame = change != Change.PresentingOwnFrame };
        var probe = new CentreProbe();
        renderer.Add(pass);
        renderer.Add(probe);
        host.Renderer = renderer;
        Camera cam = null!;
        var paint = new Material("Paint") { Color = EColor.Red, Unlit = true };
        host.Scenes.Register("S", _ =>
        {
            cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = EColor.Blue;
            cam.Transform.Position = new Vector3(0, 0, -3);
            Primitives.Create(PrimitiveType.Sphere, paint, name: "Ball");
        });
        host.Scenes.LoadScene("S");
        for (int i = 0; i < 3; i++) host.Step(1 / 60.0);
        Assert.True(probe.Last.R > 200 && probe.Last.G < 60, $"red sphere first: {probe.Last.R},{probe.Last.G},{probe.Last.B}");

        if (change == Change.AfterGap)
        {
            // Frames without a 3D view leave the last one drawn behind in the target.
            cam.Enabled = false;
            for (int i = 0; i < 2; i++) host.Step(1 / 60.0);
            cam.Enabled = true;
        }
        paint.Color = EColor.Green;
        string? png = null;
        if (change == Change.Screenshot)
        {
            png = Path.Combine(AppContext.BaseDirectory, "screenshots", "presented-frame.png");
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);
            renderer.SaveScreenshot(png);
        }
        host.Step(1 / 60.0);
        var seen = probe.Last;
        bool green = seen.G > 200 && seen.R < 60;
        bool red = seen.R > 200 && seen.G < 60;
        Assert.True(showsNewColour ? green : red, $"{change}: centre {seen.R},{seen.G},{seen.B}");
        host.Step(1 / 60.0);
        Assert.True(probe.Last.G > 200 && probe.Last.R < 60, $"{change}: the frame after shows {probe.Last.R},{probe.Last.G},{probe.Last.B}");
        if (png != null)
        {
            var image = Raylib.LoadImage(png);
            try
            {
                var c = Raylib.GetImageColor(image, W / 2, H / 2);
                Assert.True(c.G > 200 && c.R < 60, $"the screenshot shows {c.R},{c.G},{c.B}");
            }
            finally { Raylib.UnloadImage(image); }
        }
    }
}
