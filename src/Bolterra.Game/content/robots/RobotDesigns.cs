/*
 * Adds the parts that tell one robot from another on top of the common body. DressOf picks a dress
 * step from the look's prefab name, and RobotModelBuilder.Build runs it last, because the steps
 * read bones and limb armour from the rig that must already be there. Each dress step first makes
 * the head armour through Limb, which also enters it in rig.Limbs, then hangs details on it with
 * Piece. Details under a limb's armour are placed from the armour's centre, while those under a
 * bone are placed from the joint. Sizes are mostly fractions of the look's lengths, so proportions
 * carry over from look to look.
 */
using System.Numerics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using static Bolterra.Content.MeshBaker;
using static Bolterra.Content.RobotModelBuilder;

namespace Bolterra.Content;

/// <summary>What makes each robot itself: its head, shoulders and the details of its silhouette.</summary>
public static class RobotDesigns
{
    /// <summary>
    /// Matches on the exact PrefabName strings set in RobotLook, and Scaled keeps that name, so a
    /// resized look still gets its own dress. A name without a case raises no error: the robot
    /// comes out with the Scout's head and fins in its own colours.
    /// </summary>
    public static Action<RobotRig, RobotLook, RobotPalette> DressOf(RobotLook look) => look.PrefabName switch
    {
        "Robot_Scout" => Scout,
        "Robot_Brawler" => Brawler,
        "Robot_Vanguard" => Vanguard,
        "Robot_Titan" => Titan,
        _ => Scout,
    };

