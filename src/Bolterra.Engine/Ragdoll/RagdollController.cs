using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Ragdoll;

/// <summary>Blends a humanoid model between its animation and its simulated bones. Animated bones are kinematic bodies
/// that follow the animator; a knock-down hands them to the physics, and blending back gets the model up where it
/// fell. Disabling the controller leaves the bones to the physics for good.</summary>
public sealed class RagdollController : Behaviour
{
    enum Phase { Animated, FullRagdoll, GettingUp, Released }

    /// <summary>Seconds after a knock-down until <see cref="OnTimeEnd"/> is raised.</summary>
    public float RagdollEventTime = 3f;
    /// <summary>Get up by itself when the event time is over (for models without a handler that asks for it).</summary>
    public bool BlendBackOnTimeEnd;
    /// <summary>Switch the model's own rigid body and colliders off while the bones are simulated, and back on after.</summary>
    public bool ManageModelBody;
    /// <summary>Converts a requested force into the impulse given to a bone (seconds).</summary>
    public float ForceToImpulse = 0.1f;
    /// <summary>Seconds over which a get-up blends from the lying pose into the clip.</summary>
    public float GetUpBlendTime = 0.45f;
    /// <summary>How fast the get-up clips play (1 = as made); the other clips keep the animator's own speed.</summary>
    public float GetUpSpeed = 1f;
    [NotCopied] float _speedBeforeGetUp = 1f;
    /// <summary>Seconds of a stagger before it turns into its recovery.</summary>
    public float HitReactionTime = 0.3f;
    public float StaggerStiffness = 140f;
    public float StaggerDampingRatio = 0.5f;
    /// <summary>Resistance of the body to turning when hit; higher staggers less.</summary>
    public float StaggerInertia = 1f;
    public AnimationClip GetUpFromBackClip = HumanoidClips.GetUpFromBack;
    public AnimationClip GetUpFromFrontClip = HumanoidClips.GetUpFromFront;
    /// <summary>The clip to return to after getting up when the one playing before the knock-down is not known.</summary>
    public AnimationClip ReturnClip = HumanoidClips.Idle;

    /// <summary>A knock-down or a hit reaction began.</summary>
    public event Action? OnHit;
    /// <summary>The bones start going back to the animation: the end of a stagger, or the start of getting up.</summary>
    public event Action? OnStartTransition;
    /// <summary>The sequence is over: the model stands animated again.</summary>
    public event Action? OnLastEvent;
    /// <summary>The event time after a knock-down is over.</summary>
    public event Action? OnTimeEnd;
    /// <summary>The model has got up and stands again.</summary>
    public event Action? OnGetUpEnd;

    [NotCopied] Phase _phase;
    // The bones, the stagger and the get-up are made together when the bones are first needed.
    [NotCopied] RagdollRig? _rig;
    [NotCopied] RagdollStagger? _stagger;
    [NotCopied] RagdollGetUp? _getUp;
    [NotCopied] Animator? _animator;
    [NotCopied] RagdollSystem? _system;
    [NotCopied] float _timer;
    [NotCopied] bool _timeEndRaised;
    [NotCopied] AnimationClip? _returnTo;
    [NotCopied] bool _transitionRaised;
    [NotCopied] bool _modelWasKinematic;
    [NotCopied] bool _modelBodyOff;

    public bool IsFullRagdoll => _phase is Phase.FullRagdoll or Phase.Released;
    public bool IsGettingUp => _phase == Phase.GettingUp;
    public bool IsHitReacting => _stagger is { Active: true };
    /// <summary>Seconds since the last knock-down.</summary>
    public float TimeSinceKnockdown => _timer;

    /// <summary>The simulated bones, in bone-index order.</summary>
    public IReadOnlyList<RagdollBone> Bones => EnsureBones();

    public RagdollBone? GetBone(int index) { EnsureBones(); return _rig!.Get(index); }

