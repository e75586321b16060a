using System.Numerics;

namespace Bolterra.Engine.Rendering;

/// <summary>How a material mixes with what is already drawn.</summary>
public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>A surface's look: colour, emission, texture with tiling, blending and named shader properties.
/// A material given to several renderers is shared; <see cref="MeshRenderer.Material"/> makes a per-renderer copy.</summary>
public sealed class Material : IFadeable
{
    Dictionary<string, Vector4>? _vectors;
    Dictionary<string, Vector4[]>? _vectorArrays;
    Dictionary<string, Vector4[]>? _reservedArrays;
    Dictionary<string, float>? _floats;
    Dictionary<string, int>? _ints;
    Color _color = Color.White;
    Color _emission = Color.Black;
    Texture2D? _mainTexture;
    Vector2 _textureScale = Vector2.One;
    Vector2 _textureOffset;
    BlendMode _blend;
    bool _unlit, _damageMarks, _castShadows = true, _receiveShadows = true;

    public Material(string name = "Material") { Name = name; }

    /// <summary>A copy with its own property arrays.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _color = source._color;
        _emission = source._emission;
        _mainTexture = source._mainTexture;
        _textureScale = source._textureScale;
        _textureOffset = source._textureOffset;
        _blend = source._blend;
        _unlit = source._unlit;
        _damageMarks = source._damageMarks;
        _castShadows = source._castShadows;
        _receiveShadows = source._receiveShadows;
        RenderQueueOffset = source.RenderQueueOffset;
        if (source._vectors != null) _vectors = new Dictionary<string, Vector4>(source._vectors);
        if (source._floats != null) _floats = new Dictionary<string, float>(source._floats);
        if (source._ints != null) _ints = new Dictionary<string, int>(source._ints);
        if (source._vectorArrays != null)
        {
            _vectorArrays = new Dictionary<string, Vector4[]>();
            foreach (var (k, v) in source._vectorArrays) _vectorArrays[k] = (Vector4[])v.Clone();
        }
    }

    public string Name { get; set; }

    /// <summary>Grows on every change, so a backend can refresh what it derived from the material.</summary>
    public int Version { get; private set; }

    public Color Color { get => _color; set { _color = value; Version++; } }
    /// <summary>Light the surface gives off by itself, added after lighting (glowing bullets, hot metal).</summary>
    public Color Emission { get => _emission; set { _emission = value; Version++; } }
    public Texture2D? MainTexture { get => _mainTexture; set { _mainTexture = value; Version++; } }
    public Vector2 MainTextureScale { get => _textureScale; set { _textureScale = value; Version++; } }
    public Vector2 MainTextureOffset { get => _textureOffset; set { _textureOffset = value; Version++; } }
    public BlendMode Blend { get => _blend; set { _blend = value; Version++; } }
    /// <summary>Drawn in its own colour (times texture), ignoring lights, shadows and fog's darkening.</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; Version++; } }
    /// <summary>Draws the damage marks held in the vector arrays "_Points" and "_Data" (see <see cref="DamageMarks"/>).</summary>
    public bool DrawsDamageMarks { get => _damageMarks; set { _damageMarks = value; Version++; } }
    public bool CastShadows { get => _castShadows; set { _castShadows = value; Version++; } }
    public bool ReceiveShadows { get => _receiveShadows; set { _receiveShadows = value; Version++; } }
    /// <summary>Draw order among transparent materials: higher draws later.</summary>
    public int RenderQueueOffset { get; set; }

    public float Alpha { get => _color.A; set => Color = _color.WithAlpha(value); }

    public bool IsAdditive => _blend == BlendMode.Additive;
    public bool IsTransparent => _blend != BlendMode.Opaque;

    public void SetVector(string name, Vector4 value) { (_vectors ??= new())[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors != null && _vectors.TryGetValue(name, out var v) ? v : default;
    public bool HasVector(string name) => _vectors?.ContainsKey(name) == true;

    /// <summary>Copies <paramref name="values"/> into the material (into its existing array when the length is the same).</summary>
    public void SetVectorArray(string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _vectorArrays ??= new();
        if (_vectorArrays.TryGetValue(name, out var held) && held.Length == values.Length) Array.Copy(values, held, values.Length);
        else if (_reservedArrays != null && _reservedArrays.Remove(name, out var room) && room.Length == values.Length)
        {
            Array.Copy(values, room, values.Length);
            _vectorArrays[name] = room;
        }
        else _vectorArrays[name] = (Vector4[])values.Clone();
        Version++;
    }

    /// <summary>Makes room for a vector array of <paramref name="length"/> and an int set later (a limb's first
    /// damage mark), so that setting them then allocates nothing. Until set they do not exist: the material reads
    /// and draws as before.</summary>
    public void Reserve(string arrayName, int length, string? intName = null)
    {
        _vectorArrays ??= new(4);
        _vectorArrays.EnsureCapacity(_vectorArrays.Count + 2);
        if (_vectorArrays.TryGetValue(arrayName, out var held) && held.Length == length) return;
        (_reservedArrays ??= new(4))[arrayName] = new Vector4[length];
        if (intName == null) return;
        _ints ??= new(4);
        _ints.EnsureCapacity(_ints.Count + 1);
    }

    public void SetVectorArray(string name, List<Vector4> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _vectorArrays ??= new();
        if (!_vectorArrays.TryGetValue(name, out var held) || held.Length != values.Count)
            _vectorArrays[name] = held = new Vector4[values.Count];
        values.CopyTo(held);
        Version++;
    }

    /// <summary>Takes every value of <paramref name="source"/> in place, into the tables and arrays this material
    /// already has (or reserved): a copy made ahead brought up to date, as a copy made now would be.</summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _color = source._color;
        _emission = source._emission;
        _mainTexture = source._mainTexture;
        _textureScale = source._textureScale;
        _textureOffset = source._textureOffset;
        _blend = source._blend;
        _unlit = source._unlit;
        _damageMarks = source._damageMarks;
        _castShadows = source._castShadows;
        _receiveShadows = source._receiveShadows;
        RenderQueueOffset = source.RenderQueueOffset;
        CopyTable(source._vectors, ref _vectors);
        CopyTable(source._floats, ref _floats);
        CopyTable(source._ints, ref _ints);
        if (_vectorArrays != null)
            foreach (var name in _vectorArrays.Keys)
                if (source._vectorArrays == null || !source._vectorArrays.ContainsKey(name))
                {
                    (_reservedArrays ??= new(4))[name] = _vectorArrays[name];
                    _vectorArrays.Remove(name);
                }
        if (source._vectorArrays != null)
            foreach (var (name, values) in source._vectorArrays) SetVectorArray(name, values);
        Version++;
    }

    static void CopyTable<T>(Dictionary<string, T>? from, ref Dictionary<string, T>? to)
    {
        if (from == null) { to?.Clear(); return; }
        to ??= new Dictionary<string, T>(from.Count);
        foreach (var name in to.Keys) if (!from.ContainsKey(name)) to.Remove(name);
        foreach (var (name, value) in from) to[name] = value;
    }

    /// <summary>The material's own array (read-only use), or null when not set.</summary>
    public Vector4[]? GetVectorArray(string name) => _vectorArrays != null && _vectorArrays.TryGetValue(name, out var v) ? v : null;

    public void SetFloat(string name, float value) { (_floats ??= new())[name] = value; Version++; }
    public float GetFloat(string name) => _floats != null && _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => _floats?.ContainsKey(name) == true;

    public void SetInt(string name, int value) { (_ints ??= new())[name] = value; Version++; }
    public int GetInt(string name) => _ints != null && _ints.TryGetValue(name, out var v) ? v : 0;
    public bool HasInt(string name) => _ints?.ContainsKey(name) == true;

    /// <summary>A lit material that draws damage marks.</summary>
    public static Material DamageMarks(Color color) => new("DamageMarks") { Color = color, DrawsDamageMarks = true };

    /// <summary>An additive, unlit glowing material (bullets, flames, sparks).</summary>
    public static Material Glow(Color color) => new("Glow") { Color = color, Blend = BlendMode.Additive, Unlit = true, CastShadows = false };

    public override string ToString() => $"Material \"{Name}\"";
}

/// <summary>The names and layout of the damage-mark properties.</summary>
public static class DamageMarkProperties
{
    /// <summary>Mark centres in the object's local space: (x, y, z, 1 − hit radius).</summary>
    public const string Points = "_Points";
    /// <summary>Per mark: (dirt, heat, burn, clip), each 0…1.</summary>
    public const string Data = "_Data";
    public const string PointsCount = "_PointsCount";
    /// <summary>Optional float: the world-size radius of a mark of hit radius 1 (default 0.12).</summary>
    public const string MarkRadius = "_MarkRadius";
    public const int MaxPoints = 200;
}
