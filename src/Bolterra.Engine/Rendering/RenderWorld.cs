using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

/// <summary>What a host has to draw: every enabled camera, light, renderer and particle system, kept as they
/// enable and disable, so the backend walks lists instead of searching the hierarchy each frame.</summary>
public sealed class RenderWorld : EngineSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<Camera> _cameraOrder = new();
    readonly List<Light> _lights = new();
    readonly List<MeshRenderer> _meshRenderers = new();
    readonly List<SpriteRenderer> _spriteRenderers = new();
    readonly List<ParticleSystem> _particleSystems = new();
    readonly Comparison<Camera> _byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    internal RenderWorld(EngineHost host) : base(host) { }

    // Drawing between two fixed frames: each renderer's and camera's pose at the start of the latest frame, blended
    // toward where that frame left it by Blend. Reused every frame: nothing is allocated once it has grown.
    readonly Dictionary<Transform, Matrix4x4> _previous = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _previousCameras = new(ReferenceEqualityComparer.Instance);

    /// <summary>How far drawing is from the pose the latest frame started from (0) to the one it left (1, the
    /// default; free frames always draw 1).</summary>
    public float Blend { get; set; } = 1f;

    /// <summary>Back to free frames: drawing is the state as it stands, and the last fight's objects are let go.</summary>
    internal void ForgetPoses()
    {
        Blend = 1f;
        if (_previous.Count > 0) _previous.Clear();
        if (_previousCameras.Count > 0) _previousCameras.Clear();
    }

    internal void RememberPoses()
    {
        _previous.Clear();
        _previousCameras.Clear();
        foreach (var r in _meshRenderers)
            if (r.IsActiveAndEnabled) _previous[r.Transform] = r.Transform.LocalToWorldMatrix;
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) _previousCameras[c.Transform] = (c.Transform.Position, c.Transform.Rotation);
    }

    /// <summary>The world matrix to draw <paramref name="t"/> with: between the last two fixed frames by <see cref="Blend"/>.</summary>
    public Matrix4x4 DrawMatrixOf(Transform t)
    {
        var current = t.LocalToWorldMatrix;
        if (Blend >= 1f || !_previous.TryGetValue(t, out var before)) return current;
        return Matrix4x4.Lerp(before, current, Math.Max(0f, Blend));
    }

    /// <summary>The camera's world-to-view matrix as drawn: its pose between the last two fixed frames.</summary>
    public Matrix4x4 DrawViewOf(Camera camera)
    {
        if (Blend >= 1f || !_previousCameras.TryGetValue(camera.Transform, out var before)) return camera.WorldToCameraMatrix;
        float a = Math.Max(0f, Blend);
        var rotation = Quaternion.Slerp(before.Rotation, camera.Transform.Rotation, a);
        var position = Vector3.Lerp(before.Position, camera.Transform.Position, a);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var view);
        return view;
    }

    public static RenderWorld Get(EngineHost host) => host.RenderWorld;
    public static RenderWorld? Of(EngineHost? host) => host?.RenderWorld;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => _spriteRenderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>Enabled cameras by depth, lowest first; the list is reused by the next call.</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        _cameraOrder.Clear();
        foreach (var c in _cameras) if (c.IsActiveAndEnabled) _cameraOrder.Add(c);
        // Insertion sort: stable for equal depths (the order they were enabled) and allocation-free.
        for (int i = 1; i < _cameraOrder.Count; i++)
        {
            var x = _cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && _byDepth(_cameraOrder[j], x) > 0) { _cameraOrder[j + 1] = _cameraOrder[j]; j--; }
            _cameraOrder[j + 1] = x;
        }
        return _cameraOrder;
    }

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, else the enabled camera of lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null, any = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var cam = _cameras[i];
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.SceneObject.Tag == Camera.MainCameraTag) { if (best == null || cam.Depth < best.Depth) best = cam; }
                else if (any == null || cam.Depth < any.Depth) any = cam;
            }
            return best ?? any;
        }
    }

    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(MeshRenderer r) => AddOnce(_meshRenderers, r);
    internal void Remove(MeshRenderer r) => _meshRenderers.Remove(r);
    internal void Add(SpriteRenderer r) => AddOnce(_spriteRenderers, r);
    internal void Remove(SpriteRenderer r) => _spriteRenderers.Remove(r);
    internal void Add(ParticleSystem p) => AddOnce(_particleSystems, p);
    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);

    static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    // Particles move after LateUpdate so they start from where their emitters were finally placed this frame.
    internal void SimulateParticles()
    {
        float scaled = (float)Host.Time.DeltaTime, real = (float)Host.Time.UnscaledDeltaTime;
        var list = _particleSystems;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (!ps.IsActiveAndEnabled) continue;
            try { ps.Simulate(ps.UseUnscaledTime ? real : scaled, Host.Random); }
            catch (Exception e) { Hosting.Failures.Report(e, $"the particle system on \"{ps.SceneObject.Name}\""); }
        }
    }
}
