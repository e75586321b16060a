using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Ragdoll;

/// <summary>A humanoid test dummy built from primitive colliders: eleven simulated bones with joints and limits, an
/// animator with the humanoid map and the procedural clips, a ragdoll controller and (optionally) its own capsule.
/// About 1.8 m tall, standing on its root, facing +Z.</summary>
public sealed class HumanoidDummy
{
    public SceneObject Root { get; private init; } = null!;
    public Animator Animator { get; private init; } = null!;
    public RagdollController Ragdoll { get; private init; } = null!;
    /// <summary>The bone objects by <see cref="BodyPartId"/> value.</summary>
    public IReadOnlyList<SceneObject> Bones { get; private init; } = null!;
    /// <summary>The joint between the hips and the chest (animated, not simulated).</summary>
    public SceneObject SpineJoint { get; private init; } = null!;
    public CapsuleCollider? Capsule { get; private init; }

    public SceneObject Bone(BodyPartId part) => Bones[(int)part];

    /// <summary>Builds a dummy at <paramref name="position"/> (its feet), turned by <paramref name="rotation"/>.</summary>
    /// <param name="withCapsule">Give the model its own capsule and rigid body (upright, switched off while it lies).</param>
    /// <param name="layer">The layer of every object of the dummy.</param>
    public static HumanoidDummy Build(string name, Vector3 position, Quaternion? rotation = null, Transform? parent = null,
        bool withCapsule = true, int layer = 0)
    {
        var root = new SceneObject(name, parent) { Layer = layer };
        root.Transform.Position = position;
        root.Transform.Rotation = rotation ?? Quaternion.Identity;

        var bones = new SceneObject[(int)BodyPartId.Count];
        SceneObject Bone(BodyPartId id, string boneName, Transform under, Vector3 local, float mass, bool critical = false) =>
            bones[(int)id] = NewBone(root, id, boneName, under, local, mass, critical);

        var hips = Bone(BodyPartId.Spine, "Hips", root.Transform, new Vector3(0, HumanoidClips.HipsHeight, 0), 9f);
        var box = hips.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.34f, 0.22f, 0.22f);
        box.Center = new Vector3(0, 0.03f, 0);

        var spine = new SceneObject("Spine", hips.Transform) { Layer = layer };
        spine.Transform.LocalPosition = new Vector3(0, 0.12f, 0);

        var chest = Bone(BodyPartId.Chest, "Chest", spine.Transform, new Vector3(0, 0.12f, 0), 11f);
        var torso = chest.AddComponent<BoxCollider>();
        torso.Size = new Vector3(0.4f, 0.36f, 0.24f);
        torso.Center = new Vector3(0, 0.16f, 0);
        Socket(chest, hips, Vector3.UnitY, 30f, -25f, 25f);

        var head = Bone(BodyPartId.Head, "Head", chest.Transform, new Vector3(0, 0.38f, 0), 4.5f, critical: true);
        head.AddComponent<SphereCollider>().Radius = 0.12f;
        head.GetComponent<SphereCollider>()!.Center = new Vector3(0, 0.13f, 0);
        Socket(head, chest, Vector3.UnitY, 40f, -45f, 45f);

        foreach (var side in new[] { -1f, 1f })
        {
            bool left = side < 0;
            var arm = Bone(left ? BodyPartId.LeftShoulder : BodyPartId.RightShoulder, left ? "LeftUpperArm" : "RightUpperArm",
                chest.Transform, new Vector3(0.26f * side, 0.31f, 0), 2.5f);
            AddCapsule(arm, 0.055f, 0.34f, new Vector3(0, -0.15f, 0));
            Socket(arm, chest, -Vector3.UnitY, 100f, -60f, 60f);
            var fore = Bone(left ? BodyPartId.LeftElbow : BodyPartId.RightElbow, left ? "LeftForearm" : "RightForearm",
                arm.Transform, new Vector3(0, -0.3f, 0), 1.8f);
            AddCapsule(fore, 0.05f, 0.34f, new Vector3(0, -0.15f, 0));
            // The elbow bends forward: about -X.
            Hinge(fore, arm, -Vector3.UnitX, 135f);

            var thigh = Bone(left ? BodyPartId.LeftHip : BodyPartId.RightHip, left ? "LeftThigh" : "RightThigh",
                hips.Transform, new Vector3(0.11f * side, -0.05f, 0), 6.5f);
            AddCapsule(thigh, 0.075f, 0.46f, new Vector3(0, -0.2f, 0));
            Socket(thigh, hips, -Vector3.UnitY, 75f, -25f, 25f);
            var shin = Bone(left ? BodyPartId.LeftKnee : BodyPartId.RightKnee, left ? "LeftShin" : "RightShin",
                thigh.Transform, new Vector3(0, -0.43f, 0), 4f);
            AddCapsule(shin, 0.06f, 0.47f, new Vector3(0, -0.2f, 0));
            // The knee bends backward: about +X.
            Hinge(shin, thigh, Vector3.UnitX, 130f);
        }

