using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using View;

namespace Bolterra.Content;

/// <summary>The robot templates: the common body root and one model per robot of the catalogue, with skeleton,
/// simulated bones, animator, aiming arm, limbs and their effects.</summary>
public static class RobotTemplates
{
    public const string RootCharacterPath = CharacterProvider.RootPath;

    /// <summary>The hips height the animation clips are made for; models are built at it and scaled to their size.</summary>
    const float ClipHipsHeight = HumanoidClips.HipsHeight;

    /// <summary>How long a knocked-down robot lies before it gets up.</summary>
    public const float KnockdownSeconds = 1.4f;
    public const float GetUpSpeed = 1.6f;
    public const float StaggerInertia = 2.5f;

    static readonly (BodyPartId Part, float Mass)[] Masses =
    {
        (BodyPartId.Spine, 9f), (BodyPartId.Chest, 11f), (BodyPartId.Head, 4.5f),
        (BodyPartId.LeftShoulder, 2.5f), (BodyPartId.RightShoulder, 2.5f), (BodyPartId.LeftElbow, 1.8f), (BodyPartId.RightElbow, 1.8f),
        (BodyPartId.LeftHip, 6.5f), (BodyPartId.RightHip, 6.5f), (BodyPartId.LeftKnee, 4f), (BodyPartId.RightKnee, 4f),
    };

    public static void Register(EngineHost host)
    {
        host.Assets.RegisterTemplate(RootCharacterPath, BuildRoot);
        foreach (var look in RobotLook.All)
            host.Assets.RegisterTemplate(CharacterProvider.CharactersPath + look.PrefabName, () => BuildRobot(look));
        EffectTemplates.Register(host);
    }

    public static SceneObject BuildRoot()
    {
        var root = SceneObject.CreateTemplate("RootCharacter");
        root.AddComponent<CharacterView>();
        return root;
    }

    public static SceneObject BuildRobot(RobotLook look)
    {
        // Built at the clips' size and scaled, so the get-up poses fit every robot.
        float n = ClipHipsHeight / look.HipsHeight;
        var rig = RobotModelBuilder.Build(look.Scaled(n), RobotDesigns.DressOf(look));
        var root = rig.Root;
        float massScale = MathF.Pow(1f / n, 3f) * 0.6f + 0.4f;
        BoneBodies(rig, massScale);
        Joints(rig);
        Animate(rig);
        OwnBody(root, massScale);
        Behaviours(rig, look);
        Limbs(rig);
        root.Transform.LocalScale = Vector3.One / n;
        return root;
    }

    /// <summary>Each bone a kinematic body with its part's marker and capsule, weighed for the robot's size.</summary>
    static void BoneBodies(RobotRig rig, float massScale)
    {
        var root = rig.Root;
        foreach (var (part, mass) in Masses)
        {
            var bone = rig.Bones[part].SceneObject;
            var rb = bone.AddComponent<RigidBody>();
            rb.Mass = mass * massScale;
            rb.IsKinematic = true;
            rb.AngularDrag = 0.5f;
            var marker = bone.AddComponent<BodyPartCollider>();
            marker.BodyPartId = part;
            marker.BoneIndex = (int)part;
            // A hit on a leg always knocks the robot over.
            marker.IsCritical = part is BodyPartId.LeftHip or BodyPartId.RightHip or BodyPartId.LeftKnee or BodyPartId.RightKnee;
            marker.Model = root;
            var shape = rig.Shapes[part];
            var capsule = bone.AddComponent<CapsuleCollider>();
            capsule.Direction = shape.Direction;
            capsule.Radius = shape.Radius;
            capsule.Height = MathF.Max(shape.Height, shape.Radius * 2f);
            capsule.Center = shape.Center;
        }
    }

    static void Joints(RobotRig rig)
    {
        Socket(rig, BodyPartId.Chest, BodyPartId.Spine, Vector3.UnitY, 30f, -25f, 25f);
        Socket(rig, BodyPartId.Head, BodyPartId.Chest, Vector3.UnitY, 40f, -45f, 45f);
        Socket(rig, BodyPartId.LeftShoulder, BodyPartId.Chest, -Vector3.UnitY, 100f, -60f, 60f);
        Socket(rig, BodyPartId.RightShoulder, BodyPartId.Chest, -Vector3.UnitZ, 100f, -60f, 60f);
        Hinge(rig, BodyPartId.LeftElbow, BodyPartId.LeftShoulder, -Vector3.UnitX, 140f);
        Hinge(rig, BodyPartId.RightElbow, BodyPartId.RightShoulder, -Vector3.UnitX, 140f);
        Socket(rig, BodyPartId.LeftHip, BodyPartId.Spine, -Vector3.UnitY, 75f, -25f, 25f);
        Socket(rig, BodyPartId.RightHip, BodyPartId.Spine, -Vector3.UnitY, 75f, -25f, 25f);
        Hinge(rig, BodyPartId.LeftKnee, BodyPartId.LeftHip, Vector3.UnitX, 140f);
        Hinge(rig, BodyPartId.RightKnee, BodyPartId.RightHip, Vector3.UnitX, 140f);
    }

