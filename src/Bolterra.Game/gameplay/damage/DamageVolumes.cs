using Bolterra.Engine.Physics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using View;

/// <summary>A damaging trigger volume of an arena: hurts a body once per entry of one of its colliders, and at most
/// once per <see cref="collisionFrequencySec"/> seconds.</summary>
public class DamageCollider : Behaviour, ITriggerHandler
{
    public Action<DamageCollider, CharacterView, BodyPartId>? OnCharacterCollide;
    [NotCopied] Collider? _collider;
    public float _damage = 1000f;
    public float collisionFrequencySec = 1f;
    [NotCopied] Dictionary<CharacterView, float> _lastCollisionTimers = new(ReferenceEqualityComparer.Instance);
    [NotCopied] readonly List<CharacterView> _keys = new();

    public float Damage => _damage;

    protected override void Awake()
    {
        _lastCollisionTimers = new Dictionary<CharacterView, float>(ReferenceEqualityComparer.Instance);
        _collider = GetComponent<Collider>();
        if (_collider == null) Log.Error("DamageCollider requares a collider component");
        else if (!_collider.IsTrigger) Log.Error("DamageCollider requares collider IsTrigger to be TRUE");
    }

    public void OnTriggerEnter(Collider other)
    {
        Log.Info("DamageCollider: " + other.SceneObject.Name + " entered " + SceneObject.Name);
        var view = other.SceneObject.GetComponentInParent<CharacterView>(includeInactive: true);
        var part = other.SceneObject.GetComponent<BodyPartCollider>()?.BodyPartId ?? BodyPartId.None;
        if (view == null) return;
        if (!_lastCollisionTimers.TryGetValue(view, out var since) || since == 0f) since = float.MaxValue;
        if (!(since > collisionFrequencySec)) return;
        Log.Info("Invoking collision action! " + part);
        _lastCollisionTimers[view] = 0.0001f;
        OnCharacterCollide?.Invoke(this, view, part);
    }

    protected override void Update()
    {
        if (_lastCollisionTimers.Count == 0) return;
        _keys.Clear();
        _keys.AddRange(_lastCollisionTimers.Keys);
        float dt = Time.DeltaTime;
        foreach (var key in _keys)
        {
            float value = _lastCollisionTimers[key] + dt;
            if (value > collisionFrequencySec) _lastCollisionTimers.Remove(key);
            else _lastCollisionTimers[key] = value;
        }
    }
}

/// <summary>A physical prop of an arena (a swinging or rolling object): it shoves a robot it strikes into a hit reaction
/// on the bone it touched, at most once per <see cref="hitInterval"/> seconds, and never costs health.</summary>
public class RigidbodyCollider : Behaviour, ICollisionHandler
{
    [NotCopied] public RigidBody? rb;
    public float hitInterval = 1f;
    [NotCopied] public float hitTimer;

    protected override void OnEnable()
    {
        rb = GetComponent<RigidBody>();
        if (rb == null) Log.Warning("RigidbodyCollider: no RigidBody on " + SceneObject.Name);
        hitTimer = hitInterval;
    }

    protected override void Update() => hitTimer += Time.DeltaTime;

    public void OnCollisionEnter(Collision collision)
    {
        if (!(hitTimer > hitInterval)) return;
        var part = collision.Collider.SceneObject.GetComponent<BodyPartCollider>();
        if (part != null && rb != null && part.Ragdoll != null)
            part.Ragdoll.StartHitReaction(new[] { part.BoneIndex }, rb.Velocity * rb.Mass);
        hitTimer = 0f;
    }
}
