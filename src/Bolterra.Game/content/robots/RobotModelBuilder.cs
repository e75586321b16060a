/*
 * Assembles a whole robot out of primitives and returns it as a RobotRig, the index through which
 * other code finds its bones, armour, colliders and holders. Build makes an empty template, then
 * Skeleton creates the joints and fills the bone dictionaries that the later steps look up. The
 * body steps hang armour and details on those joints, Shapes records the colliders, and the dress
 * step comes last because it adds to limbs already built. Limb is used for armour that must be
 * found again by body part, Piece for plain decoration and Node for empty joints and holders.
 */
using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using static Bolterra.Content.MeshBaker;

namespace Bolterra.Content;

/// <summary>The shape of a bone's collider, in the bone's local space: a capsule along axis 0 (x), 1 (y) or 2 (z).</summary>
public readonly record struct BoneShape(Vector3 Center, float Radius, float Height, int Direction);

/// <summary>What a robot model's builder made: the bones by part, the limb visuals, the arm joints and the holders.</summary>
public sealed class RobotRig
{
    /// <summary>
    /// The dictionaries start empty and are filled while Build runs, so a rig is complete only once
    /// Build has returned it.
    /// </summary>
    public required SceneObject Root;
    public readonly Dictionary<BodyPartId, Transform> Bones = new();
    /// <summary>
    /// Keeps the spine joint apart from the hips, whereas in Bones the part called Spine is the
    /// hips transform. Choose the dictionary by which of the two is meant.
    /// </summary>
    public readonly Dictionary<HumanBone, Transform> HumanBones = new();
    /// <summary>
    /// One armour object per part; a second Limb call for the same part replaces the entry but
    /// leaves the first object in the scene. The head's entry comes from the dress step.
    /// </summary>
    public readonly Dictionary<BodyPartId, SceneObject> Limbs = new();
    public readonly Dictionary<BodyPartId, BoneShape> Shapes = new();
    /// <summary>
    /// Empty nodes on the bones, not on the armour, so they do not depend on the armour object
    /// being shown. Head, arms and legs have one, the two torso parts none.
    /// </summary>
    public readonly Dictionary<BodyPartId, Transform> LimbFxPlaces = new();
    public readonly List<Transform> Jets = new();
    /// <summary>
    /// Null until Skeleton has run, as are AimPitch and Hand; AimMarker is set by the step of that
    /// name.
    /// </summary>
    public Transform AimLookAt = null!;
    public Transform AimPitch = null!;
    public Transform Hand = null!;
    public Transform AimMarker = null!;
}

/// <summary>The colours of one robot as materials. Armour and trim draw damage marks.</summary>
public sealed class RobotPalette
{
    /// <summary>
    /// Makes new materials on each call, and Build calls it once per robot, so the pieces of one
    /// robot share materials that another build does not use.
    /// </summary>
    public RobotPalette(RobotLook look)
    {
        Primary = Material.DamageMarks(look.Primary);
        Primary.Name = look.PrefabName + " armour";
        Secondary = Material.DamageMarks(look.Secondary);
        Secondary.Name = look.PrefabName + " trim";
        Joint = new Material(look.PrefabName + " joints") { Color = look.Joint };
        // The factor lifts the emission above the plain colour: the Scout's green of 1 becomes
        // 2.5.
        Eye = new Material(look.PrefabName + " eyes") { Color = look.Eye, Emission = look.Eye * 2.5f, CastShadows = false };
        Accent = new Material(look.PrefabName + " accent") { Color = look.Accent, Emission = look.Accent * 0.25f };
        Light = new Material(look.PrefabName + " lights") { Color = look.Accent, Emission = look.Accent * 2f, CastShadows = false };
        // Scorch marks a little wider than a bullet, so hits read at fight distance.
        Primary.SetFloat(DamageMarkProperties.MarkRadius, MarkRadius);
        // Armour and trim need the same radius, or one hit across both would leave marks of two
        // sizes.
        Secondary.SetFloat(DamageMarkProperties.MarkRadius, MarkRadius);
    }

    /// <summary>
    /// A fixed length in scene units that does not grow with a scaled look. Baked meshes leave the
    /// objects unscaled, so it means the same size on each piece.
    /// </summary>
    public const float MarkRadius = 0.13f;

    public readonly Material Primary, Secondary, Joint, Eye, Accent, Light;
}

