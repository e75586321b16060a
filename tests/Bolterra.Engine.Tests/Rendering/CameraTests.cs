/*
 * Checks the camera's maths and its place in the render world: points taken to the screen and
 * back, projection matrices, viewport rectangles, the choice of main camera and frustum culling.
 * Tests that use scene objects open a TestWorld first, whose screen the expected pixels put at
 * 1280 by 720, and dispose it at the end. Cameras are read straight after their properties are
 * set; a frame is stepped just where a destroyed object has to be gone. The projection matrix test
 * needs no world and calls the static matrix builders.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;

namespace Bolterra.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera sits off the origin and is turned about two axes, so a wrong sign or
    /// multiplication order can't cancel out.
    /// </summary>
    static Camera MakeCamera(TestWorld w, bool ortho = false)
    {
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        o.Transform.Position = new Vector3(1f, 2f, -6f);
        o.Transform.EulerAngles = new Vector3(20f, 30f, 0f);
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_to_screen_and_back_returns_the_same_point(bool ortho)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, ortho);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2.5f, 1f, 3f), new Vector3(-1f, 3f, -1f), new Vector3(4f, -2f, 10f) };
        foreach (var p in points)
        {
            // The Z of the screen point carries the depth, which is what makes the way back to one
            // world point possible.
            var s = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
            var v = cam.WorldToViewportPoint(p);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(v)) < 1e-3f);
            // The ray through the screen point passes through the world point.
            var ray = cam.ScreenPointToRay(s);
            var toP = p - ray.Origin;
            // Foot of the perpendicular from the point to the ray; the formula holds only while
            // ray.Direction has unit length.
            var closest = ray.Origin + ray.Direction * Vector3.Dot(toP, ray.Direction);
            Assert.True(Vector3.Distance(closest, p) < 1e-3f, $"ray misses {p} by {Vector3.Distance(closest, p)}");
        }
    }

    [Fact]
    public void Screen_space_is_pixels_from_the_bottom_left_with_y_up_and_x_right()
    {
        using var w = new TestWorld();
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        // Looking along +Z from the origin: +X is right, +Y is up on screen.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        // At depth 10 the half height is about 5.77, so one unit is about 62 pixels and the point
        // lands near (702, 422).
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(rightUp.X > 640f && rightUp.Y > 360f);
        // Half the vertical field of view reaches the top edge.
        float top = 10f * MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 1);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(ray.Direction, Vector3.UnitZ) < 1e-5f);
        // The ray starts on the near plane, not at the camera's own position.
        Assert.Equal(cam.NearClipPlane, ray.Origin.Z, 4);
    }

    [Fact]
    public void Projection_maps_near_and_far_to_the_ends_of_clip_depth()
    {
        var p = Camera.PerspectiveMatrix(60f, 16f / 9f, 0.5f, 200f);
        // Vector4.Transform treats the point as a row vector, so the matrix is written for v * M.
        Vector4 Clip(float z) => Vector4.Transform(new Vector4(0, 0, z, 1), p);
        var near = Clip(0.5f); var far = Clip(200f);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        Assert.True(near.W > 0, "points in front of a camera looking along +Z have positive w");
        // Half height 5 times aspect 2 gives half width 10, so x = 10 lands on clip 1; depths 1
        // and 11 are the two ends.
        var o = Camera.OrthographicMatrix(5f, 2f, 1f, 11f);
        Assert.Equal(-1f, Vector4.Transform(new Vector4(10, 5, 1, 1), o).Z, 4);
        Assert.Equal(1f, Vector4.Transform(new Vector4(10, 5, 1, 1), o).X, 4);
        Assert.Equal(1f, Vector4.Transform(new Vector4(10, 5, 11, 1), o).Z, 4);
    }

    [Fact]
    public void Viewport_rectangles_offset_screen_points()
    {
        using var w = new TestWorld();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // X and Y are the corner, Z and W the size, as fractions of the screen: 640 + 640 / 2 =
        // 960 and 0 + 360 / 2 = 180.
        cam.Viewport = new Vector4(0.5f, 0f, 0.5f, 0.5f);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(960f, s.X, 2);
        Assert.Equal(180f, s.Y, 2);
        // Width and height are both halved, so 640 / 360 equals the full screen's ratio.
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
    }

    [Fact]
    public void Main_is_the_tagged_enabled_camera_of_lowest_depth_and_draw_order_follows_depth()
    {
        using var w = new TestWorld();
        var a = new SceneObject("A").AddComponent<Camera>(); a.Depth = 5;
        var b = new SceneObject("B") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(); b.Depth = 3;
        var c = new SceneObject("C") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(); c.Depth = -1;
        var d = new SceneObject("D").AddComponent<Camera>(); d.Depth = 0;
        Assert.Same(c, Camera.Main);
        c.Enabled = false;
        Assert.Same(b, Camera.Main);
        b.SceneObject.SetActive(false);
        // With no live tagged camera left, the choice falls back to untagged ones, again by lowest
        // depth: d at 0 before a at 5.
        Assert.Same(d, Camera.Main);
        var order = RenderWorld.Get(w.Host).CamerasInDrawOrder();
        Assert.Equal(new[] { d, a }, order);
        EngineObject.Destroy(d.SceneObject);
        w.Host.Step();
        Assert.Same(a, Camera.Main);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_view_and_drops_what_is_behind_or_aside()
    {
        using var w = new TestWorld();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var f = Frustum.FromMatrix(cam.WorldToClipMatrix);
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -5), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(50, 0, 10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 2000), Vector3.One)));
        // A big box straddling the edge still counts.
        Assert.True(f.Intersects(new Bounds(new Vector3(12, 0, 10), new Vector3(10, 1, 1))));
    }
}
