/*
 * Finds a robot's limbs by body part, hides a destroyed limb as its effect starts, and plays the
 * death effect. Awake fills the lookup from _parts, or the first query does if it comes earlier.
 * Entries added to _parts after that stay unknown until Build runs again.
 */
using Bolterra.Engine.Scene;

namespace View;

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
        // The entry stays in the lookup, so ContainsBodyPart still answers true for a hidden limb,
        // and a second call plays its effect again.
        p.gameObject?.SetActive(false);
    }

    public void PlayDeathFx()
    {
        if (_deathFx != null && EngineObject.IsAlive(_deathFx)) _deathFx.Play();
    }
}
