using System.Runtime.CompilerServices;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using BlendMode = Bolterra.Engine.Rendering.BlendMode;
using EngineMaterial = Bolterra.Engine.Rendering.Material;
using EngineMesh = Bolterra.Engine.Rendering.Mesh;
using Camera = Bolterra.Engine.Rendering.Camera;

namespace Bolterra.Desktop.Rendering;

/// <summary>Meshes that belong together, drawn together: the opaque parts of one model (a robot, an arena's props)
/// that share a draw state go into <see cref="RigidBatch"/>es, each drawn in one call with a matrix per part. On
/// software GL every draw has a fixed cost far above its pixels', and a fight has a few hundred of them.
/// A model is the object below the top of the hierarchy (a robot under its arena); a part's own pose, colour and
/// emission come each frame, so parts that move, flash or tint stay in. A part that goes, hides or changes state
/// leaves its batch at once (its slot is not drawn); a part that comes is drawn alone until its model has kept
/// the same parts for a while, and then the batch is rebuilt with it. Parts showing damage marks are drawn alone
/// in the lit pass (their marks are their own) but stay in the batch for shadows.</summary>
internal sealed class RigidGroups : IDisposable
{
    /// <summary>Parts larger than this are drawn alone: batching them saves little and could overflow 16-bit indices.</summary>
    const int MaxPartVertices = 4096;
    const int MaxBatchVertices = ushort.MaxValue;
    /// <summary>Frames a model's parts must stay the same before its batches are rebuilt, so parts that keep coming
    /// and going are not rebuilt into it every frame.</summary>
    const int SettleFrames = 30;

    readonly record struct Slot(RigidBatch Batch, int Index, EngineMesh Mesh, int MeshVersion);

    sealed class Model
    {
        public readonly List<MeshRenderer> Members = new();
        public readonly Dictionary<MeshRenderer, Slot> Built = new(ReferenceEqualityComparer.Instance);
        /// <summary>The batches in use come first; the rest are kept for their room.</summary>
        public readonly List<RigidBatch> Batches = new();
        public int Used, Seen, Signature, SameSince;
    }

    readonly Dictionary<RigidKind, Model> _models = new();
    readonly Dictionary<MeshRenderer, (RigidBatch Batch, bool Lit)> _of = new(ReferenceEqualityComparer.Instance);
    readonly List<RigidBatch> _live = new();
    readonly List<RigidKind> _gone = new();
    readonly List<MeshRenderer> _chunk = new();
    int _frame;

    /// <summary>The most parts one batch holds: as many as both passes' shaders take (0: no batches).</summary>
    public int MaxParts { get; set; }

    /// <summary>Batches drawn this frame, and the parts in them.</summary>
    public int GroupCount => _live.Count;
    public int PartCount { get; private set; }
    /// <summary>Batches built so far.</summary>
    public int Builds { get; private set; }
    /// <summary>This frame's batches.</summary>
    public IReadOnlyList<RigidBatch> Batches => _live;
    public int Frame => _frame;