        var animator = AddAnimator(root, bones, spine.Transform);
        var capsule = withCapsule ? AddModelBody(root) : null;

        var ragdoll = root.AddComponent<RagdollController>();
        ragdoll.ManageModelBody = withCapsule;
        ragdoll.BlendBackOnTimeEnd = true;

        // Joints take their rest from the pose they are built in: build them now, in the bind pose.
        root.Host?.Physics.SyncForQuery();

        return new HumanoidDummy
        {
            Root = root, Animator = animator, Ragdoll = ragdoll, Bones = bones, SpineJoint = spine, Capsule = capsule,
        };
    }

    /// <summary>A simulated bone: kinematic while the model is animated, a body part the bullets can hit.</summary>
    static SceneObject NewBone(SceneObject root, BodyPartId id, string name, Transform under, Vector3 local, float mass, bool critical)
    {
        var o = new SceneObject(name, under) { Layer = root.Layer };
        o.Transform.LocalPosition = local;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        rb.AngularDrag = 0.5f;
        var part = o.AddComponent<BodyPartCollider>();
        part.BodyPartId = id;
        part.BoneIndex = (int)id;
        part.IsCritical = critical;
        part.Model = root;
        return o;
    }

    static Animator AddAnimator(SceneObject root, SceneObject[] bones, Transform spine)
    {
        Transform Of(BodyPartId part) => bones[(int)part].Transform;
        var animator = root.AddComponent<Animator>();
        animator.SetBone(HumanBone.Hips, Of(BodyPartId.Spine));
        animator.SetBone(HumanBone.Spine, spine);
        animator.SetBone(HumanBone.Chest, Of(BodyPartId.Chest));
        animator.SetBone(HumanBone.Head, Of(BodyPartId.Head));
        animator.SetBone(HumanBone.LeftUpperArm, Of(BodyPartId.LeftShoulder));
        animator.SetBone(HumanBone.LeftLowerArm, Of(BodyPartId.LeftElbow));
        animator.SetBone(HumanBone.RightUpperArm, Of(BodyPartId.RightShoulder));
        animator.SetBone(HumanBone.RightLowerArm, Of(BodyPartId.RightElbow));
        animator.SetBone(HumanBone.LeftUpperLeg, Of(BodyPartId.LeftHip));
        animator.SetBone(HumanBone.LeftLowerLeg, Of(BodyPartId.LeftKnee));
        animator.SetBone(HumanBone.RightUpperLeg, Of(BodyPartId.RightHip));
        animator.SetBone(HumanBone.RightLowerLeg, Of(BodyPartId.RightKnee));
        foreach (var clip in HumanoidClips.All) animator.AddClip(clip);
        animator.Play(HumanoidClips.Idle);
        return animator;
    }

    /// <summary>The model's own upright capsule and body, which the ragdoll switches off while it lies.</summary>
    static CapsuleCollider AddModelBody(SceneObject root)
    {
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.28f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 60f;
        body.FreezeRotation = true;
        body.Friction = 1f;
        return capsule;
    }

    static CapsuleCollider AddCapsule(SceneObject o, float radius, float height, Vector3 center)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius; c.Height = height; c.Center = center;
        return c;
    }

    static void Socket(SceneObject o, SceneObject to, Vector3 twistAxis, float swing, float lowTwist, float highTwist)
    {
        var j = o.AddComponent<CharacterJoint>();
        j.ConnectedBody = to.GetComponent<RigidBody>();
        j.TwistAxis = twistAxis;
        j.SwingLimit = swing;
        j.LowTwistLimit = lowTwist;
        j.HighTwistLimit = highTwist;
    }

    static void Hinge(SceneObject o, SceneObject to, Vector3 axis, float max)
    {
        var j = o.AddComponent<HingeJoint>();
        j.ConnectedBody = to.GetComponent<RigidBody>();
        j.Axis = axis;
        j.UseLimits = true;
        j.MinAngle = 0f;
        j.MaxAngle = max;
    }
}