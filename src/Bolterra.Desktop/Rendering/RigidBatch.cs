using System.Numerics;
using System.Runtime.InteropServices;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Raylib_cs;
using Color = Bolterra.Engine.Rendering.Color;
using Material = Bolterra.Engine.Rendering.Material;
using Transform = Bolterra.Engine.Scene.Transform;
using EngineMesh = Bolterra.Engine.Rendering.Mesh;
using Texture2D = Bolterra.Engine.Rendering.Texture2D;

namespace Bolterra.Desktop.Rendering;

/// <summary>What parts must share to be drawn in one call: the draw state that stays a uniform per draw. Colour and
/// emission are per part, so a part whose material was copied (a hit's flash, a paint scheme) stays in.</summary>
internal readonly record struct RigidKind(Transform Group, Texture2D? Texture, Vector4 Uv, bool Unlit, bool Receives, int Layer);

/// <summary>One draw of many rigid parts: their meshes in one vertex buffer, each vertex carrying its part's index
/// (in the second texture coordinate), and per draw a row-packed world matrix, a colour and an emission per part.
/// A part that is not to be drawn gets a zero matrix, which the vertex shaders send outside the view.</summary>
internal sealed unsafe class RigidBatch : IDisposable
{
    public RigidKind Kind { get; private set; }
    /// <summary>The parts, <see cref="Count"/> of them; the arrays keep their room across rebuilds, so a rebuild
    /// in the middle of a fight allocates nothing.</summary>
    public readonly MeshRenderer?[] Parts;
    /// <summary>The frame each part was last present in its group, and whether it is drawn lit by the batch then.</summary>
    public readonly int[] PresentFrame;
    public readonly bool[] Lit;
    /// <summary>Per part, row-packed: three rows of the world matrix (column-vector form), colour, emission.</summary>
    public readonly Vector4[] Rows, Colors, Emission;
    Raylib_cs.Mesh _gpu;

    public int Count { get; private set; }
    public int Capacity => Parts.Length;
    public ref readonly Raylib_cs.Mesh Gpu => ref _gpu;
    public bool Uploaded => _gpu.VaoId != 0;

    public RigidBatch(int capacity)
    {
        Parts = new MeshRenderer?[capacity];
        PresentFrame = new int[capacity];
        Lit = new bool[capacity];
        Rows = new Vector4[capacity * 3];
        Colors = new Vector4[capacity];
        Emission = new Vector4[capacity];
    }


    /// <summary>Sets part <paramref name="slot"/>'s matrix, colour and emission for the next draw.</summary>
    public void Show(int slot, in Matrix4x4 world, Material mat)
    {
        // Column j of the engine's row-vector matrix is row j of GL's column-vector one.
        Rows[slot * 3] = new Vector4(world.M11, world.M21, world.M31, world.M41);
        Rows[slot * 3 + 1] = new Vector4(world.M12, world.M22, world.M32, world.M42);
        Rows[slot * 3 + 2] = new Vector4(world.M13, world.M23, world.M33, world.M43);
        var c = mat.Color;
        var e = mat.Emission;
        Colors[slot] = new Vector4(c.R, c.G, c.B, c.A);
        Emission[slot] = new Vector4(e.R * e.A, e.G * e.A, e.B * e.A, 0f);
    }

    /// <summary>Sets the parts for a lit view's draw: those present, drawn lit by the batch and in
    /// <paramref name="frustum"/>, at their poses from <paramref name="world"/>. Returns how many are shown.</summary>
    public int ForView(RenderWorld world, in Frustum frustum, int frame)
    {
        int shown = 0;
        for (int i = 0; i < Count; i++)
        {
            var r = Parts[i]!;
            if (PresentFrame[i] == frame && Lit[i] && frustum.Intersects(r.Bounds)) { Show(i, world.DrawMatrixOf(r.Transform), r.SharedMaterial!); shown++; }
            else Hide(i);
        }
        return shown;
    }

    /// <summary>Sets the parts for a shadow map's draw: those present that <paramref name="casts"/> and in
    /// <paramref name="frustum"/>, where they stand. Returns how many are shown.</summary>
    public int ForShadows(Func<MeshRenderer, bool> casts, in Frustum frustum, int frame)
    {
        int shown = 0;
        for (int i = 0; i < Count; i++)
        {
            var r = Parts[i]!;
            if (PresentFrame[i] == frame && casts(r) && frustum.Intersects(r.Bounds)) { Show(i, r.Transform.LocalToWorldMatrix, r.SharedMaterial!); shown++; }
            else Hide(i);
        }
        return shown;
    }

