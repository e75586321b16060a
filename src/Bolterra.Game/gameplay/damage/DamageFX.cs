using System.Collections;
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;

/// <summary>Damage marks on a limb: a ring of 200 mark slots handed to the renderer's materials, whose heat and burn
/// fade over time while dirt and clip stay.</summary>
public class DamageFX : Behaviour
{
    public const int TotalPoints = 200;
    public const string PointsProperty = "_Points";
    public const string DataProperty = "_Data";
    public const string PointsCountProperty = "_PointsCount";

    public float DecayTickRate = 0.25f;
    public float DecayPerTick = 1f;

    Vector4[] _points = new Vector4[TotalPoints];
    Vector4[] _data = new Vector4[TotalPoints];
    int _counter;
    [NotCopied] Renderer? _renderer;
    [NotCopied] Material?[] _cachedMaterials = Array.Empty<Material?>();
    [NotCopied] bool _dataDirty;
    [NotCopied] bool _initialized;

    /// <summary>The slot the next mark goes into.</summary>
    public int Counter => _counter;
    public bool FadePending => _dataDirty;
    public ReadOnlySpan<Vector4> Points => _points;
    public ReadOnlySpan<Vector4> Data => _data;

    protected override void Awake() => Init();

    void Init()
    {
        _initialized = true;
        _points = new Vector4[TotalPoints];
        _data = new Vector4[TotalPoints];
        _counter = 0;
        _dataDirty = false;
        _renderer = GetComponent<Renderer>();
        // The renderer's own copies: marks on one limb never show on another that shares its material.
        _cachedMaterials = _renderer != null ? _renderer.Materials : Array.Empty<Material?>();
        // Room for the marks made now, with the robot: its first hit then copies into it.
        foreach (var m in _cachedMaterials)
        {
            m?.Reserve(PointsProperty, TotalPoints, PointsCountProperty);
            m?.Reserve(DataProperty, TotalPoints);
        }
    }

    public void Hit(Vector3 point, float hitRadius, float dirt, float burn, float heat, float clip)
    {
        if (!_initialized) Init();
        _points[_counter] = new Vector4(point, 1f - hitRadius);
        _data[_counter] = new Vector4(dirt, heat, burn, clip);
        if (!_dataDirty)
        {
            _dataDirty = true;
            if (SceneObject.ActiveInHierarchy && IsActiveAndEnabled) StartRoutine(Fade());
        }
        _counter = _counter == TotalPoints - 1 ? 0 : _counter + 1;
        foreach (var m in _cachedMaterials)
        {
            if (m == null) continue;
            m.SetVectorArray(PointsProperty, _points);
            m.SetVectorArray(DataProperty, _data);
            m.SetInt(PointsCountProperty, _counter);
        }
    }

    // One wait object for every pass: a fading mark allocates nothing per tick.
    [NotCopied] WaitForSeconds? _tickWait;

    WaitForSeconds TickWait()
    {
        if (_tickWait == null || _tickWait.Seconds != DecayTickRate) _tickWait = new WaitForSeconds(DecayTickRate);
        return _tickWait;
    }

    IEnumerator Fade()
    {
        while (_dataDirty)
        {
            bool changed = false;
            float step = Time.DeltaTime * DecayPerTick;
            for (int i = 0; i < TotalPoints; i++)
            {
                var d = _data[i];
                if (d.Y < float.Epsilon && d.Z < float.Epsilon) continue;
                d.Y = MathF.Max(0f, d.Y - step);
                d.Z = MathF.Max(0f, d.Z - step);
                _data[i] = d;
                changed = true;
            }
            if (changed)
            {
                foreach (var m in _cachedMaterials) m?.SetVectorArray(DataProperty, _data);
                yield return TickWait();
            }
            else
            {
                _dataDirty = false;
                yield return null;
                yield return TickWait();
            }
        }
        yield return null;
    }
}