    /// <summary>Light and tall: a smooth white helmet with one cyan visor, an antenna, slim fins and orange stripes.</summary>
    static void Scout(RobotRig rig, RobotLook look, RobotPalette pal)
    {
        var head = rig.Bones[BodyPartId.Head];
        float hs = look.HeadSize;
        // Centred 0.72 head sizes above the head joint and 1.25 long, the capsule runs from about
        // 0.1 to 1.35, so its lower end covers the top of the neck, which reaches 0.38. Raising it
        // much further would open a gap there.
        var helmet = Limb(rig, BodyPartId.Head, head, PrimitiveType.Capsule, pal.Primary, new Vector3(0, hs * 0.72f, 0), RodSize(hs * 1.05f, hs * 1.25f, hs * 1.1f));
        Piece(helmet.Transform, "VisorFrame", PrimitiveType.Box, pal.Joint, new Vector3(0, hs * 0.05f, hs * 0.42f), new Vector3(hs * 0.95f, hs * 0.3f, hs * 0.3f));
        // The frame's front face lies at 0.42 + 0.15 = 0.57 head sizes, exactly where the visor is
        // centred, so half of the visor's 0.03 depth stands out and the two faces never coincide.
        Piece(helmet.Transform, "Visor", PrimitiveType.Box, pal.Eye, new Vector3(0, hs * 0.05f, hs * 0.57f), new Vector3(hs * 0.82f, hs * 0.12f, 0.03f));
        // The quarter turn about Z lays the cylinder's axis along X, making a flat disc on the
        // side of the helmet.
        Piece(helmet.Transform, "EarL", PrimitiveType.Cylinder, pal.Secondary, new Vector3(-hs * 0.55f, 0, 0), RodSize(hs * 0.38f, hs * 0.12f), new Vector3(0, 0, 90));
        Piece(helmet.Transform, "EarR", PrimitiveType.Cylinder, pal.Secondary, new Vector3(hs * 0.55f, 0, 0), RodSize(hs * 0.38f, hs * 0.12f), new Vector3(0, 0, 90));
        Piece(helmet.Transform, "Antenna", PrimitiveType.Cylinder, pal.Joint, new Vector3(hs * 0.5f, hs * 0.55f, -hs * 0.1f), RodSize(0.025f, hs * 1.1f), new Vector3(0, 0, -12));
        // Follows the antenna's upper end by hand: half its length is 0.55 head sizes, and a 12
        // degree tilt moves the end about 0.11 sideways and 0.54 up from (0.5, 0.55), near (0.62,
        // 1.08). Change the antenna's length or tilt and this position must change too.
        Piece(helmet.Transform, "AntennaTip", PrimitiveType.Sphere, pal.Light, new Vector3(hs * 0.62f, hs * 1.08f, -hs * 0.1f), BallSize(0.06f));
        Piece(helmet.Transform, "Crest", PrimitiveType.Box, pal.Secondary, new Vector3(0, hs * 0.6f, -hs * 0.05f), new Vector3(0.04f, hs * 0.18f, hs * 0.9f));

        var chest = rig.Bones[BodyPartId.Chest];
        float ch = look.ChestHeight, cw = look.ChestWidth, cd = look.ChestDepth;
        Piece(chest, "StripeL", PrimitiveType.Box, pal.Accent, new Vector3(-cw * 0.28f, ch * 0.5f, cd * 0.52f), new Vector3(0.05f, ch * 0.62f, 0.02f));
        Piece(chest, "StripeR", PrimitiveType.Box, pal.Accent, new Vector3(cw * 0.28f, ch * 0.5f, cd * 0.52f), new Vector3(0.05f, ch * 0.62f, 0.02f));
        // The pitch of -25 leans both fins backwards; the roll has opposite signs left and right
        // to keep the pair mirrored.
        Piece(chest, "FinL", PrimitiveType.Box, pal.Secondary, new Vector3(-cw * 0.25f, ch * 0.95f, -cd * 0.7f), new Vector3(0.03f, ch * 0.5f, cd * 0.5f), new Vector3(-25, 0, -10));
        Piece(chest, "FinR", PrimitiveType.Box, pal.Secondary, new Vector3(cw * 0.25f, ch * 0.95f, -cd * 0.7f), new Vector3(0.03f, ch * 0.5f, cd * 0.5f), new Vector3(-25, 0, 10));
        foreach (var part in new[] { BodyPartId.LeftShoulder, BodyPartId.RightShoulder })
        {
            // The left arm extends along -Y and the right along -Z, so the frame turns one set of
            // numbers into the right offset for either. The armour's centre is half an upper arm
            // from the shoulder, so -0.42 along the limb leaves the pad 0.08 of the arm's length
            // below the joint. A ball looks the same from all sides and needs no Euler.
            var f = part == BodyPartId.LeftShoulder ? LimbFrame.Hanging : LimbFrame.Aiming;
            Piece(rig.Limbs[part].Transform, "Pad", PrimitiveType.Sphere, pal.Secondary, f.At(-look.UpperArm * 0.42f), new Vector3(look.LimbThickness * 2.6f, look.LimbThickness * 2.6f, look.LimbThickness * 2.6f));
        }
    }