    /// <summary>Sorts this frame's renderers into batches. <paramref name="skip"/> leaves out renderers drawn elsewhere;
    /// <paramref name="enabled"/> false draws every part alone.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, Func<Component, bool> skip, bool enabled = true)
    {
        _of.Clear();
        _live.Clear();
        PartCount = 0;
        // While off, the batches wait as they are: the clock stops, so nothing is rebuilt when they come back.
        if (!enabled) return;
        _frame++;
        foreach (var m in _models.Values) m.Members.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Eligible(r, skip, out var kind)) continue;
            if (!_models.TryGetValue(kind, out var model)) _models[kind] = model = new Model { SameSince = _frame };
            model.Members.Add(r);
            model.Seen = _frame;
        }
        foreach (var (kind, model) in _models)
        {
            if (_frame - model.Seen > SettleFrames) { _gone.Add(kind); continue; }
            if (model.Members.Count == 0) continue;
            Refresh(kind, model);
            Assign(model);
        }
        foreach (var kind in _gone)
        {
            Free(_models[kind]);
            _models.Remove(kind);
        }
        _gone.Clear();
    }

    /// <summary>Whether <paramref name="r"/> is drawn by a batch this frame, in the shadow pass, and in the lit pass
    /// (<paramref name="lit"/>).</summary>
    public bool TryGet(MeshRenderer r, out bool lit)
    {
        if (_of.TryGetValue(r, out var e)) { lit = e.Lit; return true; }
        lit = false;
        return false;
    }

    /// <summary>Draws this frame's batches for a lit view, each in one call with the parts <paramref name="cam"/>
    /// sees; returns how many were left out whole.</summary>
    public int DrawLit(LitMeshes meshes, RenderWorld world, Camera cam, in Frustum frustum, bool shadows)
    {
        int culled = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            var b = _live[i];
            if (!cam.SeesLayer(b.Kind.Layer)) continue;
            if (b.ForView(world, frustum, _frame) == 0) { culled++; continue; }
            meshes.DrawBatch(b, shadows && b.Kind.Receives);
        }
        return culled;
    }

    /// <summary>Rebuilds the model's batches when parts came (or changed mesh) and its parts have kept the same
    /// since, or when most of its slots stand empty.</summary>
    void Refresh(RigidKind kind, Model model)
    {
        int signature = 0, newcomers = 0;
        foreach (var m in model.Members)
        {
            var mesh = m.Mesh!;
            signature += HashCode.Combine(RuntimeHelpers.GetHashCode(m), RuntimeHelpers.GetHashCode(mesh), mesh.Version);
            if (!model.Built.TryGetValue(m, out var s) || !ReferenceEquals(s.Mesh, mesh) || s.MeshVersion != mesh.Version) newcomers++;
        }
        if (signature != model.Signature) { model.Signature = signature; model.SameSince = _frame; }
        bool wanted = model.Built.Count == 0 ? model.Members.Count >= 2 : newcomers > 0 || model.Members.Count * 2 < model.Built.Count;
        if (wanted && _frame - model.SameSince >= SettleFrames) Build(kind, model);
    }

    void Assign(Model model)
    {
        foreach (var m in model.Members)
        {
            if (!model.Built.TryGetValue(m, out var s) || !ReferenceEquals(s.Mesh, m.Mesh) || s.MeshVersion != s.Mesh.Version) continue;
            var mat = m.SharedMaterial!;
            bool lit = !(mat.DrawsDamageMarks && mat.GetVectorArray(DamageMarkProperties.Points) != null);
            s.Batch.PresentFrame[s.Index] = _frame;
            s.Batch.Lit[s.Index] = lit;
            _of[m] = (s.Batch, lit);
            PartCount++;
        }
        for (int k = 0; k < model.Used; k++)
        {
            var b = model.Batches[k];
            for (int i = 0; i < b.Count; i++)
                if (b.PresentFrame[i] == _frame) { _live.Add(b); break; }
        }
    }

    void Build(RigidKind kind, Model model)
    {
        Free(model);
        int vertices = 0;
        _chunk.Clear();
        foreach (var m in model.Members)
        {
            int v = m.Mesh!.VertexCount;
            if (_chunk.Count == MaxParts || vertices + v > MaxBatchVertices) { Add(kind, model); vertices = 0; }
            _chunk.Add(m);
            vertices += v;
        }
        Add(kind, model);
    }

    void Add(RigidKind kind, Model model)
    {
        if (_chunk.Count == 0) return;
        if (model.Used == model.Batches.Count || model.Batches[model.Used].Capacity < MaxParts)
        {
            if (model.Used < model.Batches.Count) model.Batches.RemoveAt(model.Used);
            model.Batches.Insert(model.Used, new RigidBatch(MaxParts));
        }
        var batch = model.Batches[model.Used];
        if (batch.Rebuild(kind, _chunk))
        {
            model.Used++;
            Builds++;
            for (int i = 0; i < _chunk.Count; i++) model.Built[_chunk[i]] = new Slot(batch, i, _chunk[i].Mesh!, _chunk[i].Mesh!.Version);
        }
        _chunk.Clear();
    }

    /// <summary>Frees the model's GPU meshes; the batches stay for their room.</summary>
    static void Free(Model model)
    {
        foreach (var b in model.Batches) b.Dispose();
        model.Used = 0;
        model.Built.Clear();
    }

    static bool Eligible(MeshRenderer r, Func<Component, bool> skip, out RigidKind kind)
    {
        kind = default;
        if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh || mesh.IsDynamic || mesh.VertexCount is 0 or > MaxPartVertices || !mesh.IsConsistent) return false;
        var t = r.Transform;
        if (t.Parent == null || skip(r)) return false;
        var mats = r.SharedMaterials;
        if (mats.Length != 1 || mats[0] is not { } mat || mat.Blend != BlendMode.Opaque) return false;
        var s = mat.MainTextureScale;
        var o = mat.MainTextureOffset;
        kind = new RigidKind(ModelOf(t), mat.MainTexture, new(s.X, s.Y, o.X, o.Y), mat.Unlit, r.ReceiveShadows && mat.ReceiveShadows, r.SceneObject.Layer);
        return true;
    }

    /// <summary>The object just below the top of <paramref name="t"/>'s hierarchy, or the top when that is <paramref name="t"/>.</summary>
    static Transform ModelOf(Transform t)
    {
        var below = t;
        var top = t.Parent!;
        while (top.Parent != null) { below = top; top = top.Parent; }
        return ReferenceEquals(below, t) ? top : below;
    }

    public void Dispose()
    {
        foreach (var m in _models.Values) Free(m);
        _models.Clear();
    }
}
