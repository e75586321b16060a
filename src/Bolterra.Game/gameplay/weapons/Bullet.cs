using System.Collections;
using System.Numerics;
using Bolterra;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Common;
using View;

namespace GamePlay;

/// <summary>A pooled projectile. It is moved by code: each frame it sweeps a sphere over the stretch it flew in the
/// previous frame, takes the first hit on the enemy's body that faces it, knocks the robot down or makes it stagger,
/// leaves its impact effect and mark, and goes back to its pool. Scenery never stops it; it releases itself after
/// three seconds of flight in game time (frames where game time stands still do not count).</summary>
[PoolInitialCount(
    "prefabs/weapons/WMBullet_Blue", 20,
    "prefabs/weapons/WMBullet_Green", 20,
    "prefabs/weapons/WMBullet_Pink", 20,
    "prefabs/weapons/WMBullet_Purple", 20,
    "prefabs/weapons/WMBullet_Red", 20,
    "prefabs/weapons/WMBullet_Yellow", 20)]
public class Bullet : PoolObject, ICollisionHandler, IHasImpactEffect
{
    /// <summary>A dead robot's bones lie on this layer; bullets look past them.</summary>
    public const int DeadBodyLayer = 10;
    /// <summary>Seconds of flight after which a bullet returns to its pool by itself.</summary>
    public const float SelfReleaseSeconds = 3f;
    /// <summary>The same in frames of flight: fights run in fixed frames of a 60th of a second.</summary>
    public const int SelfReleaseFrames = 180;
    /// <summary>A hit counts only when the surface faces the bullet within 40 degrees of head-on.</summary>
    public const float MinFacingAngle = 140f;

    public Vector3 _direction;
    public FxController? _hitFXTemplate;
    FxController? IHasImpactEffect.ImpactEffect => _hitFXTemplate;
    [NotCopied] ImpactEffectPool? _impactEffects;
    [NotCopied] bool _isFire;
    [NotCopied] Vector3? _lastPosition;
    [NotCopied] ICharacterView? _owner;
    [NotCopied] EnemyTarget? _target;
    [NotCopied] RigidBody? _rigidBody;
    [NotCopied] bool _initialized;
    public float _knockChance;
    public bool _followZAxis = true;
    public float _speedCoefficient = 50f;
    public int collidingLayers = ~(1 << DeadBodyLayer);
    public float m_CurrentHitStrength = 100f;
    [NotCopied] SphereCollider? m_SphereCollider;
    [NotCopied] public RagdollHitInfo HitInfo = new();

    // What the last hit took.
    [NotCopied] BodyPartCollider? _hitBodyPart;
    [NotCopied] RagdollController? _hitRagdoll;
    [NotCopied] int _hitBoneIndex = -1;
    [NotCopied] BodyPartId _hitPartId = BodyPartId.None;
    [NotCopied] int _flightFrames;
    [NotCopied] RandomSource? _random;

    /// <summary>Raised once per hit with the body part, the target's description and the firer's.</summary>
    public event Action<BodyPartId, PlayerInfo, PlayerInfo>? Hit;

    public bool IsFire => _isFire;
    public ICharacterView? Owner => _owner;
    public Vector3 Direction => _direction;
    public float SpeedCoefficient => _speedCoefficient;
    public bool FollowZAxis => _followZAxis;
    public float KnockChance => _knockChance;
    public EnemyTarget? Target => _target;
    public bool HasHitSubscribers => Hit != null;

    public void SetOwner(ICharacterView owner) => _owner = owner;
    public void SetTarget(EnemyTarget? target) => _target = target;
    public void SetSpeed(float speed) => _speedCoefficient = speed;
    public void SetKnockChance(float chance) => _knockChance = chance;
    public void SetFollowZaxis(bool follow) => _followZAxis = follow;
    /// <summary>Where the knock-down draw comes from: a fight's own random source, else the engine's.</summary>
    public void SetRandom(RandomSource? random) => _random = random;

    /// <summary>Where its impact effect comes from; without a pool each hit makes a copy of its own.</summary>
    public void SetImpactEffects(ImpactEffectPool? pool) => _impactEffects = pool;
    public int FlightFrames => _flightFrames;

