using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the world; looks along its +Z. Cameras draw in order of <see cref="Depth"/>.
/// Screen space is pixels from the bottom-left with y up; viewport space is 0…1 over the camera's rectangle.
/// Clip space has x, y and z in −w…w, z = −w at the near plane, as GPUs expect after the renderer's
/// change of handedness.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView = 60f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;
    public float Depth;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public int CullingMask = -1;
    /// <summary>What is behind everything: the background colour by default; <see cref="CameraClearFlags.Skybox"/> draws the scene's sky gradient.</summary>
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>The part of the screen (or target) drawn into: x, y, width, height in 0…1 from the bottom-left.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    /// <summary>When set, the camera draws into this texture instead of the screen (models shown inside the UI).</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, else the enabled camera of lowest depth.</summary>
    public static Camera? Main => EngineHost.Current?.RenderWorld.MainCamera;

    /// <summary>Live cameras sorted by depth, lowest first (a new list; the renderer uses <see cref="RenderWorld.CamerasInDrawOrder"/>).</summary>
    public static List<Camera> AllInDrawOrder(EngineHost host)
    {
        var list = new List<Camera>(RenderWorld.Get(host).CamerasInDrawOrder());
        return list;
    }

    protected internal override void OnEnable() => RenderWorld.Get(SceneObject.Host!).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(SceneObject.Host)?.Remove(this);

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public (float Width, float Height) TargetSize =>
        TargetTexture != null ? (TargetTexture.Width, TargetTexture.Height) : (Platform.Screen.Width, Platform.Screen.Height);

    /// <summary>The drawn rectangle in pixels: x, y from the bottom-left, width, height.</summary>
    public Vector4 PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var v = Viewport;
            return new Vector4(v.X * w, v.Y * h, Math.Max(1f, v.Z * w), Math.Max(1f, v.W * h));
        }
    }

    public float Aspect { get { var r = PixelRect; return r.Z / r.W; } }

    /// <summary>World to view space (the camera at the origin looking along +Z, y up), row-vector form.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    public Matrix4x4 ProjectionMatrix => ProjectionMatrixFor(Aspect);

    /// <summary>The projection for a target of another shape (a UI viewport's texture).</summary>
    public Matrix4x4 ProjectionMatrixFor(float aspect) => Orthographic
        ? OrthographicMatrix(OrthographicSize, aspect, NearClipPlane, FarClipPlane)
        : PerspectiveMatrix(FieldOfView, aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Left-handed perspective: view z in near…far goes to clip z/w in −1…1.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Left-handed orthographic projection; <paramref name="size"/> is half the view's height.</summary>
    public static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far)
    {
        float h = Math.Max(1e-6f, size), w = h * aspect;
        return new Matrix4x4(
            1f / w, 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>x, y in 0…1 over the camera's rectangle, z the distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = ViewDirection(viewport.X, viewport.Y, out var originView);
        // A point at view depth z: the origin moved along the view ray until its z reaches the requested depth.
        var pointView = Orthographic
            ? new Vector3(originView.X, originView.Y, viewport.Z)
            : dir * (viewport.Z / dir.Z);
        return Vector3.Transform(pointView, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Z, (s.Y - r.Y) / r.W, s.Z);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var rot = Transform.Rotation;
        var dirView = ViewDirection(viewport.X, viewport.Y, out var originView);
        var toWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(Transform.Position);
        var originWorld = Vector3.Transform(originView + (Orthographic ? Vector3.UnitZ * NearClipPlane : dirView * (NearClipPlane / dirView.Z)), toWorld);
        return new Ray(originWorld, Vector3.Transform(dirView, rot));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The view-space direction through a viewport point (z = 1 for perspective) and the ray's view-space origin.</summary>
    Vector3 ViewDirection(float vx, float vy, out Vector3 originView)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            originView = new Vector3(nx * w, ny * h, 0f);
            return Vector3.UnitZ;
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        originView = Vector3.Zero;
        return new Vector3(nx * t * Aspect, ny * t, 1f);
    }

    /// <summary>Whether the camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;
}

/// <summary>An offscreen image a camera draws into; the backend keeps the GPU side.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture is 1 to 8192 pixels on a side, not {width}×{height}.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public Color ClearColor = Color.Clear;
    public override string ToString() => $"RenderTexture {Width}×{Height}";
}