/// <summary>A limb's frame: the axis it extends along and the side that faces forward, in its bone's space.</summary>
public readonly record struct LimbFrame(Vector3 Axis, Vector3 Front, Vector3 Euler)
{
    /// <summary>
    /// The plain case: the limb goes down, its front is +Z and meshes need no turn.
    /// </summary>
    public static readonly LimbFrame Hanging = new(-Vector3.UnitY, Vector3.UnitZ, Vector3.Zero);
    /// <summary>The weapon arm, whose joints point along −Z.</summary>
    public static readonly LimbFrame Aiming = new(-Vector3.UnitZ, -Vector3.UnitY, new Vector3(90, 0, 0));

    /// <summary>
    /// Lets the same numbers serve both arms. At(0.2, 0.1, 0.05) gives (0.05, -0.2, 0.1) on a
    /// hanging limb and (0.05, -0.1, -0.2) on the aiming one. A negative first value goes back
    /// towards the body.
    /// </summary>
    public Vector3 At(float along, float front = 0f, float side = 0f) => Axis * along + Front * front + Vector3.UnitX * side;
}

/// <summary>Builds a robot model from primitives: a humanoid skeleton whose bones carry armour, joints, lights and the
/// holders the fight needs. Each robot adds its own silhouette through its dress step.</summary>
public static class RobotModelBuilder
{
    /// <summary>The parts that can be shot off, each with its own torn-off effect.</summary>
    public static readonly BodyPartId[] LosableParts =
    {
        BodyPartId.Head, BodyPartId.LeftShoulder, BodyPartId.LeftElbow,
        BodyPartId.LeftHip, BodyPartId.RightHip, BodyPartId.LeftKnee, BodyPartId.RightKnee,
    };

    // Sizes by their natural measures: boxes by size, balls by diameter, capsules and cylinders by diameter and length.
    public static Vector3 BallSize(float d) => new(d, d, d);
    /// <summary>
    /// Halves the length because the capsule and cylinder meshes are two units tall at scale one;
    /// passing a full length straight to Piece would double the rod.
    /// </summary>
    public static Vector3 RodSize(float d, float length) => new(d, length * 0.5f, d);
    public static Vector3 RodSize(float dx, float length, float dz) => new(dx, length * 0.5f, dz);

    /// <summary>
    /// Makes an empty object, turned only if an angle is given. Here the turn is set on the
    /// transform, so children inherit it, while Piece bakes its turn into the mesh and leaves its
    /// children's axes alone.
    /// </summary>
    public static Transform Node(Transform parent, string name, Vector3 position, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalRotation = EulerMath.FromEuler(e);
        return o.Transform;
    }

    /// <summary>A limb's main armour: the object that is hidden when the limb goes and that carries its marks.</summary>
    public static SceneObject Limb(RobotRig rig, BodyPartId part, Transform bone, PrimitiveType type, Material material,
        Vector3 position, Vector3 size, Vector3? euler = null)
    {
        // Details added to the returned object use the bone's axes, even when the armour's mesh is
        // turned, but count from the armour's centre. That is why callers step back by half a limb
        // to reach the joint.
        var o = Piece(bone, part + "Armour", type, material, position, size, euler);
        o.AddComponent<DamageFX>();
        rig.Limbs[part] = o;
        return o;
    }

    /// <summary>
    /// The dress step is normally the one from RobotDesigns.DressOf. Without it the robot has a
    /// neck but no helmet, and rig.Limbs has no entry for the head.
    /// </summary>
    public static RobotRig Build(RobotLook look, Action<RobotRig, RobotLook, RobotPalette>? dress = null)
    {
        var root = SceneObject.CreateTemplate(look.PrefabName);
        var rig = new RobotRig { Root = root };
        var pal = new RobotPalette(look);
        // Has to come before the other steps, which look joints up by key and would throw if the
        // key were missing.
        Skeleton(rig, look);
        Pelvis(rig, look, pal);
        Chest(rig, look, pal);
        Jets(rig, look, pal);
        Head(rig, look, pal);
        var h = rig.HumanBones;
        Arm(rig, BodyPartId.LeftShoulder, BodyPartId.LeftElbow, h[HumanBone.LeftUpperArm], h[HumanBone.LeftLowerArm], look, pal, LimbFrame.Hanging);
        // Only the frame differs from the left arm: these joints extend along -Z. Neither part of
        // this arm is in LosableParts.
        Arm(rig, BodyPartId.RightShoulder, BodyPartId.RightElbow, h[HumanBone.RightUpperArm], h[HumanBone.RightLowerArm], look, pal, LimbFrame.Aiming);
        Leg(rig, BodyPartId.LeftHip, BodyPartId.LeftKnee, h[HumanBone.LeftUpperLeg], h[HumanBone.LeftLowerLeg], look, pal);
        Leg(rig, BodyPartId.RightHip, BodyPartId.RightKnee, h[HumanBone.RightUpperLeg], h[HumanBone.RightLowerLeg], look, pal);
        Shapes(rig, look);
        AimMarker(rig, look);
        // Runs after the arms and legs because the dress steps read rig.Limbs for shoulders,
        // elbows and knees.
        dress?.Invoke(rig, look, pal);
        return rig;
    }

