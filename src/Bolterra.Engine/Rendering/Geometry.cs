using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>Boxes carried through transforms.</summary>
public static class BoundsMath
{
    /// <summary>The box that holds this box after the transform (row-vector matrix).</summary>
    public static Bounds Transformed(this Bounds b, in Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }
}

/// <summary>The six planes of a view volume, taken from a world-to-clip matrix; normals point inside.</summary>
public struct Frustum
{
    Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a row-vector world-to-clip matrix whose clip space has x, y, z in −w…w.</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        // Column j of a row-vector matrix is the j-th clip coordinate as a plane in world space.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Make(c4 + c1), _right = Make(c4 - c1),
            _bottom = Make(c4 + c2), _top = Make(c4 - c2),
            _near = Make(c4 + c3), _far = Make(c4 - c3),
        };

        static Plane Make(Vector4 v)
        {
            float len = new Vector3(v.X, v.Y, v.Z).Length();
            return len < 1e-20f ? new Plane(0, 0, 0, 1) : new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len);
        }
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    public readonly bool Contains(Vector3 p) =>
        Dist(_left, p) >= 0 && Dist(_right, p) >= 0 && Dist(_bottom, p) >= 0 && Dist(_top, p) >= 0 && Dist(_near, p) >= 0 && Dist(_far, p) >= 0;

    static float Dist(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    static bool Inside(in Plane p, in Bounds b)
    {
        float r = MathF.Abs(p.Normal.X) * b.Extents.X + MathF.Abs(p.Normal.Y) * b.Extents.Y + MathF.Abs(p.Normal.Z) * b.Extents.Z;
        return Dist(p, b.Center) >= -r;
    }
}
