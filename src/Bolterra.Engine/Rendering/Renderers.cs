using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

/// <summary>Something drawn with materials. <see cref="SharedMaterial"/> may be used by many renderers;
/// reading <see cref="Material"/> (or <see cref="Materials"/>) gives this renderer its own copy on first access,
/// so changing it changes only this renderer.</summary>
public abstract class Renderer : Behaviour
{
    Material?[] _materials = new Material?[1];
    bool[] _instanced = new bool[1];
    [NotCopied] Material?[]? _prepared;

    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Among transparent renderers, higher orders draw later (on top).</summary>
    public int SortingOrder;

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _instanced = new bool[1]; }
            _materials[0] = value;
            _instanced[0] = false;
        }
    }

    /// <summary>The materials as assigned (shared ones stay shared).</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _instanced = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first access.</summary>
    public Material? Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own materials, each copied from its shared one on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) InstanceAt(i);
            return _materials;
        }
    }

    public int MaterialCount => _materials.Length;
    /// <summary>Whether slot <paramref name="index"/> holds this renderer's own copy.</summary>
    public bool IsInstanced(int index) => (uint)index < (uint)_instanced.Length && _instanced[index];

    /// <summary>The material a renderer gets when its first slot is read while empty; null keeps it empty.</summary>
    protected virtual Material? CreateDefaultMaterial() => null;

    Material? InstanceAt(int i)
    {
        if (i >= _materials.Length) return null;
        var m = _materials[i];
        if (m == null && i == 0 && CreateDefaultMaterial() is { } made)
        {
            _materials[0] = made;
            _instanced[0] = true;
            return made;
        }
        if (m != null && !_instanced[i])
        {
            var own = _prepared != null && i < _prepared.Length ? _prepared[i] : null;
            if (own != null)
            {
                _prepared![i] = null;
                own.CopyFrom(m);
                m = own;
            }
            else m = OwnCopy(m);
            _materials[i] = m;
            _instanced[i] = true;
        }
        return m;
    }

    static Material OwnCopy(Material m) => new(m) { Name = m.Name + " (Instance)" };

    /// <summary>Makes this renderer's own copies of its shared materials now, taken at their first use instead of made
    /// then (a hit's flash in a fight): until then the shared ones are drawn as before, and each copy is brought up to
    /// date with its shared material when taken, so it is the copy that use would have made.</summary>
    public void PrepareOwnMaterials()
    {
        if (_prepared == null || _prepared.Length < _materials.Length) Array.Resize(ref _prepared, _materials.Length);
        for (int i = 0; i < _materials.Length; i++)
            if (!_instanced[i] && _materials[i] is { } m && _prepared[i] == null) _prepared[i] = OwnCopy(m);
    }

    /// <summary>The renderer's box in world space.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnCopied(Component original)
    {
        // Instantiate copied the arrays but not the materials in them: own copies must not be shared with the original.
        _instanced = (bool[])_instanced.Clone();
        _materials = (Material?[])_materials.Clone();
        for (int i = 0; i < _materials.Length; i++)
            if (_instanced[i] && _materials[i] is { } m) _materials[i] = new Material(m);
    }
}

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;

    /// <summary>The same mesh as <see cref="SharedMesh"/>; assign a new mesh to give the object its own.</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials, one pass per material.</summary>
public sealed class MeshRenderer : Renderer
{
    [NotCopied] MeshFilter? _filter;

    public MeshFilter? Filter
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = SceneObject.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public Mesh? Mesh => Filter?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void OnEnable() => RenderWorld.Get(SceneObject.Host!).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(SceneObject.Host)?.Remove(this);
}
