using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

/// <summary>A triangle mesh: positions, normals, texture coordinates, colours and indices. Faces are front-facing
/// where their vertices run clockwise as seen from the front (the left-handed world's convention); the arrays are
/// held, not copied: assign them again (or call <see cref="MarkChanged"/>) after changing their contents so the
/// renderer uploads them anew.</summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    int[] _triangles = Array.Empty<int>();
    Bounds _bounds;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Grows on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Meshes the game creates at run time and changes often (dynamic buffers on the GPU).</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? throw new ArgumentNullException(nameof(value));
            RecalculateBounds();
            MarkChanged();
        }
    }

    /// <summary>One per vertex, or empty (the renderer then uses flat lighting from the faces' direction).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); MarkChanged(); } }
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); MarkChanged(); } }

    /// <summary>Three indices per triangle, each a valid vertex index.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"Mesh \"{Name}\": {value.Length} indices is not a whole number of triangles.", nameof(value));
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)_vertices.Length)
                    throw new ArgumentException($"Mesh \"{Name}\": index {value[i]} at {i} is outside the {_vertices.Length} vertices.", nameof(value));
            _triangles = value;
            MarkChanged();
        }
    }

    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    /// <summary>Whether the optional arrays fit the vertices (each empty or one entry per vertex).</summary>
    public bool IsConsistent =>
        (_normals.Length == 0 || _normals.Length == _vertices.Length) &&
        (_uv.Length == 0 || _uv.Length == _vertices.Length) &&
        (_colors.Length == 0 || _colors.Length == _vertices.Length);

    public void MarkChanged() => Version++;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        _bounds = default;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of the normals of its faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
    }

    public override string ToString() => $"Mesh \"{Name}\" ({_vertices.Length} vertices, {_triangles.Length / 3} triangles)";
}
