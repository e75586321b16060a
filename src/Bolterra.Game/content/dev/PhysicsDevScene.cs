using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using RigidBody = Bolterra.Engine.Physics.RigidBody;

namespace Bolterra.Content.Dev;

/// <summary>--scene physics: bodies falling and stacking, a test dummy that staggers under hits, is knocked down, lies
/// for its event time and gets up, a trigger volume that lights up while something is inside, and a swinging prop that
/// pushes the dummy.</summary>
public sealed class PhysicsDevScene : IDevScene
{
    public string Name => "physics";

    /// <summary>The dummy turns three quarters toward the camera.</summary>
    internal const float DummyYaw = 160f;

    public Action<Scene> Install(EngineHost host) => scene => Build(scene);

    /// <summary>Builds the scene's content; returns the director that runs its timeline.</summary>
    public static PhysicsSceneDirector Build(Scene scene)
    {
        Stage(scene);

        var steel = new Material("Steel") { Color = new Color(0.6f, 0.62f, 0.66f) };
        var crate = new Material("Crate") { Color = new Color(0.75f, 0.55f, 0.3f) };
        var ballMat = new Material("Ball") { Color = new Color(0.2f, 0.45f, 0.85f) };

        // A stack of crates dropped from a little height: they fall and settle on each other.
        for (int i = 0; i < 5; i++)
        {
            var box = Body(PrimitiveType.Box, i % 2 == 0 ? crate : steel, "Crate" + i, new Vector3(-3.6f + (i % 2) * 0.08f, 0.6f + i * 1.25f, 2.2f), Vector3.One * 0.9f, 8f);
            box.Transform.EulerAngles = new Vector3(0, i * 11f, 0);
        }

        // The dummy, turned toward the camera, with a look on every bone.
        var dummy = HumanoidDummy.Build("Dummy", Vector3.Zero, EulerMath.FromEuler(0, DummyYaw, 0));
        var skin = new Material("DummySkin") { Color = new Color(0.85f, 0.6f, 0.25f) };
        var joints = new Material("DummyJoints") { Color = new Color(0.25f, 0.27f, 0.3f) };
        foreach (var bone in dummy.Bones) Dress(bone, bone == dummy.Bone(BodyPartId.Head) || bone == dummy.Bone(BodyPartId.Chest) ? skin : joints);
        dummy.Ragdoll.RagdollEventTime = 3f;
        // A visor, so one sees which way it faces.
        var visor = Primitives.Create(PrimitiveType.Box, new Material("Visor") { Color = new Color(0.1f, 0.12f, 0.15f), Emission = new Color(0.1f, 0.5f, 0.8f) }, dummy.Bone(BodyPartId.Head).Transform, "Visor");
        visor.Transform.LocalPosition = new Vector3(0, 0.15f, 0.1f);
        visor.Transform.LocalScale = new Vector3(0.18f, 0.06f, 0.06f);

        // A trigger volume where the dummy falls: it glows while anything is inside.
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(-0.41f, 0.3f, 1.13f);
        zone.Transform.EulerAngles = new Vector3(0, -20f, 0);
        var zoneCollider = zone.AddComponent<BoxCollider>();
        zoneCollider.Size = new Vector3(2.0f, 0.6f, 1.8f);
        zoneCollider.IsTrigger = true;
        var zoneLook = Primitives.Create(PrimitiveType.Box, new Material("Zone") { Color = new Color(0.3f, 1f, 0.4f, 0.22f), Blend = BlendMode.Transparent }, zone.Transform, "ZoneLook");
        zoneLook.Transform.LocalScale = zoneCollider.Size;
        var glow = zone.AddComponent<VolumeGlow>();
        glow.Look = zoneLook.GetComponent<MeshRenderer>();

        Pendulum(steel);

        var director = new SceneObject("Director").AddComponent<PhysicsSceneDirector>();
        director.Dummy = dummy;
        director.BallMaterial = ballMat;
        return director;
    }

