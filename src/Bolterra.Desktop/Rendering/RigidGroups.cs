using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using BlendMode = Bolterra.Engine.Rendering.BlendMode;
using Color = Bolterra.Engine.Rendering.Color;
using EngineMaterial = Bolterra.Engine.Rendering.Material;
using EngineMesh = Bolterra.Engine.Rendering.Mesh;

namespace Bolterra.Desktop.Rendering;

/// <summary>Meshes that move as one, drawn as one: opaque parts fixed to the same parent with the same material (a
/// robot's plates on a limb, an arena's boxes) are merged into a single mesh in the first part's space and drawn
/// with its pose. On software GL every draw has a fixed cost far above its pixels', and a fight has a few hundred
/// of them. A group is rebuilt when a part comes, goes, changes its mesh or moves against the others; parts that
/// show damage marks are left alone (their marks are in their own space).</summary>
internal sealed class RigidGroups
{
    /// <summary>Parts larger than this are drawn alone: merging them saves little and could overflow 16-bit indices.</summary>
    const int MaxPartVertices = 4096;
    const int MaxGroupVertices = ushort.MaxValue;
    /// <summary>Frames a group's shape must hold before it is merged, so parts that keep moving against each other
    /// are not merged again every frame.</summary>
    const int SettleFrames = 30;

    readonly record struct Key(Transform Parent, EngineMaterial Material, int Layer, bool Casts, bool Receives);