    /// <summary>Hips at leg height, the torso stacked on it, arms hanging from the chest, the weapon arm through the
    /// two aiming joints so that its bones (and their colliders) follow the aim.</summary>
    static void Skeleton(RobotRig rig, RobotLook look)
    {
        var root = rig.Root;
        var hips = Node(root.Transform, "Hips", new Vector3(0, look.HipsHeight, 0));
        var spine = Node(hips, "Spine", new Vector3(0, look.Pelvis, 0));
        var chest = Node(spine, "Chest", new Vector3(0, look.Spine, 0));
        var head = Node(chest, "Head", new Vector3(0, look.ChestHeight, 0));
        float shoulderY = look.ChestHeight * 0.8f;
        // The small roll swings the hanging arm outwards, away from the chest; the elbow's pitch
        // below then brings the forearm forwards.
        var lUpper = Node(chest, "LeftUpperArm", new Vector3(-look.ShoulderWidth, shoulderY, 0), new Vector3(0, 0, -5));
        var lLower = Node(lUpper, "LeftLowerArm", new Vector3(0, -look.UpperArm, 0), new Vector3(-16, 0, 0));
        var lookAt = Node(chest, "RightArmLookAt", new Vector3(look.ShoulderWidth, shoulderY, 0));
        // The bones beyond this joint extend along -Z, and a pitch of -90 turns that to -Y and
        // their front from -Y to +Z. The arm therefore hangs straight down at rest, facing forward
        // like the other. Keeping this joint apart from its parent lets the two aiming turns be
        // set separately.
        var pitch = Node(lookAt, "RightArmAim", Vector3.Zero, new Vector3(-90, 0, 0));
        var rUpper = Node(pitch, "RightUpperArm", Vector3.Zero);
        var rLower = Node(rUpper, "RightLowerArm", new Vector3(0, 0, -look.UpperArm));
        // The hand's +Z runs along the arm: the weapon's muzzle points where the arm points.
        var hand = Node(rLower, "RightHand", new Vector3(0, 0, -look.LowerArm * 0.95f), new Vector3(0, 180, 0));
        hand.SceneObject.AddComponent<View.WeaponPlaceholder>();
        var lThigh = Node(hips, "LeftUpperLeg", new Vector3(-look.HipWidth, -0.04f, 0));
        var lShin = Node(lThigh, "LeftLowerLeg", new Vector3(0, -look.Thigh, 0));
        var rThigh = Node(hips, "RightUpperLeg", new Vector3(look.HipWidth, -0.04f, 0));
        var rShin = Node(rThigh, "RightLowerLeg", new Vector3(0, -look.Thigh, 0));

        // The part called Spine stands for the pelvis, so its armour and collider belong to the
        // hips joint; the spine joint itself appears only in HumanBones.
        rig.Bones[BodyPartId.Spine] = hips;
        rig.Bones[BodyPartId.Chest] = chest;
        rig.Bones[BodyPartId.Head] = head;
        rig.Bones[BodyPartId.LeftShoulder] = lUpper;
        rig.Bones[BodyPartId.LeftElbow] = lLower;
        rig.Bones[BodyPartId.RightShoulder] = rUpper;
        rig.Bones[BodyPartId.RightElbow] = rLower;
        rig.Bones[BodyPartId.LeftHip] = lThigh;
        rig.Bones[BodyPartId.RightHip] = rThigh;
        rig.Bones[BodyPartId.LeftKnee] = lShin;
        rig.Bones[BodyPartId.RightKnee] = rShin;
        rig.HumanBones[HumanBone.Hips] = hips;
        rig.HumanBones[HumanBone.Spine] = spine;
        rig.HumanBones[HumanBone.Chest] = chest;
        rig.HumanBones[HumanBone.Head] = head;
        rig.HumanBones[HumanBone.LeftUpperArm] = lUpper;
        rig.HumanBones[HumanBone.LeftLowerArm] = lLower;
        rig.HumanBones[HumanBone.RightUpperArm] = rUpper;
        rig.HumanBones[HumanBone.RightLowerArm] = rLower;
        rig.HumanBones[HumanBone.LeftUpperLeg] = lThigh;
        rig.HumanBones[HumanBone.LeftLowerLeg] = lShin;
        rig.HumanBones[HumanBone.RightUpperLeg] = rThigh;
        rig.HumanBones[HumanBone.RightLowerLeg] = rShin;
        rig.AimLookAt = lookAt;
        rig.AimPitch = pitch;
        rig.Hand = hand;
    }

