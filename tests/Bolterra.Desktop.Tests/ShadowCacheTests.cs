/*
 * Checks the shadow cache of WorldPass, and drawing at a reduced render scale, by stepping a real
 * engine host in a 640x360 window and reading pixels back from screenshots. Each test registers a
 * scene callback, loads the scene, steps the host at 1/60 s and then samples colours at chosen
 * spots. The two shadow tests go through Shot, which turns world points into brightness, while the
 * scale test reads its own picture. Shadowed points are judged against a lit floor point of the
 * same picture, so the checks hang on ratios rather than on absolute brightness.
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

namespace Bolterra.Desktop.Tests;

/// <summary>The shadow map's cache of still casters against drawing every caster every frame, and the 3D pass at
/// a lower render scale, in a real window.</summary>
[Collection("Window")]
public class ShadowCacheTests
{
    /// <summary>
    /// The steps build on each other: the ball has to be in the cache before its move can show that
    /// a cached caster is let go, and the last picture without the cache is the yardstick for the
    /// one before it.
    /// </summary>
    [Fact]
    public void Cached_shadows_match_fresh_ones_and_a_cached_caster_that_moves_takes_its_shadow_along()
    {
        const int W = 640, H = 360;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        var window = TestWindow.Open(W, H);
        host.Window = window;
        var renderer = new DesktopRenderer();
        var pass = new WorldPass(RenderQuality.Medium) { RenderScale = 1f };
        renderer.Add(pass);
        host.Renderer = renderer;
        // Both stay null until the scene callback has run, so they may only be used after
        // LoadScene and the steps that follow it.
        Camera cam = null!;
        SceneObject ball = null!;
        host.Scenes.Register("S", _ =>
        {
            cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.BackgroundColor = EColor.Black;
            cam.Transform.Position = new Vector3(6, 6, 0.6f);
            cam.Transform.LookAt(new Vector3(0, 0, 0.6f));
            var sun = new SceneObject("Sun").AddComponent<Light>();
            // Hard shadows at full strength give the widest gap between lit and shadowed floor,
            // which the ratio checks below depend on.
            sun.Shadows = LightShadows.Hard;
            sun.ShadowStrength = 1f;
            // Down and towards +z: a caster's shadow falls on its +z side.
            sun.Transform.EulerAngles = new Vector3(50, 0, 0);
            Primitives.Create(PrimitiveType.Plane, new EColor(0.7f, 0.7f, 0.7f), name: "Floor");
            var pillar = Primitives.Create(PrimitiveType.Box, EColor.Gray, name: "Pillar");
            pillar.Transform.Position = new Vector3(0, 1, 0);
            pillar.Transform.LocalScale = new Vector3(1, 2, 1);
            ball = Primitives.Create(PrimitiveType.Sphere, EColor.Gray, name: "Ball");
            ball.Transform.Position = new Vector3(0, 0.5f, -2.5f);
        });
        host.Scenes.LoadScene("S");
        // Long enough for every caster to count as still and go into the cache.
        for (int i = 0; i < 45; i++) host.Step(1 / 60.0);
        // The three are the floor, the pillar and the ball. If the ball were still drawn as a
        // moving caster, the move further down would prove nothing about the cache.
        Assert.True(pass.ShadowCache.Cached >= 3, $"cached {pass.ShadowCache.Cached}");

        // With the sun 50 degrees down, a point at height h throws its shadow h / tan 50, about
        // 0.84 h, towards +z. The pillar's top at height 2 reaches about 1.68 that way, so z = 1.2
        // lies well inside its shadow.
        var pillarShadow = new Vector3(0, 0, 1.2f);
        // The ball's centre is 0.5 above the floor, and 0.5 / tan 50 is about 0.42, so this is the
        // middle of its shadow rather than the spot under the ball.
        var ballShadowBefore = new Vector3(0, 0, -2.5f + 0.42f);
        var ballShadowAfter = new Vector3(0, 0, 2.5f + 0.42f);
        // Further towards -z than every caster, and shadows fall towards +z, so this floor point
        // stays lit in all three pictures.
        var lit = new Vector3(0, 0, -4.2f);

        var cached = Shot(host, renderer, cam, "shadow-cache-on.png", pillarShadow, ballShadowBefore, ballShadowAfter, lit);
        // Indices follow the order of the points passed to Shot, with the lit reference last. If
        // the lit floor reads 180, a shadowed point must read below 108.
        Assert.True(cached[0] < cached[3] * 0.6f, $"no pillar shadow with the cache: {cached[0]} vs lit {cached[3]}");
        Assert.True(cached[1] < cached[3] * 0.6f, $"no ball shadow with the cache: {cached[1]} vs lit {cached[3]}");

        // The ball was cached as still; now it moves to the pillar's other side.
        ball.Transform.Position = new Vector3(0, 0.5f, 2.5f);
        // Shot steps once more, so the picture shows the second frame after the move.
        host.Step(1 / 60.0);
        var moved = Shot(host, renderer, cam, "shadow-cache-moved.png", pillarShadow, ballShadowBefore, ballShadowAfter, lit);
        // The old place has to be nearly as bright as open floor: with a lit reading of 180 it
        // must exceed 153, which a leftover shadow would not.
        Assert.True(moved[1] > moved[3] * 0.85f, $"the moved ball's old shadow stayed: {moved[1]} vs lit {moved[3]}");
        Assert.True(moved[2] < moved[3] * 0.6f, $"no shadow where the ball is now: {moved[2]} vs lit {moved[3]}");

        // Nothing in the scene changes between the last picture and this one, so a difference at a
        // sampled point comes from the cache. Up to 12 of 255 brightness levels are tolerated.
        pass.CacheStaticShadows = false;
        var fresh = Shot(host, renderer, cam, "shadow-cache-off.png", pillarShadow, ballShadowBefore, ballShadowAfter, lit);
        for (int i = 0; i < fresh.Length; i++)
            Assert.True(Math.Abs(fresh[i] - moved[i]) < 12, $"point {i}: {moved[i]} cached, {fresh[i]} drawn afresh");
    }

    /// <summary>A caster that keeps moving is drawn over a copy of the cache each frame; the copy restores only what
    /// moving casters covered before, so its shadow must not stay behind where it was.</summary>
    [Theory]
    [InlineData(RenderQuality.Medium)]
    [InlineData(RenderQuality.High)]
    public void A_moving_caster_leaves_no_shadow_where_it_was(RenderQuality quality)
    {
        const int W = 640, H = 360;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        host.Window = TestWindow.Open(W, H);
        var renderer = new DesktopRenderer();
        var pass = new WorldPass(quality) { RenderScale = 1f };
        renderer.Add(pass);
        host.Renderer = renderer;
        Camera cam = null!;
        SceneObject ball = null!;
        host.Scenes.Register("S", _ =>
        {
            cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.BackgroundColor = EColor.Black;
            cam.Transform.Position = new Vector3(6, 6, 0.6f);
            cam.Transform.LookAt(new Vector3(0, 0, 0.6f));
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Shadows = LightShadows.Hard;
            sun.ShadowStrength = 1f;
            sun.Transform.EulerAngles = new Vector3(50, 0, 0);
            Primitives.Create(PrimitiveType.Plane, new EColor(0.7f, 0.7f, 0.7f), name: "Floor");
            var pillar = Primitives.Create(PrimitiveType.Box, EColor.Gray, name: "Pillar");
            pillar.Transform.Position = new Vector3(0, 1, 0);
            pillar.Transform.LocalScale = new Vector3(1, 2, 1);
            ball = Primitives.Create(PrimitiveType.Sphere, EColor.Gray, name: "Ball");
        });
        host.Scenes.LoadScene("S");
        // The ball sways on the -z side long enough for the floor and the pillar to be cached, never itself.
        for (int i = 0; i < 45; i++)
        {
            // The x position alternates between 0 and 0.01, so the ball differs from its last
            // frame each time and cannot count as still, yet its shadow hardly shifts.
            ball.Transform.Position = new Vector3(0.01f * (i % 2), 0.5f, -2.5f);
            host.Step(1 / 60.0);
        }
        Assert.True(pass.ShadowCache.Cached >= 2, $"cached {pass.ShadowCache.Cached}");
        // Taken once the still casters are in, so that the crossing can be shown to cost no
        // rebuild of the cache.
        int rebuilds = pass.ShadowCache.Rebuilds;
        // Then it crosses to the +z side a step a frame: every frame both live maps get their old ball erased.
        for (int i = 0; i <= 10; i++)
        {
            // z runs from -2.5 to 2.5 in eleven positions, passing through the pillar at i = 5,
            // where the erased area overlaps the shadow of a cached caster.
            ball.Transform.Position = new Vector3(0, 0.5f, -2.5f + 0.5f * i);
            host.Step(1 / 60.0);
        }
        Assert.Equal(rebuilds, pass.ShadowCache.Rebuilds);
        var oldShadow = new Vector3(0, 0, -2.5f + 0.42f);
        var newShadow = new Vector3(0, 0, 2.5f + 0.42f);
        var pillarShadow = new Vector3(0, 0, 1.2f);
        var lit = new Vector3(0, 0, -4.2f);
        // The order differs from the test above: 0 is the ball's old place, 1 its new one, 2 the
        // pillar and 3 the lit floor.
        var seen = Shot(host, renderer, cam, $"shadow-moving-{quality}.png", oldShadow, newShadow, pillarShadow, lit);
        Assert.True(seen[0] > seen[3] * 0.85f, $"the ball's old shadow stayed: {seen[0]} vs lit {seen[3]}");
        Assert.True(seen[1] < seen[3] * 0.6f, $"no shadow where the ball is now: {seen[1]} vs lit {seen[3]}");
        Assert.True(seen[2] < seen[3] * 0.6f, $"the cached pillar lost its shadow: {seen[2]} vs lit {seen[3]}");
    }

    [Fact]
    public void At_half_scale_the_view_still_fills_the_window_and_quality_changes_while_running()
    {
        const int W = 640, H = 360;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        var window = TestWindow.Open(W, H);
        host.Window = window;
        var renderer = new DesktopRenderer();
        var pass = new WorldPass(RenderQuality.High);
        renderer.Add(pass);
        host.Renderer = renderer;
        // Set on the renderer after the pass was added, so the check of EffectiveScale shows that
        // the value reaches a pass already in the list.
        renderer.RenderScale = 0.5f;
        Camera cam = null!;
        host.Scenes.Register("S", _ =>
        {
            cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.BackgroundColor = EColor.Blue;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.Transform.Position = new Vector3(0, 0, -4);
            // Unlit, because the scene has no light and the colour check needs plain red. The
            // sphere sits off centre, so a view that filled only part of the window would put it
            // elsewhere.
            var red = Primitives.Create(PrimitiveType.Sphere, new Material("Red") { Color = EColor.Red, Unlit = true }, name: "Red");
            red.Transform.Position = new Vector3(1.2f, 0, 0);
        });
        host.Scenes.LoadScene("S");
        host.Step(1 / 60.0);
        Assert.Equal(0.5f, pass.EffectiveScale);
        // Changed between two frames with no step before the check, so the pass must take the new
        // quality at once. The screenshot is then drawn with it.
        renderer.Quality = RenderQuality.Low;
        Assert.Equal(RenderQuality.Low, pass.Quality);
        var sphere = cam.WorldToScreenPoint(new Vector3(1.2f, 0, 0));
        var png = Path.Combine(AppContext.BaseDirectory, "screenshots", "half-scale.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        renderer.SaveScreenshot(png);
        host.Step(1 / 60.0);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((W, H), (image.Width, image.Height));
            // Screen points count y from the bottom and image rows from the top, hence the flip: y
            // = 0 is row 359.
            var atSphere = Raylib.GetImageColor(image, (int)sphere.X, H - 1 - (int)sphere.Y);
            Assert.True(atSphere.R > 200 && atSphere.B < 60, $"sphere {atSphere.R},{atSphere.G},{atSphere.B}");
            // Every corner is the camera's clear colour: the half-size view is scaled up over the whole window.
            foreach (var (x, y) in new[] { (1, 1), (W - 2, 1), (1, H - 2), (W - 2, H - 2) })
            {
                var c = Raylib.GetImageColor(image, x, y);
                Assert.True(c.B > 200 && c.R < 40, $"corner {x},{y}: {c.R},{c.G},{c.B}");
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Brightness (0-255) at each world point in a screenshot of the next frame.</summary>
    static float[] Shot(EngineHost host, DesktopRenderer renderer, Camera cam, string name, params Vector3[] points)
    {
        var png = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        // This only asks for the picture; the step after it draws the frame and writes the file,
        // so loading must come last.
        renderer.SaveScreenshot(png);
        host.Step(1 / 60.0);
        var image = Raylib.LoadImage(png);
        try
        {
            // ToArray reads the pixels here. A lazy sequence would run after the finally block had
            // unloaded the image.
            return points.Select(p =>
            {
                var s = cam.WorldToScreenPoint(p);
                var c = Raylib.GetImageColor(image, (int)s.X, image.Height - 1 - (int)s.Y);
                return (c.R + c.G + c.B) / 3f;
            }).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }
}
