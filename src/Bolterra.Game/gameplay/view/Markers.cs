using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace View;

/// <summary>The point of a robot model that the other fighter's bullets steer toward.</summary>
public class EnemyTarget : Component { }

/// <summary>The hand of a robot model; the weapon is attached under it.</summary>
public class WeaponPlaceholder : Component { }

/// <summary>Where a jet flame belongs on a robot model.</summary>
public class JetPlaceholdder : Component
{
    ParticleSystem? _particleSystem;

    public ParticleSystem? ParticleSystem => _particleSystem;

    public void SetupJetParticles(ParticleSystem ps)
    {
        ArgumentNullException.ThrowIfNull(ps);
        ps.Transform.SetParent(Transform, false);
        _particleSystem = ps;
    }

    public void Play() => _particleSystem?.Play();

    public void Stop() => _particleSystem?.Stop();
}

/// <summary>A weapon's body: where its bullets start, which way they fly, and its muzzle flash.</summary>
public interface IWeaponView : IDisposable
{
    System.Numerics.Vector3 MuzzlePoint { get; }
    System.Numerics.Vector3 Direction { get; }
    Transform Transform { get; }
    void Shoot();
}

public class WeaponView : Component, IWeaponView
{
    public Transform? _muzzleTransform;
    public ParticleSystem? _fxShot;

    public System.Numerics.Vector3 MuzzlePoint => (_muzzleTransform ?? Transform).Position;
    public System.Numerics.Vector3 Direction => (_muzzleTransform ?? Transform).Forward;

    public void Shoot() => _fxShot?.Play();

    public void Dispose() => _fxShot?.Stop();
}

/// <summary>One limb of a robot model: its part, the visible object hidden when it is shot off, and the effect then.</summary>
[Serializable]
public class BodyPart
{
    public Bolterra.Engine.Ragdoll.BodyPartId bodyParts;
    public SceneObject? gameObject;
    public FxController? limbFx;
}

/// <summary>The limbs of a robot model, by part, and its death effect.</summary>
public class SkeletonManager : Component
{
    public BodyPart[] _parts = Array.Empty<BodyPart>();
    public FxController? _deathFx;
    [NotCopied] Dictionary<Bolterra.Engine.Ragdoll.BodyPartId, BodyPart>? _dictionary;

    protected override void Awake() => Build();

    Dictionary<Bolterra.Engine.Ragdoll.BodyPartId, BodyPart> Build()
    {
        _dictionary = new Dictionary<Bolterra.Engine.Ragdoll.BodyPartId, BodyPart>();
        // A later entry for the same part replaces an earlier one.
        foreach (var p in _parts) if (p != null) _dictionary[p.bodyParts] = p;
        return _dictionary;
    }

    Dictionary<Bolterra.Engine.Ragdoll.BodyPartId, BodyPart> Parts => _dictionary ?? Build();

    public bool ContainsBodyPart(Bolterra.Engine.Ragdoll.BodyPartId part) => Parts.ContainsKey(part);

    public BodyPart? GetPartObject(Bolterra.Engine.Ragdoll.BodyPartId part) => Parts.TryGetValue(part, out var p) ? p : null;

    public void DestroyPart(Bolterra.Engine.Ragdoll.BodyPartId part)
    {
        if (!Parts.TryGetValue(part, out var p)) return;
        if (p.limbFx != null && EngineObject.IsAlive(p.limbFx)) p.limbFx.Play();
        p.gameObject?.SetActive(false);
    }

    public void PlayDeathFx()
    {
        if (_deathFx != null && EngineObject.IsAlive(_deathFx)) _deathFx.Play();
    }
}
