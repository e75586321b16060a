/*
 * Holds the numbers and colours from which RobotModelBuilder and RobotDesigns make a robot, along
 * with the ready looks of the catalogue. Lengths become offsets between joints and, multiplied by
 * fractions, the sizes of armour and colliders; colours become the materials of RobotPalette. The
 * record is not changed after it is made: Scaled returns a copy, and HipsHeight and Height are
 * worked out from the current lengths on each read. Some thin details have fixed sizes in the
 * building code, so Scaled does not reach them.
 */
using Bolterra.Engine.Rendering;

namespace Bolterra.Content;

/// <summary>Proportions and colours of one robot model. Lengths in scene units; the model stands on y = 0 facing +Z.</summary>
public sealed record RobotLook
{
    /// <summary>
    /// Serves as a key as well as a name: RobotDesigns.DressOf chooses the dress step by it, and
    /// the root object and the materials are named after it.
    /// </summary>
    public required string PrefabName { get; init; }
    public float Thigh { get; init; } = 0.55f;
    public float Shin { get; init; } = 0.55f;
    public float Foot { get; init; } = 0.12f;
    /// <summary>
    /// Distance from the middle to one hip, so the legs stand twice this apart; ShoulderWidth works
    /// the same way, while ChestWidth is the full width.
    /// </summary>
    public float HipWidth { get; init; } = 0.2f;
    public float Pelvis { get; init; } = 0.18f;
    public float Spine { get; init; } = 0.28f;
    public float ChestHeight { get; init; } = 0.5f;
    public float ChestWidth { get; init; } = 0.62f;
    public float ChestDepth { get; init; } = 0.4f;
    public float ShoulderWidth { get; init; } = 0.42f;
    public float UpperArm { get; init; } = 0.42f;
    public float LowerArm { get; init; } = 0.42f;
    /// <summary>
    /// The base measure for arms and legs: armour, joints, feet and limb colliders are multiples of
    /// it, so a change here thickens them together.
    /// </summary>
    public float LimbThickness { get; init; } = 0.16f;
    public float HeadSize { get; init; } = 0.3f;

    public Color Primary { get; init; }
    public Color Secondary { get; init; }
    public Color Joint { get; init; } = new(0.16f, 0.17f, 0.19f);
    public Color Eye { get; init; }
    /// <summary>
    /// Colours the trim and also the glowing lights, which have no colour of their own.
    /// </summary>
    public Color Accent { get; init; }
    /// <summary>
    /// Jets are never fewer than two: the builder raises smaller values.
    /// </summary>
    public int Jets { get; init; } = 2;
    /// <summary>The paint the computer's robot wears: its own scheme, far from this robot's own colours, so a mirror
    /// match never shows two robots alike.</summary>
    public Color RivalPrimary { get; init; }
    /// <summary>
    /// The rival scheme has no eye or joint colour of its own.
    /// </summary>
    public Color RivalSecondary { get; init; }
    public Color RivalAccent { get; init; }

    /// <summary>
    /// The hips joint is placed at this height; for the Scout it is 0.12 + 0.6 + 0.58 = 1.3.
    /// </summary>
    public float HipsHeight => Foot + Shin + Thigh;

    /// <summary>The same robot with every length times <paramref name="k"/>.</summary>
    public RobotLook Scaled(float k) => this with
    {
        Thigh = Thigh * k, Shin = Shin * k, Foot = Foot * k, HipWidth = HipWidth * k, Pelvis = Pelvis * k, Spine = Spine * k,
        ChestHeight = ChestHeight * k, ChestWidth = ChestWidth * k, ChestDepth = ChestDepth * k, ShoulderWidth = ShoulderWidth * k,
        UpperArm = UpperArm * k, LowerArm = LowerArm * k, LimbThickness = LimbThickness * k, HeadSize = HeadSize * k,
    };
    /// <summary>
    /// Allows 1.3 head sizes above the neck joint, so the Scout comes to about 2.58. Antennas and
    /// crests can stand higher.
    /// </summary>
    public float Height => HipsHeight + Pelvis + Spine + ChestHeight + HeadSize * 1.3f;