    public RagdollBone? GetBone(BodyPartId part)
    {
        foreach (var b in EnsureBones()) if (b.BodyPartId == part) return b;
        return null;
    }

    /// <summary>True when the model lies face up (only meaningful while it lies).</summary>
    public bool IsLyingOnBack
    {
        get
        {
            var hips = HipsTransform();
            return hips != null && Vector3.Transform(Vector3.UnitZ, hips.Rotation).Y > 0f;
        }
    }

    List<RagdollBone> EnsureBones()
    {
        if (_rig != null) return _rig.Bones;
        _animator = GetComponent<Animator>();
        _rig = RagdollRig.Find(this);
        _stagger = new RagdollStagger(_rig.ByIndex.Length);
        _getUp = new RagdollGetUp(_animator, _rig.Bones);
        return _rig.Bones;
    }

    Transform? HipsTransform() => _animator?.GetBoneTransform(HumanBone.Hips) ?? (EnsureBones().Count > 0 ? _rig!.Bones[0].Transform : null);

    protected internal override void Start()
    {
        EnsureBones();
        if (_phase == Phase.Animated)
            foreach (var b in _rig!.Bones) b.Rigidbody.IsKinematic = true;
        // The model's own capsule must not fight its bones.
        var physics = SceneObject.Host!.Physics;
        var own = SceneObject.GetComponents<Collider>();
        var boneColliders = new List<Collider>();
        foreach (var b in _rig!.Bones)
        {
            b.Part.SceneObject.GetComponents(boneColliders);
            foreach (var mine in own)
                foreach (var bc in boneColliders) physics.IgnoreCollision(mine, bc);
        }
    }

    protected internal override void OnEnable()
    {
        _system = SceneObject.Host!.Ragdolls;
        _system.Add(this);
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
        if (_rig == null) return;
        // A switched-off controller leaves a heap of simulated bones.
        _stagger!.Clear();
        foreach (var b in _rig.Bones)
        {
            b.Rigidbody.IsKinematic = false;
            b.Rigidbody.UseGravity = true;
        }
        if (_animator != null) _animator.WritePose = false;
        _phase = Phase.Released;
    }

    /// <summary>Knocks the model down: every bone is simulated from here on, and the given bones get the force
    /// (no overall force). Raises <see cref="OnHit"/>; <see cref="OnTimeEnd"/> follows after the event time. On a model
    /// already down the force only pushes its bones and the fall's time runs on; one getting up staggers.</summary>
    public void StartRagdoll(IReadOnlyList<int> boneIndices, Vector3 force)
    {
        ArgumentNullException.ThrowIfNull(boneIndices);
        if (!PhysicsMathCheck(force)) return;
        EnsureBones();
        if (_phase == Phase.Released || !IsActiveAndEnabled) { Push(boneIndices, force); return; }
        // A model that is down or getting up is not knocked down again until it stands: restarting the fall's time
        // with every hit would pin it to the floor under fire.
        if (_phase == Phase.FullRagdoll)
        {
            Push(boneIndices, force);
            OnHit?.Invoke();
            return;
        }
        if (_phase == Phase.GettingUp)
        {
            StartHitReaction(boneIndices, force);
            return;
        }
        _stagger!.Clear();
        {
            var playing = _animator?.CurrentClip;
            _returnTo = playing == null || playing == GetUpFromBackClip || playing == GetUpFromFrontClip ? _returnTo ?? ReturnClip : playing;
            foreach (var b in _rig!.Bones)
            {
                // Kinematic bones carry the animation's velocity into the fall, but no more than a body moves: a
                // bone the aiming swung or snapped in one frame would otherwise start its fall at tens of metres a
                // second and fling the robot through the floor and out of the arena.
                b.Rigidbody.IsKinematic = false;
                b.Rigidbody.UseGravity = true;
                LimitSpeed(b.Rigidbody, MaxCarriedSpeed, MaxCarriedSpin);
            }
            if (_animator != null) _animator.WritePose = false;
            _phase = Phase.FullRagdoll;
            ModelBodyOff();
        }
        Push(boneIndices, force);
        _timer = 0f;
        _timeEndRaised = false;
        OnHit?.Invoke();
    }