    static void Animate(RobotRig rig)
    {
        var root = rig.Root;
        var animator = root.AddComponent<Animator>();
        foreach (var (bone, t) in rig.HumanBones) animator.SetBone(bone, t);
        foreach (var clip in HumanoidClips.All) animator.AddClip(clip);
        animator.Play(HumanoidClips.Idle);
    }

    static void OwnBody(SceneObject root, float massScale)
    {
        // The model's own body: a capsule standing on the feet, kept upright.
        float height = ClipHipsHeight * 1.9f;
        var own = root.AddComponent<CapsuleCollider>();
        own.Radius = 0.3f;
        own.Height = height;
        own.Center = new Vector3(0, height * 0.5f, 0);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 80f * massScale;
        body.FreezeRotation = true;
        body.Friction = 1f;
    }

    /// <summary>Falling, getting up, staying in place, the rival's paint and the aiming arm.</summary>
    static void Behaviours(RobotRig rig, RobotLook look)
    {
        var root = rig.Root;
        var ragdoll = root.AddComponent<RagdollController>();
        ragdoll.ManageModelBody = false;
        ragdoll.BlendBackOnTimeEnd = false;
        // Up in about a second and a half: a robot under fire spends its fight standing, not climbing to its feet.
        ragdoll.GetUpSpeed = GetUpSpeed;
        // A hit that does not knock the robot down rocks it without throwing its gun arm far off the aim.
        ragdoll.StaggerInertia = StaggerInertia;
        // Down for under two seconds: long enough to read as a knock-down, short enough that a robot under fire is
        // not kept off its feet for most of a fight.
        root.AddComponent<KnockdownHandler>()._ragdollEventTime = KnockdownSeconds;
        root.AddComponent<CharacterCorrectPosition>();

        var paint = root.AddComponent<RivalPaintScheme>();
        paint._own = new[] { look.Primary, look.Secondary, look.Accent };
        paint._rival = new[] { look.RivalPrimary, look.RivalSecondary, look.RivalAccent };

        var aiming = root.AddComponent<CharacterAimingHandler>();
        aiming._armPlaceHolderForLookAt = rig.AimLookAt;
        aiming._armPlaceHolderForAiming = rig.AimPitch;
    }

    static void Limbs(RobotRig rig)
    {
        var root = rig.Root;
        // Limbs: each with its marks, the losable ones with their torn-off effect at the joint.
        var skeleton = root.AddComponent<SkeletonManager>();
        var parts = new List<BodyPart>();
        foreach (var (part, limb) in rig.Limbs)
        {
            FxController? fx = null;
            if (Array.IndexOf(RobotModelBuilder.LosableParts, part) >= 0 && rig.LimbFxPlaces.TryGetValue(part, out var place))
                fx = EffectTemplates.BuildLimbTornOff(place, part + "TornOffFx").GetComponent<FxController>();
            parts.Add(new BodyPart { bodyParts = part, gameObject = limb, limbFx = fx });
        }
        skeleton._parts = parts.OrderBy(p => (int)p.bodyParts).ToArray();
        skeleton._deathFx = EffectTemplates.BuildRobotDestroyed(rig.Bones[BodyPartId.Chest], "DestroyedFx").GetComponent<FxController>();
    }

    static void Socket(RobotRig rig, BodyPartId part, BodyPartId to, Vector3 twistAxis, float swing, float lowTwist, float highTwist)
    {
        var j = rig.Bones[part].SceneObject.AddComponent<CharacterJoint>();
        j.ConnectedBody = rig.Bones[to].SceneObject.GetComponent<RigidBody>();
        j.TwistAxis = twistAxis;
        j.SwingLimit = swing;
        j.LowTwistLimit = lowTwist;
        j.HighTwistLimit = highTwist;
    }

    static void Hinge(RobotRig rig, BodyPartId part, BodyPartId to, Vector3 axis, float max)
    {
        var j = rig.Bones[part].SceneObject.AddComponent<HingeJoint>();
        j.ConnectedBody = rig.Bones[to].SceneObject.GetComponent<RigidBody>();
        j.Axis = axis;
        j.UseLimits = true;
        j.MinAngle = 0f;
        j.MaxAngle = max;
    }
}
