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
    const float StaggerSubstep = 1f / 120f;
    /// <summary>How far a stagger may shift the root bone (metres).</summary>
    const float MaxStaggerShift = 0.35f;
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
    [NotCopied] List<RagdollBone>? _bones;
    [NotCopied] RagdollBone?[] _byIndex = Array.Empty<RagdollBone?>();
    [NotCopied] Animator? _animator;
    [NotCopied] RagdollSystem? _system;
    [NotCopied] float _timer;
    [NotCopied] bool _timeEndRaised;
    [NotCopied] AnimationClip? _returnTo;
    // Getting up: the lying pose of each blended transform, and the animated targets.
    [NotCopied] Transform[] _blendSet = Array.Empty<Transform>();
    [NotCopied] Vector3 _snapHipsPosition;
    [NotCopied] Quaternion[] _snapRotations = Array.Empty<Quaternion>();
    [NotCopied] Quaternion[] _targetRotations = Array.Empty<Quaternion>();
    [NotCopied] float _blendTime;
    // The model's root slides from where the clip's lying pose fits to under the lying hips, so a robot gets up where
    // its body lay instead of a body length toward its feet (which crept it toward whoever knocked it over).
    [NotCopied] Vector3 _getUpRootFrom, _getUpRootTo;
    // Each simulated bone's local position in the rig: the solver may stretch a joint, which must not outlive the fall.
    [NotCopied] Vector3[] _restLocalPositions = Array.Empty<Vector3>();
    [NotCopied] HumanPose? _probePose;
    // Staggering: a turned-away angle and spin per bone (world rotation vectors) and a shift of the root bone.
    [NotCopied] Vector3[] _angle = Array.Empty<Vector3>();
    [NotCopied] Vector3[] _spin = Array.Empty<Vector3>();
    [NotCopied] Vector3[] _applied = Array.Empty<Vector3>();
    [NotCopied] Vector3 _shift, _shiftVelocity, _appliedShift;
    [NotCopied] bool _staggering;
    [NotCopied] float _staggerTime;
    [NotCopied] bool _transitionRaised;
    [NotCopied] bool _modelWasKinematic;
    [NotCopied] bool _modelBodyOff;

    public bool IsFullRagdoll => _phase is Phase.FullRagdoll or Phase.Released;
    public bool IsGettingUp => _phase == Phase.GettingUp;
    public bool IsHitReacting => _staggering;
    /// <summary>Seconds since the last knock-down.</summary>
    public float TimeSinceKnockdown => _timer;

    /// <summary>The simulated bones, in bone-index order.</summary>
    public IReadOnlyList<RagdollBone> Bones => EnsureBones();

    public RagdollBone? GetBone(int index) { EnsureBones(); return (uint)index < (uint)_byIndex.Length ? _byIndex[index] : null; }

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
        if (_bones != null) return _bones;
        _bones = new List<RagdollBone>();
        _animator = GetComponent<Animator>();
        var parts = SceneObject.GetComponentsInChildren<BodyPartCollider>(includeInactive: true);
        int next = 0;
        foreach (var p in parts) if (p.BoneIndex < 0) p.BoneIndex = 1000 + next++;
        Array.Sort(parts, static (a, b) => a.BoneIndex.CompareTo(b.BoneIndex));
        int max = -1;
        foreach (var p in parts)
        {
            var rb = p.SceneObject.GetComponent<RigidBody>();
            if (rb == null) { Platform.Log.Warning($"Ragdoll bone \"{p.SceneObject.Name}\" has no rigid body; it is left out."); continue; }
            p.Ragdoll = this;
            p.Model ??= SceneObject;
            _bones.Add(new RagdollBone(p.BoneIndex, p, rb));
            max = Math.Max(max, p.BoneIndex);
        }
        _byIndex = new RagdollBone?[max + 1];
        foreach (var b in _bones) _byIndex[b.Index] = b;
        foreach (var b in _bones)
        {
            for (var t = b.Transform.Parent; t != null && t != Transform; t = t.Parent)
            {
                var up = _bones.Find(x => x.Transform == t);
                if (up != null) { b.Parent = up; break; }
            }
        }
        _restLocalPositions = new Vector3[_byIndex.Length];
        foreach (var b in _bones) _restLocalPositions[b.Index] = b.Transform.LocalPosition;
        _angle = new Vector3[_byIndex.Length];
        _spin = new Vector3[_byIndex.Length];
        _applied = new Vector3[_byIndex.Length];
        BuildBlendSet();
        return _bones;
    }

    void BuildBlendSet()
    {
        var set = new List<Transform>();
        if (_animator != null)
            for (int i = 0; i < HumanPose.BoneCount; i++)
            {
                var t = _animator.GetBoneTransform((HumanBone)i);
                if (t != null && !set.Contains(t)) set.Add(t);
            }
        foreach (var b in _bones!) if (!set.Contains(b.Transform)) set.Add(b.Transform);
        _blendSet = set.ToArray();
        _snapRotations = new Quaternion[_blendSet.Length];
        _targetRotations = new Quaternion[_blendSet.Length];
    }

    Transform? HipsTransform() => _animator?.GetBoneTransform(HumanBone.Hips) ?? (EnsureBones().Count > 0 ? _bones![0].Transform : null);

    protected internal override void Start()
    {
        EnsureBones();
        if (_phase == Phase.Animated)
            foreach (var b in _bones!) b.Rigidbody.IsKinematic = true;
        // The model's own capsule must not fight its bones.
        var physics = SceneObject.Host!.Physics;
        var own = SceneObject.GetComponents<Collider>();
        var boneColliders = new List<Collider>();
        foreach (var b in _bones!)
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
        if (_bones == null) return;
        // A switched-off controller leaves a heap of simulated bones.
        ClearStagger();
        foreach (var b in _bones)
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
        ClearStagger();
        {
            var playing = _animator?.CurrentClip;
            _returnTo = playing == null || playing == GetUpFromBackClip || playing == GetUpFromFrontClip ? _returnTo ?? ReturnClip : playing;
            foreach (var b in _bones!)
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
        var impulse = force * ForceToImpulse;
        float inertia = Math.Max(StaggerInertia, 1e-3f);
        for (int k = 0; k < boneIndices.Count; k++)
        {
            var bone = GetBone(boneIndices[k]);
            if (bone == null) continue;
            var point = bone.Collider is { } c ? c.Transform.TransformPoint(c.Center) : bone.Transform.Position;
            float falloff = 1f;
            for (var b = bone; b != null; b = b.Parent, falloff *= 0.65f)
            {
                var r = point - b.Transform.Position;
                _spin[b.Index] += Vector3.Cross(r, impulse) * (falloff / inertia);
            }
        }
        var flat = new Vector3(impulse.X, 0f, impulse.Z);
        _shiftVelocity += flat * (0.15f / inertia);
        _staggering = true;
        _staggerTime = 0f;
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
            if (_staggering) EndStagger();
            return;
        }
        if (_phase == Phase.GettingUp) return;
        var hips = HipsTransform();
        if (hips == null || _animator == null)
        {
            // Nothing to blend into: stand the bones back on the animation at once.
            foreach (var b in _bones!) b.Rigidbody.IsKinematic = true;
            _phase = Phase.Animated;
            ModelBodyOn();
            OnStartTransition?.Invoke();
            OnGetUpEnd?.Invoke();
            OnLastEvent?.Invoke();
            return;
        }
        bool onBack = IsLyingOnBack;
        var clip = onBack ? GetUpFromBackClip : GetUpFromFrontClip;

        // The lying pose, taken before the model moves under it.
        _snapHipsPosition = hips.Position;
        for (int i = 0; i < _blendSet.Length; i++) _snapRotations[i] = _blendSet[i].Rotation;

        // Face so that the clip's lying pose matches: head away for the back, head ahead for the front.
        var head = Vector3.Transform(Vector3.UnitY, hips.Rotation);
        var flat = new Vector3(head.X, 0f, head.Z);
        Vector3 forward;
        if (flat.LengthSquared() < 1e-6f) forward = Transform.Forward with { Y = 0f };
        else forward = onBack ? -flat : flat;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        var yaw = EulerMath.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);

        var pose = _probePose ??= new HumanPose();
        clip.Sample(0f, pose);
        var scale = Transform.LossyScale;
        var hipsAtStart = (_animator.HipsBindPosition + pose.HipsOffset) * scale;
        var root = _snapHipsPosition - Vector3.Transform(hipsAtStart, yaw);
        if (FindGround(_snapHipsPosition, out float ground)) root.Y = ground;
        Transform.SetPositionAndRotation(root, yaw);
        _getUpRootFrom = root;
        _getUpRootTo = new Vector3(_snapHipsPosition.X, root.Y, _snapHipsPosition.Z);

        foreach (var b in _bones!)
        {
            b.Rigidbody.IsKinematic = true;
            if (b.Transform != hips && b.Parent != null) b.Transform.LocalPosition = _restLocalPositions[b.Index];
        }
        hips.Position = _snapHipsPosition;
        for (int i = 0; i < _blendSet.Length; i++) _blendSet[i].Rotation = _snapRotations[i];

        _animator.WritePose = true;
        _speedBeforeGetUp = _animator.Speed;
        _animator.Speed = _speedBeforeGetUp * Math.Max(GetUpSpeed, 0.05f);
        _animator.Play(clip);
        _blendTime = 0f;
        _phase = Phase.GettingUp;
        OnStartTransition?.Invoke();
    }

    bool FindGround(Vector3 from, out float height)
    {
        height = 0f;
        var physics = SceneObject.Host!.Physics;
        var hits = physics.RaycastAll(from + Vector3.UnitY * 0.5f, -Vector3.UnitY, 4f);
        float best = float.MaxValue;
        foreach (var h in hits)
        {
            if (h.Collider.SceneObject.GetComponent<BodyPartCollider>()?.Ragdoll == this) continue;
            if (h.Collider.Transform.IsChildOf(Transform)) continue;
            if (h.Distance < best) { best = h.Distance; height = h.Point.Y; }
        }
        return best < float.MaxValue;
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
        if (_bones == null || _phase is not (Phase.FullRagdoll or Phase.Released)) return;
        foreach (var b in _bones) LimitSpeed(b.Rigidbody, MaxBoneSpeed, MaxBoneSpin);
    }

    internal void Tick(float dt)
    {
        // A frame in which no time passes (a pause) must leave the bones as the last one did: blending and the
        // stagger's turns work over the pose already on the bones and would move them again.
        if (_bones == null || !(dt > 0f)) return;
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
                UpdateGetUp(dt);
                break;
        }
        if (_staggering && _phase is Phase.Animated or Phase.GettingUp) UpdateStagger(dt);
    }

    void UpdateGetUp(float dt)
    {
        _blendTime += dt;
        float length = (_animator!.CurrentClip?.Length ?? 0f) / Math.Max(_animator.Speed, 0.05f);
        float slide = length > 0f ? Math.Clamp(_blendTime / length, 0f, 1f) : 1f;
        // Moved before the pose is read, so the clip's targets below already stand on the slid root.
        Transform.Position = Vector3.Lerp(_getUpRootFrom, _getUpRootTo, slide * slide * (3f - 2f * slide));
        float w = GetUpBlendTime <= 0f ? 1f : Math.Clamp(_blendTime / GetUpBlendTime, 0f, 1f);
        if (w < 1f)
        {
            w = w * w * (3f - 2f * w);
            // The animator has written this frame's clip pose: read every target before writing any bone.
            for (int i = 0; i < _blendSet.Length; i++) _targetRotations[i] = _blendSet[i].Rotation;
            var hips = _blendSet[0];
            var targetHips = hips.Position;
            hips.Position = Vector3.Lerp(_snapHipsPosition, targetHips, w);
            for (int i = 0; i < _blendSet.Length; i++)
                _blendSet[i].Rotation = Quaternion.Slerp(_snapRotations[i], _targetRotations[i], w);
        }
        if (_animator!.IsFinished) FinishGetUp();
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
        _staggerTime += dt;
        float k = StaggerStiffness;
        float d = 2f * MathF.Sqrt(k) * StaggerDampingRatio;
        float energy = 0f;
        bool posed = _animator != null && _animator.WritePose && _animator.IsActiveAndEnabled && _animator.CurrentClip != null;
        // The spring is stiff: stepped once per slow frame it gains energy and throws the bones (and the model
        // drawn on them) ever further. Short sub-steps keep it stable at any frame rate.
        int steps = Math.Clamp((int)MathF.Ceiling(dt / StaggerSubstep), 1, 64);
        float h = dt / steps;
        foreach (var b in _bones!)
        {
            int i = b.Index;
            var w = _spin[i];
            var a = _angle[i];
            for (int s = 0; s < steps; s++)
            {
                w += (-k * a - d * w) * h;
                a += w * h;
                float len = a.Length();
                if (len > 0.9f) a *= 0.9f / len;
            }
            _spin[i] = w;
            _angle[i] = a;
            energy += a.LengthSquared() + w.LengthSquared() * 0.01f;
            // Over a freshly animated pose the whole offset goes on; without an animator rewriting the bones
            // only the change since the last frame does, so the offsets do not pile up.
            var turn = RotationOf(a);
            if (!posed) turn *= Quaternion.Inverse(RotationOf(_applied[i]));
            _applied[i] = a;
            if (turn != Quaternion.Identity) b.Transform.Rotation = turn * b.Transform.Rotation;
        }
        for (int s = 0; s < steps; s++)
        {
            _shiftVelocity += (-k * _shift - d * _shiftVelocity) * h;
            _shift += _shiftVelocity * h;
        }
        if (_shift.LengthSquared() > MaxStaggerShift * MaxStaggerShift) _shift *= MaxStaggerShift / _shift.Length();
        if (_bones.Count > 0) _bones[0].Transform.Position += posed ? _shift : _shift - _appliedShift;
        _appliedShift = _shift;
        energy += _shift.LengthSquared() * 10f;
        if (!_transitionRaised && _staggerTime >= HitReactionTime)
        {
            _transitionRaised = true;
            OnStartTransition?.Invoke();
        }
        if (_staggerTime > HitReactionTime && (energy < 1e-5f || _staggerTime > 3f)) EndStagger();
    }

    void EndStagger()
    {
        ClearStagger();
        if (!_transitionRaised) { _transitionRaised = true; OnStartTransition?.Invoke(); }
        OnLastEvent?.Invoke();
    }

    void ClearStagger()
    {
        _staggering = false;
        Array.Clear(_angle);
        Array.Clear(_spin);
        Array.Clear(_applied);
        _shift = _shiftVelocity = _appliedShift = Vector3.Zero;
    }

    static Quaternion RotationOf(Vector3 rotationVector)
    {
        float angle = rotationVector.Length();
        return angle < 1e-6f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(rotationVector / angle, angle);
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
