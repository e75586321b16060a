/*
 * Builds the weapon models in code from simple shapes and registers each with the host's assets as
 * a factory, keyed by its path. A factory call creates a template root, wraps it in a kit holding
 * the materials and shape helpers, and lets the weapon's own builder attach its pieces. The
 * builder also records in the kit where the muzzle sits and how large its flash is. Those values
 * are read back only after the builder returns, to place the muzzle object and its particle
 * effects and wire both into the view.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using View;
using static Bolterra.Content.MeshBaker;

namespace Bolterra.Content;

/// <summary>The weapon models "prefabs/weapons/W_…", one per weapon of the catalogue. A model's origin is its grip,
/// held in the robot's hand; it points along +Z, where its muzzle is.</summary>
public static class WeaponTemplates
{
    /// <summary>
    /// Joined directly with a model name, so the trailing slash is required: "prefabs/weapons/" +
    /// "W_Blaster" gives "prefabs/weapons/W_Blaster".
    /// </summary>
    public const string Path = "prefabs/weapons/";

    /// <summary>Model name → its bullet colour and its builder.</summary>
    public static readonly (string Name, string Bullet, Action<WeaponKit> Build)[] All =
    {
        ("W_Blaster", "Blue", BuildBlaster),
        ("W_Repeater", "Green", BuildRepeater),
        ("W_Pulsar", "Pink", BuildPulsar),
        ("W_Railgun", "Purple", BuildRailgun),
        ("W_Scattergun", "Yellow", BuildScattergun),
        ("W_Inferno", "Red", BuildInferno),
    };

    /// <summary>
    /// Hands over factories and builds nothing here. Each pass of the loop has its own name, bullet
    /// and build, so every lambda keeps its own row, and the bullet colour is looked up when the
    /// factory runs.
    /// </summary>
    public static void Register(EngineHost host)
    {
        foreach (var (name, bullet, build) in All)
            host.Assets.RegisterTemplate(Path + name, () => Build(name, BulletColors.Of(bullet), build));
    }

    /// <summary>
    /// Assembles one model: the weapon's pieces, then the view, the muzzle point and the flash
    /// hanging from it.
    /// </summary>
    static SceneObject Build(string name, Color accent, Action<WeaponKit> build)
    {
        var root = SceneObject.CreateTemplate(name);
        var kit = new WeaponKit(root.Transform, accent);
        // Must run before the muzzle values are read below. A builder that never calls Muzzle
        // leaves height and length at 0 and the flash scale at 1, which puts the flash at the
        // grip.
        build(kit);
        var view = root.AddComponent<WeaponView>();
        var muzzle = new SceneObject("Muzzle", root.Transform);
        // X stays 0, so a flash sits on the model's centre plane even when the weapon has two
        // barrels.
        muzzle.Transform.LocalPosition = new Vector3(0, kit.MuzzleHeight, kit.MuzzleLength);
        view._muzzleTransform = muzzle.Transform;
        view._fxShot = MuzzleFlash(muzzle.Transform, accent, kit.FlashScale);
        return root;
    }

    /// <summary>A burst of sparks along the barrel and a short bright flare at the muzzle.</summary>
    static ParticleSystem MuzzleFlash(Transform muzzle, Color accent, float scale)
    {
        var sparks = new SceneObject("MuzzleFlash", muzzle).AddComponent<ParticleSystem>();
        BulletTemplates.OneShot(sparks, 0.15f);
        // Local space keeps the particles attached to the muzzle while the weapon moves.
        sparks.SimulationSpace = ParticleSimulationSpace.Local;
        sparks.Shape = ParticleShape.Cone;
        sparks.ConeAngle = 18f;
        sparks.ShapeRadius = 0.03f * scale;
        sparks.Bursts = new[] { new ParticleBurst(0f, 14) };
        sparks.StartLifetimeMin = 0.05f; sparks.StartLifetimeMax = 0.12f;
        // Speed and size grow with the weapon's flash scale while lifetimes stay fixed, so a
        // larger scale throws sparks farther: at most about 5 × 0.12 = 0.6 units at scale 1, and
        // 0.84 at 1.4.
        sparks.StartSpeedMin = 2f * scale; sparks.StartSpeedMax = 5f * scale;
        sparks.StartSizeMin = 0.06f * scale; sparks.StartSizeMax = 0.14f * scale;
        sparks.VelocityStretch = 0.03f;
        // Fades from opaque white to the accent colour at zero alpha, so sparks vanish smoothly at
        // the end of their life.
        sparks.ColorOverLifetime = Gradient.Of(Color.White, accent.WithAlpha(0f));
        sparks.Material = Material.Glow(Color.White);

        // A child of the sparks, so it shares their place at the muzzle. Only the sparks are
        // returned, and the flare is reached through them.
        var flare = new SceneObject("Flare", sparks.Transform).AddComponent<ParticleSystem>();
        BulletTemplates.OneShot(flare, 0.15f);
        flare.SimulationSpace = ParticleSimulationSpace.Local;
        flare.Shape = ParticleShape.Point;
        flare.Bursts = new[] { new ParticleBurst(0f, 2) };
        flare.StartLifetimeMin = 0.05f; flare.StartLifetimeMax = 0.08f;
        // Unlike its size, the flare's speed is not scaled: at 1 unit per second for 0.08 seconds
        // it hardly leaves the muzzle.
        flare.StartSpeedMin = 0.5f; flare.StartSpeedMax = 1f;
        flare.StartSizeMin = 0.35f * scale; flare.StartSizeMax = 0.5f * scale;
        flare.SizeOverLifetimeStart = 1.2f; flare.SizeOverLifetimeEnd = 0.4f;
        flare.ColorOverLifetime = Gradient.Of(Color.White, accent.WithAlpha(0f));
        flare.Material = Material.Glow(accent);
        return sparks;
    }

    // A compact sidearm: a squared body, one barrel wound with glowing coils.
    static void BuildBlaster(WeaponKit k)
    {
        k.Box("Grip", k.Dark, new Vector3(0, -0.1f, -0.04f), new Vector3(0.09f, 0.2f, 0.11f), new Vector3(12, 0, 0));
        k.Box("Body", k.Metal, new Vector3(0, 0.03f, 0.12f), new Vector3(0.13f, 0.15f, 0.42f));
        k.Box("TopRib", k.Dark, new Vector3(0, 0.12f, 0.1f), new Vector3(0.05f, 0.04f, 0.34f));
        k.Rod("Barrel", k.Dark, new Vector3(0, 0.04f, 0.42f), 0.075f, 0.3f);
        // Coils sit at z 0.34, 0.42 and 0.50, within the barrel's 0.27 to 0.57. Their diameter of
        // 0.11 exceeds the barrel's 0.075, which keeps them visible.
        for (int i = 0; i < 3; i++) k.Ring("Coil" + i, k.Glow, new Vector3(0, 0.04f, 0.34f + i * 0.08f), 0.11f, 0.025f);
        k.Box("Cell", k.Glow, new Vector3(0.068f, 0.03f, 0.05f), new Vector3(0.02f, 0.06f, 0.14f));
        // The barrel ends at 0.42 + 0.3 / 2 = 0.57, so the flash starts 0.02 in front of it. Move
        // this point along whenever the barrel's position or length changes.
        k.Muzzle(0.04f, 0.59f, 1f);
    }

    // A rifle with three thin barrels in a triangle and a drum magazine below.
    static void BuildRepeater(WeaponKit k)
    {
        k.Box("Grip", k.Dark, new Vector3(0, -0.11f, -0.05f), new Vector3(0.08f, 0.2f, 0.1f), new Vector3(15, 0, 0));
        k.Box("Receiver", k.Metal, new Vector3(0, 0.03f, 0.16f), new Vector3(0.14f, 0.16f, 0.5f));
        k.Box("Stock", k.Dark, new Vector3(0, 0.0f, -0.2f), new Vector3(0.08f, 0.12f, 0.22f));
        // Turning by 90 degrees about Z replaces the rod's usual turn, so the drum's axis runs
        // sideways along X.
        k.Rod("Drum", k.Accent, new Vector3(0, -0.1f, 0.2f), 0.17f, 0.07f, new Vector3(0, 0, 90));
        // Narrower than the drum but 0.005 wider along the axis, so it shows as a thin glowing
        // disc on both flat faces.
        k.Ring("DrumLight", k.Glow, new Vector3(0, -0.1f, 0.2f), 0.12f, 0.075f, new Vector3(0, 0, 90));
        for (int i = 0; i < 3; i++)
        {
            // Spaces the barrels 120 degrees apart, starting at the top: 90, 210 and 330 degrees.
            // On a radius of 0.04 around height 0.05, the first sits at (0, 0.09) and the others
            // at about (∓0.035, 0.03).
            float a = MathF.PI * 2f * i / 3f + MathF.PI / 2f;
            var p = new Vector3(MathF.Cos(a) * 0.04f, 0.05f + MathF.Sin(a) * 0.04f, 0.62f);
            k.Rod("Barrel" + i, k.Dark, p, 0.035f, 0.44f);
        }
        k.Ring("BarrelClamp", k.Metal, new Vector3(0, 0.05f, 0.55f), 0.14f, 0.04f);
        k.Ring("MuzzleRing", k.Glow, new Vector3(0, 0.05f, 0.82f), 0.13f, 0.025f);
        k.Box("Sight", k.Glow, new Vector3(0, 0.135f, 0.3f), new Vector3(0.03f, 0.03f, 0.06f));
        k.Muzzle(0.05f, 0.86f, 0.9f);
    }

    // An energy cannon: a glowing core between two emitter rings and a forked muzzle.
    static void BuildPulsar(WeaponKit k)
    {
        k.Box("Grip", k.Dark, new Vector3(0, -0.12f, -0.02f), new Vector3(0.09f, 0.2f, 0.1f), new Vector3(10, 0, 0));
        k.Box("Housing", k.Metal, new Vector3(0, 0.02f, 0.1f), new Vector3(0.17f, 0.17f, 0.34f));
        k.Ball("Core", k.Glow, new Vector3(0, 0.04f, 0.32f), 0.19f);
        k.Ring("EmitterA", k.Accent, new Vector3(0, 0.04f, 0.26f), 0.26f, 0.035f);
        k.Ring("EmitterB", k.Accent, new Vector3(0, 0.04f, 0.4f), 0.22f, 0.035f);
        k.Box("ForkTop", k.Metal, new Vector3(0, 0.12f, 0.55f), new Vector3(0.06f, 0.04f, 0.32f));
        k.Box("ForkBottom", k.Metal, new Vector3(0, -0.04f, 0.55f), new Vector3(0.06f, 0.04f, 0.32f));
        // The strips lie on the inner faces of the fork, overlapping each prong by 0.001 so that
        // no gap shows.
        k.Box("ForkGlowTop", k.Glow, new Vector3(0, 0.095f, 0.6f), new Vector3(0.03f, 0.012f, 0.22f));
        k.Box("ForkGlowBottom", k.Glow, new Vector3(0, -0.015f, 0.6f), new Vector3(0.03f, 0.012f, 0.22f));
        k.Muzzle(0.04f, 0.72f, 1.2f);
    }

    // A long rail gun: twin rails with a charged strip between them, a capacitor pack and a scope.
    static void BuildRailgun(WeaponKit k)
    {
        k.Box("Grip", k.Dark, new Vector3(0, -0.12f, -0.06f), new Vector3(0.08f, 0.2f, 0.1f), new Vector3(14, 0, 0));
        k.Box("Breech", k.Metal, new Vector3(0, 0.03f, 0.06f), new Vector3(0.15f, 0.17f, 0.36f));
        k.Box("Stock", k.Dark, new Vector3(0, 0.0f, -0.24f), new Vector3(0.07f, 0.14f, 0.26f));
        k.Box("RailLeft", k.Metal, new Vector3(-0.045f, 0.04f, 0.66f), new Vector3(0.03f, 0.09f, 0.9f));
        k.Box("RailRight", k.Metal, new Vector3(0.045f, 0.04f, 0.66f), new Vector3(0.03f, 0.09f, 0.9f));
        // The rails' inner faces are at x ±0.03, so this strip, 0.02 wide, leaves 0.02 free on
        // each side.
        k.Box("Charge", k.Glow, new Vector3(0, 0.04f, 0.66f), new Vector3(0.02f, 0.03f, 0.86f));
        // Braces stand at z 0.32, 0.54, 0.76 and 0.98. At 0.14 wide they reach just past the
        // rails' outer faces, which are 0.12 apart.
        for (int i = 0; i < 4; i++) k.Box("Brace" + i, k.Dark, new Vector3(0, 0.04f, 0.32f + i * 0.22f), new Vector3(0.14f, 0.03f, 0.03f));
        k.Rod("Capacitor", k.Accent, new Vector3(0, -0.07f, 0.22f), 0.08f, 0.3f);
        k.Rod("Scope", k.Dark, new Vector3(0, 0.16f, 0.1f), 0.05f, 0.22f);
        k.Ball("ScopeLens", k.Glow, new Vector3(0, 0.16f, 0.21f), 0.045f);
        k.Muzzle(0.04f, 1.12f, 1.3f);
    }

    // A heavy double-barrelled scattergun with a pump grip.
    static void BuildScattergun(WeaponKit k)
    {
        k.Box("Grip", k.Dark, new Vector3(0, -0.12f, -0.05f), new Vector3(0.09f, 0.2f, 0.11f), new Vector3(14, 0, 0));
        k.Box("Action", k.Metal, new Vector3(0, 0.03f, 0.08f), new Vector3(0.2f, 0.16f, 0.3f));
        k.Box("Stock", k.Accent, new Vector3(0, -0.01f, -0.2f), new Vector3(0.09f, 0.15f, 0.24f));
        k.Rod("BarrelLeft", k.Dark, new Vector3(-0.05f, 0.05f, 0.45f), 0.085f, 0.5f);
        k.Rod("BarrelRight", k.Dark, new Vector3(0.05f, 0.05f, 0.45f), 0.085f, 0.5f);
        k.Box("Pump", k.Accent, new Vector3(0, -0.03f, 0.4f), new Vector3(0.16f, 0.07f, 0.2f));
        k.Box("Rib", k.Glow, new Vector3(0, 0.1f, 0.45f), new Vector3(0.03f, 0.015f, 0.46f));
        // Each band is as wide as the distance between the barrel centres, 0.1, so the two just
        // touch in the middle.
        k.Ring("MuzzleBandLeft", k.Glow, new Vector3(-0.05f, 0.05f, 0.69f), 0.1f, 0.025f);
        k.Ring("MuzzleBandRight", k.Glow, new Vector3(0.05f, 0.05f, 0.69f), 0.1f, 0.025f);
        // One flash serves both barrels, centred between them, and its larger scale covers the
        // pair.
        k.Muzzle(0.05f, 0.72f, 1.4f);
    }

    // A flame cannon: a flared bell muzzle fed by two fuel tanks along its sides.
    static void BuildInferno(WeaponKit k)
    {
        k.Box("Grip", k.Dark, new Vector3(0, -0.12f, -0.04f), new Vector3(0.09f, 0.2f, 0.1f), new Vector3(10, 0, 0));
        k.Box("Body", k.Metal, new Vector3(0, 0.03f, 0.12f), new Vector3(0.16f, 0.16f, 0.4f));
        // The tanks' inner sides reach x ±0.075 and the body's sides ±0.08, so they sink in
        // slightly and look attached.
        k.Capsule("TankLeft", k.Accent, new Vector3(-0.12f, 0.02f, 0.1f), 0.09f, 0.4f);
        k.Capsule("TankRight", k.Accent, new Vector3(0.12f, 0.02f, 0.1f), 0.09f, 0.4f);
        k.Rod("Nozzle", k.Dark, new Vector3(0, 0.04f, 0.42f), 0.09f, 0.22f);
        k.Cone("Bell", k.Metal, new Vector3(0, 0.04f, 0.6f), 0.24f, 0.18f);
        k.Ring("BellGlow", k.Glow, new Vector3(0, 0.04f, 0.68f), 0.22f, 0.02f);
        k.Box("PilotLight", k.Glow, new Vector3(0, -0.055f, 0.52f), new Vector3(0.03f, 0.03f, 0.08f));
        k.Muzzle(0.04f, 0.7f, 1.5f);
    }
}

/// <summary>The materials and shapes a weapon model is built from.</summary>
public sealed class WeaponKit
{
    /// <summary>
    /// Creates one set of four materials that the model's pieces share, named after the root
    /// object. Metal and dark are the same greys for each weapon; accent and glow derive from the
    /// bullet colour, with glow emitting far more strongly and casting no shadow.
    /// </summary>
    public WeaponKit(Transform root, Color accent)
    {
        Root = root;
        Metal = new Material(root.SceneObject.Name + " metal") { Color = new Color(0.34f, 0.36f, 0.4f) };
        Dark = new Material(root.SceneObject.Name + " dark") { Color = new Color(0.12f, 0.13f, 0.15f) };
        Accent = new Material(root.SceneObject.Name + " accent") { Color = accent * 0.75f, Emission = accent * 0.12f };
        Glow = new Material(root.SceneObject.Name + " glow") { Color = accent, Emission = accent * 2.2f, CastShadows = false };
    }

    public Transform Root { get; }
    public Material Metal { get; }
    public Material Dark { get; }
    public Material Accent { get; }
    public Material Glow { get; }
    public float MuzzleHeight { get; private set; }
    public float MuzzleLength { get; private set; }
    /// <summary>
    /// Starts at 1 because a scale of 0 would shrink the flash to nothing.
    /// </summary>
    public float FlashScale { get; private set; } = 1f;

    /// <summary>
    /// Called by a builder to report its barrel end, in the root's coordinates, for the flash to be
    /// placed there.
    /// </summary>
    public void Muzzle(float height, float length, float flashScale)
    {
        MuzzleHeight = height;
        MuzzleLength = length;
        FlashScale = flashScale;
    }

    /// <summary>
    /// Size is the full extent on each axis and the position is the box's centre: a length of 0.42
    /// at z 0.12 spans -0.09 to 0.33.
    /// </summary>
    public SceneObject Box(string name, Material m, Vector3 at, Vector3 size, Vector3? euler = null) =>
        Piece(Root, name, PrimitiveType.Box, m, at, size, euler);

    public SceneObject Ball(string name, Material m, Vector3 at, float diameter) =>
        Piece(Root, name, PrimitiveType.Sphere, m, at, new Vector3(diameter));

    /// <summary>A cylinder along +Z (or turned by <paramref name="euler"/> from there).</summary>
    public SceneObject Rod(string name, Material m, Vector3 at, float diameter, float length, Vector3? euler = null) =>
        Piece(Root, name, PrimitiveType.Cylinder, m, at, new Vector3(diameter, length * 0.5f, diameter), euler ?? new Vector3(90, 0, 0));

    /// <summary>A flat band around the Z axis.</summary>
    public SceneObject Ring(string name, Material m, Vector3 at, float diameter, float width, Vector3? euler = null) =>
        Rod(name, m, at, diameter, width, euler);

    /// <summary>
    /// Takes a full length and halves it for the scale, as Rod does, so 0.4 becomes 0.2. It has no
    /// turn parameter and lies along Z.
    /// </summary>
    public SceneObject Capsule(string name, Material m, Vector3 at, float diameter, float length) =>
        Piece(Root, name, PrimitiveType.Capsule, m, at, new Vector3(diameter, length * 0.5f, diameter), new Vector3(90, 0, 0));

    /// <summary>A cone widening toward +Z.</summary>
    public SceneObject Cone(string name, Material m, Vector3 at, float diameter, float length) =>
        Piece(Root, name, PrimitiveType.Cone, m, at, new Vector3(diameter, length, diameter), new Vector3(-90, 0, 0));
}
