using System.Numerics;
using System.Runtime.InteropServices;
using Bolterra.Engine.Platform;
using Raylib_cs;
using EngineMesh = Bolterra.Engine.Rendering.Mesh;
using EngineTexture = Bolterra.Engine.Rendering.Texture2D;
using EngineRenderTexture = Bolterra.Engine.Rendering.RenderTexture;

namespace Bolterra.Desktop.Rendering;

/// <summary>The GPU copies of the engine's meshes, textures and render targets, keyed by the engine object and
/// refreshed when its version changes. One per window, shared by its passes. Entries not used for a while are released, so objects the game dropped
/// do not keep GPU memory. Main thread only.</summary>
public sealed class GpuResources : IDisposable
{
    const int EvictAfterFrames = 600;

    sealed class MeshEntry { public Raylib_cs.Mesh Gpu; public int Version; public int LastUsed; public bool Valid; }
    sealed class TextureEntry { public Raylib_cs.Texture2D Gpu; public int Version; public int LastUsed; }
    sealed class TargetEntry { public RenderTexture2D Gpu; public int LastUsed; }

    readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineRenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _evict = new();
    readonly HashSet<EngineMesh> _reported = new(ReferenceEqualityComparer.Instance);
    int _frame;

    public int MeshCount => _meshes.Count;
    /// <summary>Uploads made so far: an upload rebinds GL state (textures, vertex arrays) behind a drawer's back.</summary>
    public int Uploads { get; private set; }
    public int TextureCount => _textures.Count;

    /// <summary>Counts frames and releases what went unused; call once per frame.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (k, e) in _meshes) if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var (k, e) in _textures) if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var (k, e) in _targets) if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict)
        {
            switch (k)
            {
                case EngineMesh m: FreeMesh(_meshes[m]); _meshes.Remove(m); break;
                case EngineTexture t: Raylib.UnloadTexture(_textures[t].Gpu); _textures.Remove(t); break;
                case EngineRenderTexture r: Raylib.UnloadRenderTexture(_targets[r].Gpu); _targets.Remove(r); break;
            }
        }
        _evict.Clear();
    }

    /// <summary>The uploaded mesh; false when it cannot be drawn (empty, inconsistent, too many vertices).</summary>
    public bool TryGetMesh(EngineMesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = int.MinValue };
            _meshes[mesh] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            FreeMesh(e);
            e.Version = mesh.Version;
            e.Valid = Upload(mesh, out e.Gpu);
            Uploads++;
        }
        gpu = e.Gpu;
        return e.Valid;
    }

    unsafe bool Upload(EngineMesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        if (v.Length == 0 || tris.Length == 0) return false;
        string? problem = null;
        if (v.Length > ushort.MaxValue) problem = $"{v.Length} vertices (at most {ushort.MaxValue})";
        else if (!mesh.IsConsistent) problem = "normals, texture coordinates or colours do not match the vertices";
        else foreach (var i in tris) if ((uint)i >= (uint)v.Length) { problem = $"index {i} outside its {v.Length} vertices"; break; }
        if (problem != null)
        {
            if (_reported.Add(mesh)) Log.Error($"Mesh \"{mesh.Name}\" cannot be drawn: {problem}.");
            return false;
        }

        int n = v.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(tris.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
        }
        var normals = mesh.Normals.Length == n ? mesh.Normals : FlatNormals(v, tris);
        for (int i = 0; i < n; i++)
        {
            m.Normals[i * 3] = normals[i].X; m.Normals[i * 3 + 1] = normals[i].Y; m.Normals[i * 3 + 2] = normals[i].Z;
        }
        var uv = mesh.UV;
        if (uv.Length == n)
            for (int i = 0; i < n; i++) { m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = uv[i].Y; }
        var colors = mesh.Colors;
        if (colors.Length == n)
        {
            m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                m.Colors[i * 4] = ToByte(colors[i].R); m.Colors[i * 4 + 1] = ToByte(colors[i].G);
                m.Colors[i * 4 + 2] = ToByte(colors[i].B); m.Colors[i * 4 + 3] = ToByte(colors[i].A);
            }
        }
        for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, mesh.IsDynamic);
        FreeCpuCopies(ref m);
        gpu = m;
        return m.VaoId != 0;
    }

    // The GL keeps its own copy of the buffers; nothing reads these again (a changed mesh is uploaded afresh). The
    // indices stay: drawers tell an indexed mesh by them.
    static unsafe void FreeCpuCopies(ref Raylib_cs.Mesh m)
    {
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
    }

    static Vector3[] FlatNormals(Vector3[] v, int[] tris)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var f = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    static void FreeMesh(MeshEntry e)
    {
        // What is left of the CPU arrays (the indices) came from the C allocator, so raylib's unload frees it.
        if (e.Valid) Raylib.UnloadMesh(e.Gpu);
        e.Valid = false;
        e.Gpu = default;
    }

    /// <summary>The uploaded texture. Rows are stored top first, as raylib's 2D drawing expects; 3D shaders sample with v flipped.</summary>
    public unsafe Raylib_cs.Texture2D GetTexture(EngineTexture texture)
    {
        if (!_textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            _textures[texture] = e;
        }
        e.LastUsed = _frame;
        if (e.Version == texture.Version) return e.Gpu;
        Uploads++;
        int w = texture.Width, h = texture.Height, row = w * 4;
        var flipped = new byte[row * h];
        var src = texture.RawData;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(flipped.AsSpan(y * row, row));
        fixed (byte* p = flipped)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == w && e.Gpu.Height == h) Raylib.UpdateTexture(e.Gpu, p);
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(e.Gpu, texture.FilterMode == Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, texture.WrapMode == Engine.Rendering.TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Version = texture.Version;
        return e.Gpu;
    }

    /// <summary>The GPU target of a camera's render texture. Its image is bottom row first: draw it in 2D with a
    /// negative source height.</summary>
    public RenderTexture2D GetTarget(EngineRenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var e))
        {
            e = new TargetEntry { Gpu = Raylib.LoadRenderTexture(target.Width, target.Height) };
            Raylib.SetTextureFilter(e.Gpu.Texture, TextureFilter.Bilinear);
            _targets[target] = e;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>Whether the target has been drawn into (for a UI pass that shows it).</summary>
    public bool TryGetTarget(EngineRenderTexture target, out RenderTexture2D gpu)
    {
        if (_targets.TryGetValue(target, out var e)) { e.LastUsed = _frame; gpu = e.Gpu; return true; }
        gpu = default;
        return false;
    }

    static byte ToByte(float v) => ColorBytes.ToByte(v);

    public void Dispose()
    {
        foreach (var e in _meshes.Values) FreeMesh(e);
        foreach (var e in _textures.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        foreach (var e in _targets.Values) Raylib.UnloadRenderTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
