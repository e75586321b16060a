/*
 * Reacts to ragdoll events so that a model's main body does not fight its simulated bones. Start
 * calls Initialize, which finds the components and then subscribes to the ragdoll controller. A
 * hit freezes the body and takes it out of collisions; the start of a transition or the last event
 * brings it back, and the end of the knock-down time starts the blend to animation. The subclass
 * replaces the lookup, the subscriptions and the reactions, but shares Initialize and OnDestroy.
 */
using Bolterra.Engine.Animation;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;

namespace View;

/// <summary>Keeps a robot model's own rigid body and capsule out of the way while its bones are simulated, and gets it
/// up once the knock-down time is over.</summary>
public class KnockdownHandler : Behaviour
{
    public Transform? OrientTransform;
    /// <summary>
    /// Copied to the controller in the base Subscribe only, so changing it after Initialize has no
    /// effect on the controller.
    /// </summary>
    public float _ragdollEventTime = 3f;

    [NotCopied] protected CapsuleCollider? _capsule;
    [NotCopied] protected RigidBody? _rigidbody;
    [NotCopied] protected Animator? _animator;
    [NotCopied] protected RagdollController? _ragdoll;
    [NotCopied] protected Collider? _collider;
    /// <summary>
    /// Taken once in Initialize; GetBounds falls back on it only when there is no ragdoll.
    /// </summary>
    [NotCopied] protected Bounds _bounds;
    [NotCopied] bool _initialized;
    [NotCopied] bool _ignoreHit;

    public bool IsInitialized => _initialized;
    public RagdollController? Ragdoll => _ragdoll;

    protected override void Start() => Initialize();

    /// <summary>
    /// False stops Initialize before it subscribes to anything. Overrides must set _collider,
    /// _animator and _ragdoll, which Initialize and Subscribe use without a null check; FindCommon
    /// does that.
    /// </summary>
    protected virtual bool FindParts()
    {
        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule == null) { Log.Warning("Cannot find capsule collider"); return false; }
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody == null) { Log.Warning("Cannot find rigidbody"); return false; }
        return FindCommon();
    }

    protected bool FindCommon()
    {
        _animator = GetComponent<Animator>();
        if (_animator == null) { Log.Error("Cannot find animator component."); return false; }
        _ragdoll = GetComponent<RagdollController>();
        if (_ragdoll == null) { Log.Error("Cannot find RagdollController component."); return false; }
        _collider = GetComponent<Collider>();
        if (_collider == null) { Log.Error("object cannot be null."); return false; }
        return true;
    }

    /// <summary>
    /// Can be called before Start: a second call after success returns at once, so handlers are not
    /// added twice. After a failed lookup the flag stays false and a later call tries again.
    /// </summary>
    public void Initialize()
    {
        if (_initialized) return;
        if (!FindParts()) return;
        _bounds = _collider!.Bounds;
        // An OrientTransform that was already set is kept; only a humanoid rig supplies the hips
        // instead.
        if (OrientTransform == null && _animator!.IsHuman) OrientTransform = _animator.GetBoneTransform(HumanBone.Hips);
        Subscribe();
        _initialized = true;
        _ignoreHit = false;
    }

    protected virtual void Subscribe()
    {
        _ragdoll!.OnHit += OnHit;
        _ragdoll.OnStartTransition += OnStartTransition;
        _ragdoll.OnLastEvent += OnLastEvent;
        _ragdoll.RagdollEventTime = _ragdollEventTime;
        _ragdoll.OnTimeEnd += OnTimeEnd;
    }

    protected virtual void OnHit()
    {
        if (_rigidbody == null || _capsule == null) return;
        // Clears the speed so that the old motion is not carried on, then makes the body kinematic
        // so physics no longer moves it.
        _rigidbody.Velocity = System.Numerics.Vector3.Zero;
        _rigidbody.IsKinematic = true;
        _capsule.Enabled = false;
    }

    protected virtual void OnStartTransition()
    {
        // During a full knock-down or while getting up, the body stays frozen and OnLastEvent
        // restores it instead. For a lighter hit it is restored here.
        if (_ragdoll == null || _ragdoll.IsFullRagdoll || _ragdoll.IsGettingUp) return;
        if (_rigidbody != null) _rigidbody.IsKinematic = false;
        if (_capsule != null) _capsule.Enabled = true;
    }

    /// <summary>
    /// Has no ragdoll-state check, unlike OnStartTransition: at the last event the body is restored
    /// in any case.
    /// </summary>
    protected virtual void OnLastEvent()
    {
        if (_rigidbody != null) _rigidbody.IsKinematic = false;
        if (_capsule != null) _capsule.Enabled = true;
    }

    protected virtual void OnTimeEnd() => _ragdoll?.BlendToAnimation();

    /// <summary>The smallest box holding every collider under the first simulated bone.</summary>
    public Bounds GetBounds() => _ragdoll != null ? _ragdoll.GetBounds() : _bounds;

    protected override void OnDestroy()
    {
        // Without a finished Initialize no handler was added, so there is nothing to remove.
        if (_ragdoll == null || !_initialized) return;
        _ragdoll.OnHit -= OnHit;
        _ragdoll.OnStartTransition -= OnStartTransition;
        _ragdoll.OnLastEvent -= OnLastEvent;
        // The subclass never adds this handler; removing one that is absent is harmless in C#.
        _ragdoll.OnTimeEnd -= OnTimeEnd;
    }
}

/// <summary>The variant for models without a capsule: their rigid body never turns and stops colliding while the
/// bones are hit; it leaves the knock-down time and the getting up to the controller's own settings.</summary>
public class KnockdownHandlerNoCapsule : KnockdownHandler
{
    protected override bool FindParts()
    {
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody == null) { Log.Warning("Cannot find rigidbody"); return false; }
        _rigidbody.FreezeRotation = true;
        return FindCommon();
    }

    /// <summary>
    /// Leaves out OnTimeEnd and RagdollEventTime, so _ragdollEventTime plays no part in this
    /// variant.
    /// </summary>
    protected override void Subscribe()
    {
        _ragdoll!.OnHit += OnHit;
        _ragdoll.OnStartTransition += OnStartTransition;
        _ragdoll.OnLastEvent += OnLastEvent;
    }

    protected override void OnHit()
    {
        if (_rigidbody == null) return;
        _rigidbody.Velocity = System.Numerics.Vector3.Zero;
        _rigidbody.IsKinematic = true;
        // With no capsule to switch off, collisions are turned off for the whole rigid body.
        _rigidbody.DetectCollisions = false;
    }

    protected override void OnStartTransition()
    {
        if (_ragdoll == null || _ragdoll.IsFullRagdoll || _ragdoll.IsGettingUp) return;
        RestoreBody();
    }

    protected override void OnLastEvent() => RestoreBody();

    /// <summary>
    /// Shared by both restoring events, so they undo the same changes made in OnHit.
    /// </summary>
    void RestoreBody()
    {
        if (_rigidbody != null)
        {
            _rigidbody.DetectCollisions = true;
            _rigidbody.IsKinematic = false;
        }
        if (_collider != null) _collider.Enabled = true;
    }

    protected override void OnTimeEnd() { }
}