    /// <summary>Pelvis and abdomen.</summary>
    static void Pelvis(RobotRig rig, RobotLook look, RobotPalette pal)
    {
        float t = look.LimbThickness;
        var hips = rig.HumanBones[HumanBone.Hips];
        var spine = rig.HumanBones[HumanBone.Spine];
        float hw = look.HipWidth, cw = look.ChestWidth, cd = look.ChestDepth;
        // The width reaches both hip joints plus 0.65 of a limb thickness beyond each, so it
        // covers the tops of the legs. The collider in Shapes uses the same width formula; change
        // them together.
        Limb(rig, BodyPartId.Spine, hips, PrimitiveType.Box, pal.Secondary, new Vector3(0, 0.01f, 0),
            new Vector3(hw * 2 + t * 1.3f, look.Pelvis * 1.25f, cd * 0.72f));
        Piece(hips, "Belt", PrimitiveType.Box, pal.Joint, new Vector3(0, look.Pelvis * 0.62f, 0), new Vector3(hw * 2 + t, look.Pelvis * 0.3f, cd * 0.66f));
        Piece(hips, "Codpiece", PrimitiveType.Box, pal.Primary, new Vector3(0, -look.Pelvis * 0.2f, cd * 0.36f), new Vector3(hw * 0.9f, look.Pelvis * 0.95f, 0.07f), new Vector3(-8, 0, 0));
        // A tenth longer than the spine, so it runs 5 percent into the pelvis and the chest and
        // leaves no gap at either end.
        Piece(spine, "Abdomen", PrimitiveType.Cylinder, pal.Joint, new Vector3(0, look.Spine * 0.5f, 0), RodSize(cw * 0.55f, look.Spine * 1.1f, cd * 0.6f));
        // The rings sit at 0.18, 0.48 and 0.78 of the spine's length, and are wider than the
        // abdomen so that they stand out.
        for (int i = 0; i < 3; i++)
            Piece(spine, "AbRing" + i, PrimitiveType.Cylinder, pal.Secondary, new Vector3(0, look.Spine * (0.18f + 0.3f * i), 0), RodSize(cw * 0.64f, 0.05f, cd * 0.68f));
    }

    /// <summary>A broad armoured block on a darker frame, with a glowing core and a backpack.</summary>
    static void Chest(RobotRig rig, RobotLook look, RobotPalette pal)
    {
        var chest = rig.HumanBones[HumanBone.Chest];
        float cw = look.ChestWidth, ch = look.ChestHeight, cd = look.ChestDepth;
        Limb(rig, BodyPartId.Chest, chest, PrimitiveType.Box, pal.Primary, new Vector3(0, ch * 0.52f, 0.02f), new Vector3(cw, ch * 0.8f, cd));
        // The armour starts at 0.12 of the chest's height, while this frame reaches down to about
        // -0.01, so a dark band shows beneath it.
        Piece(chest, "ChestFrame", PrimitiveType.Box, pal.Joint, new Vector3(0, ch * 0.45f, -0.03f), new Vector3(cw * 0.9f, ch * 0.92f, cd * 0.95f));
        Piece(chest, "Collar", PrimitiveType.Box, pal.Secondary, new Vector3(0, ch * 0.93f, 0), new Vector3(cw * 0.72f, ch * 0.1f, cd * 0.8f));
        Piece(chest, "Pectoral", PrimitiveType.Box, pal.Secondary, new Vector3(0, ch * 0.64f, cd * 0.5f), new Vector3(cw * 0.8f, ch * 0.34f, 0.07f), new Vector3(-12, 0, 0));
        // The quarter turn about X points the flat face of the cylinder forward, making a ring
        // around the core.
        Piece(chest, "CoreRing", PrimitiveType.Cylinder, pal.Joint, new Vector3(0, ch * 0.36f, cd * 0.5f), RodSize(0.2f, 0.04f), new Vector3(90, 0, 0));
        Piece(chest, "Core", PrimitiveType.Sphere, pal.Light, new Vector3(0, ch * 0.36f, cd * 0.52f), new Vector3(0.13f, 0.13f, 0.05f));
        Piece(chest, "Backpack", PrimitiveType.Box, pal.Secondary, new Vector3(0, ch * 0.5f, -cd * 0.62f), new Vector3(cw * 0.66f, ch * 0.72f, cd * 0.32f));
        // Sits just behind the backpack's rear face, at 0.62 + 0.16 = 0.78 chest depths, so that
        // the strip is not buried in it.
        Piece(chest, "BackLight", PrimitiveType.Box, pal.Light, new Vector3(0, ch * 0.78f, -cd * 0.79f), new Vector3(cw * 0.4f, 0.03f, 0.02f));
    }