    /// <summary>Makes the model stagger from a hit on the given bones while it stays animated; on a model lying as a
    /// ragdoll the force just pushes the bones. Raises <see cref="OnHit"/>, then <see cref="OnStartTransition"/> as the
    /// stagger turns into recovery and <see cref="OnLastEvent"/> when it is over.</summary>
    public void StartHitReaction(IReadOnlyList<int> boneIndices, Vector3 force)
    {
        ArgumentNullException.ThrowIfNull(boneIndices);
        if (!PhysicsMathCheck(force)) return;
        EnsureBones();
        if (IsFullRagdoll || !IsActiveAndEnabled)
        {
            Push(boneIndices, force);
            if (IsActiveAndEnabled) OnHit?.Invoke();
            return;
        }
        _stagger!.Hit(this, boneIndices, force * ForceToImpulse, Math.Max(StaggerInertia, 1e-3f));
        _transitionRaised = false;
        OnHit?.Invoke();
    }

    /// <summary>Gets a knocked-down model up where it lies: it blends from the lying pose into the get-up clip for its
    /// back or its front and raises <see cref="OnGetUpEnd"/> once it stands. A staggering model just recovers.</summary>
    public void BlendToAnimation()
    {
        EnsureBones();
        if (!IsActiveAndEnabled) return;
        if (_phase == Phase.Animated)
        {
            if (_stagger!.Active) EndStagger();
            return;
        }
        if (_phase == Phase.GettingUp) return;
        var hips = HipsTransform();
        if (hips == null || _animator == null)
        {
            // Nothing to blend into: stand the bones back on the animation at once.
            foreach (var b in _rig!.Bones) b.Rigidbody.IsKinematic = true;
            _phase = Phase.Animated;
            ModelBodyOn();
            OnStartTransition?.Invoke();
            OnGetUpEnd?.Invoke();
            OnLastEvent?.Invoke();
            return;
        }
        bool onBack = IsLyingOnBack;
        var clip = onBack ? GetUpFromBackClip : GetUpFromFrontClip;

        _getUp!.Begin(this, _rig!, hips, _animator, clip, onBack);
        _animator.WritePose = true;
        _speedBeforeGetUp = _animator.Speed;
        _animator.Speed = _speedBeforeGetUp * Math.Max(GetUpSpeed, 0.05f);
        _animator.Play(clip);
        _phase = Phase.GettingUp;
        OnStartTransition?.Invoke();
    }

    static bool PhysicsMathCheck(Vector3 force)
    {
        if (float.IsFinite(force.X) && float.IsFinite(force.Y) && float.IsFinite(force.Z)) return true;
        Platform.Log.Warning("Ragdoll force is not a finite vector; the hit is ignored.");
        return false;
    }

    void Push(IReadOnlyList<int> boneIndices, Vector3 force)
    {
        var impulse = force * ForceToImpulse;
        for (int k = 0; k < boneIndices.Count; k++)
        {
            var bone = GetBone(boneIndices[k]);
            if (bone == null || bone.Rigidbody.IsKinematic) continue;
            var c = bone.Collider;
            var point = c != null ? c.Transform.TransformPoint(c.Center) : bone.Rigidbody.WorldCenterOfMass;
            bone.Rigidbody.AddForceAtPosition(impulse, point, ForceMode.Impulse);
        }
    }

    void ModelBodyOff()
    {
        if (!ManageModelBody || _modelBodyOff) return;
        _modelBodyOff = true;
        var rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            _modelWasKinematic = rb.IsKinematic;
            if (!rb.IsKinematic) rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = false;
    }

    void ModelBodyOn()
    {
        if (!_modelBodyOff) return;
        _modelBodyOff = false;
        var rb = GetComponent<RigidBody>();
        if (rb != null) rb.IsKinematic = _modelWasKinematic;
        foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = true;
    }

