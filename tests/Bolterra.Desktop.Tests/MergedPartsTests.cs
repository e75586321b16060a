/*
 * Checks that a model's parts look the same drawn as one batch and drawn singly, and that a batch
 * keeps up when parts move, change or leave. The tests build a small scene, step the host until
 * pass.MergedParts reports the expected batches and parts, then change something and read pixels
 * back. Colours is the shared way to do that: it saves one new frame, projects world points
 * through the camera and samples the picture there; Shot, Floor and the comparison helpers build
 * on it. A last test measures allocations instead of pixels. Since Colours steps the host, calling
 * it also moves the scene one frame on.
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
using Transform = Bolterra.Engine.Scene.Transform;

namespace Bolterra.Desktop.Tests;

/// <summary>A model's parts drawn in one call with a matrix per part: in the same places, colours, light and shadows
/// as drawn one by one, following the parent, taking a part that moves against the others along at once, and
/// leaving out at once a part that is hidden, destroyed or taken off the model.</summary>
[Collection("Window")]
public class MergedPartsTests
{
    /// <summary>
    /// Samples the centre of each of three red boxes plus one place that should be black, in three
    /// states: merged, merging off, and merged again after the body and one part have moved.
    /// </summary>
    [Fact]
    public void Merged_parts_draw_where_the_parts_are_and_follow_moves()
    {
        const int W = 640, H = 360;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        var window = TestWindow.Open(W, H);
        host.Window = window;
        var renderer = new DesktopRenderer();
        // Full render scale without antialiasing keeps a sampled pixel the plain colour of what
        // covers it.
        var pass = new WorldPass(RenderQuality.Medium) { RenderScale = 1f, Antialias = false };
        renderer.Add(pass);
        host.Renderer = renderer;
        Camera cam = null!;
        Transform body = null!;
        var parts = new List<Transform>();
        host.Scenes.Register("S", _ =>
        {
            cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.BackgroundColor = EColor.Black;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.Transform.Position = new Vector3(0, 0, -8);
            body = new SceneObject("Body").Transform;
            body.Position = new Vector3(0.3f, 0.2f, 0);
            body.EulerAngles = new Vector3(0, 0, 10);
            // Unlit, so the red reading does not depend on light or on which way a face is turned,
            // and fixed limits of 180 and 30 can tell part from background.
            var red = new Material("Red") { Color = EColor.Red, Unlit = true };
            // Placed, turned and stretched differently: the merged mesh must keep each part's own pose.
            foreach (var (x, angle, scale) in new[] { (-2.2f, 0f, 0.7f), (0f, 45f, 0.5f), (2.2f, 20f, 0.9f) })
            {
                var part = Primitives.Create(PrimitiveType.Box, red, body, $"Part{parts.Count}").Transform;
                part.LocalPosition = new Vector3(x, 0, 0);
                part.LocalEulerAngles = new Vector3(0, 0, angle);
                part.LocalScale = new Vector3(scale, scale * 1.4f, scale);
                parts.Add(part);
            }
        });
        host.Scenes.LoadScene("S");
        // Merging does not happen on the first frame; the parts must have kept still for a while,
        // and 45 frames are enough.
        for (int i = 0; i < 45; i++) host.Step(1 / 60.0);
        // The pair is the number of batches and the number of parts in them: one batch holding
        // three.
        Assert.Equal((1, 3), pass.MergedParts);

        // Lies 1.6 above the body's centre, clear of all three boxes, and is appended last, so it
        // is reading 3.
        var empty = new Vector3(0.3f, 1.8f, 0);
        var merged = Shot(host, renderer, cam, "merged-parts.png", parts.Select(p => p.Position).Append(empty).ToArray());
        for (int i = 0; i < 3; i++) Assert.True(merged[i] > 180, $"part {i} missing where it stands: red {merged[i]}");
        Assert.True(merged[3] < 30, $"something drawn where no part is: red {merged[3]}");

        // Takes effect in the next frame, which is the one Shot captures. The four red readings
        // must then be exactly equal, with no tolerance.
        pass.MergeParts = false;
        var alone = Shot(host, renderer, cam, "merged-parts-off.png", parts.Select(p => p.Position).Append(empty).ToArray());
        Assert.Equal(merged, alone);
        pass.MergeParts = true;

        // The whole body turns: the merged parts go with it. Then one part moves against the others.
        body.EulerAngles = new Vector3(0, 0, -15);
        // Read after the body has turned and before the part moves, so it is where the part would
        // still be drawn if the batch followed the parent but missed the part's own move.
        var oldPlace = parts[2].Position;
        parts[2].LocalPosition = new Vector3(0, 1.6f, 0);
        // Gives the moved parts time to be batched again, so the reading below is of merged parts
        // and not of boxes drawn singly.
        for (int i = 0; i < 45; i++) host.Step(1 / 60.0);
        Assert.Equal((1, 3), pass.MergedParts);
        var moved = Shot(host, renderer, cam, "merged-parts-moved.png", parts.Select(p => p.Position).Append(oldPlace).ToArray());
        for (int i = 0; i < 3; i++) Assert.True(moved[i] > 180, $"part {i} not drawn where it went: red {moved[i]}");
        Assert.True(moved[3] < 30, $"the moved part stayed at its old place too: red {moved[3]}");
    }

    /// <summary>
    /// Takes one four-part model through its life in order: batched against single drawing, a
    /// turned bone with a sliding part, a damage mark, and parts leaving. Later steps reuse the
    /// poses and readings of earlier ones, so their order matters. After each change a single frame
    /// is drawn before reading, which is what proves the change shows at once.
    /// </summary>
    [Fact]
    public void A_batched_model_draws_each_part_in_its_own_pose_colour_and_shadow_and_drops_parts_that_leave_at_once()
    {
        const int W = 640, H = 360;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        var window = TestWindow.Open(W, H);
        host.Window = window;
        var renderer = new DesktopRenderer();
        // Shadows are read in the very frame a part moves or leaves, so they must be neither a
        // frame late nor taken from a cache.
        var pass = new WorldPass(RenderQuality.Medium) { RenderScale = 1f, Antialias = false, ShadowsOneFrameBehind = false, CacheStaticShadows = false };
        renderer.Add(pass);
        host.Renderer = renderer;
        Camera cam = null!;
        Transform bone = null!;
        var parts = new List<SceneObject>();
        // Each part's own colour (its material copied, as a hit's flash does), the last one glowing white; placed,
        // turned and stretched differently, one on the model's root and the rest on a turned bone.
        var looks = new (EColor Color, Vector3 Place, float Turn, Vector3 Size)[]
        {
            (new EColor(0.9f, 0.1f, 0.1f), new(-2.4f, 0, 0), 0f, new(0.8f, 0.8f, 0.8f)),
            (new EColor(0.1f, 0.9f, 0.1f), new(-0.8f, 0, 0), 35f, new(0.5f, 1.1f, 0.7f)),
            (new EColor(0.1f, 0.1f, 0.9f), new(0.8f, 0, 0), -20f, new(0.9f, 0.6f, 0.9f)),
            (new EColor(0.2f, 0.2f, 0.2f), new(2.4f, 0, 0), 10f, new(0.7f, 0.7f, 0.7f)),
        };
        host.Scenes.Register("S", _ =>
        {
            cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.BackgroundColor = EColor.Black;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.Transform.Position = new Vector3(0, 3, -7);
            cam.Transform.LookAt(new Vector3(0, 0.6f, 0));
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Shadows = LightShadows.Hard;
            sun.ShadowStrength = 1f;
            // Straight down, so a part's shadow falls directly beneath it; ShadowOf relies on
            // this.
            sun.Transform.EulerAngles = new Vector3(90, 0, 0);
            var arena = new SceneObject("Arena").Transform;
            var floor = Primitives.Create(PrimitiveType.Plane, new EColor(0.6f, 0.6f, 0.6f), arena, "Floor");
            floor.Transform.LocalScale = new Vector3(3, 1, 3);
            var robot = new SceneObject("Robot", arena).Transform;
            // Raised above the floor so that the camera, looking down from y = 3, sees the shadows
            // under the parts.
            robot.Position = new Vector3(0, 1.8f, 0);
            bone = new SceneObject("Bone", robot).Transform;
            bone.LocalEulerAngles = new Vector3(0, 0, 8);
            var shared = new Material("Shared") { Color = EColor.Gray };
            for (int i = 0; i < looks.Length; i++)
            {
                // The first part hangs on the robot and the others on its tilted bone, so one
                // batch has to span two parents.
                var part = Primitives.Create(PrimitiveType.Box, shared, i == 0 ? robot : bone, $"Part{i}");
                part.Transform.LocalPosition = looks[i].Place;
                part.Transform.LocalEulerAngles = new Vector3(0, looks[i].Turn, looks[i].Turn);
                part.Transform.LocalScale = looks[i].Size;
                // Changed through the part's own renderer and not through `shared`, so the four
                // parts end up with four colours and must still form one batch.
                var own = part.GetComponent<MeshRenderer>()!.Material!;
                own.Color = looks[i].Color;
                if (i == 3) own.Emission = EColor.White;
                parts.Add(part);
            }
        });
        host.Scenes.LoadScene("S");
        for (int i = 0; i < 45; i++) host.Step(1 / 60.0);
        // One batch of four: the floor under the same arena is not counted among the parts.
        Assert.Equal((1, 4), pass.MergedParts);

        // Indices 0 to 3 are the parts' centres and 4 to 7 the shadows beneath them, so part i
        // pairs with 4 + i. It reads the current poses, so results kept from earlier calls hold
        // the old places.
        Vector3[] Points() => parts.Select(p => p.Transform.Position).Concat(parts.Select(p => ShadowOf(p.Transform.Position))).ToArray();
        var points = Points();
        var batched = Colours(host, renderer, cam, "batched-parts.png", points);
        pass.MergeParts = false;
        var alone = Colours(host, renderer, cam, "batched-parts-off.png", points);
        // With merging off no batch is left, which shows that the picture just taken really was
        // drawn part by part.
        Assert.Equal((0, 0), pass.MergedParts);
        for (int i = 0; i < points.Length; i++)
            Assert.True(Near(batched[i], alone[i], 6), $"point {i} ({(i < 4 ? "part" : "shadow")}): batched {batched[i]}, alone {alone[i]}");
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Is(batched[i], looks[i].Color, i == 3), $"part {i} missing where it stands: {batched[i]}");
            // A shadowed spot must be darker than 60% of the lit floor: with a floor reading of
            // 150 it has to be below 90. Floor takes another screenshot on each call.
            Assert.True(Lum(batched[4 + i]) < Lum(Floor(host, renderer, cam)) * 0.6f, $"no shadow under part {i}: {batched[4 + i]}");
        }

        pass.MergeParts = true;
        // Lets the batch form again, so that the moves below are made to merged parts.
        for (int i = 0; i < 45; i++) host.Step(1 / 60.0);
        Assert.Equal((1, 4), pass.MergedParts);
        // The bone turns and one part slides along it: drawn where they went in the very next frame.
        var before = Points();
        bone.LocalEulerAngles = new Vector3(0, 0, -12);
        // The z part of the move matters for the shadow: lifting alone would shift it sideways by
        // only about 0.3, and its old place would stay partly covered.
        parts[2].Transform.LocalPosition += new Vector3(0, 1.4f, 1.6f);
        var after = Points();
        // The eight new points come first, so the part's old place is reading 8 and its old shadow
        // reading 9.
        var moved = Colours(host, renderer, cam, "batched-parts-moved.png", after.Append(before[2]).Append(before[6]).ToArray());
        for (int i = 0; i < 4; i++) Assert.True(Is(moved[i], looks[i].Color, i == 3), $"part {i} not drawn where it went: {moved[i]}");
        Assert.False(Is(moved[8], looks[2].Color, false), $"the moved part stayed at its old place too: {moved[8]}");
        // Reading 6 is the shadow of part 2 at its new place; reading 9, its old one, must now be
        // lit floor.
        Assert.True(Lum(moved[6]) < Lum(moved[9]) * 0.6f, $"the moved part's shadow did not go with it: {moved[6]} there, {moved[9]} where it was");

        // A hit marks one part: it is drawn alone with its marks, its shadow still cast with the model.
        var marked = parts[1].GetComponent<MeshRenderer>()!.Material!;
        // The material of the green part, whose red is far below its green until a mark covers the
        // spot.
        marked.DrawsDamageMarks = true;
        marked.SetFloat(DamageMarkProperties.MarkRadius, 2f);
        var marks = new Vector4[DamageMarkProperties.MaxPoints];
        var heat = new Vector4[DamageMarkProperties.MaxPoints];
        // In the part's own space, at the middle of the face towards the camera, where the sampled
        // pixel falls.
        marks[0] = new Vector4(0, 0, -0.5f, 0f);
        heat[0] = new Vector4(0, 1, 0, 0);
        marked.SetVectorArray(DamageMarkProperties.Points, marks);
        marked.SetVectorArray(DamageMarkProperties.Data, heat);
        marked.SetInt(DamageMarkProperties.PointsCount, 1);
        var hot = Colours(host, renderer, cam, "batched-parts-marked.png", Points());
        // Red above green cannot come from the part's own colour of 0.1 red and 0.9 green, so the
        // mark must have been drawn.
        Assert.True(hot[1].R > hot[1].G, $"the marked part shows no mark: {hot[1]}");
        Assert.True(Lum(hot[5]) < Lum(Floor(host, renderer, cam)) * 0.6f, $"the marked part casts no shadow: {hot[5]}");
        // The marked part still counts as a member of the batch, although its visible surface is
        // drawn separately.
        Assert.Equal((1, 4), pass.MergedParts);

        // One part is shot off (taken off the model and thrown aside), one hidden, one destroyed.
        var places = Points();
        parts[0].Transform.SetParent(null, true);
        // Moved 1.6 straight down, which frees its old place and gives reading 8 somewhere new to
        // find it.
        parts[0].Transform.Position += new Vector3(0, -1.6f, 0);
        parts[1].SetActive(false);
        EngineObject.Destroy(parts[2]);
        // One frame covers all three departures: no settling steps are allowed here.
        var left = Colours(host, renderer, cam, "batched-parts-left.png", places.Append(parts[0].Transform.Position).ToArray());
        Assert.True(Is(left[8], looks[0].Color, false), $"the part shot off is not drawn where it flew: {left[8]}");
        for (int i = 0; i < 3; i++) Assert.False(Is(left[i], looks[i].Color, false), $"part {i} still drawn in its model's place: {left[i]}");
        Assert.True(Is(left[3], looks[3].Color, true), $"the part that stayed is gone: {left[3]}");
        // Part 0 is left out because it dropped straight down and still covers its old shadow's
        // place. The other two must be more than 40 brighter there than the shadows read in the
        // first picture.
        for (int i = 1; i < 3; i++) Assert.True(Lum(left[4 + i]) > Lum(batched[4 + i]) + 40, $"part {i} still casts its shadow: {left[4 + i]}");
    }

    /// <summary>
    /// Compares the bytes allocated in the frame that rebuilds the batch with the smallest amount
    /// seen in a frame without a rebuild.
    /// </summary>
    [Fact]
    public void Rebuilding_a_batch_for_a_part_that_came_allocates_no_more_than_a_quiet_frame()
    {
        const int W = 320, H = 180;
        using var host = new EngineHost(new HostOptions { LogToConsole = false, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        var window = TestWindow.Open(W, H);
        host.Window = window;
        var renderer = new DesktopRenderer();
        var pass = new WorldPass(RenderQuality.Medium) { RenderScale = 1f };
        renderer.Add(pass);
        host.Renderer = renderer;
        Transform robot = null!;
        var look = new Material("Plate") { Color = EColor.Gray };
        host.Scenes.Register("S", _ =>
        {
            var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -8);
            new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, 0, 0);
            robot = new SceneObject("Robot").Transform;
            for (int i = 0; i < 6; i++) Primitives.Create(PrimitiveType.Box, look, robot, $"Plate{i}").Transform.LocalPosition = new Vector3(i - 2.5f, 0, 0);
        });
        host.Scenes.LoadScene("S");
        // A long warm-up, so that first-use allocations and the first batch build are over before
        // measuring starts.
        for (int i = 0; i < 120; i++) host.Step(1 / 60.0);
        Assert.Equal((1, 6), pass.MergedParts);

        // A part comes (a piece thrown off lands on the model): drawn alone, then rebuilt in once the parts keep still.
        Primitives.Create(PrimitiveType.Sphere, look, robot, "Piece").Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        // Noted after the sphere is added and before the next step, so the first change of the
        // counter is the rebuild that takes it in.
        int builds = pass.BatchBuilds;
        // The -1 means no rebuild seen yet; it also keeps the loop going, for at most 90 frames.
        long quiet = long.MaxValue, rebuild = -1;
        for (int i = 0; i < 90 && rebuild < 0; i++)
        {
            // Counts this thread's allocations alone, so other threads cannot disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1 / 60.0);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frames with i from 0 to 10 are not used as quiet ones, as they may still carry
            // the cost of adding the part. At least one later frame has to pass before the rebuild
            // for `quiet` to hold a measurement.
            if (pass.BatchBuilds != builds) rebuild = used;
            else if (i > 10) quiet = Math.Min(quiet, used);
        }
        Assert.Equal((1, 7), pass.MergedParts);
        Assert.True(rebuild >= 0, "the batch was not rebuilt with the part that came");
        // The window's frame has a few bytes of its own; the rebuild may add nothing to them.
        Assert.True(rebuild <= quiet + 256, $"the rebuild's frame allocated {rebuild} B, a quiet one {quiet} B");
    }

    /// <summary>
    /// Just above the floor at y = 0, and right only for a light shining straight down.
    /// </summary>
    static Vector3 ShadowOf(Vector3 p) => new(p.X, 0.01f, p.Z);

    /// <summary>
    /// A spot on the lit floor nearer the camera than the parts, so no shadow reaches it. Each call
    /// draws a frame and overwrites the same PNG.
    /// </summary>
    static Raylib_cs.Color Floor(EngineHost host, DesktopRenderer renderer, Camera cam) =>
        Colours(host, renderer, cam, "batched-parts-floor.png", new Vector3(0, 0, -3.5f))[0];

    /// <summary>
    /// A plain mean of the channels, enough to tell shadow from lit grey floor: (90, 90, 90) gives
    /// 90.
    /// </summary>
    static float Lum(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>
    /// The limit is inclusive and applies to each channel separately; alpha is not compared.
    /// </summary>
    static bool Near(Raylib_cs.Color a, Raylib_cs.Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Whether <paramref name="c"/> shows a part of colour <paramref name="look"/>: its strongest channel
    /// leading clearly, or bright white for the glowing one.</summary>
    static bool Is(Raylib_cs.Color c, EColor look, bool glowing)
    {
        if (glowing) return c.R > 200 && c.G > 200 && c.B > 200;
        int[] v = { c.R, c.G, c.B };
        // Picks the channel that leads in the look, falling to blue when neither red nor green
        // does. For a red look, a shaded (150, 40, 40) passes, while (70, 40, 40) fails because 70
        // is not more than 40 above 40.
        int want = look.R > look.G && look.R > look.B ? 0 : look.G > look.B ? 1 : 2;
        return v[want] > 60 && v.Where((_, k) => k != want).All(x => v[want] > x + 40);
    }

    /// <summary>The colour at each world point in a screenshot of the next frame.</summary>
    static Raylib_cs.Color[] Colours(EngineHost host, DesktopRenderer renderer, Camera cam, string name, params Vector3[] points)
    {
        var png = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        // The request must come before the step, because that step draws the frame and writes the
        // file read below.
        renderer.SaveScreenshot(png);
        host.Step(1 / 60.0);
        var image = Raylib.LoadImage(png);
        try
        {
            // ToArray samples the points here; left lazy, the query would read the image after it
            // had been unloaded.
            return points.Select(p =>
            {
                // Projected after the step, with the camera as it stood for the picture. A part's
                // centre lies inside its box, so the pixel shows the surface in front of it.
                var s = cam.WorldToScreenPoint(p);
                // Screen y counts from the bottom and image rows from the top: at height 360, a
                // screen y of 100 is row 259.
                return Raylib.GetImageColor(image, (int)s.X, image.Height - 1 - (int)s.Y);
            }).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Red (0-255) at each world point in a screenshot of the next frame.</summary>
    static int[] Shot(EngineHost host, DesktopRenderer renderer, Camera cam, string name, Vector3[] points) =>
        Colours(host, renderer, cam, name, points).Select(c => (int)c.R).ToArray();
}