    /// <summary>What a merged mesh was built from, to tell when it no longer matches.</summary>
    readonly record struct Part(MeshRenderer Renderer, EngineMesh Mesh, int MeshVersion, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    sealed class Group
    {
        public readonly List<MeshRenderer> Members = new();
        public readonly List<Part> Built = new();
        public EngineMesh? Merged;
        public int Frame, ShapeSince;
        public MeshRenderer Leader => Members[0];
    }

    readonly Dictionary<Key, Group> _groups = new();
    readonly Dictionary<MeshRenderer, Group> _of = new(ReferenceEqualityComparer.Instance);
    readonly List<Key> _gone = new();
    int _frame;

    /// <summary>Groups drawn as one this frame, and the parts in them.</summary>
    public int GroupCount { get; private set; }
    public int PartCount { get; private set; }
    /// <summary>Merged meshes built so far.</summary>
    public int Builds { get; private set; }

    /// <summary>Regroups this frame's renderers. <paramref name="skip"/> leaves out renderers drawn elsewhere;
    /// <paramref name="enabled"/> false draws every part alone.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, Func<Component, bool> skip, bool enabled = true)
    {
        _frame++;
        _of.Clear();
        GroupCount = PartCount = 0;
        if (!enabled) return;
        foreach (var g in _groups.Values) g.Members.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Eligible(r, skip, out var key)) continue;
            if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group();
            g.Members.Add(r);
            g.Frame = _frame;
        }
        foreach (var (key, g) in _groups)
        {
            if (g.Frame != _frame) { _gone.Add(key); continue; }
            if (g.Members.Count < 2) { g.Merged = null; g.Built.Clear(); continue; }
            if (!Matches(g)) { Snapshot(g); g.Merged = null; g.ShapeSince = _frame; }
            else if (g.Merged == null && _frame - g.ShapeSince >= SettleFrames) Build(g);
            if (g.Merged == null) continue;
            foreach (var m in g.Members) _of[m] = g;
            GroupCount++;
            PartCount += g.Members.Count;
        }
        foreach (var key in _gone) _groups.Remove(key);
        _gone.Clear();
    }

    /// <summary>Whether <paramref name="r"/> is drawn as part of a group this frame: then only its group's leader
    /// draws, <paramref name="merged"/> at the leader's pose.</summary>
    public bool TryGet(MeshRenderer r, out bool leader, out EngineMesh merged)
    {
        if (_of.TryGetValue(r, out var g))
        {
            leader = ReferenceEquals(g.Leader, r);
            merged = g.Merged!;
            return true;
        }
        leader = false;
        merged = null!;
        return false;
    }

    /// <summary>Whether any part of <paramref name="r"/>'s group is in <paramref name="frustum"/>.</summary>
    public bool AnyVisible(MeshRenderer r, in Frustum frustum)
    {
        if (!_of.TryGetValue(r, out var g)) return frustum.Intersects(r.Bounds);
        foreach (var m in g.Members) if (frustum.Intersects(m.Bounds)) return true;
        return false;
    }

    /// <summary>The parts of <paramref name="r"/>'s group (none when it is drawn alone).</summary>
    public IReadOnlyList<MeshRenderer> PartsOf(MeshRenderer r) => _of.TryGetValue(r, out var g) ? g.Members : Array.Empty<MeshRenderer>();

    static bool Eligible(MeshRenderer r, Func<Component, bool> skip, out Key key)
    {
        key = default;
        if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh || mesh.IsDynamic || mesh.VertexCount > MaxPartVertices) return false;
        var parent = r.Transform.Parent;
        if (parent == null || skip(r)) return false;
        var mats = r.SharedMaterials;
        if (mats.Length != 1 || mats[0] is not { } mat || mat.Blend != BlendMode.Opaque) return false;
        if (mat.DrawsDamageMarks && mat.GetVectorArray(DamageMarkProperties.Points) != null) return false;
        key = new Key(parent, mat, r.SceneObject.Layer, r.CastShadows, r.ReceiveShadows);
        return true;
    }

    static bool Matches(Group g)
    {
        if (g.Built.Count != g.Members.Count) return false;
        for (int i = 0; i < g.Members.Count; i++)
        {
            var m = g.Members[i];
            var b = g.Built[i];
            var t = m.Transform;
            if (!ReferenceEquals(b.Renderer, m) || !ReferenceEquals(b.Mesh, m.Mesh) || b.MeshVersion != m.Mesh!.Version
                || b.Position != t.LocalPosition || b.Rotation != t.LocalRotation || b.Scale != t.LocalScale) return false;
        }
        return true;
    }

    static void Snapshot(Group g)
    {
        g.Built.Clear();
        foreach (var m in g.Members)
        {
            var t = m.Transform;
            g.Built.Add(new Part(m, m.Mesh!, m.Mesh!.Version, t.LocalPosition, t.LocalRotation, t.LocalScale));
        }
    }

    void Build(Group g)
    {
        int vertices = 0, indices = 0;
        bool colours = false;
        foreach (var m in g.Members)
        {
            var mesh = m.Mesh!;
            if (!mesh.IsConsistent || mesh.VertexCount == 0) return;
            vertices += mesh.VertexCount;
            indices += mesh.Triangles.Length;
            colours |= mesh.Colors.Length > 0;
        }
        if (vertices > MaxGroupVertices) return;
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var c = colours ? new Color[vertices] : Array.Empty<Color>();
        var tris = new int[indices];
        Matrix4x4.Invert(LocalMatrix(g.Leader.Transform), out var toLeader);
        int vo = 0, io = 0;
        foreach (var m in g.Members)
        {
            var mesh = m.Mesh!;
            var t = m.Transform;
            var rel = LocalMatrix(t) * toLeader;
            Matrix4x4.Invert(rel, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var mv = mesh.Vertices;
            var mn = mesh.Normals.Length == mv.Length ? mesh.Normals : FlatNormals(mesh);
            for (int i = 0; i < mv.Length; i++)
            {
                v[vo + i] = Vector3.Transform(mv[i], rel);
                var nn = Vector3.TransformNormal(mn[i], normalMatrix);
                n[vo + i] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY;
            }
            if (mesh.UV.Length == mv.Length) mesh.UV.CopyTo(uv, vo);
            if (colours)
            {
                if (mesh.Colors.Length == mv.Length) mesh.Colors.CopyTo(c, vo);
                else Array.Fill(c, Color.White, vo, mv.Length);
            }
            var mt = mesh.Triangles;
            for (int i = 0; i < mt.Length; i++) tris[io + i] = mt[i] + vo;
            vo += mv.Length;
            io += mt.Length;
        }
        var merged = new EngineMesh($"{g.Leader.SceneObject.Name} and {g.Members.Count - 1} more") { Vertices = v, Normals = n, UV = uv, Colors = c, Triangles = tris };
        g.Merged = merged;
        Builds++;
    }

    static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    static Vector3[] FlatNormals(EngineMesh mesh)
    {
        var copy = new EngineMesh { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        copy.RecalculateNormals();
        return copy.Normals;
    }
}
