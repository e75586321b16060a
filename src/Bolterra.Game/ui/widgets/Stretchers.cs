using System.Numerics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.UI;

public interface IStretchSprite
{
    void Strech(Vector3 initialPosition, Vector3 finalPosition, bool mirrorZ);
}

/// <summary>Lays a sprite as a band from one point to another, its texture repeated along it.</summary>
public sealed class StretchSprite : Behaviour, IStretchSprite
{
    public bool mirrorZ = true;
    public SpriteRenderer? _spriteRenderer;
    public int _pixelPerUnit = 100;
    public float _coeff = 1f;

    protected override void Awake()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        // Without a material of its own a sprite renderer draws its sprite's texture: that one sets the repeat.
        var tex = _spriteRenderer?.SharedMaterial?.MainTexture ?? _spriteRenderer?.Sprite?.Texture;
        // Without a texture (or with no pixels per unit) one repeat stays one unit long.
        if (tex != null && _pixelPerUnit > 0) _coeff = (float)tex.Width / _pixelPerUnit;
    }

    public void Strech(Vector3 initialPosition, Vector3 finalPosition, bool mirrorZ)
    {
        Transform.Position = (initialPosition + finalPosition) * 0.5f;
        var along = finalPosition - initialPosition;
        float d = along.Length();
        if (d > 1e-6f)
        {
            var right = Vector3.Normalize(along);
            if (mirrorZ) right = -right;
            Transform.Rotation = RightAxisRotation(right);
        }
        float repeats = _coeff == 0 ? 0 : d / _coeff;
        Transform.LocalScale = new Vector3(repeats, 1, 1);
        var material = _spriteRenderer?.Material;
        if (material != null)
        {
            material.MainTextureScale = new Vector2(repeats, 1);
            material.MainTextureOffset = new Vector2(2 * repeats, 0);
        }
    }

    /// <summary>The rotation that turns the object's +X onto <paramref name="right"/>, keeping its up as close to world up as it can.</summary>
    static Quaternion RightAxisRotation(Vector3 right)
    {
        var up = MathF.Abs(Vector3.Dot(right, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var forward = Vector3.Normalize(Vector3.Cross(right, up));   // left-handed: X × Y = Z
        var trueUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>Scales a sprite to fill the main orthographic camera's view, keeping its proportions when asked.</summary>
public sealed class AutoStretchSprite : Behaviour
{
    public bool KeepAspectRatio = true;
    public bool ExecuteOnUpdate = true;

    protected override void Start() => Resize(KeepAspectRatio);

    protected override void Update()
    {
        if (!ExecuteOnUpdate) return;
        Resize(KeepAspectRatio);
        ExecuteOnUpdate = false;
    }

    void Resize(bool keepAspect)
    {
        Transform.LocalScale = Vector3.One;
        var renderer = GetComponent<SpriteRenderer>();
        var camera = Camera.Main;
        if (renderer?.Sprite == null || camera == null) return;
        var size = renderer.Bounds.Size;
        float w = size.X, h = size.Y;
        if (w <= 0 || h <= 0 || Screen.Height <= 0) return;
        float worldH = 2 * camera.OrthographicSize;
        float worldW = worldH / Screen.Height * Screen.Width;
        float sx = worldW / w, sy = worldH / h;
        if (keepAspect)
        {
            if (sx > sy) sy = sx * h / w;
            else sx = sy * w / h;
        }
        Transform.LocalScale = new Vector3(sx, sy, 1);
    }
}

/// <summary>A nine-slice quad built as a mesh: corners keep their size while the strips and the centre stretch.</summary>
public sealed class SlicedMesh : Behaviour
{
    public float _b = 0.1f;
    public float _w = 1f;
    public float _h = 1f;
    public float _m = 0.4f;

    public float Border { get => _b; set { _b = value; Build(); } }
    public float Width { get => _w; set { _w = value; Build(); } }
    public float Height { get => _h; set { _h = value; Build(); } }
    public float Margin { get => _m; set { _m = value; Build(); } }

    protected override void Start() => Build();

    public void Build()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return;
        filter.Mesh = CreateMesh(_b, _w, _h, _m);
    }

    /// <summary>16 vertices row by row from the bottom, 54 indices for the 9 cells.</summary>
    public static Mesh CreateMesh(float b, float w, float h, float m)
    {
        float[] xs = { 0, b, w - b, w };
        float[] ys = { 0, b, h - b, h };
        float[] us = { 0, m, 1 - m, 1 };
        var vertices = new Vector3[16];
        var uv = new Vector2[16];
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                vertices[row * 4 + col] = new Vector3(xs[col], ys[row], 0);
                uv[row * 4 + col] = new Vector2(us[col], us[row]);
            }
        var triangles = new int[54];
        int t = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                int i = 4 * row + col;
                triangles[t++] = i; triangles[t++] = i + 4; triangles[t++] = i + 5;
                triangles[t++] = i; triangles[t++] = i + 5; triangles[t++] = i + 1;
            }
        var mesh = new Mesh("SlicedMesh") { Vertices = vertices, UV = uv, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
