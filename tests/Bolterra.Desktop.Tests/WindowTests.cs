/*
 * Starts GameRunner with minimal games and checks what a caller sees: the exit code, the error
 * text and the saved picture. The cases are a good start with code 0, broken data with code 3 and
 * no display with code 4. The collection that makes window tests take turns is declared here as
 * well.
 */
using Bolterra.App;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>
/// Test classes marked with the name "Window" share this collection: xUnit runs them one after
/// another, and the flag keeps other collections from running beside them. The class is empty
/// because it only carries the attribute.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection { }

/// <summary>The real window under the virtual display: one at a time, raylib holds a single window per process.</summary>
[Collection("Window")]
public class WindowTests
{
    /// <summary>
    /// A scene with a camera and nothing to draw, so the whole picture shows the background colour.
    /// </summary>
    static GameEntry ClearScene(Engine.Rendering.Color color) => new(host =>
        host.Scenes.Register("Boot", _ =>
        {
            var cam = new SceneObject("Camera");
            cam.AddComponent<Camera>().BackgroundColor = color;
        }), "Boot");

    [Fact]
    public void The_window_opens_draws_the_cameras_clear_colour_and_writes_a_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-window").FullName;
        try
        {
            var png = Path.Combine(dir, "shot.png");
            var err = new StringWriter();
            int code = GameRunner.Run(new[] { "--data-dir", dir, "--screenshot", png, "--screenshot-at", "0.3", "--quality", "low" },
                ClearScene(new Engine.Rendering.Color(0.2f, 0.6f, 0.4f)), TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            Assert.True(File.Exists(png));
            var image = Raylib.LoadImage(png);
            try
            {
                // No size is passed and the data folder is new, so this is the default window
                // size.
                Assert.Equal((1280, 720), (image.Width, image.Height));
                var c = Raylib.GetImageColor(image, 640, 360);
                // 0.2, 0.6 and 0.4 of 255 are 51, 153 and 102; each range allows 6 either way.
                Assert.InRange(c.R, 45, 57);
                Assert.InRange(c.G, 147, 159);
                Assert.InRange(c.B, 96, 108);
            }
            finally { Raylib.UnloadImage(image); }
            Assert.Contains("Screenshot written", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Broken_data_at_start_up_exits_with_3_naming_the_asset()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-broken").FullName;
        try
        {
            var err = new StringWriter();
            // Throws while the game is being installed, before any scene loads. Headless, so the
            // result does not depend on a display.
            var broken = new GameEntry(_ => throw new AssetFormatException("configs/GameConfig", 4, "expected a number"), "Boot");
            int code = GameRunner.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "1" }, broken, TextWriter.Null, err);
            Assert.Equal(3, code);
            Assert.Contains("configs/GameConfig:4: expected a number", err.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_the_exit_code_is_4()
    {
        // Environment variables belong to the whole process, so both are put back in the finally
        // for the window tests that follow.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var err = new StringWriter();
            int code = GameRunner.Run(new[] { "--quit-after", "1" }, ClearScene(Engine.Rendering.Color.Black), TextWriter.Null, err);
            Assert.Equal(4, code);
            // The error text must name both ways to run without a screen.
            Assert.Contains("--headless", err.ToString());
            Assert.Contains("xvfb-run", err.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }
}
