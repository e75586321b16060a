/*
 * Checks that drawing and UI layout follow the framebuffer's size. One theory passes plain numbers
 * to RaylibWindow.DrawnSize. The other draws two coloured images in opposite corners, replaces the
 * GL viewport and projection between two host steps, and reads the colours back from a screenshot.
 * The first step has to run before that replacement, and the screenshot has to be requested before
 * the second step, which produces the picture.
 */
using System.Numerics;
using Bolterra.Desktop.UI;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Raylib_cs;
using EColor = Bolterra.Engine.Rendering.Color;
using Camera = Bolterra.Engine.Rendering.Camera;
using Image = Bolterra.Engine.UI.Image;

namespace Bolterra.Desktop.Tests;

/// <summary>Window sizes a window manager hands out: what is drawn, where the UI lays out and where the pointer is
/// read all use the framebuffer's size, whatever raylib still believes.</summary>
[Collection("Window")]
public class OddWindowSizeTests
{
    /// <summary>
    /// The framebuffer is divided by the display scale: 2560 / 2 and 1920 / 1.5 both give 1280. At
    /// scale 1 the framebuffer's 1918×1055 wins over the requested 1920×1080. An empty framebuffer
    /// gives the screen size, and a zero scale must still yield 800×600.
    /// </summary>
    [Theory]
    // screen (as raylib asked), render (the framebuffer), display scale -> the window's size
    [InlineData(1920, 1080, 1918, 1055, 1f, 1918, 1055)]
    [InlineData(1280, 720, 1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 2560, 1440, 2f, 1280, 720)]
    [InlineData(1280, 720, 1920, 1080, 1.5f, 1280, 720)]
    [InlineData(800, 600, 0, 0, 1f, 800, 600)]
    [InlineData(800, 600, 800, 600, 0f, 800, 600)]
    public void The_window_reports_the_size_that_is_drawn(int sw, int sh, int rw, int rh, float scale, int w, int h) =>
        Assert.Equal((w, h), RaylibWindow.DrawnSize(sw, sh, rw, rh, new Vector2(scale)));

    [Theory]
    [InlineData(1918, 1055)]
    [InlineData(1366, 768)]
    [InlineData(1023, 617)]
    public void Corners_stay_in_the_corners_when_raylib_kept_a_stale_size(int width, int height)
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = width, ScreenHeight = height });
        var window = TestWindow.Open(width, height);
        host.Window = window;
        var renderer = new DesktopRenderer();
        renderer.Add(new UIDrawPass(host));
        host.Renderer = renderer;
        host.Scenes.Register("S", _ =>
        {
            new SceneObject("Cam").AddComponent<Camera>().BackgroundColor = EColor.Black;
            var canvas = Canvas.Create("Canvas");
            Image Corner(string name, Vector2 corner, EColor color)
            {
                var rt = RectTransform.Create(name, canvas.Transform);
                // With both anchors and the pivot on the same corner, a zero position puts the
                // image flush against it. Y points up here, so (0, 1) is the top left.
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = corner;
                rt.AnchoredPosition = Vector2.Zero;
                rt.SizeDelta = new Vector2(240, 80);
                var img = rt.SceneObject.AddComponent<Image>();
                img.Color = color;
                return img;
            }
            Corner("TopLeft", new Vector2(0, 1), EColor.Red);
            Corner("BottomRight", new Vector2(1, 0), EColor.Blue);
        });
        host.Scenes.LoadScene("S");
        host.Step(1 / 60.0);
        Assert.Equal((width, height), (host.ScreenWidth, host.ScreenHeight));

        // What raylib is left with when a window manager resized the window while it was being created: a viewport
        // and projection for the size it asked for.
        Rlgl.Viewport(0, 0, width, height + 25);
        // The projection matches the taller viewport, so pixels keep their size but everything
        // sits 25 rows too high. If this state survived into the next step, the blue image would
        // end 25 rows above the bottom edge and the sample 3 rows above it would miss.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height + 25, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        var png = Path.Combine(AppContext.BaseDirectory, "screenshots", $"odd-size-{width}x{height}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        renderer.SaveScreenshot(png);
        host.Step(1 / 60.0);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            // The middle lies outside both 240×80 images, so it must show the camera's black; a
            // picture filled with one colour cannot pass all three checks.
            var topLeft = Raylib.GetImageColor(image, 3, 3);
            var bottomRight = Raylib.GetImageColor(image, width - 3, height - 3);
            var middle = Raylib.GetImageColor(image, width / 2, height / 2);
            Assert.True(topLeft.R > 200 && topLeft.B < 50, $"top left {topLeft.R},{topLeft.G},{topLeft.B}");
            Assert.True(bottomRight.B > 200 && bottomRight.R < 50, $"bottom right {bottomRight.R},{bottomRight.G},{bottomRight.B}");
            Assert.True(middle.R < 30 && middle.B < 30, $"middle {middle.R},{middle.G},{middle.B}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