    /// <summary>Leaves part <paramref name="slot"/> out of the next draw.</summary>
    public void Hide(int slot)
    {
        Rows[slot * 3] = Rows[slot * 3 + 1] = Rows[slot * 3 + 2] = Vector4.Zero;
    }

    /// <summary>Makes this the batch of <paramref name="parts"/> (their meshes as they are now, at most
    /// <see cref="Capacity"/>), uploaded; false when it cannot be drawn.</summary>
    public bool Rebuild(RigidKind kind, List<MeshRenderer> parts)
    {
        Dispose();
        if (parts.Count > Capacity) return false;
        int vertices = 0, indices = 0;
        bool colours = false;
        foreach (var p in parts)
        {
            var mesh = p.Mesh!;
            vertices += mesh.VertexCount;
            indices += mesh.Triangles.Length;
            colours |= mesh.Colors.Length > 0;
        }
        if (vertices == 0 || vertices > ushort.MaxValue || indices == 0) return false;
        var m = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(vertices * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(vertices * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(vertices * 2 * sizeof(float)));
        m.TexCoords2 = (float*)NativeMemory.AllocZeroed((nuint)(vertices * 2 * sizeof(float)));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(indices * sizeof(ushort)));
        if (colours) m.Colors = (byte*)NativeMemory.Alloc((nuint)(vertices * 4));
        int vo = 0, io = 0;
        for (int slot = 0; slot < parts.Count; slot++)
        {
            var mesh = parts[slot].Mesh!;
            Fill(ref m, mesh, slot, vo, io, colours);
            vo += mesh.VertexCount;
            io += mesh.Triangles.Length;
        }
        Raylib.UploadMesh(ref m, false);
        // GL holds its own copy: the C copies would only add to the process's memory.
        FreeArrays(ref m);
        _gpu = m;
        if (m.VaoId == 0) { Dispose(); return false; }
        Kind = kind;
        parts.CopyTo(Parts!);
        Array.Clear(PresentFrame);
        Count = parts.Count;
        return true;
    }

    static void Fill(ref Raylib_cs.Mesh m, EngineMesh mesh, int slot, int vo, int io, bool colours)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals.Length == v.Length ? mesh.Normals : FlatNormals(mesh);
        var uv = mesh.UV;
        var c = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            int k = vo + i;
            m.Vertices[k * 3] = v[i].X; m.Vertices[k * 3 + 1] = v[i].Y; m.Vertices[k * 3 + 2] = v[i].Z;
            m.Normals[k * 3] = n[i].X; m.Normals[k * 3 + 1] = n[i].Y; m.Normals[k * 3 + 2] = n[i].Z;
            if (uv.Length == v.Length) { m.TexCoords[k * 2] = uv[i].X; m.TexCoords[k * 2 + 1] = uv[i].Y; }
            m.TexCoords2[k * 2] = slot;
            if (colours)
            {
                var col = c.Length == v.Length ? c[i] : Color.White;
                m.Colors[k * 4] = ColorBytes.ToByte(col.R); m.Colors[k * 4 + 1] = ColorBytes.ToByte(col.G);
                m.Colors[k * 4 + 2] = ColorBytes.ToByte(col.B); m.Colors[k * 4 + 3] = ColorBytes.ToByte(col.A);
            }
        }
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i++) m.Indices[io + i] = (ushort)(t[i] + vo);
    }

    static void FreeArrays(ref Raylib_cs.Mesh m)
    {
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.TexCoords2); m.TexCoords2 = null;
        NativeMemory.Free(m.Indices); m.Indices = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
    }

    static Vector3[] FlatNormals(EngineMesh mesh)
    {
        var copy = new EngineMesh { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        copy.RecalculateNormals();
        return copy.Normals;
    }

    /// <summary>Frees the GPU mesh and forgets the parts (the room stays for the next rebuild).</summary>
    public void Dispose()
    {
        Array.Clear(Parts);
        Count = 0;
        if (_gpu.VaoId != 0 || _gpu.VboId != null) Raylib.UnloadMesh(_gpu);
        _gpu = default;
    }
}
