using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Content;

/// <summary>Primitive meshes with a size and a turn baked into their vertices, so that the objects holding them stay
/// unscaled: their children keep true distances and damage marks land in the bone's own units.</summary>
public static class MeshBaker
{
    public static Mesh Bake(PrimitiveType type, Vector3 size, Quaternion rotation)
    {
        var src = PrimitiveMeshes.Get(type);
        var v = src.Vertices;
        var n = src.Normals;
        var pv = new Vector3[v.Length];
        var pn = new Vector3[n.Length];
        for (int i = 0; i < v.Length; i++) pv[i] = Vector3.Transform(v[i] * size, rotation);
        for (int i = 0; i < n.Length; i++)
        {
            var scaled = new Vector3(n[i].X / Safe(size.X), n[i].Y / Safe(size.Y), n[i].Z / Safe(size.Z));
            pn[i] = Vector3.Normalize(Vector3.Transform(scaled, rotation));
        }
        var m = new Mesh(type + " baked") { Vertices = pv };
        m.Normals = pn;
        m.UV = (Vector2[])src.UV.Clone();
        m.Triangles = (int[])src.Triangles.Clone();
        m.RecalculateBounds();
        return m;

        static float Safe(float s) => MathF.Abs(s) < 1e-6f ? 1e-6f : s;
    }

    /// <summary>An object under <paramref name="parent"/> at <paramref name="position"/> drawing the primitive at
    /// <paramref name="size"/>, turned by <paramref name="euler"/> (degrees).</summary>
    public static SceneObject Piece(Transform parent, string name, PrimitiveType type, Material material,
        Vector3 position, Vector3 size, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().SharedMesh = Bake(type, size, euler is { } e ? EulerMath.FromEuler(e) : Quaternion.Identity);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
