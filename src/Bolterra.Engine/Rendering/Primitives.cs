using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

public enum PrimitiveType { Box, Sphere, Capsule, Cylinder, Plane, Cone, Quad }

/// <summary>Unit primitives centred on the origin: box 1×1×1, sphere of diameter 1, capsule and cylinder of
/// diameter 1 and height 2 along Y, cone of diameter 1 and height 1 along Y (apex up), plane 10×10 facing +Y,
/// quad 1×1 facing −Z (towards a camera that looks along +Z).</summary>
public static class PrimitiveMeshes
{
    static readonly Lazy<Mesh>[] Shared =
    {
        new(() => Box()), new(() => Sphere()), new(() => Capsule()), new(() => Cylinder()),
        new(() => Plane()), new(() => Cone()), new(() => Quad()),
    };

    /// <summary>The one shared mesh of a primitive; do not change it (build your own with the functions below).</summary>
    public static Mesh Get(PrimitiveType type) => Shared[(int)type].Value;

    public static Mesh Box(Vector3? size = null)
    {
        var s = size ?? Vector3.One;
        var b = new Builder("Box");
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Two axes across the face, so that u runs left to right and v bottom to top seen from outside.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * -n.Y : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            int start = b.Count;
            for (int j = 0; j <= 1; j++)
                for (int i = 0; i <= 1; i++)
                {
                    var p = (n * 0.5f + right * (i - 0.5f) + up * (j - 0.5f)) * s;
                    b.Vertex(p, n, new Vector2(i, j));
                }
            b.Quad(start, start + 1, start + 3, start + 2, n);
        }
        return b.Build();
    }

    public static Mesh Sphere(int segments = 24, int rings = 16) => RoundBody("Sphere", 0.5f, 0f, segments, rings);

    public static Mesh Capsule(int segments = 24, int rings = 16) => RoundBody("Capsule", 0.5f, 0.5f, segments, rings);

    /// <summary>A sphere of radius r split at its equator and pulled apart by 2 × halfStraight (a capsule when > 0).</summary>
    static Mesh RoundBody(string name, float r, float halfStraight, int segments, int rings)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "A round mesh needs at least 3 segments and 2 rings.");
        if (rings % 2 == 1) rings++;
        var b = new Builder(name);
        float totalHeight = 2 * (r + halfStraight);
        // Rings from the top pole to the bottom pole; the equator ring appears twice when the body is stretched.
        int half = rings / 2;
        var ringRows = new List<(float Theta, float Offset)>();
        for (int k = 0; k <= half; k++) ringRows.Add((MathF.PI * k / rings, halfStraight));
        for (int k = halfStraight > 0 ? half : half + 1; k <= rings; k++) ringRows.Add((MathF.PI * k / rings, -halfStraight));
        for (int row = 0; row < ringRows.Count; row++)
        {
            var (theta, offset) = ringRows[row];
            float y = MathF.Cos(theta), sin = MathF.Sin(theta);
            for (int i = 0; i <= segments; i++)
            {
                float phi = 2 * MathF.PI * i / segments;
                var n = new Vector3(sin * MathF.Cos(phi), y, sin * MathF.Sin(phi));
                var p = n * r + new Vector3(0, offset, 0);
                b.Vertex(p, n, new Vector2(1f - (float)i / segments, (p.Y + totalHeight / 2) / totalHeight));
            }
        }
        int stride = segments + 1;
        for (int row = 0; row + 1 < ringRows.Count; row++)
            for (int i = 0; i < segments; i++)
            {
                int a = row * stride + i, c = a + 1, d = a + stride, e = d + 1;
                b.TriangleOutward(a, c, e);
                b.TriangleOutward(a, e, d);
            }
        return b.Build();
    }

    public static Mesh Cylinder(int segments = 24) => Lathe("Cylinder", 0.5f, 0.5f, -1f, 1f, segments);

    public static Mesh Cone(int segments = 24) => Lathe("Cone", 0.5f, 0f, -0.5f, 0.5f, segments);

    /// <summary>A side surface between two circles of radius r0 at y0 and r1 at y1, closed by caps.</summary>
    static Mesh Lathe(string name, float r0, float r1, float y0, float y1, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A round mesh needs at least 3 segments.");
        var b = new Builder(name);
        float h = y1 - y0;
        // The side's normal leans up by the slope of the side.
        float slope = (r0 - r1) / h;
        int side = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2 * MathF.PI * i / segments;
            var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var n = Vector3.Normalize(radial + new Vector3(0, slope, 0));
            float u = 1f - (float)i / segments;
            b.Vertex(radial * r0 + new Vector3(0, y0, 0), n, new Vector2(u, 0));
            b.Vertex(radial * r1 + new Vector3(0, y1, 0), n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = side + i * 2, top = a + 1, a2 = a + 2, top2 = a + 3;
            b.TriangleOutward(a, a2, top2);
            if (r1 > 0) b.TriangleOutward(a, top2, top);
        }
        Cap(b, r0, y0, -1, segments);
        if (r1 > 0) Cap(b, r1, y1, 1, segments);
        return b.Build();
    }

    static void Cap(Builder b, float r, float y, int dir, int segments)
    {
        var n = new Vector3(0, dir, 0);
        int centre = b.Count;
        b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2 * MathF.PI * i / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            b.Vertex(new Vector3(c * r, y, s * r), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Triangle(centre, centre + 1 + i, centre + 2 + i, n);
    }

    public static Mesh Plane(float size = 10f, int divisions = 10)
    {
        if (divisions < 1) throw new ArgumentOutOfRangeException(nameof(divisions));
        var b = new Builder("Plane");
        int stride = divisions + 1;
        for (int j = 0; j <= divisions; j++)
            for (int i = 0; i <= divisions; i++)
            {
                float u = (float)i / divisions, v = (float)j / divisions;
                b.Vertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < divisions; j++)
            for (int i = 0; i < divisions; i++)
            {
                int a = j * stride + i;
                b.Quad(a, a + 1, a + stride + 1, a + stride, Vector3.UnitY);
            }
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(0, 1, 2, 3, n);
        return b.Build();
    }

    /// <summary>Collects vertices and orients every triangle so that it is clockwise seen from the side its normal points to.</summary>
    sealed class Builder
    {
        readonly string _name;
        readonly List<Vector3> _p = new();
        readonly List<Vector3> _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<int> _t = new();

        public Builder(string name) { _name = name; }
        public int Count => _p.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv) { _p.Add(p); _n.Add(n); _uv.Add(uv); }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (face.LengthSquared() < 1e-14f) return; // a sliver at a pole
            if (Vector3.Dot(face, outward) >= 0) { _t.Add(a); _t.Add(b); _t.Add(c); }
            else { _t.Add(a); _t.Add(c); _t.Add(b); }
        }

        /// <summary>Oriented by the vertices' own normals.</summary>
        public void TriangleOutward(int a, int b, int c) => Triangle(a, b, c, _n[a] + _n[b] + _n[c]);

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build()
        {
            var m = new Mesh(_name) { Vertices = _p.ToArray() };
            m.Normals = _n.ToArray();
            m.UV = _uv.ToArray();
            m.Triangles = _t.ToArray();
            return m;
        }
    }
}

/// <summary>Builds visible objects from primitives: the quick way to give a test scene or a dummy a look.</summary>
public static class Primitives
{
    /// <summary>A new object with a mesh filter holding the shared primitive mesh and a mesh renderer with
    /// <paramref name="material"/> (a plain lit grey one when null), under <paramref name="parent"/> when given.</summary>
    public static SceneObject Create(PrimitiveType type, Material? material = null, Transform? parent = null, string? name = null)
    {
        var o = new SceneObject(name ?? type.ToString(), parent);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material("Default") { Color = new Color(0.7f, 0.7f, 0.7f) };
        return o;
    }

    public static SceneObject Create(PrimitiveType type, Color color, Transform? parent = null, string? name = null) =>
        Create(type, new Material(type + " material") { Color = color }, parent, name);
}