    /// <summary>Stocky and loud: orange plates on black, a head sunk between huge shoulder guards, two round yellow
    /// eyes over a grille, hazard stripes and exhaust stacks.</summary>
    static void Brawler(RobotRig rig, RobotLook look, RobotPalette pal)
    {
        var head = rig.Bones[BodyPartId.Head];
        float hs = look.HeadSize, t = look.LimbThickness;
        var helmet = Limb(rig, BodyPartId.Head, head, PrimitiveType.Box, pal.Primary, new Vector3(0, hs * 0.5f, hs * 0.05f), new Vector3(hs * 1.35f, hs * 0.95f, hs * 1.15f));
        Piece(helmet.Transform, "Brow", PrimitiveType.Box, pal.Secondary, new Vector3(0, hs * 0.32f, hs * 0.5f), new Vector3(hs * 1.4f, hs * 0.16f, hs * 0.3f), new Vector3(15, 0, 0));
        // The helmet's front is at 0.575 head sizes and the ball's radius is 0.15, so each eye
        // bulges about 0.135 out of the face.
        Piece(helmet.Transform, "EyeL", PrimitiveType.Sphere, pal.Eye, new Vector3(-hs * 0.3f, hs * 0.08f, hs * 0.56f), BallSize(hs * 0.3f));
        Piece(helmet.Transform, "EyeR", PrimitiveType.Sphere, pal.Eye, new Vector3(hs * 0.3f, hs * 0.08f, hs * 0.56f), BallSize(hs * 0.3f));
        Piece(helmet.Transform, "Jaw", PrimitiveType.Box, pal.Secondary, new Vector3(0, -hs * 0.3f, hs * 0.55f), new Vector3(hs * 0.95f, hs * 0.3f, hs * 0.15f));
        // Subtracting 1.5 centres the four bars on the jaw, at -0.3, -0.1, 0.1 and 0.3 head sizes.
        // Their depth of 0.63 is just past the jaw's front face at 0.625, which keeps them
        // visible.
        for (int i = 0; i < 4; i++)
            Piece(helmet.Transform, "Grille" + i, PrimitiveType.Box, pal.Joint, new Vector3((i - 1.5f) * hs * 0.2f, -hs * 0.3f, hs * 0.63f), new Vector3(hs * 0.06f, hs * 0.22f, 0.02f));

        foreach (var part in new[] { BodyPartId.LeftShoulder, BodyPartId.RightShoulder })
        {
            var f = part == BodyPartId.LeftShoulder ? LimbFrame.Hanging : LimbFrame.Aiming;
            // X stays the sideways axis in both limb frames, so this sign alone pushes the guard
            // outwards: left is negative X, right is positive.
            var side = part == BodyPartId.LeftShoulder ? -1f : 1f;
            var arm = rig.Limbs[part].Transform;
            Piece(arm, "Guard", PrimitiveType.Box, pal.Primary, f.At(-look.UpperArm * 0.42f, 0, side * t * 0.2f), new Vector3(t * 2.6f, t * 2.3f, t * 2.6f), f.Euler);
            Piece(arm, "GuardRim", PrimitiveType.Box, pal.Secondary, f.At(-look.UpperArm * 0.1f, 0, side * t * 0.2f), new Vector3(t * 2.7f, t * 0.45f, t * 2.7f), f.Euler);
            // The guard is 2.6 thicknesses deep, so its front face is at 1.3. Placing the strip at
            // 1.32 lets it show: with a thickness of 0.2 the face is at 0.26 and the strip spans
            // 0.254 to 0.274.
            Piece(arm, "Hazard", PrimitiveType.Box, pal.Accent, f.At(-look.UpperArm * 0.42f, t * 1.32f, side * t * 0.2f), new Vector3(t * 2.2f, t * 0.45f, 0.02f), f.Euler);
        }
        foreach (var part in new[] { BodyPartId.LeftElbow, BodyPartId.RightElbow })
        {
            var f = part == BodyPartId.LeftElbow ? LimbFrame.Hanging : LimbFrame.Aiming;
            // Larger than the plain Fist that Arm already put here and nearly concentric with it,
            // so it encloses that box completely. Shrinking it towards 1.6 thicknesses would let
            // the dark fist show through.
            Piece(rig.Limbs[part].Transform, "BigFist", PrimitiveType.Box, pal.Primary, f.At(look.LowerArm * 0.52f), new Vector3(t * 2.4f, t * 1.8f, t * 2.4f), f.Euler);
            Piece(rig.Limbs[part].Transform, "Knuckles", PrimitiveType.Box, pal.Joint, f.At(look.LowerArm * 0.66f, t * 0.7f), new Vector3(t * 2.2f, t * 0.6f, t * 1.2f), f.Euler);
        }
        var chest = rig.Bones[BodyPartId.Chest];
        float ch = look.ChestHeight, cw = look.ChestWidth, cd = look.ChestDepth;
        for (int i = 0; i < 2; i++)
        {
            float x = (i == 0 ? -1 : 1) * cw * 0.3f;
            Piece(chest, "Stack" + i, PrimitiveType.Cylinder, pal.Joint, new Vector3(x, ch * 1.0f, -cd * 0.62f), RodSize(0.09f, ch * 0.6f));
            // The stack is centred at the chest's full height and is 0.6 of it long, so its upper
            // end is at 1.3, where the wider cap sits.
            Piece(chest, "StackCap" + i, PrimitiveType.Cylinder, pal.Accent, new Vector3(x, ch * 1.3f, -cd * 0.62f), RodSize(0.11f, 0.05f));
        }
        for (int i = 0; i < 3; i++)
            Piece(chest, "Chevron" + i, PrimitiveType.Box, pal.Accent, new Vector3((i - 1) * cw * 0.16f, ch * 0.15f, cd * 0.52f), new Vector3(cw * 0.08f, ch * 0.14f, 0.02f), new Vector3(0, 0, 30));
    }