    /// <summary>The fastest a bone may carry the animation's motion into a knock-down (m/s, rad/s).</summary>
    public const float MaxCarriedSpeed = 20f, MaxCarriedSpin = 30f;
    /// <summary>The fastest a lying bone may move (m/s, rad/s): far above any fall the arenas allow, below what
    /// crosses a floor in one physics step. A joint or a contact that blows up is held to it.</summary>
    public const float MaxBoneSpeed = 30f, MaxBoneSpin = 60f;

    static void LimitSpeed(RigidBody rb, float speed, float spin)
    {
        if (rb.IsKinematic) return;
        var v = rb.Velocity;
        float l = v.Length();
        if (!float.IsFinite(l)) rb.Velocity = Vector3.Zero;
        else if (l > speed) rb.Velocity = v * (speed / l);
        var w = rb.AngularVelocity;
        float a = w.Length();
        if (!float.IsFinite(a)) rb.AngularVelocity = Vector3.Zero;
        else if (a > spin) rb.AngularVelocity = w * (spin / a);
    }

    // Before every physics step, so the limit holds whatever the frame rate.
    protected internal override void FixedUpdate()
    {
        if (_rig == null || _phase is not (Phase.FullRagdoll or Phase.Released)) return;
        foreach (var b in _rig.Bones) LimitSpeed(b.Rigidbody, MaxBoneSpeed, MaxBoneSpin);
    }

    internal void Tick(float dt)
    {
        // A frame in which no time passes (a pause) must leave the bones as the last one did: blending and the
        // stagger's turns work over the pose already on the bones and would move them again.
        if (_rig == null || !(dt > 0f)) return;
        switch (_phase)
        {
            case Phase.FullRagdoll:
                _timer += dt;
                if (!_timeEndRaised && _timer >= RagdollEventTime)
                {
                    _timeEndRaised = true;
                    OnTimeEnd?.Invoke();
                    if (BlendBackOnTimeEnd && _phase == Phase.FullRagdoll) BlendToAnimation();
                }
                break;
            case Phase.GettingUp:
                _getUp!.Update(Transform, _animator!, dt, GetUpBlendTime);
                if (_animator!.IsFinished) FinishGetUp();
                break;
        }
        if (_stagger!.Active && _phase is Phase.Animated or Phase.GettingUp) UpdateStagger(dt);
    }

    void FinishGetUp()
    {
        _phase = Phase.Animated;
        _animator!.Speed = _speedBeforeGetUp;
        _animator!.CrossFade(_returnTo ?? ReturnClip, 0.35f);
        ModelBodyOn();
        OnGetUpEnd?.Invoke();
        OnLastEvent?.Invoke();
    }

    void UpdateStagger(float dt)
    {
        bool posed = _animator != null && _animator.WritePose && _animator.IsActiveAndEnabled && _animator.CurrentClip != null;
        float energy = _stagger!.Step(_rig!.Bones, dt, StaggerStiffness, StaggerDampingRatio, posed);
        if (!_transitionRaised && _stagger.Time >= HitReactionTime)
        {
            _transitionRaised = true;
            OnStartTransition?.Invoke();
        }
        if (_stagger.Time > HitReactionTime && (energy < 1e-5f || _stagger.Time > 3f)) EndStagger();
    }

    void EndStagger()
    {
        _stagger!.Clear();
        if (!_transitionRaised) { _transitionRaised = true; OnStartTransition?.Invoke(); }
        OnLastEvent?.Invoke();
    }

    /// <summary>The box holding every collider under the first simulated bone.</summary>
    public Bounds GetBounds()
    {
        var bones = EnsureBones();
        var colliders = (bones.Count > 0 ? bones[0].Part.SceneObject : SceneObject).GetComponentsInChildren<Collider>();
        if (colliders.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var b = colliders[0].Bounds;
        for (int i = 1; i < colliders.Length; i++) b.Encapsulate(colliders[i].Bounds);
        return b;
    }
}
