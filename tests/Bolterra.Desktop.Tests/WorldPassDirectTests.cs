/*
 * Steps an EngineHost by hand with a WorldPass drawing into a 640x360 window, so each test decides
 * exactly which frame it examines. Both set up in the same order: host, window, renderer with its
 * pass, then a scene that is registered and loaded. The first test reads the pass's counters and a
 * texture drawn by a second camera; the second reads colours from a saved picture of two marked
 * boxes. Frames are drawn only by host.Step, so results are read after a step.
 */
using System.Numerics;
using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Raylib_cs;
using Camera = Bolterra.Engine.Rendering.Camera;
using Material = Bolterra.Engine.Rendering.Material;
using EColor = Bolterra.Engine.Rendering.Color;
using Mesh = Bolterra.Engine.Rendering.Mesh;

namespace Bolterra.Desktop.Tests;

/// <summary>The 3D pass driven frame by frame in a real window: culling, re-uploads and cameras drawing into textures.</summary>
[Collection("Window")]
public class WorldPassDirectTests
{
    /// <summary>Right after the previous test's window closed, the virtual display now and then refuses a GL context
    /// once; a second try a moment later gets it.</summary>
    static RaylibWindow? OpenWindow(RenderQuality quality, out string? error)
    {
        // Makes at most three attempts with 300 ms between them. After the third the result is
        // null and error holds that attempt's reason, which the tests put in their assertion.
        for (int attempt = 0; ; attempt++)
        {
            var window = RaylibWindow.TryOpen(new WindowSettings { Width = 640, Height = 360 }, out error);
            if (window != null || attempt == 2) return window;
            Thread.Sleep(300);
        }
    }