    /// <summary>Jets under the backpack, nozzles down.</summary>
    static void Jets(RobotRig rig, RobotLook look, RobotPalette pal)
    {
        var chest = rig.HumanBones[HumanBone.Chest];
        float cw = look.ChestWidth, ch = look.ChestHeight, cd = look.ChestDepth;
        // A look with zero, one or a negative number of jets still gets a pair.
        int jets = Math.Max(2, look.Jets);
        for (int i = 0; i < jets; i++)
        {
            // Centres the row on the spine, with a tighter spacing for more than two. Two jets
            // land at ±0.17 chest widths, four at ±0.1 and ±0.3. Dividing by 2f keeps the half;
            // whole-number division would shift an even row sideways.
            float x = (i - (jets - 1) / 2f) * cw * (jets > 2 ? 0.2f : 0.34f);
            Piece(chest, "Thruster" + i, PrimitiveType.Cylinder, pal.Joint, new Vector3(x, ch * 0.2f, -cd * 0.74f), RodSize(0.13f, 0.3f));
            Piece(chest, "ThrusterBell" + i, PrimitiveType.Cone, pal.Secondary, new Vector3(x, ch * 0.02f, -cd * 0.74f), new Vector3(0.17f, 0.12f, 0.17f), new Vector3(180, 0, 0));
            // The turn points the holder's +Z straight down, the way the nozzles face.
            var jet = Node(chest, "JetHolder" + i, new Vector3(x, -ch * 0.05f, -cd * 0.74f), new Vector3(90, 0, 0));
            jet.SceneObject.AddComponent<View.JetPlaceholdder>();
            // Added from negative to positive X, so the list runs from the robot's left to its
            // right.
            rig.Jets.Add(jet);
        }
    }

    /// <summary>Neck and a helmet; eyes come with each robot's dress.</summary>
    static void Head(RobotRig rig, RobotLook look, RobotPalette pal)
    {
        var head = rig.HumanBones[HumanBone.Head];
        float hs = look.HeadSize;
        // Hung on the bone and not on a helmet, so the neck is not part of the head's armour.
        Piece(head, "Neck", PrimitiveType.Cylinder, pal.Joint, new Vector3(0, hs * 0.18f, 0), RodSize(hs * 0.45f, hs * 0.4f));
        rig.LimbFxPlaces[BodyPartId.Head] = Node(head, "HeadFx", new Vector3(0, hs * 0.35f, 0));
    }

