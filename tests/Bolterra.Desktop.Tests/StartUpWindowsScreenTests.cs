/*
 * Runs the whole game through GameRunner twice on one data folder, first without stored
 * preferences and then with the licence accepted, and checks the pixels of each screenshot. Game
 * adds a hook that records the screen rectangles of named objects, Shoot runs the game and loads
 * its picture, and Pixel reads a colour at a screen point. The recorded rectangles tell the test
 * where to look, so it follows the layout at both window sizes.
 */
using System.Numerics;
using Bolterra.App;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>The consent and loader windows of a real start-up, drawn in the real window at two sizes.</summary>
[Collection("Window")]
public class StartUpWindowsScreenTests
{
    // A folder of this run's own: test runs side by side must never read each other's pictures.
    static readonly Lazy<string> Shots = new(() => Directory.CreateTempSubdirectory("bolterra-startup-shots-").FullName);
    /// <summary>
    /// The first use creates the folder, and both window sizes share it, which is why the file
    /// names carry the size.
    /// </summary>
    static string ShotsFolder => Shots.Value;

    /// <summary>The game, noting before each drawing where the named objects are on screen.</summary>
    static GameEntry Game(Dictionary<string, Engine.UI.Rect> rects, params string[] names) => new(host =>
    {
        // The game's own set-up comes first, then the hook. A rectangle is overwritten on each
        // frame, so after the run the dictionary holds the last place where each object was
        // active.
        GameSetup.Install(host);
        host.BeforeRender += () =>
        {
            foreach (var rt in host.FindObjectsOfType<RectTransform>())
                if (Array.IndexOf(names, rt.SceneObject.Name) >= 0 && rt.SceneObject.ActiveInHierarchy) rects[rt.SceneObject.Name] = rt.ScreenRect;
        };
    }, GameSetup.FirstScene);

    /// <summary>
    /// Takes a point with y counted from the bottom and flips it to an image row: in a 720-pixel
    /// picture y = 0 is row 719.
    /// </summary>
    static Raylib_cs.Color Pixel(Raylib_cs.Image image, Vector2 screenYUp) =>
        Raylib.GetImageColor(image, (int)screenYUp.X, image.Height - 1 - (int)screenYUp.Y);

    /// <summary>
    /// The caller owns the returned image and must unload it.
    /// </summary>
    static Raylib_cs.Image Shoot(string dir, string png, int width, int height, GameEntry game)
    {
        var err = new StringWriter();
        int code = GameRunner.Run(new[] { "--data-dir", dir, "--screenshot", png, "--screenshot-at", "0.5", "--quality", "low",
            "--width", width.ToString(), "--height", height.ToString() }, game, TextWriter.Null, err);
        Assert.True(code == 0, err.ToString());
        // A run can log an error and still exit with 0, so the log in the data folder is checked
        // as well.
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(dir, "log.txt")));
        var image = Raylib.LoadImage(png);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_first_start_shows_the_consent_and_a_later_one_the_loader(int width, int height)
    {
        // Both starts share this folder, since the second must find the preferences written
        // between them.
        var dir = Directory.CreateTempSubdirectory("bolterra-startup").FullName;
        try
        {
            var rects = new Dictionary<string, Engine.UI.Rect>();
            var image = Shoot(dir, Path.Combine(ShotsFolder, $"consent-{width}x{height}.png"), width, height, Game(rects, "AcceptButton", "Content"));
            try
            {
                // The accept button's face is the accent orange.
                var accept = rects["AcceptButton"];
                // Six percent in from the left edge at mid-height, to sample the button's face and
                // keep away from a label in the middle.
                var face = Pixel(image, new Vector2(accept.XMin + accept.Width * 0.06f, accept.Center.Y));
                Assert.InRange(face.R, 200, 255);
                Assert.InRange(face.G, 90, 135);
                Assert.InRange(face.B, 0, 60);
                // The agreement is drawn: its box holds light pixels on many rows.
                var content = rects["Content"];
                int rows = 0;
                // Scans the left third of the box over a quarter of the window height, every
                // second pixel. At 720 that is 89 rows, and the break counts a row once however
                // many light pixels it has.
                for (int y = (int)content.YMax - 2; y > (int)content.YMax - height / 4; y -= 2)
                    for (int x = (int)content.XMin; x < (int)(content.XMin + content.Width / 3); x += 2)
                        if (Pixel(image, new Vector2(x, y)).R > 180) { rows++; break; }
                Assert.True(rows > 10, $"only {rows} rows of the agreement have light pixels");
            }
            finally { Raylib.UnloadImage(image); }

            // Accepted on an earlier start: the loader, half-way along its bar at half a second.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"LICENSE\": 1}");
            // Without this, rectangles of the consent window would linger. A loader object that
            // never showed now fails at the lookup.
            rects.Clear();
            image = Shoot(dir, Path.Combine(ShotsFolder, $"loader-{width}x{height}.png"), width, height, Game(rects, "Progress", "Title"));
            try
            {
                var bar = rects["Progress"];
                // The two samples lie well to either side of the half-way mark, so the exact
                // progress at the moment of the picture does not matter.
                var filled = Pixel(image, new Vector2(bar.XMin + bar.Width * 0.15f, bar.Center.Y));
                var empty = Pixel(image, new Vector2(bar.XMin + bar.Width * 0.9f, bar.Center.Y));
                Assert.True(filled.B > 200 && filled.R < 100, $"the filled part is {filled}");
                Assert.True(empty.B < 60, $"the end of the bar is already filled: {empty}");
                var title = rects["Title"];
                // Counts light samples along one line through the title's middle, every second
                // column, so more than 20 means letters are there and not a stray bright spot.
                int light = 0;
                for (int x = (int)title.XMin; x < (int)title.XMax; x += 2)
                    if (Pixel(image, new Vector2(x, title.Center.Y)).R > 200) light++;
                Assert.True(light > 20, $"only {light} light columns across the title");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }
}