    public override void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _rigidBody = GetComponent<RigidBody>();
        if (_rigidBody != null) _rigidBody.IsKinematic = false;
    }

    public void StartMove(Vector3 muzzlePosition, Vector3 direction)
    {
        HitInfo = new RagdollHitInfo();
        m_SphereCollider = GetComponent<SphereCollider>();
        _rigidBody ??= GetComponent<RigidBody>();
        if (_rigidBody != null)
        {
            _rigidBody.Velocity = Vector3.Zero;
            _rigidBody.IsKinematic = true;
        }
        _direction = direction;
        Transform.Position = muzzlePosition;
        _lastPosition = muzzlePosition;
        EnableObject();
        _flightFrames = 0;
        _isFire = true;
    }

    protected override void Update()
    {
        // Frames where game time stands still (a paused fight) are not part of the flight at all.
        if (!_isFire || !(Time.DeltaTime > 0f)) return;
        if (++_flightFrames > SelfReleaseFrames)
        {
            Release();
            return;
        }
        HitTest();
        // A hit may have released the bullet.
        if (!_isFire) return;
        var position = Transform.Position;
        _lastPosition = position;
        if (_target != null && _followZAxis && EngineObject.IsAlive(_target))
        {
            var toTarget = _target.Transform.Position - position;
            float len = toTarget.Length();
            _direction.Z = len > 1e-6f ? toTarget.Z / len : 0f;
        }
        Transform.Position = position + _direction * (Time.DeltaTime * _speedCoefficient);
    }

    void HitTest()
    {
        if (_lastPosition is not { } last) return;
        float r = (m_SphereCollider != null ? m_SphereCollider.Radius : 0f) * Transform.LocalScale.X;
        var position = Transform.Position;
        var D = position - last;
        float d = D.Length();
        var u = d > 0f ? D / d : Vector3.Zero;
        if (!(r > 0f)) return;

        var hits = Physics.SphereCastAll(last, r, u, d, collidingLayers);
        int chosen = -1;
        BodyPartCollider? part = null;
        string? ownerUid = _owner?.PlayerInfo?.Uid;
        // The nearest hit that counts, not the first the query lists: the query's order hangs on the history of its
        // tree, which a replay in another run does not share.
        for (int i = 0; i < hits.Length; i++)
        {
            ref readonly var h = ref hits[i];
            if (chosen >= 0 && (h.Distance > hits[chosen].Distance)) continue;
            if (EulerMath.Angle(h.Normal, u) < MinFacingAngle) continue;
            var candidate = h.Collider != null ? h.Collider.GetComponent<BodyPartCollider>() : null;
            if (candidate == null || candidate.Model == null) continue;
            if (chosen >= 0 && h.Distance == hits[chosen].Distance && part != null && candidate.BoneIndex >= part.BoneIndex) continue;
            var body = candidate.Model.GetComponentInParent<CharacterView>(includeInactive: true);
            var info = body?.PlayerInfo;
            if (info == null || info.Uid == ownerUid) continue;
            chosen = i;
            part = candidate;
        }
        if (chosen < 0 || part == null) return;

        // Copy out: anything below may run another query, which reuses the hit buffer.
        var hit = hits[chosen];
        if (part.IsCritical) HitInfo.IsCritical = true;
        HitInfo.HitObject = part.Model;
        HitInfo.Collider = hit.Collider;
        HitInfo.Direction = u;
        HitInfo.Strength = m_CurrentHitStrength;
        HitInfo.Point = hit.Point;
        _hitBodyPart = part;
        _hitBoneIndex = part.BoneIndex;
        _hitPartId = part.BodyPartId;
        _hitRagdoll = part.Ragdoll;

        OnHitTaken(last, u, hit.Distance, r);
    }

    void OnHitTaken(Vector3 last, Vector3 u, float hitDistance, float r)
    {
        Transform.Position = last + u * (hitDistance - r);
        var force = u * m_CurrentHitStrength;
        HitInfo.BoneIndices = new[] { _hitBoneIndex };
        _isFire = false;

        var targetBody = HitInfo.HitObject?.GetComponentInParent<CharacterView>(includeInactive: true);
        var targetInfo = targetBody?.PlayerInfo;
        var ownerInfo = _owner?.PlayerInfo;
        if (targetInfo != null && ownerInfo != null) Hit?.Invoke(_hitPartId, targetInfo, ownerInfo);

        if (_hitRagdoll != null)
        {
            // 0…99: a chance of 50 knocks down 51 times in 100, 99 or more always.
            if (HitInfo.IsCritical || _knockChance >= (_random?.NextInt(0, 100) ?? Random.Range(0, 100))) _hitRagdoll.StartRagdoll(HitInfo.BoneIndices, force);
            else _hitRagdoll.StartHitReaction(HitInfo.BoneIndices, force);
        }

        if (_hitFXTemplate != null && EngineObject.IsAlive(_hitFXTemplate))
        {
            bool onLimb = _hitBodyPart != null && EngineObject.IsAlive(_hitBodyPart);
            if (onLimb && _impactEffects != null && EngineObject.IsAlive(_impactEffects))
                _impactEffects.Play(_hitFXTemplate, Transform.Position, _hitBodyPart!.Transform);
            else
            {
                var fx = EngineObject.Instantiate(_hitFXTemplate.SceneObject, Transform.Position, Quaternion.Identity);
                if (onLimb) fx.Transform.SetParent(_hitBodyPart!.Transform, true);
                fx.GetComponent<FxController>()?.Play();
            }
        }

        if (targetBody != null) targetBody.ApplyDamageVisualEffect(_hitPartId, HitInfo.Point);
        Release();
    }

    public override void Release()
    {
        _isFire = false;
        _flightFrames = 0;
        DisableObject();
        if (_rigidBody != null)
        {
            _rigidBody.Velocity = Vector3.Zero;
            _rigidBody.IsKinematic = true;
        }
        Hit = null;
        base.Release();
        _owner = null;
        // A pellet's "no steering" belongs to its flight: the next user of this pooled bullet steers unless told not to.
        _followZAxis = true;
    }

    // Bullets are moved by code: physical contacts mean nothing to them.
    public void OnCollisionEnter(Collision collision) { }
}
