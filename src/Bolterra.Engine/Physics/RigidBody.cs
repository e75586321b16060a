using System.Numerics;
using Bolterra.Engine.Scene;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using static Bolterra.Engine.Physics.PhysicsMath;

namespace Bolterra.Engine.Physics;

/// <summary>Puts its object under the physics simulation. Colliders on this object and on children without a rigid body
/// of their own make up its shape. A kinematic body follows its transform; a dynamic one moves its transform.</summary>
public sealed class RigidBody : Behaviour
{
    float _mass = 1f;
    bool _isKinematic;
    bool _useGravity = true;
    bool _detectCollisions = true;
    bool _freezeRotation;
    float _drag = 0.02f;
    float _angularDrag = 0.05f;
    float _friction = 0.6f;
    float _restitution;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    [NotCopied] internal JBody? Body;
    [NotCopied] internal PhysicsSystem? System;
    /// <summary>Centre of mass in the object's rotation frame (unscaled), relative to its position.</summary>
    [NotCopied] internal Vector3 ComLocal;
    [NotCopied] internal int SyncedVersion = -1;
    [NotCopied] internal bool ShapesDirty;
    [NotCopied] internal int Depth;
    [NotCopied] internal bool HasStepPose;
    [NotCopied] internal bool StepMoving;
    [NotCopied] internal int StepVersion;
    [NotCopied] internal Vector3 StepPosition;
    [NotCopied] internal Quaternion StepRotation;
    [NotCopied] int _id;
    static int s_nextId;

    internal int Id => _id != 0 ? _id : (_id = Interlocked.Increment(ref s_nextId));

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a positive number.");
            _mass = value;
            Body?.SetMassInertia(value);
        }
    }

    /// <summary>A kinematic body is moved by its transform (animation, code) and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            if (value)
            {
                Body.Velocity = Jitter2.LinearMath.JVector.Zero;
                Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
                Body.MotionType = MotionType.Kinematic;
                HasStepPose = false;
            }
            else Body.MotionType = MotionType.Dynamic;
            ApplyMotionSettings();
            Body.SetActivationState(true);
            SyncedVersion = -1;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) { Body.AffectedByGravity = value; Body.SetActivationState(true); } }
    }

    /// <summary>Off: the body's colliders touch nothing and no query finds them.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (Body != null) { Body.SetActivationState(true); Body.ClearContactCache(); }
        }
    }

    /// <summary>Keeps the body upright: forces and contacts no longer turn it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; ApplyMotionSettings(); }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0f, value); ApplyMotionSettings(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0f, value); ApplyMotionSettings(); } }
    public float Friction { get => _friction; set { _friction = Math.Max(0f, value); if (Body != null) Body.Friction = _friction; } }
    public float Restitution { get => _restitution; set { _restitution = Math.Clamp(value, 0f, 1f); if (Body != null) Body.Restitution = _restitution; } }

    public Vector3 Velocity
    {
        get => Body != null ? ToV(Body.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("Velocity must be finite.", nameof(value));
            _velocity = value;
            if (Body != null && !_isKinematic) { Body.Velocity = ToJ(value); Body.SetActivationState(true); }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? ToV(Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("Angular velocity must be finite.", nameof(value));
            _angularVelocity = value;
            if (Body != null && !_isKinematic && !_freezeRotation) { Body.AngularVelocity = ToJ(value); Body.SetActivationState(true); }
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? ToV(Body.Position) : Transform.TransformPoint(Vector3.Zero);
    public bool IsSleeping => Body != null && !Body.IsActive;
    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Ready(force)) return;
        var f = ToJ(force);
        switch (mode)
        {
            case ForceMode.Force: Body!.AddForce(f); break;
            case ForceMode.Acceleration: f *= _mass; Body!.AddForce(f); break;
            case ForceMode.Impulse: Body!.ApplyImpulse(f); break;
            default: Body!.Velocity += f; Body.SetActivationState(true); break;
        }
    }

    /// <summary>A force (or impulse) at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Ready(force) || !IsFinite(position)) return;
        var f = ToJ(force);
        var p = ToJ(position);
        switch (mode)
        {
            case ForceMode.Force: Body!.AddForce(f, p); break;
            case ForceMode.Acceleration: f *= _mass; Body!.AddForce(f, p); break;
            case ForceMode.Impulse: Body!.ApplyImpulse(f, p); break;
            default: f *= _mass; Body!.ApplyImpulse(f, p); break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Ready(torque) || _freezeRotation) return;
        if (mode is ForceMode.Force or ForceMode.Acceleration) Body!.Torque += ToJ(torque);
        else
        {
            var dw = ToJ(torque);
            if (mode == ForceMode.Impulse) dw = Jitter2.LinearMath.JVector.Transform(dw, Body!.InverseInertia);
            Body!.AngularVelocity += dw;
        }
        Body!.SetActivationState(true);
    }

    // Forces on kinematic bodies mean nothing; a NaN would spread to everything the body touches.
    bool Ready(Vector3 v)
    {
        if (!IsFinite(v)) throw new ArgumentException("Forces must be finite.");
        return Body != null && !_isKinematic;
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) by moving its object.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected internal override void OnEnable()
    {
        System = SceneObject.Host!.Physics;
        System.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        System?.RemoveBody(this);
        System = null;
    }

    internal void CreateBody(Jitter2.World world)
    {
        var b = world.CreateRigidBody();
        b.Tag = this;
        Body = b;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.Friction = _friction;
        b.Restitution = _restitution;
        b.SetMassInertia(_mass);
        ComLocal = Vector3.Zero;
        b.Position = ToJ(Transform.Position);
        b.Orientation = ToJ(Transform.Rotation);
        ApplyMotionSettings();
        if (!_isKinematic)
        {
            b.Velocity = ToJ(_velocity);
            if (!_freezeRotation) b.AngularVelocity = ToJ(_angularVelocity);
        }
        SyncedVersion = -1;
        HasStepPose = false;
    }

    internal void ReleaseBody()
    {
        if (Body == null) return;
        _velocity = ToV(Body.Velocity);
        _angularVelocity = ToV(Body.AngularVelocity);
        Body = null;
    }

    void ApplyMotionSettings()
    {
        if (Body == null) return;
        Body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (_freezeRotation && !_isKinematic) Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        // The library's damping is a fraction kept per step; convert from per-second rates.
        float dt = System?.StepSeconds ?? 0.02f;
        Body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    /// <summary>Where the body's centre of mass belongs for the object's current transform.</summary>
    internal void TargetPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Transform.Rotation;
        position = Transform.Position + Vector3.Transform(ComLocal, rotation);
    }
}
