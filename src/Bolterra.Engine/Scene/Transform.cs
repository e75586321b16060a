/*
 * Keeps each object's local pose and parent link, and works out the world matrix and rotation from
 * them only when they are read. A change of pose or parent calls MarkDirty, which flags the
 * transform and its descendants; the next world read goes through Refresh, which brings the
 * ancestors up to date first. World setters convert their value to parent space and store it
 * through the local properties, so the local pose remains the source of truth. SetParent also
 * maintains the scene's root list, while AttachTo and Detach change only the link.
 */
using System.Numerics;

namespace Bolterra.Engine.Scene;

/// <summary>Position, rotation and scale of an object relative to its parent, and the object's place in the hierarchy.
/// The world is left-handed: +X right, +Y up, +Z forward; Euler angles are degrees applied Z, then X, then Y.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;
    /// <summary>
    /// Counts refreshes, not writes: three moves between two reads of Version raise it by one, so
    /// compare it for inequality only.
    /// </summary>
    int _version;

    public Transform? Parent => _parent;
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>Grows on every change of this transform or an ancestor; lets caches notice moves.</summary>
    public int Version { get { Refresh(); return _version; } }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// A root reports its place in its scene's root list, or 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (SceneObject.OwnScene?.Roots.IndexOf(SceneObject) ?? 0);

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) return;
        list.Remove(this);
        // The clamp uses the count after removal: with three siblings, int.MaxValue becomes 2, the
        // end of the remaining two.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Counts a transform as a child of itself, which is how SetParent also refuses to parent an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents this transform; the object moves into the parent's scene. With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        if (parent != null && parent.IsDestroyed) throw new InvalidOperationException("Cannot parent under a destroyed object.");
        // Read while the old link stands; once _parent changes, the same getters answer for the
        // new parent.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        var owner = SceneObject;
        var formerScene = owner.Scene;
        if (_parent == null)
        {
            // Only a root is listed in a scene and holds OwnScene, so both are cleared before the
            // object can go under a parent.
            owner.OwnScene?.RemoveRoot(owner);
            owner.OwnScene = null;
        }
        else _parent._children.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            owner.IsTemplateRoot = false;
        }
        else
        {
            // Unparented objects stay in the scene they were in.
            owner.OwnScene = formerScene;
            owner.IsTemplateRoot = formerScene == null;
            formerScene?.AddRoot(owner);
        }
        if (worldPositionStays)
        {
            // These setters now convert against the new parent: world x 5 under an unrotated,
            // unscaled parent at x 3 is stored as local x 2.
            Position = pos;
            Rotation = rot;
            SetLossyScale(scale);
        }
        MarkDirty();
        owner.RefreshLive();
    }

    /// <summary>
    /// Expects a transform with no parent, since it leaves no former child list. Unlike SetParent,
    /// it keeps the local pose and does not touch scene roots.
    /// </summary>
    internal void AttachTo(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void Detach()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent = null;
        MarkDirty();
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised so that rounding built up over repeated rotations cannot leak into the matrix as
    /// scale.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => EulerMath.ToEuler(_localRotation); set => LocalRotation = EulerMath.FromEuler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the inverse of the parent goes on the left.
        // Quaternion products apply the right operand first, the reverse of the matrix order in
        // Refresh.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => EulerMath.ToEuler(Rotation); set => Rotation = EulerMath.FromEuler(value); }

    /// <summary>
    /// Multiplies axis by axis up the chain and ignores rotation, so it is approximate when a
    /// rotated child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    void SetLossyScale(Vector3 scale)
    {
        if (_parent == null) { LocalScale = scale; return; }
        var p = _parent.LossyScale;
        LocalScale = new Vector3(Div(scale.X, p.X), Div(scale.Y, p.Y), Div(scale.Z, p.Z));
        // Wanted scale 6 under a parent scale of 2 gives local 3; a parent scale near zero keeps
        // the wanted value instead of dividing.
        static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = EulerMath.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix (System.Numerics convention): world = local × this.</summary>
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocalMatrix { get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Applies scale as well as rotation but no translation, whereas TransformDirection applies
    /// rotation only and keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        // Multiplying on the left turns about the world axes; on the right, about the object's own
        // axes.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    void MarkDirty()
    {
        // A child can become clean only by refreshing its parent first, so a dirty transform
        // already has dirty descendants and the walk can stop.
        if (_dirty) { return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost factor applies first: point x 1, scale 2 and offset 5 give
        // 7, where translating first would give 12.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
        _version++;
    }
}
