using System.Text.Json;
using Bolterra.App;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>The window opens as the player left it: its size and place are kept at quit and used at the next start,
/// unless the command line gives a size.</summary>
[Collection("Window")]
public class WindowKeptTests
{
    static GameEntry Empty() => new(host => host.Scenes.Register("Boot", _ => new SceneObject("Camera").AddComponent<Camera>()), "Boot");

    static (int W, int H) Shot(string dir, params string[] extra)
    {
        var png = Path.Combine(dir, "shot.png");
        File.Delete(png);
        var err = new StringWriter();
        int code = GameRunner.Run(new[] { "--data-dir", dir, "--screenshot", png, "--screenshot-at", "0.3", "--quality", "low" }.Concat(extra).ToArray(),
            Empty(), TextWriter.Null, err);
        Assert.True(code == 0, err.ToString());
        var image = Raylib.LoadImage(png);
        try { return (image.Width, image.Height); }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void The_windows_size_and_place_are_kept_from_one_start_to_the_next()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-window-kept").FullName;
        // The virtual display resets when its last client leaves, and a window asked for during the reset fails:
        // this test's own connection keeps it up between the starts.
        using var keepUp = DisplayProbe.Connect(out _);
        try
        {
            Assert.Equal((1280, 720), Shot(dir));
            using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json"))))
            {
                var p = doc.RootElement;
                Assert.Equal(1280, p.GetProperty("WindowWidth").GetInt32());
                Assert.Equal(720, p.GetProperty("WindowHeight").GetInt32());
                Assert.Equal(0, p.GetProperty("Fullscreen").GetInt32());
                Assert.True(p.TryGetProperty("WindowX", out _) && p.TryGetProperty("WindowY", out _));
            }
            // As if the player had resized it last time (or the settings window had).
            var text = File.ReadAllText(Path.Combine(dir, "preferences.json")).Replace("\"WindowWidth\": 1280", "\"WindowWidth\": 1024").Replace("\"WindowHeight\": 720", "\"WindowHeight\": 600");
            File.WriteAllText(Path.Combine(dir, "preferences.json"), text);
            Assert.Equal((1024, 600), Shot(dir));
            // The command line's size wins for that run and is not kept.
            Assert.Equal((800, 500), Shot(dir, "--width", "800", "--height", "500"));
            Assert.Equal((1024, 600), Shot(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
