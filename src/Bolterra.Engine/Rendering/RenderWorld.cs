using Bolterra.Engine.Hosting;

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