    /// <summary>Collider shapes per bone: capsules along the limbs; the torso parts as capsules across the body.</summary>
    static void Shapes(RobotRig rig, RobotLook look)
    {
        float t = look.LimbThickness;
        float hw = look.HipWidth, cw = look.ChestWidth, ch = look.ChestHeight, cd = look.ChestDepth, hs = look.HeadSize;
        // The radius takes the smaller of two limits, so the capsule outgrows neither the pelvis
        // nor a shallow torso. For the Scout it is min(0.112, 0.136) = 0.112.
        rig.Shapes[BodyPartId.Spine] = new BoneShape(new Vector3(0, 0.02f, 0), MathF.Min(look.Pelvis * 0.7f, cd * 0.4f), hw * 2 + t * 1.3f, 0);
        // The height is kept at least 0.01 above the diameter, so the capsule never becomes
        // shorter than it is wide. The Brawler comes close: its chest is 0.58 high and the limit
        // is 0.56 + 0.01 = 0.57.
        rig.Shapes[BodyPartId.Chest] = new BoneShape(new Vector3(0, ch * 0.5f, 0), MathF.Min(cd, cw) * 0.5f, MathF.Max(ch, cd + 0.01f), 1);
        rig.Shapes[BodyPartId.Head] = new BoneShape(new Vector3(0, hs * 0.65f, 0), hs * 0.55f, hs * 1.25f, 1);
        rig.Shapes[BodyPartId.LeftShoulder] = new BoneShape(new Vector3(0, -look.UpperArm * 0.5f, 0), t * 0.8f, look.UpperArm + t, 1);
        rig.Shapes[BodyPartId.LeftElbow] = new BoneShape(new Vector3(0, -look.LowerArm * 0.5f, 0), t * 0.85f, look.LowerArm + t, 1);
        // The weapon arm's bones extend along -Z, so both centre and axis change to Z; axis 1
        // would lay the capsule across the arm.
        rig.Shapes[BodyPartId.RightShoulder] = new BoneShape(new Vector3(0, 0, -look.UpperArm * 0.5f), t * 0.8f, look.UpperArm + t, 2);
        rig.Shapes[BodyPartId.RightElbow] = new BoneShape(new Vector3(0, 0, -look.LowerArm * 0.5f), t * 0.85f, look.LowerArm + t, 2);
        // The foot has no bone of its own, so its height is added to the shin and the knee's
        // capsule covers it. The Titan's is 0.66 + 0.2 = 0.86 long before the extra 0.4 of a
        // thickness.
        foreach (var (part, len) in new[] { (BodyPartId.LeftHip, look.Thigh), (BodyPartId.RightHip, look.Thigh), (BodyPartId.LeftKnee, look.Shin + look.Foot), (BodyPartId.RightKnee, look.Shin + look.Foot) })
            rig.Shapes[part] = new BoneShape(new Vector3(0, -len * 0.5f, 0), t * 0.95f, len + t * 0.4f, 1);
    }

    /// <summary>The point the enemy's bullets steer toward: the middle of the chest.</summary>
    static void AimMarker(RobotRig rig, RobotLook look)
    {
        var chest = rig.HumanBones[HumanBone.Chest];
        float ch = look.ChestHeight;
        // A child of the chest joint, so the point moves with the torso.
        var marker = Node(chest, "AimMarker", new Vector3(0, ch * 0.45f, 0));
        marker.SceneObject.AddComponent<View.EnemyTarget>();
        rig.AimMarker = marker;
    }

    static void Arm(RobotRig rig, BodyPartId upperPart, BodyPartId lowerPart, Transform upper, Transform lower, RobotLook look, RobotPalette pal, LimbFrame f)
    {
        float t = look.LimbThickness, ul = look.UpperArm, ll = look.LowerArm;
        var e = f.Euler;
        // The extra 0.6 of a thickness carries the capsule 0.3 past the shoulder and the elbow,
        // which hides the seams when the joints bend.
        var arm = Limb(rig, upperPart, upper, PrimitiveType.Capsule, pal.Primary, f.At(ul * 0.5f), RodSize(t * 1.5f, ul + t * 0.6f), e);
        // Half an upper arm back from the armour's centre is the joint itself, so the ball stays
        // in place as the arm turns. The elbow ball below undoes the forearm's 0.45 offset in the
        // same way.
        Piece(arm.Transform, "ShoulderJoint", PrimitiveType.Sphere, pal.Joint, f.At(-ul * 0.5f), BallSize(t * 2.1f));
        Piece(arm.Transform, "Bicep", PrimitiveType.Cylinder, pal.Secondary, f.At(0.02f), RodSize(t * 1.7f, ul * 0.34f), e);
        rig.LimbFxPlaces[upperPart] = Node(upper, upperPart + "Fx", f.At(ul * 0.15f));

        var fore = Limb(rig, lowerPart, lower, PrimitiveType.Box, pal.Secondary, f.At(ll * 0.45f), new Vector3(t * 1.7f, ll * 0.8f, t * 1.7f), e);
        Piece(fore.Transform, "Elbow", PrimitiveType.Sphere, pal.Joint, f.At(-ll * 0.45f), BallSize(t * 1.7f));
        Piece(fore.Transform, "Gauntlet", PrimitiveType.Box, pal.Primary, f.At(ll * 0.12f, t * 0.1f), new Vector3(t * 2.1f, ll * 0.5f, t * 2.0f), e);
        // From the elbow this is 0.45 + 0.5 = 0.95 of the forearm, the same distance as the hand
        // joint in Skeleton, so the held weapon sits in the fist. Move both together.
        Piece(fore.Transform, "Fist", PrimitiveType.Box, pal.Joint, f.At(ll * 0.5f), new Vector3(t * 1.6f, t * 1.2f, t * 1.7f), e);
        Piece(fore.Transform, "ArmLight", PrimitiveType.Box, pal.Light, f.At(ll * 0.1f, t * 1.02f), new Vector3(t * 0.9f, ll * 0.06f, 0.02f), e);
        rig.LimbFxPlaces[lowerPart] = Node(lower, lowerPart + "Fx", f.At(ll * 0.1f));
    }

