/*
 * Checks mesh geometry: the built-in primitives, a mesh built by hand, index validation and
 * bounds. The winding tests take the cross product of two triangle edges as the face direction and
 * compare it with the normals, with the direction from the centre or with a fixed axis. The
 * primitives come from PrimitiveMeshes, while the others assign Vertices before Triangles, because
 * indices are checked against the vertices present. No test needs a world or a running host.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Volumes follow from radius 0.5: the sphere is π/6, the cylinder has height 2, the cone
    /// height 1, and the capsule is a cylinder of length 1 plus one sphere.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Box, 1.0)]
    [InlineData(PrimitiveType.Sphere, Math.PI / 6)]
    [InlineData(PrimitiveType.Capsule, Math.PI * 0.25 + Math.PI / 6)]
    [InlineData(PrimitiveType.Cylinder, Math.PI * 0.25 * 2)]
    [InlineData(PrimitiveType.Cone, Math.PI * 0.25 / 3)]
    public void Closed_primitives_have_outward_clockwise_faces_enclosing_their_volume(PrimitiveType type, double volume)
    {
        var m = PrimitiveMeshes.Get(type);
        var v = m.Vertices; var t = m.Triangles; var n = m.Normals;
        double signed = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Clockwise seen from outside: in the left-handed world this cross product points out of the face.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{type}: triangle {i / 3} winds against its normals");
            // The shapes are convex around the origin, so the vector to a triangle's centroid
            // serves as its outward direction; the small tolerance absorbs rounding.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > -1e-6f, $"{type}: triangle {i / 3} faces inwards");
            // Signed volume of the tetrahedron between the origin and this triangle; over a closed
            // surface these add up to the enclosed volume.
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // A positive signed volume near the true one: the surface is closed and wound one way throughout.
        Assert.InRange(signed, volume * 0.96, volume * 1.001);
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
        Assert.Equal(m.VertexCount, m.UV.Length);
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_side(PrimitiveType type, float nx, float ny, float nz)
    {
        var m = PrimitiveMeshes.Get(type);
        var expected = new Vector3(nx, ny, nz);
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // A triangle without area would normalise to NaN, and the comparison below would then
            // fail as well.
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.True(Vector3.Distance(face, expected) < 1e-5f, $"{type} triangle {i / 3} faces {face}");
        }
        Assert.All(m.Normals, x => Assert.Equal(expected, x));
    }

    [Fact]
    public void Primitive_sizes_and_bounds_are_the_unit_ones()
    {
        Assert.Equal(new Vector3(1, 1, 1), PrimitiveMeshes.Get(PrimitiveType.Box).Bounds.Size);
        // The height of 2 includes both round caps.
        Assert.Equal(new Vector3(1, 2, 1), PrimitiveMeshes.Get(PrimitiveType.Capsule).Bounds.Size);
        Assert.Equal(new Vector3(1, 2, 1), PrimitiveMeshes.Get(PrimitiveType.Cylinder).Bounds.Size);
        var plane = PrimitiveMeshes.Get(PrimitiveType.Plane).Bounds;
        Assert.Equal(10f, plane.Size.X, 4);
        Assert.Equal(0f, plane.Size.Y, 4);
    }

    [Fact]
    public void A_mesh_from_a_vertex_list_builds_the_nine_slice_grid_facing_the_camera()
    {
        // The widget's nine-slice layout: a 4×4 grid, two triangles (i, i+4, i+5), (i, i+5, i+1) per cell.
        float b = 0.1f, w = 1f, h = 1f;
        float[] xs = { 0, b, w - b, w }, ys = { 0, b, h - b, h };
        var verts = new Vector3[16];
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) verts[r * 4 + c] = new Vector3(xs[c], ys[r], 0);
        var tris = new List<int>();
        // Cell 0 gives (0, 4, 5): edges (0, 0.1) and (0.1, 0.1) have a cross product with z =
        // -0.01, so the face looks towards -Z. The last cell starts at i = 10 and reaches index
        // 15.
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) { int i = r * 4 + c; tris.AddRange(new[] { i, i + 4, i + 5, i, i + 5, i + 1 }); }
        var mesh = new Mesh("Sliced") { Vertices = verts };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitZ) < 1e-5f, $"normal {n}"));
        // The bounds are up to date without a separate call to recalculate them.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.Bounds.Center);
        int before = mesh.Version;
        mesh.UV = new Vector2[16];
        Assert.True(mesh.Version > before);
    }

    [Fact]
    public void Bad_index_lists_are_refused_and_leave_the_mesh_as_it_was()
    {
        var mesh = new Mesh("M") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        mesh.Triangles = new[] { 0, 1, 2 };
        var e1 = Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1 });
        Assert.Contains("whole number of triangles", e1.Message);
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        var e2 = Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 3 });
        Assert.Contains("index 3", e2.Message);
        // The setter has to check the whole list before storing it, or a refused list would
        // replace the good one.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
    }

    [Fact]
    public void Bounds_of_a_rotated_box_hold_all_its_corners()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 1, 1));
        // Matrices apply from left to right here: the box turns about its own centre first and
        // then moves, so the centre ends at x = 5.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 0, 0);
        var t = box.Transformed(m);
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks the side on one axis: i = 5 gives (1, -0.5, 0.5).
            var corner = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var p = Vector3.Transform(corner, m);
            // Corners lie right on the bounds, so each is moved slightly towards the centre to
            // keep rounding from failing the test.
            Assert.True(t.Contains(p + Vector3.Normalize(t.Center - p) * 1e-4f), $"{p} outside {t}");
        }
        Assert.Equal(5f, t.Center.X, 4);
    }
}