    /// <summary>A knight: blue plate with silver trim, a crested helm with a red V visor, rounded pauldrons with gold
    /// rims, a gold chevron on the breast and a tabard below the belt.</summary>
    static void Vanguard(RobotRig rig, RobotLook look, RobotPalette pal)
    {
        var head = rig.Bones[BodyPartId.Head];
        float hs = look.HeadSize, t = look.LimbThickness;
        var helmet = Limb(rig, BodyPartId.Head, head, PrimitiveType.Box, pal.Primary, new Vector3(0, hs * 0.62f, 0), new Vector3(hs * 1.0f, hs * 1.15f, hs * 1.1f));
        // Rises to 0.85 head sizes above the armour's centre while the box stops at 0.575, which
        // rounds off the flat top.
        Piece(helmet.Transform, "Dome", PrimitiveType.Sphere, pal.Primary, new Vector3(0, hs * 0.5f, 0), new Vector3(hs * 1.0f, hs * 0.7f, hs * 1.1f));
        Piece(helmet.Transform, "Faceplate", PrimitiveType.Box, pal.Secondary, new Vector3(0, -hs * 0.1f, hs * 0.52f), new Vector3(hs * 0.8f, hs * 0.7f, 0.05f));
        // The opposite rolls drop the inner end of each bar, forming the V. Half a bar covers 0.2
        // × cos 22° ≈ 0.185 head sizes sideways from a centre at 0.17, so the two just cross at
        // the middle; shorter bars or wider centres would split the V.
        Piece(helmet.Transform, "VisorL", PrimitiveType.Box, pal.Eye, new Vector3(-hs * 0.17f, hs * 0.05f, hs * 0.56f), new Vector3(hs * 0.4f, hs * 0.08f, 0.03f), new Vector3(0, 0, -22));
        Piece(helmet.Transform, "VisorR", PrimitiveType.Box, pal.Eye, new Vector3(hs * 0.17f, hs * 0.05f, hs * 0.56f), new Vector3(hs * 0.4f, hs * 0.08f, 0.03f), new Vector3(0, 0, 22));
        Piece(helmet.Transform, "Crest", PrimitiveType.Box, pal.Accent, new Vector3(0, hs * 0.85f, -hs * 0.1f), new Vector3(0.05f, hs * 0.45f, hs * 1.2f), new Vector3(-10, 0, 0));
        Piece(helmet.Transform, "CheekL", PrimitiveType.Box, pal.Secondary, new Vector3(-hs * 0.52f, -hs * 0.15f, hs * 0.2f), new Vector3(0.04f, hs * 0.6f, hs * 0.6f));
        Piece(helmet.Transform, "CheekR", PrimitiveType.Box, pal.Secondary, new Vector3(hs * 0.52f, -hs * 0.15f, hs * 0.2f), new Vector3(0.04f, hs * 0.6f, hs * 0.6f));

        foreach (var part in new[] { BodyPartId.LeftShoulder, BodyPartId.RightShoulder })
        {
            var f = part == BodyPartId.LeftShoulder ? LimbFrame.Hanging : LimbFrame.Aiming;
            var arm = rig.Limbs[part].Transform;
            // The three diameters differ, so unlike a plain ball this one needs the frame's Euler
            // to keep its flatter axis along the limb on the aiming arm.
            Piece(arm, "Pauldron", PrimitiveType.Sphere, pal.Primary, f.At(-look.UpperArm * 0.4f), new Vector3(t * 3.4f, t * 2.6f, t * 3.2f), f.Euler);
            Piece(arm, "PauldronRim", PrimitiveType.Cylinder, pal.Accent, f.At(-look.UpperArm * 0.24f), RodSize(t * 3.2f, 0.04f, t * 3.0f), f.Euler);
        }
        var chest = rig.Bones[BodyPartId.Chest];
        float ch = look.ChestHeight, cw = look.ChestWidth, cd = look.ChestDepth;
        Piece(chest, "ChevronL", PrimitiveType.Box, pal.Accent, new Vector3(-cw * 0.13f, ch * 0.66f, cd * 0.56f), new Vector3(cw * 0.32f, 0.05f, 0.03f), new Vector3(0, 0, -28));
        Piece(chest, "ChevronR", PrimitiveType.Box, pal.Accent, new Vector3(cw * 0.13f, ch * 0.66f, cd * 0.56f), new Vector3(cw * 0.32f, 0.05f, 0.03f), new Vector3(0, 0, 28));
        // The part called Spine maps to the hips transform, not to the spine bone above it. The
        // tabard hangs from there, so it moves with the pelvis and not with either leg.
        var hips = rig.Bones[BodyPartId.Spine];
        Piece(hips, "TabardFront", PrimitiveType.Box, pal.Primary, new Vector3(0, -look.Pelvis * 0.9f, cd * 0.38f), new Vector3(look.HipWidth * 1.2f, look.Pelvis * 1.6f, 0.04f), new Vector3(-6, 0, 0));
        // Set 0.04 chest depths ahead of the cloth because the cloth's tilt swings its lower edge
        // forward: half its length, 0.16, times sin 6° is about 0.017, and 0.04 × 0.44 is about
        // 0.018.
        Piece(hips, "TabardTrim", PrimitiveType.Box, pal.Accent, new Vector3(0, -look.Pelvis * 1.65f, cd * 0.42f), new Vector3(look.HipWidth * 1.22f, 0.04f, 0.05f));
        Piece(hips, "TabardBack", PrimitiveType.Box, pal.Primary, new Vector3(0, -look.Pelvis * 0.9f, -cd * 0.36f), new Vector3(look.HipWidth * 1.4f, look.Pelvis * 1.6f, 0.04f), new Vector3(6, 0, 0));
    }