    /// <summary>The four robots of the catalogue, each its own build and colours.</summary>
    public static readonly RobotLook Scout = new()
    {
        PrefabName = "Robot_Scout",
        Thigh = 0.58f, Shin = 0.6f, HipWidth = 0.16f, Pelvis = 0.16f, Spine = 0.3f, ChestHeight = 0.46f,
        ChestWidth = 0.5f, ChestDepth = 0.34f, ShoulderWidth = 0.36f, UpperArm = 0.42f, LowerArm = 0.44f,
        LimbThickness = 0.12f, HeadSize = 0.28f,
        Primary = new(0.9f, 0.92f, 0.95f), Secondary = new(0.08f, 0.62f, 0.7f), Eye = new(0.2f, 1f, 0.95f),
        Accent = new(0.98f, 0.55f, 0.1f), Jets = 2,
        RivalPrimary = new(0.16f, 0.16f, 0.18f), RivalSecondary = new(0.86f, 0.12f, 0.12f), RivalAccent = new(1f, 0.25f, 0.2f),
    };

    public static readonly RobotLook Brawler = new()
    {
        PrefabName = "Robot_Brawler",
        Thigh = 0.44f, Shin = 0.46f, Foot = 0.16f, HipWidth = 0.26f, Pelvis = 0.2f, Spine = 0.22f, ChestHeight = 0.58f,
        ChestWidth = 0.86f, ChestDepth = 0.56f, ShoulderWidth = 0.58f, UpperArm = 0.4f, LowerArm = 0.46f,
        LimbThickness = 0.2f, HeadSize = 0.26f,
        Primary = new(0.95f, 0.42f, 0.08f), Secondary = new(0.14f, 0.14f, 0.15f), Eye = new(1f, 0.9f, 0.15f),
        Accent = new(0.95f, 0.85f, 0.2f), Jets = 2,
        RivalPrimary = new(0.42f, 0.16f, 0.62f), RivalSecondary = new(0.88f, 0.88f, 0.9f), RivalAccent = new(0.75f, 0.3f, 1f),
    };

    public static readonly RobotLook Vanguard = new()
    {
        PrefabName = "Robot_Vanguard",
        Thigh = 0.6f, Shin = 0.6f, HipWidth = 0.21f, Pelvis = 0.2f, Spine = 0.3f, ChestHeight = 0.56f,
        ChestWidth = 0.7f, ChestDepth = 0.44f, ShoulderWidth = 0.5f, UpperArm = 0.46f, LowerArm = 0.46f,
        LimbThickness = 0.16f, HeadSize = 0.3f,
        Primary = new(0.14f, 0.28f, 0.72f), Secondary = new(0.8f, 0.82f, 0.86f), Eye = new(1f, 0.15f, 0.12f),
        Accent = new(0.95f, 0.78f, 0.25f), Jets = 2,
        RivalPrimary = new(0.68f, 0.1f, 0.12f), RivalSecondary = new(0.14f, 0.14f, 0.15f), RivalAccent = new(1f, 0.35f, 0.15f),
    };

    /// <summary>
    /// The only look here with more than two jets, which also makes the builder set them closer
    /// together.
    /// </summary>
    public static readonly RobotLook Titan = new()
    {
        PrefabName = "Robot_Titan",
        Thigh = 0.62f, Shin = 0.66f, Foot = 0.2f, HipWidth = 0.3f, Pelvis = 0.26f, Spine = 0.3f, ChestHeight = 0.72f,
        ChestWidth = 1.05f, ChestDepth = 0.7f, ShoulderWidth = 0.72f, UpperArm = 0.5f, LowerArm = 0.54f,
        LimbThickness = 0.26f, HeadSize = 0.3f,
        Primary = new(0.32f, 0.37f, 0.26f), Secondary = new(0.36f, 0.37f, 0.41f), Eye = new(1f, 0.62f, 0.1f),
        Accent = new(0.95f, 0.75f, 0.1f), Jets = 4,
        RivalPrimary = new(0.82f, 0.68f, 0.42f), RivalSecondary = new(0.45f, 0.1f, 0.1f), RivalAccent = new(1f, 0.3f, 0.1f),
    };

    /// <summary>
    /// Must stay below the four looks: static fields are initialised in the order they are written,
    /// so an array placed above them would be filled with nulls.
    /// </summary>
    public static readonly RobotLook[] All = { Scout, Brawler, Vanguard, Titan };
}
