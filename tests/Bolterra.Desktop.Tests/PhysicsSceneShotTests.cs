using Bolterra.App;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>--scene physics in the real window: the dummy standing, then lying in the volume that glows while it is
/// inside. The pictures stay in the test output's "screenshots" folder to be looked at.</summary>
[Collection("Window")]
public class PhysicsSceneShotTests
{
    static Image Shoot(string name, double at)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, name);
        File.Delete(png);
        var data = Directory.CreateTempSubdirectory("bolterra-physics").FullName;
        try
        {
            var err = new StringWriter();
            var entry = new GameEntry(_ => { }, "none");
            int code = GameRunner.Run(new[] { "--scene", "physics", "--seed", "1", "--data-dir", data, "--screenshot", png,
                "--screenshot-at", at.ToString(System.Globalization.CultureInfo.InvariantCulture) }, entry, TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            return Raylib.LoadImage(png);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Pixels in a box of the 1280×720 picture that pass the test.</summary>
    static int Count(Image image, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (test(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    static bool Orange(Raylib_cs.Color c) => c.R > 150 && c.G > 80 && c.G < 180 && c.B < 90;
    // The glow over the grey-green ground is a pale red; the pendulum's ball is a deep one.
    static bool Glowing(Raylib_cs.Color c) => c.R > c.G + 25 && c.G > 90 && c.B > 80;

    [Fact]
    public void The_dummy_stands_by_the_green_volume_then_lies_in_it_and_the_volume_glows()
    {
        var standing = Shoot("physics-standing.png", 1.5);
        try
        {
            // A sky that brightens toward the horizon, not a flat background.
            var top = Raylib.GetImageColor(standing, 640, 5);
            var low = Raylib.GetImageColor(standing, 640, 200);
            Assert.True(top.B > top.R && low.R > top.R + 10, $"sky {top.R},{top.G},{top.B} over {low.R},{low.G},{low.B}");
            // The dummy's orange chest stands above the volume; the volume is green around its feet.
            Assert.True(Count(standing, 570, 280, 670, 370, Orange) > 20, "no dummy chest where the dummy stands");
            Assert.True(Count(standing, 540, 415, 740, 465, Glowing) < 20, "the volume glows with nothing inside");
        }
        finally { Raylib.UnloadImage(standing); }

        var lying = Shoot("physics-lying.png", 8.0);
        try
        {
            Assert.True(Count(lying, 570, 280, 670, 370, Orange) < 10, "the dummy still stands at 8 s");
            Assert.True(Count(lying, 540, 415, 740, 465, Glowing) > 200, "the volume does not glow with the dummy inside");
        }
        finally { Raylib.UnloadImage(lying); }
    }
}
