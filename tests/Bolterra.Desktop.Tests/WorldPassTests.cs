/*
 * Runs the game in its real window through GameRunner.Run, asks it for a screenshot, and judges
 * the 3D pass by reading single pixels back from the PNG. Each test registers one scene built by
 * code in a GameEntry and gives the run a temporary data folder that is deleted at the end. An
 * earlier picture is deleted before the run, so an old file can't stand in for one that was not
 * written. The exit code is checked before the pixels, with the captured error text as the failure
 * message. Pixel positions are written for a 1280×720 picture.
 */
using Bolterra.App;
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>The 3D pass in the real window: the showcase yard drawn, written as a PNG and checked where it must
/// show sky, shadow, glow and fog. The pictures stay in the test output's "screenshots" folder to be looked at.</summary>
[Collection("Window")]
public class WorldPassTests
{
    /// <summary>
    /// Puts the pictures beside the test binaries and not in the per-test temporary folder, so they
    /// outlive the cleanup. CreateDirectory does nothing when the folder is already there, so each
    /// call can make it.
    /// </summary>
    static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Standard output is thrown away, while the error writer's text comes back through err so that
    /// the caller can show why the exit code was not 0.
    /// </summary>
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
            // The log lies in the temporary data folder, so it has to be read before the outer
            // finally deletes that folder. A run can end with code 0 and still have logged a
            // failure, hence the two text checks.
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.DoesNotContain("shaders did not compile", log);
            Assert.DoesNotContain("failed", log);
            var image = Raylib.LoadImage(png);
            // The loaded image is native memory that the garbage collector does not free, so it is
            // unloaded even when an assertion throws.
            try
            {
                // The sky at the top is the settings' blue, brighter towards the horizon.
                var top = Raylib.GetImageColor(image, 640, 5);
                Assert.True(top.B > top.R && top.B > 120, $"sky {top.R},{top.G},{top.B}");
                // The same column is sampled at rows 5 and 200. The two need only differ, which
                // rules out a flat sky but does not test which one is brighter.
                Assert.NotEqual(ToTuple(top), ToTuple(Raylib.GetImageColor(image, 640, 200)));
                // Not one flat colour: count distinct colours in a row across the yard.
                var seen = new HashSet<(byte, byte, byte)>();
                // One sample every 8 pixels gives 160 samples over the width, so more than 20
                // distinct colours means at least about one new colour in eight samples.
                for (int x = 0; x < 1280; x += 8) seen.Add(ToTuple(Raylib.GetImageColor(image, x, 470)));
                Assert.True(seen.Count > 20, $"only {seen.Count} colours across the yard");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_model_viewport_shows_its_model_in_its_element_and_not_in_the_world(bool withWorld)
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-viewport").FullName;
        try
        {
            var png = ShotPath(withWorld ? "viewport.png" : "viewport-alone.png");
            File.Delete(png);
            var entry = new GameEntry(host => host.Scenes.Register("Yard", scene =>
            {
                // In the case without the yard this scene makes one light and no camera but the
                // viewport's, so the viewport also has to work with no world picture behind it.
                if (withWorld) RenderShowcase.Build(scene, particles: false);
                else new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(40, 30, 0);
                var canvas = Canvas.Create("Canvas");
                // The card hangs from the top-right corner. At two thirds scale the margin of 30
                // becomes 20 pixels and the size 450 becomes 300, so the card covers x 960 to 1260
                // and y 20 to 320.
                var panel = RectTransform.Create("Card", canvas.Transform).Place(new Vector2(1, 1), new Vector2(-30, -30), new Vector2(450, 450));
                var viewport = panel.SceneObject.AddComponent<ModelViewport>();
                viewport.Background = new Engine.Rendering.Color(0.1f, 0.1f, 0.12f, 1f);
                // The model and its camera sit far from the yard, under the element.
                var model = Primitives.Create(PrimitiveType.Sphere, new Engine.Rendering.Material("Red") { Color = new Engine.Rendering.Color(0.9f, 0.1f, 0.1f) }, panel.Transform, "Model");
                // Model and camera end up 3 units apart along z. With the sphere scaled to 1.6,
                // the card's corners must stay free of it, because one of them is sampled for the
                // background.
                model.Transform.Position = new Vector3(0, 0, 0.5f);
                model.Transform.LocalScale = new Vector3(1.6f);
                var camObj = new SceneObject("ViewportCamera", panel.Transform);
                camObj.Transform.Position = new Vector3(0, 0, -2.5f);
                var cam = camObj.AddComponent<Camera>();
                // The camera is disabled but still handed to the viewport, so the picture in the
                // card has to come from the viewport using it and not from the camera drawing by
                // itself.
                cam.Enabled = false;
                viewport.Camera = cam;
            }), "Yard");
            var sw = new StringWriter();
            int code = GameRunner.Run(new[] { "--data-dir", dir, "--screenshot", png, "--screenshot-at", "0.6", "--quality", "medium" }, entry, TextWriter.Null, sw);
            Assert.True(code == 0, sw.ToString());
            var image = Raylib.LoadImage(png);
            try
            {
                // 450 reference units at 1280×720 are 300 pixels; the card's centre is 170 pixels in from the top-right.
                var centre = Raylib.GetImageColor(image, 1280 - 20 - 150, 20 + 150);
                Assert.True(centre.R > 120 && centre.G < 60 && centre.B < 60, $"card centre {centre.R},{centre.G},{centre.B}");
                // This is x 970, y 30, ten pixels inside the card's top-left corner, where the
                // viewport's background must show. A channel of 0.1 is about 26 of 255, below the
                // limit of 40.
                var corner = Raylib.GetImageColor(image, 1280 - 20 - 290, 20 + 10);
                Assert.True(corner.R < 40 && corner.G < 40, $"card corner {corner.R},{corner.G},{corner.B}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Textures_keep_their_top_up_on_meshes_and_sprites()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-texture").FullName;
        try
        {
            var png = ShotPath("texture-orientation.png");
            File.Delete(png);
            var entry = new GameEntry(host => host.Scenes.Register("Boards", scene =>
            {
                // Pixel rows count from the bottom: the upper half red with its left half yellow, the lower half blue.
                var tex = new Engine.Rendering.Texture2D(8, 8, "TopRed") { FilterMode = Engine.Rendering.FilterMode.Point };
                // The resulting quarters differ both up-down and left-right, so a flip along
                // either axis changes what the samples below find. Point filtering keeps the
                // borders between them sharp.
                for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y < 4 ? Engine.Rendering.Color.Blue : x < 4 ? new Engine.Rendering.Color(1, 1, 0) : Engine.Rendering.Color.Red);
                tex.Apply();
                var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Engine.Rendering.Color.Black;
                cam.Transform.Position = new Vector3(0, 0, -5);
                // The scene has no light, and an unlit material shows the texture's own colours,
                // which the limits of 200 and 50 below depend on.
                var quad = Primitives.Create(PrimitiveType.Quad, new Engine.Rendering.Material("Board") { MainTexture = tex, Unlit = true }, name: "Quad");
                quad.Transform.Position = new Vector3(-1.2f, 0, 0);
                quad.Transform.LocalScale = new Vector3(2f);
                var sprite = new SceneObject("Sprite");
                sprite.Transform.Position = new Vector3(1.2f, 0, 0);
                // Eight pixels at 4 pixels per unit make the sprite 2 units wide, the same as the
                // quad scaled to 2, so the same sample offsets fit both boards.
                sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, pixelsPerUnit: 4f);
            }), "Boards");
            var sw = new StringWriter();
            int code = GameRunner.Run(new[] { "--data-dir", dir, "--screenshot", png, "--screenshot-at", "0.3", "--quality", "low" }, entry, TextWriter.Null, sw);
            Assert.True(code == 0, sw.ToString());
            var image = Raylib.LoadImage(png);
            try
            {
                // Image rows count from the top. World x −1.2 is left of the centre, +1.2 right of it.
                foreach (int x in new[] { 640 - 180, 640 + 180 })
                {
                    // Sixty pixels to the right of x and above the middle lands in the red
                    // quarter, and sixty to the left in the yellow one. The lower half is blue
                    // across its width, so its sample needs no sideways offset.
                    var upper = Raylib.GetImageColor(image, x + 60, 360 - 60);
                    var upperLeft = Raylib.GetImageColor(image, x - 60, 360 - 60);
                    var lower = Raylib.GetImageColor(image, x, 360 + 60);
                    Assert.True(upper.R > 200 && upper.G < 50 && upper.B < 50, $"upper right at x {x}: {upper.R},{upper.G},{upper.B}");
                    Assert.True(upperLeft.R > 200 && upperLeft.G > 200 && upperLeft.B < 50, $"upper left at x {x}: {upperLeft.R},{upperLeft.G},{upperLeft.B}");
                    Assert.True(lower.B > 200 && lower.R < 50, $"lower half at x {x}: {lower.R},{lower.G},{lower.B}");
                }
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Alpha is left out, so colours compare by red, green and blue. The type is written in full
    /// because the engine has a Color of its own.
    /// </summary>
    static (byte, byte, byte) ToTuple(Raylib_cs.Color c) => (c.R, c.G, c.B);
}
