using System.Numerics;
using Bolterra.Engine.Scene;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using static Bolterra.Engine.Physics.PhysicsMath;

namespace Bolterra.Engine.Physics;

/// <summary>Binds this object's rigid body to <see cref="ConnectedBody"/> (or to the world when none). Built from the
/// pose the two bodies have when the joint first becomes live.</summary>
public abstract class Joint : Behaviour
{
    RigidBody? _connected;
    Vector3 _anchor;
    bool _enableCollision;

    [NotCopied] internal PhysicsSystem? System;
    // Created on first use: a copy made by Instantiate must get its own list, not none.
    [NotCopied] List<Constraint>? _constraints;
    internal List<Constraint> Constraints => _constraints ??= new();
    [NotCopied] internal bool Built;
    [NotCopied] internal RigidBody? BuiltSelf;
    [NotCopied] internal RigidBody? BuiltOther;
    [NotCopied] internal bool ConstraintsOn = true;

    public RigidBody? ConnectedBody { get => _connected; set { _connected = value; Rebuild(); } }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Rebuild(); } }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; Rebuild(); } }

    protected internal override void OnEnable()
    {
        System = SceneObject.Host!.Physics;
        System.AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        System?.RemoveJoint(this);
        System = null;
    }

    protected void Rebuild()
    {
        if (System == null) return;
        System.DestroyJoint(this);
        System.MarkStructureDirty();
    }

    internal abstract void Build(World world, JBody self, JBody other, Vector3 anchorWorld);

    protected Vector3 WorldAxis(Vector3 localAxis)
    {
        var a = Transform.TransformDirection(localAxis);
        return a.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(a);
    }
}

/// <summary>A hinge about <see cref="Axis"/> (local), optionally limited to [<see cref="MinAngle"/>, <see cref="MaxAngle"/>] degrees.</summary>
public sealed class HingeJoint : Joint
{
    Vector3 _axis = Vector3.UnitX;
    bool _useLimits;
    float _min = -90f, _max = 90f;

    public Vector3 Axis { get => _axis; set { _axis = value; Rebuild(); } }
    public bool UseLimits { get => _useLimits; set { _useLimits = value; Rebuild(); } }
    public float MinAngle { get => _min; set { _min = value; Rebuild(); } }
    public float MaxAngle { get => _max; set { _max = value; Rebuild(); } }

    internal override void Build(World world, JBody self, JBody other, Vector3 anchorWorld)
    {
        if (_useLimits && _min > _max) throw new InvalidOperationException($"Hinge on \"{Name}\": the lower limit is above the upper one.");
        var limit = _useLimits ? AngularLimit.FromDegree(_min, _max) : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, other, self, ToJ(anchorWorld), ToJ(WorldAxis(_axis)), limit);
        foreach (var c in hinge.Constraints) Constraints.Add(c);
    }
}

/// <summary>A ball-and-socket joint with a swing cone about <see cref="TwistAxis"/> and twist limits about it, for
/// shoulders, hips, the spine and the neck.</summary>
public sealed class CharacterJoint : Joint
{
    Vector3 _twistAxis = Vector3.UnitY;
    float _swing = 45f;
    float _lowTwist = -30f, _highTwist = 30f;

    public Vector3 TwistAxis { get => _twistAxis; set { _twistAxis = value; Rebuild(); } }
    /// <summary>Largest angle in degrees between the two bodies' twist axes.</summary>
    public float SwingLimit { get => _swing; set { _swing = value; Rebuild(); } }
    public float LowTwistLimit { get => _lowTwist; set { _lowTwist = value; Rebuild(); } }
    public float HighTwistLimit { get => _highTwist; set { _highTwist = value; Rebuild(); } }

    internal override void Build(World world, JBody self, JBody other, Vector3 anchorWorld)
    {
        if (_lowTwist > _highTwist) throw new InvalidOperationException($"Joint on \"{Name}\": the lower twist limit is above the upper one.");
        var axis = ToJ(WorldAxis(_twistAxis));
        var socket = world.CreateConstraint<BallSocket>(other, self);
        socket.Initialize(ToJ(anchorWorld));
        Constraints.Add(socket);
        // A cone of zero width is refused by the library: keep a sliver.
        var cone = world.CreateConstraint<ConeLimit>(other, self);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(_swing, 0.5f, 179f)));
        Constraints.Add(cone);
        var twist = world.CreateConstraint<TwistAngle>(other, self);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(_lowTwist, _highTwist));
        Constraints.Add(twist);
    }
}