    /// <summary>A walking fortress: olive and gunmetal, a low turret head with one wide amber eye, shoulder blocks with
    /// a missile pod, hazard stripes, four jets and heavy feet.</summary>
    static void Titan(RobotRig rig, RobotLook look, RobotPalette pal)
    {
        var head = rig.Bones[BodyPartId.Head];
        float hs = look.HeadSize, t = look.LimbThickness;
        var helmet = Limb(rig, BodyPartId.Head, head, PrimitiveType.Cylinder, pal.Secondary, new Vector3(0, hs * 0.45f, hs * 0.05f), RodSize(hs * 1.6f, hs * 0.7f, hs * 1.4f));
        Piece(helmet.Transform, "Dome", PrimitiveType.Sphere, pal.Primary, new Vector3(0, hs * 0.3f, 0), new Vector3(hs * 1.5f, hs * 0.6f, hs * 1.3f));
        Piece(helmet.Transform, "EyeSlot", PrimitiveType.Box, pal.Joint, new Vector3(0, 0, hs * 0.66f), new Vector3(hs * 1.1f, hs * 0.22f, hs * 0.12f));
        Piece(helmet.Transform, "Eye", PrimitiveType.Box, pal.Eye, new Vector3(0, 0, hs * 0.72f), new Vector3(hs * 0.95f, hs * 0.1f, 0.02f));
        Piece(helmet.Transform, "LampL", PrimitiveType.Sphere, pal.Light, new Vector3(-hs * 0.68f, hs * 0.1f, hs * 0.4f), BallSize(hs * 0.14f));
        Piece(helmet.Transform, "LampR", PrimitiveType.Sphere, pal.Light, new Vector3(hs * 0.68f, hs * 0.1f, hs * 0.4f), BallSize(hs * 0.14f));
        Piece(helmet.Transform, "AntennaL", PrimitiveType.Cylinder, pal.Joint, new Vector3(-hs * 0.45f, hs * 0.7f, -hs * 0.3f), RodSize(0.03f, hs * 1.0f));
        // Shorter than its twin but with the same foot: 0.7 - 0.5 and 0.55 - 0.35 both give 0.2
        // head sizes, so only the tops differ.
        Piece(helmet.Transform, "AntennaR", PrimitiveType.Cylinder, pal.Joint, new Vector3(hs * 0.45f, hs * 0.55f, -hs * 0.3f), RodSize(0.03f, hs * 0.7f));

        foreach (var part in new[] { BodyPartId.LeftShoulder, BodyPartId.RightShoulder })
        {
            var f = part == BodyPartId.LeftShoulder ? LimbFrame.Hanging : LimbFrame.Aiming;
            var arm = rig.Limbs[part].Transform;
            Piece(arm, "Block", PrimitiveType.Box, pal.Primary, f.At(-look.UpperArm * 0.38f), new Vector3(t * 2.9f, t * 2.4f, t * 2.8f), f.Euler);
            Piece(arm, "Stripe", PrimitiveType.Box, pal.Accent, f.At(-look.UpperArm * 0.38f, t * 1.42f), new Vector3(t * 2.9f, t * 0.35f, 0.02f), f.Euler);
        }
        // A missile pod on the left shoulder block: six tubes with glowing tips.
        var left = rig.Limbs[BodyPartId.LeftShoulder].Transform;
        // Negative distance along a hanging limb is upwards. The block's top is 1.2 thicknesses
        // above its centre and the pod's underside 1.55 - 0.4 = 1.15, so the pod sinks slightly
        // into the block instead of floating.
        var podAt = LimbFrame.Hanging.At(-look.UpperArm * 0.38f - t * 1.55f, 0, -t * 0.2f);
        Piece(left, "Pod", PrimitiveType.Box, pal.Secondary, podAt, new Vector3(t * 2.2f, t * 0.8f, t * 2.2f));
        for (int i = 0; i < 6; i++)
        {
            // Lays the tubes out as two rows of three. The remainder picks the column (-1, 0 or 1)
            // and the whole-number division picks the row (-0.5 or 0.5): tube 4 gets x = 0 and z =
            // 0.4 thicknesses.
            float x = ((i % 3) - 1) * t * 0.62f, z = ((i / 3) - 0.5f) * t * 0.8f;
            Piece(left, "Tube" + i, PrimitiveType.Cylinder, pal.Joint, podAt + new Vector3(x, t * 0.42f, z), RodSize(t * 0.42f, t * 0.1f));
            Piece(left, "Tip" + i, PrimitiveType.Sphere, pal.Light, podAt + new Vector3(x, t * 0.48f, z), BallSize(t * 0.22f));
        }
        var chest = rig.Bones[BodyPartId.Chest];
        float ch = look.ChestHeight, cw = look.ChestWidth, cd = look.ChestDepth;
        // Spacing and width are both 0.12 chest widths, so the slabs run on as one band; even ones
        // take the accent colour and odd ones the joint colour.
        for (int i = 0; i < 5; i++)
            Piece(chest, "Hazard" + i, PrimitiveType.Box, i % 2 == 0 ? pal.Accent : pal.Joint, new Vector3((i - 2) * cw * 0.12f, ch * 0.14f, cd * 0.52f), new Vector3(cw * 0.12f, ch * 0.1f, 0.02f), new Vector3(0, 0, 35));
        Piece(chest, "Vent", PrimitiveType.Box, pal.Joint, new Vector3(0, ch * 0.82f, cd * 0.52f), new Vector3(cw * 0.5f, ch * 0.08f, 0.03f));
        // Both shins hang along -Y, so plain vectors do without a limb frame. Measured from the
        // shin's middle, the plate covers 0.45 to 0.95 of its length, and it is wider than the
        // armour so that it shows.
        foreach (var part in new[] { BodyPartId.LeftKnee, BodyPartId.RightKnee })
            Piece(rig.Limbs[part].Transform, "Plating", PrimitiveType.Box, pal.Primary, new Vector3(0, -look.Shin * 0.2f, 0), new Vector3(t * 2.1f, look.Shin * 0.5f, t * 2.2f));
    }
}