    /// <summary>Fog, the camera, the sun and the floor.</summary>
    static void Stage(Scene scene)
    {
        var settings = RenderSettings.Of(scene);
        settings.Fog = FogMode.Linear;
        settings.FogStart = 25f;
        settings.FogEnd = 80f;
        settings.ShadowDistance = 30f;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        camObj.Transform.Position = new Vector3(4.2f, 2.7f, -5.4f);
        camObj.Transform.LookAt(new Vector3(-0.4f, 0.8f, 0.9f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        // The floor: a wide static box, drawn as a plane.
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var ground = Primitives.Create(PrimitiveType.Plane, new Material("Ground") { Color = new Color(0.42f, 0.46f, 0.4f) }, name: "Ground");
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);
    }

    /// <summary>A pendulum hanging from a beam; its ball swings into the dummy's shoulder.</summary>
    static void Pendulum(Material steel)
    {
        var pivot = new Vector3(1.9f, 3.4f, -0.1f);
        var beam = Primitives.Create(PrimitiveType.Box, steel, name: "Beam");
        beam.Transform.Position = pivot + new Vector3(0, 0.1f, 0);
        beam.Transform.LocalScale = new Vector3(0.25f, 0.2f, 1.4f);
        var bob = Body(PrimitiveType.Sphere, new Material("Bob") { Color = new Color(0.8f, 0.15f, 0.12f) }, "Pendulum",
            pivot + new Vector3(2.4f * MathF.Sin(0.9f), -2.4f * MathF.Cos(0.9f), 0), Vector3.One * 0.6f, 25f);
        var rod = Primitives.Create(PrimitiveType.Cylinder, steel, bob.Transform, "Rod");
        var toPivot = pivot - bob.Transform.Position;
        rod.Transform.Position = bob.Transform.Position + toPivot * 0.5f;
        rod.Transform.Rotation = EulerMath.FromToRotation(Vector3.UnitY, toPivot);
        rod.Transform.LocalScale = new Vector3(0.06f, toPivot.Length() * 0.5f, 0.06f) / 0.6f;
        var hinge = bob.AddComponent<Engine.Physics.HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        hinge.Anchor = bob.Transform.InverseTransformPoint(pivot);
        bob.AddComponent<PropPusher>();
        var pump = bob.AddComponent<PendulumPump>();
        pump.Pivot = pivot;
    }

    /// <summary>A primitive with a matching collider and a rigid body.</summary>
    internal static SceneObject Body(PrimitiveType type, Material material, string name, Vector3 position, Vector3 scale, float mass)
    {
        var o = Primitives.Create(type, material, name: name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        switch (type)
        {
            case PrimitiveType.Sphere: o.AddComponent<SphereCollider>().Radius = 0.5f; break;
            default: o.AddComponent<BoxCollider>().Size = Vector3.One; break;
        }
        o.AddComponent<RigidBody>().Mass = mass;
        return o;
    }

    /// <summary>Gives a bone a look matching its colliders.</summary>
    static void Dress(SceneObject bone, Material material)
    {
        foreach (var c in bone.GetComponents<Collider>())
        {
            SceneObject look;
            switch (c)
            {
                case BoxCollider b:
                    look = Primitives.Create(PrimitiveType.Box, material, bone.Transform, bone.Name + "Look");
                    look.Transform.LocalScale = b.Size;
                    break;
                case SphereCollider s:
                    look = Primitives.Create(PrimitiveType.Sphere, material, bone.Transform, bone.Name + "Look");
                    look.Transform.LocalScale = Vector3.One * s.Radius * 2f;
                    break;
                case CapsuleCollider k:
                    look = Primitives.Create(PrimitiveType.Capsule, material, bone.Transform, bone.Name + "Look");
                    look.Transform.LocalScale = new Vector3(k.Radius * 2f, k.Height * 0.5f, k.Radius * 2f);
                    break;
                default: continue;
            }
            look.Transform.LocalPosition = c.Center;
        }
    }
}

/// <summary>Lights the volume's look up while anything is inside.</summary>
public sealed class VolumeGlow : Behaviour, ITriggerHandler
{
    public MeshRenderer? Look;
    public int Inside;
    public int Entries;

    public void OnTriggerEnter(Collider other) { Inside++; Entries++; Refresh(); }
    public void OnTriggerExit(Collider other) { Inside = Math.Max(0, Inside - 1); Refresh(); }

    void Refresh()
    {
        var m = Look?.Material;
        if (m == null) return;
        m.Color = Inside > 0 ? new Color(1f, 0.35f, 0.2f, 0.4f) : new Color(0.3f, 1f, 0.4f, 0.22f);
        m.Emission = Inside > 0 ? new Color(0.6f, 0.15f, 0.05f) : Color.Black;
    }
}

/// <summary>A physical prop: a contact with a bone makes that bone's ragdoll stagger with the prop's momentum, at most
/// once a second.</summary>
public sealed class PropPusher : Behaviour, ICollisionHandler
{
    public float HitInterval = 1f;
    public int Pushes;
    float _timer;
    RigidBody? _rb;
    readonly int[] _bone = new int[1];

    protected override void OnEnable()
    {
        _rb = GetComponent<RigidBody>();
        _timer = HitInterval;
    }

    protected override void Update() => _timer += Time.DeltaTime;

    public void OnCollisionEnter(Collision collision)
    {
        if (_timer <= HitInterval) return;
        var part = collision.Collider.SceneObject.GetComponent<BodyPartCollider>();
        if (part?.Ragdoll != null && _rb != null)
        {
            _bone[0] = part.BoneIndex;
            part.Ragdoll.StartHitReaction(_bone, _rb.Velocity * _rb.Mass);
            Pushes++;
        }
        _timer = 0f;
    }
}

/// <summary>Keeps a pendulum swinging: a small push along its motion while it is low.</summary>
public sealed class PendulumPump : Behaviour
{
    public Vector3 Pivot;
    public float TargetSpeed = 3.4f;
    RigidBody? _rb;

    protected override void OnEnable() => _rb = GetComponent<RigidBody>();

    protected override void FixedUpdate()
    {
        if (_rb == null) return;
        var v = _rb.Velocity;
        float speed = v.Length();
        if (speed < 0.2f || Transform.Position.Y > Pivot.Y - 1.5f || speed > TargetSpeed) return;
        _rb.AddForce(v / speed * 40f);
    }
}

/// <summary>The dummy's timeline: idle, aim, staggers, a knock-down, lying for the event time, getting up, walking
/// back to its spot; over again. Also keeps a few balls raining onto the crates.</summary>
public sealed class PhysicsSceneDirector : Behaviour
{
    public HumanoidDummy? Dummy;
    public Material? BallMaterial;
    public float CycleLength = 15f;
    public int Knockdowns, GetUps, Staggers;

    readonly List<SceneObject> _balls = new();
    float _t;
    float _ballTimer;
    int _step;
    bool _subscribed;
    Vector3 _home;
    float _returnFrom = -1f;
    Vector3 _returnStart;

    protected override void Start()
    {
        if (Dummy == null) return;
        _home = Dummy.Root.Transform.Position;
        if (!_subscribed)
        {
            _subscribed = true;
            Dummy.Ragdoll.OnGetUpEnd += () => { GetUps++; _returnFrom = _t; _returnStart = Dummy.Root.Transform.Position; };
        }
    }

    protected override void Update()
    {
        if (Dummy == null) return;
        float dt = Time.DeltaTime;
        _t += dt;
        var rd = Dummy.Ragdoll;
        var back = Dummy.Root.Transform.Forward * -1f;
        switch (_step)
        {
            case 0 when _t > 1.5f: Dummy.Animator.CrossFade(HumanoidClips.AimStance, 0.4f); _step++; break;
            case 1 when _t > 2.6f: rd.StartHitReaction(new[] { (int)BodyPartId.Chest }, back * 120f); Staggers++; _step++; break;
            case 2 when _t > 3.8f: rd.StartHitReaction(new[] { (int)BodyPartId.LeftShoulder }, (back + Dummy.Root.Transform.Right) * 90f); Staggers++; _step++; break;
            case 3 when _t > 4.6f: Dummy.Animator.CrossFade(HumanoidClips.Idle, 0.4f); _step++; break;
            case 4 when _t > 5.6f: rd.StartRagdoll(new[] { (int)BodyPartId.Chest, (int)BodyPartId.Head, (int)BodyPartId.Spine }, back * 260f + Vector3.UnitY * 40f); Knockdowns++; _step++; break;
            case 5 when _t > CycleLength: _t = 0f; _step = 0; _returnFrom = -1f; break;
        }
        // After getting up, walk back to the spot over a second.
        if (_returnFrom >= 0f && !rd.IsFullRagdoll && !rd.IsGettingUp)
        {
            float k = Math.Clamp((_t - _returnFrom - 0.8f) / 1.2f, 0f, 1f);
            if (k > 0f)
            {
                k = k * k * (3f - 2f * k);
                Dummy.Root.Transform.Position = Vector3.Lerp(_returnStart, _home, k);
                Dummy.Root.Transform.Rotation = Quaternion.Slerp(Dummy.Root.Transform.Rotation, EulerMath.FromEuler(0, PhysicsDevScene.DummyYaw, 0), k);
            }
            if (k >= 1f) _returnFrom = -1f;
        }
        RainBalls(dt);
    }

    void RainBalls(float dt)
    {
        _ballTimer += dt;
        if (_ballTimer < 1.6f) return;
        _ballTimer = 0f;
        var spot = new Vector3(-3.4f + Random.Range(-0.6f, 0.6f), 7f, 2.0f + Random.Range(-0.6f, 0.6f));
        if (_balls.Count < 10)
        {
            var ball = PhysicsDevScene.Body(PrimitiveType.Sphere, BallMaterial ?? new Material("Ball"), "Ball" + _balls.Count, spot, Vector3.One * 0.5f, 2f);
            _balls.Add(ball);
            return;
        }
        // Reuse the oldest ball: lift it back up.
        var old = _balls[0];
        _balls.RemoveAt(0);
        _balls.Add(old);
        old.Transform.Position = spot;
        var rb = old.GetComponent<RigidBody>()!;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}
