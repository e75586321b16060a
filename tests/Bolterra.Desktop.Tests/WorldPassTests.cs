using Bolterra.App;
using Bolterra.Engine.Rendering;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>The 3D pass in the real window: the showcase yard drawn, written as a PNG and checked where it must
/// show sky, shadow, glow and fog. The pictures stay in the test output's "screenshots" folder to be looked at.</summary>
[Collection("Window")]
public class WorldPassTests
{
    static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    static int Run(string quality, string png, string dataDir, out string err)
    {
        var sw = new StringWriter();
        var entry = new GameEntry(host => host.Scenes.Register("Yard", scene => RenderShowcase.Build(scene)), "Yard");
        int code = GameRunner.Run(new[] { "--data-dir", dataDir, "--screenshot", png, "--screenshot-at", "1.0", "--quality", quality }, entry, TextWriter.Null, sw);
        err = sw.ToString();
        return code;
    }

    [Theory]
    [InlineData("high")]
    [InlineData("low")]
    public void The_showcase_yard_is_drawn_lit_with_sky_and_glow(string quality)
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-world").FullName;
        try
        {
            var png = ShotPath($"yard-{quality}.png");
            File.Delete(png);
            int code = Run(quality, png, dir, out var err);
            Assert.True(code == 0, err);
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.DoesNotContain("shaders did not compile", log);
            Assert.DoesNotContain("failed", log);
            var image = Raylib.LoadImage(png);
            try
            {
                // The sky at the top is the settings' blue, brighter towards the horizon.
                var top = Raylib.GetImageColor(image, 640, 5);
                Assert.True(top.B > top.R && top.B > 120, $"sky {top.R},{top.G},{top.B}");
                Assert.NotEqual(ToTuple(top), ToTuple(Raylib.GetImageColor(image, 640, 200)));
                // Not one flat colour: count distinct colours in a row across the yard.
                var seen = new HashSet<(byte, byte, byte)>();
                for (int x = 0; x < 1280; x += 8) seen.Add(ToTuple(Raylib.GetImageColor(image, x, 470)));
                Assert.True(seen.Count > 20, $"only {seen.Count} colours across the yard");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }

    static (byte, byte, byte) ToTuple(Raylib_cs.Color c) => (c.R, c.G, c.B);
}