    [Fact]
    public void Culling_reuploads_and_target_cameras_work_frame_by_frame()
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = 640, ScreenHeight = 360 });
        var window = OpenWindow(RenderQuality.Medium, out var error);
        Assert.True(window != null, error);
        host.Window = window;
        var renderer = new DesktopRenderer();
        var pass = new WorldPass(RenderQuality.Medium);
        renderer.Add(pass);
        host.Renderer = renderer;
        // Made outside the scene so that the test can later ask the pass for the GPU copy that
        // belongs to it.
        RenderTexture target = new(64, 64);
        Mesh dynamicMesh = null!;
        host.Scenes.Register("S", _ =>
        {
            var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // The unturned camera looks along positive z: from -6 it sees the box at the origin,
            // while the one at -20 lies behind it.
            cam.Transform.Position = new Vector3(0, 1, -6);
            new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, 20, 0);
            Primitives.Create(PrimitiveType.Box, EColor.Gray, name: "InView");
            var behind = Primitives.Create(PrimitiveType.Box, EColor.Gray, name: "Behind");
            behind.Transform.Position = new Vector3(0, 0, -20);
            // A mesh built from a vertex list and rebuilt later.
            dynamicMesh = PrimitiveMeshes.Box(new Vector3(0.5f));
            var custom = new SceneObject("Custom");
            custom.Transform.Position = new Vector3(2, 0, 0);
            custom.AddComponent<MeshFilter>().SharedMesh = dynamicMesh;
            custom.AddComponent<MeshRenderer>().SharedMaterial = new Material("Green") { Color = EColor.Green };
            // A second camera that draws a red sphere into a texture on its own layer.
            var rtCam = new SceneObject("RtCam").AddComponent<Camera>();
            rtCam.TargetTexture = target;
            rtCam.ClearFlags = CameraClearFlags.SolidColor;
            rtCam.BackgroundColor = EColor.Black;
            // The mask is a set of bits, one per layer: 1 << 5 is 32, the bit for the layer 5
            // given to the sphere below.
            rtCam.CullingMask = 1 << 5;
            rtCam.Transform.Position = new Vector3(100, 0, -3);
            // Unlit, so the red read back does not depend on the sun's angle.
            var red = Primitives.Create(PrimitiveType.Sphere, new Material("Red") { Color = EColor.Red, Unlit = true }, name: "Red");
            red.Layer = 5;
            red.Transform.Position = new Vector3(100, 0, 0);
        });
        host.Scenes.LoadScene("S");
        // Three frames are drawn, yet two cameras are expected below, because the count covers the
        // last frame and does not add up.
        for (int i = 0; i < 3; i++) host.Step(1 / 60.0);
        Assert.Equal(2, pass.CamerasDrawn);
        // Main camera: the box in view, the custom mesh; the box behind culled (the red sphere is off to the side too).
        Assert.True(pass.CulledMeshes >= 1, $"culled {pass.CulledMeshes}");
        // Taken after the first uploads, as the base for the comparison at the end.
        int meshesBefore = pass.Resources.MeshCount;
        Assert.True(pass.Resources.TryGetTarget(target, out var gpuTarget));
        // Copies the texture from the GPU into an image that this test owns and must unload. The
        // centre falls on the sphere and the corner on the black background, whichever way up the
        // rows are.
        var image = Raylib.LoadImageFromTexture(gpuTarget.Texture);
        try
        {
            var centre = Raylib.GetImageColor(image, 32, 32);
            var corner = Raylib.GetImageColor(image, 1, 1);
            Assert.True(centre.R > 200 && centre.G < 40, $"target centre {centre.R},{centre.G},{centre.B}");
            Assert.True(corner.R < 20, $"target corner {corner.R},{corner.G},{corner.B}");
        }
        finally { Raylib.UnloadImage(image); }

        // Changing the mesh's vertices uploads it again under the same entry.
        var v = dynamicMesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 2f;
        dynamicMesh.Vertices = v;
        host.Step(1 / 60.0);
        // An unchanged count shows that the entry was reused; a new entry for each change would
        // make it grow by one.
        Assert.Equal(meshesBefore, pass.Resources.MeshCount);
        Assert.True(pass.DrawnMeshes >= 3);
    }

    [Fact]
    public void Damage_marks_darken_where_burnt_glow_where_hot_and_survive_the_count_wrapping_to_zero()
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = 640, ScreenHeight = 360 });
        var window = OpenWindow(RenderQuality.Low, out var error);
        Assert.True(window != null, error);
        host.Window = window;
        var renderer = new DesktopRenderer();
        renderer.Add(new WorldPass(RenderQuality.Low));
        host.Renderer = renderer;
        Camera cam = null!;
        SceneObject burnt = null!, hot = null!;
        host.Scenes.Register("S", _ =>
        {
            cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -4);
            new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(30, 10, 0);
            // Builds a box with one mark in slot 7 and the other slots left at zero; only the
            // side, the mark's data and the stated count differ.
            SceneObject Marked(float x, Vector4 data, int count)
            {
                var o = Primitives.Create(PrimitiveType.Box, Material.DamageMarks(new EColor(0.8f, 0.8f, 0.8f)));
                // Scaled to 1.5, a box reaches 0.75 to each side, so at -1.1 and 1.1 the two leave
                // a gap of 0.7 between them.
                o.Transform.Position = new Vector3(x, 0, 0);
                o.Transform.LocalScale = new Vector3(1.5f);
                var points = new Vector4[DamageMarkProperties.MaxPoints];
                var marks = new Vector4[DamageMarkProperties.MaxPoints];
                // Slot 7 on the face towards the camera, radius value 0 (a full-size mark).
                points[7] = new Vector4(0, 0, -0.5f, 0);
                marks[7] = data;
                var m = o.GetComponent<MeshRenderer>()!.Material!;
                m.SetVectorArray(DamageMarkProperties.Points, points);
                m.SetVectorArray(DamageMarkProperties.Data, marks);
                m.SetInt(DamageMarkProperties.PointsCount, count);
                return o;
            }
            // Slot 7 is filled although the count says 0, so this mark shows only if the count
            // does not limit which slots are drawn.
            burnt = Marked(-1.1f, new Vector4(1, 0, 1, 0), 0);   // dirt and burn, the ring's count wrapped to 0
            hot = Marked(1.1f, new Vector4(0, 1, 0, 0), 8);      // heat only
        });
        host.Scenes.LoadScene("S");
        host.Step(1 / 60.0);
        var png = Path.Combine(AppContext.BaseDirectory, "screenshots", "damage-marks.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        renderer.SaveScreenshot(png);
        // The picture is asked for after one frame and loaded after this one, which gives the
        // renderer a frame to write it in.
        host.Step(1 / 60.0);
        var image = Raylib.LoadImage(png);
        try
        {
            // Finds the pixel where a world point was drawn, using the camera that drew it. Screen
            // y runs upwards and rows downwards, hence the subtraction from the window's height of
            // 360.
            Raylib_cs.Color At(Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                return Raylib.GetImageColor(image, (int)s.X, 360 - (int)s.Y);
            }
            // The front face is at local -0.5, which the scale of 1.5 puts at -0.75. The clean
            // point is 0.45 higher, still on the face but away from the mark, so both have the
            // same light and base colour.
            var bCentre = At(new Vector3(-1.1f, 0, -0.75f));
            var bClean = At(new Vector3(-1.1f, 0.45f, -0.75f));
            // Comparing two points of one box keeps the test independent of the exact lighting:
            // the burnt one must be over 60 levels darker in red.
            Assert.True(bCentre.R + 60 < bClean.R, $"burnt centre {bCentre.R},{bCentre.G},{bCentre.B} vs clean {bClean.R},{bClean.G},{bClean.B}");
            var hCentre = At(new Vector3(1.1f, 0, -0.75f));
            var hClean = At(new Vector3(1.1f, 0.45f, -0.75f));
            // Heat must add light as well as tint: red has to exceed the clean point's red, and
            // its own blue by more than 60.
            Assert.True(hCentre.R > hClean.R && hCentre.R > hCentre.B + 60, $"hot centre {hCentre.R},{hCentre.G},{hCentre.B} vs clean {hClean.R},{hClean.G},{hClean.B}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