    static void Leg(RobotRig rig, BodyPartId hipPart, BodyPartId kneePart, Transform thigh, Transform shin, RobotLook look, RobotPalette pal)
    {
        float t = look.LimbThickness, tl = look.Thigh, sl = look.Shin;
        // Half a thigh below the hip, so children count from the thigh's middle; the hip ball goes
        // back up by 0.48 of the length to sit almost on the joint.
        var th = Limb(rig, hipPart, thigh, PrimitiveType.Capsule, pal.Primary, new Vector3(0, -tl * 0.5f, 0), RodSize(t * 1.8f, tl + t * 0.5f, t * 1.9f));
        Piece(th.Transform, "HipJoint", PrimitiveType.Sphere, pal.Joint, new Vector3(0, tl * 0.48f, 0), BallSize(t * 1.9f));
        Piece(th.Transform, "ThighPlate", PrimitiveType.Box, pal.Secondary, new Vector3(0, 0.02f, t * 0.85f), new Vector3(t * 1.4f, tl * 0.62f, t * 0.4f), new Vector3(-3, 0, 0));
        rig.LimbFxPlaces[hipPart] = Node(thigh, hipPart + "Fx", new Vector3(0, -tl * 0.2f, 0));

        var sh = Limb(rig, kneePart, shin, PrimitiveType.Box, pal.Secondary, new Vector3(0, -sl * 0.5f, 0), new Vector3(t * 1.9f, sl, t * 2.0f));
        // Half a shin up from the armour's centre is the knee joint; the forward offset makes the
        // cap stand out in front of the shin.
        Piece(sh.Transform, "Knee", PrimitiveType.Sphere, pal.Primary, new Vector3(0, sl * 0.5f, t * 0.55f), new Vector3(t * 1.8f, t * 1.6f, t * 1.3f));
        Piece(sh.Transform, "Greave", PrimitiveType.Box, pal.Primary, new Vector3(0, -sl * 0.02f, t * 0.95f), new Vector3(t * 1.7f, sl * 0.72f, t * 0.45f), new Vector3(-4, 0, 0));
        Piece(sh.Transform, "Ankle", PrimitiveType.Cylinder, pal.Joint, new Vector3(0, -sl * 0.5f, 0), RodSize(t * 1.3f, t * 2.2f), new Vector3(0, 0, 90));
        // A fixed 0.16 on top of the thickness keeps thin-legged robots from getting tiny feet:
        // the Scout's is 0.57 long and the Titan's about 1.04.
        float footLen = t * 3.4f + 0.16f;
        // The sole ends one shin plus one foot below the knee. The forward shift puts 0.28 of the
        // length behind the leg and 0.72 in front, and the toe cap reaches on to 0.81.
        Piece(sh.Transform, "Foot", PrimitiveType.Box, pal.Joint, new Vector3(0, -sl * 0.5f - look.Foot * 0.5f, footLen * 0.22f), new Vector3(t * 2.3f, look.Foot, footLen));
        Piece(sh.Transform, "Toe", PrimitiveType.Box, pal.Primary, new Vector3(0, -sl * 0.5f - look.Foot * 0.4f, footLen * 0.68f), new Vector3(t * 2.2f, look.Foot * 0.8f, footLen * 0.26f));
        rig.LimbFxPlaces[kneePart] = Node(shin, kneePart + "Fx", new Vector3(0, -sl * 0.2f, 0));
    }
}
