/*
 * Renders one scene twice for each of seven fog and shadow pairs, with WorldPass.ShaderVariants
 * off and then on, and compares the two pictures pixel by pixel. The scene callback fills
 * `settings` and `sun`, which the case loop then changes between shots, so the scene has to be
 * loaded before the loop starts. Shot steps the host, saves a screenshot and reads it back as a
 * pixel array. The objects are picked so that different material features meet the same fog and
 * shadow settings in one picture.
 */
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
using Texture2D = Bolterra.Engine.Rendering.Texture2D;
using Transform = Bolterra.Engine.Scene.Transform;

namespace Bolterra.Desktop.Tests;

/// <summary>The lit shader's variants (texture, unlit, shadows and fog fixed when built) draw the same pictures as
/// the one shader that branches on them all.</summary>
[Collection("Window")]
public class LitVariantsTests
{
    /// <summary>
    /// Beyond the comparison itself, the test checks that enough of the picture is lit, that fog
    /// and shadows visibly change it, and that at least 12 variants were built; without those
    /// checks two equally empty pictures would pass.
    /// </summary>
    [Fact]
    public void Each_variant_draws_what_the_branching_shader_draws()
    {
        const int W = 480, H = 270;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        host.Window = TestWindow.Open(W, H);
        var renderer = new DesktopRenderer();
        // Full scale without antialiasing keeps pixels directly comparable, and turning off late
        // shadows, cached shadows and the previous frame's picture keeps a shot from showing the
        // state of the case before it.
        var pass = new WorldPass(RenderQuality.High)
            { RenderScale = 1f, Antialias = false, ShadowsOneFrameBehind = false, CacheStaticShadows = false, PresentPreviousFrame = false };
        renderer.Add(pass);
        host.Renderer = renderer;
        // Filled when LoadScene runs the callback below, so neither this nor the sun may be
        // touched before then.
        RenderSettings settings = null!;
        Light sun = null!;
        host.Scenes.Register("S", scene =>
        {
            // The distances matter to the linear cases: the boxes stand about 8 to 10.5 units from
            // the camera at (0, 4, -8), well between a fog start of 3 and an end of 16, so they
            // are partly fogged.
            settings = RenderSettings.Of(scene);
            (settings.FogStart, settings.FogEnd, settings.FogDensity) = (3f, 16f, 0.09f);
            var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.BackgroundColor = EColor.Black;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.Transform.Position = new Vector3(0, 4, -8);
            cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
            sun = new SceneObject("Sun").AddComponent<Light>();
            sun.ShadowStrength = 1f;
            sun.Transform.EulerAngles = new Vector3(60, 30, 0);
            var floor = Primitives.Create(PrimitiveType.Plane, new EColor(0.6f, 0.6f, 0.6f), null, "Floor");
            floor.Transform.LocalScale = new Vector3(3, 1, 3);
            // Two strongly different colours, so a variant that dropped the texture or sampled it
            // wrongly would show at once.
            var checker = new Texture2D(8, 8, "Checker");
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    checker.SetPixel(x, y, (x + y) % 2 == 0 ? new EColor(0.9f, 0.8f, 0.2f) : new EColor(0.2f, 0.3f, 0.8f));
            var marked = new Material("Marked") { Color = new EColor(0.7f, 0.7f, 0.75f), DrawsDamageMarks = true };
            marked.SetFloat(DamageMarkProperties.MarkRadius, 1.5f);
            // The arrays have the full MaxPoints length although one entry is filled; PointsCount,
            // set to 1 below, says how many count.
            var points = new Vector4[DamageMarkProperties.MaxPoints];
            var data = new Vector4[DamageMarkProperties.MaxPoints];
            (points[0], data[0]) = (new Vector4(0, 0, -0.5f, 0), new Vector4(0.5f, 1, 0, 0));
            marked.SetVectorArray(DamageMarkProperties.Points, points);
            marked.SetVectorArray(DamageMarkProperties.Data, data);
            marked.SetInt(DamageMarkProperties.PointsCount, 1);
            var robot = new SceneObject("Robot").Transform;
            // One box per kind of material: textured, plain with emission, unlit, and
            // damage-marked. They stand apart in x, so the reported pixel position helps tell
            // which one differs.
            var looks = new (Material Mat, Vector3 Place, Transform? Parent)[]
            {
                (new Material("Textured") { MainTexture = checker }, new(-3f, 1, 0), null),
                (new Material("Plain") { Color = new EColor(0.8f, 0.2f, 0.2f), Emission = new EColor(0.1f, 0, 0) }, new(-1.5f, 1, 1), null),
                (new Material("Unlit") { Color = new EColor(0.2f, 0.8f, 0.3f), Unlit = true }, new(0, 1, 2), null),
                (marked, new(1.5f, 1, 0), null),
            };
            foreach (var (mat, place, parent) in looks)
                Primitives.Create(PrimitiveType.Box, mat, parent, mat.Name).Transform.Position = place;
            // Parts of one model sharing a material: drawn as one batch of rigid parts.
            var armour = new Material("Armour") { Color = new EColor(0.3f, 0.5f, 0.9f), MainTexture = checker };
            foreach (var z in new[] { -1f, 1f })
                Primitives.Create(PrimitiveType.Box, armour, robot, "Armour").Transform.Position = new Vector3(3f, 1, z);
        });
        host.Scenes.LoadScene("S");
        // Half a second of frames lets the scene settle before the first picture is taken.
        for (int i = 0; i < 30; i++) host.Step(1 / 60.0);

        // The pair without fog and shadows must stay first, because its picture becomes the
        // baseline the later cases are compared with.
        var cases = new (FogMode Fog, LightShadows Shadows)[]
        {
            (FogMode.None, LightShadows.None), (FogMode.None, LightShadows.Hard), (FogMode.None, LightShadows.Soft),
            (FogMode.Linear, LightShadows.None), (FogMode.Linear, LightShadows.Hard),
            (FogMode.Exponential, LightShadows.None), (FogMode.Exponential, LightShadows.Soft),
        };
        Raylib_cs.Color[]? plain = null;
        foreach (var (fog, shadows) in cases)
        {
            // Changed on the live scene; Shot steps several frames before its picture, so the new
            // values are in use by then.
            settings.Fog = fog;
            sun.Shadows = shadows;
            pass.ShaderVariants = false;
            var branching = Shot(host, renderer, $"lit-branching-{fog}-{shadows}.png");
            pass.ShaderVariants = true;
            var fixedOnes = Shot(host, renderer, $"lit-variants-{fog}-{shadows}.png");
            int worst = 0, at = 0;
            // Keeps the largest difference of a single channel and the index where it occurs. The
            // message turns the index back into a position: with W = 480, index 961 is x 1, y 2.
            for (int p = 0; p < branching.Length; p++)
            {
                var (a, b) = (branching[p], fixedOnes[p]);
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                if (d > worst) (worst, at) = (d, p);
            }
            // Two steps of 255 are allowed for rounding that differs between separately built
            // shaders.
            Assert.True(worst <= 2, $"fog {fog}, shadows {shadows}: off by {worst}/255 at ({at % W}, {at / W})");
            // The background is black, so pixels whose channels sum to more than 60 count as
            // drawn; more than a tenth of the 129,600 pixels must be.
            Assert.True(branching.Count(c => c.R + c.G + c.B > 60) > branching.Length / 10, $"fog {fog}, shadows {shadows}: nearly nothing drawn");
            // Assigned in the first case alone, since later ones find it set. A later case must
            // differ from it in more than 648 pixels, a two-hundredth of the picture.
            plain ??= fixedOnes;
            // Otherwise the fog and shadow cases would compare a picture that none of them changes.
            if (fog != FogMode.None || shadows != LightShadows.None)
                Assert.True(fixedOnes.Where((c, p) => !c.Equals(plain[p])).Count() > branching.Length / 200, $"fog {fog}, shadows {shadows}: same picture as without both");
        }
        // Textured and not, lit and unlit, marked and rigid parts, in every fog and shadow case drawn.
        Assert.True(pass.BuiltShaderVariants >= 12, $"only {pass.BuiltShaderVariants} variants built");
    }

    /// <summary>
    /// Returns the picture row by row from the top left, so pixel (x, y) is at y * width + x. The
    /// PNG stays in the screenshots folder beside the test binaries, where a failed case can be
    /// looked at.
    /// </summary>
    static Raylib_cs.Color[] Shot(EngineHost host, DesktopRenderer renderer, string name)
    {
        // Frames for the changed fog, shadow and shader settings to take hold before the picture.
        for (int i = 0; i < 3; i++) host.Step(1 / 60.0);
        var png = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        // Asks for the picture first; the step that follows draws the frame and writes the file,
        // so loading the image before that step would find no new file.
        renderer.SaveScreenshot(png);
        host.Step(1 / 60.0);
        var image = Raylib.LoadImage(png);
        try
        {
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
