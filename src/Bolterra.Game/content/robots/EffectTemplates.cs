/*
 * Assembles particle effects in code and registers a factory for each under an asset path. The
 * impact, torn limb and destroyed robot effects are stacks of one-shot layers such as Flash,
 * Sparks and SmokeCloud. Each layer starts from Burst, which starts from System, and then sets its
 * own speeds, lifetimes and sizes. Effect finishes these three by adding an FxController with its
 * sound. The jet flame is built separately from looping systems and gets neither controller nor
 * sound.
 */
using Bolterra.Configs;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Content;

/// <summary>The particle effects of the robots: jet flames, impacts, limbs torn off and robots destroyed.</summary>
public static class EffectTemplates
{
    /// <summary>
    /// A bare name, unlike the full paths below; Register puts "prefabs/Fx/" in front of it.
    /// </summary>
    public const string JetFx = "JetFx";
    public const string ImpactPath = "prefabs/Fx/ImpactFx";
    public const string LimbTornOffPath = "prefabs/Fx/LimbTornOffFx";
    public const string RobotDestroyedPath = "prefabs/Fx/RobotDestroyedFx";
    public const string ImpactAudio = "Configs/AudioConfigs/ImpactAudioConfig";
    public const string LimbAudio = "Configs/AudioConfigs/LimbOffAudioConfig";
    public const string DestroyedAudio = "Configs/AudioConfigs/RobotDestroyedAudioConfig";

    static Material Smoke(Color c) => new("Smoke") { Color = c, Blend = BlendMode.Transparent, Unlit = true, CastShadows = false };

    /// <summary>
    /// Common starting point for each layer: it does not play by itself, does not loop and emits
    /// nothing. The caller must set either an emission rate, as the jet does, or a burst. World
    /// space leaves emitted particles where they are when the emitter moves on.
    /// </summary>
    static ParticleSystem System(SceneObject o)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.EmissionRate = 0f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    static SceneObject Child(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o;
    }

    /// <summary>A jet flame: a hot white-yellow core in a long orange flame with a thin trail of smoke. Loops until stopped.</summary>
    public static SceneObject BuildJetFlame(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        // The flame sits on the root itself; the core and the smoke are children, so they move
        // with it.
        var flame = System(root);
        flame.Looping = true;
        flame.Duration = 1f;
        flame.EmissionRate = 150f;
        flame.Shape = ParticleShape.Cone;
        flame.ConeAngle = 7f;
        flame.ShapeRadius = 0.05f;
        // Speed times lifetime sets the length of the flame: from 6 x 0.2 = 1.2 to 8 x 0.3 = 2.4
        // units.
        flame.StartSpeedMin = 6f; flame.StartSpeedMax = 8f;
        flame.StartLifetimeMin = 0.2f; flame.StartLifetimeMax = 0.3f;
        flame.StartSizeMin = 0.3f; flame.StartSizeMax = 0.42f;
        flame.SizeOverLifetimeStart = 1f; flame.SizeOverLifetimeEnd = 0.25f;
        flame.StartColor = Color.White;
        flame.ColorOverLifetime = new Gradient((0f, new Color(1f, 0.95f, 0.75f, 1f)), (0.35f, new Color(1f, 0.6f, 0.15f, 0.9f)), (1f, new Color(0.7f, 0.12f, 0.05f, 0f)));
        flame.VelocityStretch = 0.06f;
        flame.Material = Material.Glow(new Color(1f, 0.65f, 0.25f));
        // At 150 particles a second living at most 0.3 seconds, about 45 are alive at once, well
        // under this cap. Raise it if the rate or lifetime grows a lot.
        flame.MaxParticles = 200;

        var core = System(Child(root.Transform, "Core"));
        core.Looping = true;
        core.Duration = 1f;
        core.EmissionRate = 70f;
        core.Shape = ParticleShape.Cone;
        core.ConeAngle = 3f;
        core.ShapeRadius = 0.03f;
        // Travels only 0.24 to 0.48 units, so the core stays at the base of the longer flame.
        core.StartSpeedMin = 3f; core.StartSpeedMax = 4f;
        core.StartLifetimeMin = 0.08f; core.StartLifetimeMax = 0.12f;
        core.StartSizeMin = 0.18f; core.StartSizeMax = 0.24f;
        core.SizeOverLifetimeEnd = 0.5f;
        core.ColorOverLifetime = Gradient.Of(new Color(0.75f, 0.9f, 1f, 1f), new Color(1f, 0.9f, 0.6f, 0f));
        core.Material = Material.Glow(new Color(0.7f, 0.85f, 1f));

        var smoke = System(Child(root.Transform, "Smoke"));
        smoke.Looping = true;
        smoke.Duration = 1f;
        smoke.EmissionRate = 14f;
        smoke.Shape = ParticleShape.Cone;
        smoke.ConeAngle = 14f;
        smoke.ShapeRadius = 0.06f;
        smoke.StartSpeedMin = 2f; smoke.StartSpeedMax = 3f;
        smoke.StartLifetimeMin = 0.6f; smoke.StartLifetimeMax = 0.9f;
        smoke.StartSizeMin = 0.18f; smoke.StartSizeMax = 0.25f;
        // Puffs grow to three times their starting size while drag slows them, so the smoke widens
        // behind the flame.
        smoke.SizeOverLifetimeEnd = 3f;
        smoke.Drag = 2f;
        smoke.ColorOverLifetime = Gradient.Of(new Color(0.55f, 0.55f, 0.58f, 0.35f), new Color(0.4f, 0.4f, 0.42f, 0f));
        smoke.Material = Smoke(new Color(0.5f, 0.5f, 0.52f, 1f));
        return root;
    }

    /// <summary>
    /// Makes a layer that releases all its particles at time 0 and no more, since System leaves the
    /// emission rate at zero. Callers set speed, lifetime and size on the result.
    /// </summary>
    static ParticleSystem Burst(Transform parent, string name, int count, float duration, Material material)
    {
        var ps = System(Child(parent, name));
        ps.Duration = duration;
        ps.Bursts = new[] { new ParticleBurst(0f, count) };
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.05f;
        ps.Material = material;
        // The cap must not be below count, or part of the burst would be lost. Small bursts still
        // get room for 16.
        ps.MaxParticles = Math.Max(count, 16);
        return ps;
    }

    /// <summary>
    /// Both ranges scale with the arguments: speed 6 and duration 0.5 give speeds of 2.4 to 6 and
    /// lifetimes of 0.15 to 0.4 seconds, so the last spark dies before the duration ends.
    /// </summary>
    static void Sparks(Transform parent, int count, float speed, float duration)
    {
        var s = Burst(parent, "Sparks", count, duration, Material.Glow(new Color(1f, 0.8f, 0.35f)));
        s.StartSpeedMin = speed * 0.4f; s.StartSpeedMax = speed;
        s.StartLifetimeMin = duration * 0.3f; s.StartLifetimeMax = duration * 0.8f;
        s.StartSizeMin = 0.04f; s.StartSizeMax = 0.08f;
        s.GravityModifier = 1.2f;
        s.VelocityStretch = 0.05f;
        s.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 0.85f, 1f)), (0.5f, new Color(1f, 0.6f, 0.15f, 1f)), (1f, new Color(0.8f, 0.2f, 0.05f, 0f)));
    }

    /// <summary>
    /// A single particle that does not move. The tiny shape radius keeps it at the centre, and
    /// equal minimum and maximum values take out the randomness. It swells to 1.6 times its size
    /// while fading: 0.45 ends at 0.72.
    /// </summary>
    static void Flash(Transform parent, float size, Color color)
    {
        var f = Burst(parent, "Flash", 1, 0.15f, Material.Glow(color));
        f.ShapeRadius = 0.001f;
        f.StartSpeedMin = f.StartSpeedMax = 0f;
        f.StartLifetimeMin = f.StartLifetimeMax = 0.1f;
        f.StartSizeMin = f.StartSizeMax = size;
        f.SizeOverLifetimeEnd = 1.6f;
        f.ColorOverLifetime = Gradient.Of(color, color.WithAlpha(0f));
    }

    static void SmokeCloud(Transform parent, int count, float size, float duration)
    {
        var s = Burst(parent, "SmokeCloud", count, duration, Smoke(new Color(0.25f, 0.24f, 0.23f, 1f)));
        s.StartSpeedMin = 0.3f; s.StartSpeedMax = 1.2f;
        s.StartLifetimeMin = duration * 0.5f; s.StartLifetimeMax = duration;
        s.StartSizeMin = size * 0.6f; s.StartSizeMax = size;
        s.SizeOverLifetimeEnd = 2.6f;
        // Negative gravity makes the smoke rise slowly, while drag takes away the initial push.
        s.GravityModifier = -0.08f;
        s.Drag = 1.5f;
        s.ColorOverLifetime = Gradient.Of(new Color(0.3f, 0.29f, 0.28f, 0.75f), new Color(0.2f, 0.2f, 0.2f, 0f));
    }

    /// <summary>
    /// Glowing particles thrown out fast and braked hard by drag, so the fire swells near its
    /// origin instead of flying apart.
    /// </summary>
    static void Fire(Transform parent, int count, float size, float duration)
    {
        var s = Burst(parent, "Fire", count, duration, Material.Glow(new Color(1f, 0.55f, 0.15f)));
        s.StartSpeedMin = 0.8f; s.StartSpeedMax = 3f;
        s.StartLifetimeMin = duration * 0.4f; s.StartLifetimeMax = duration;
        s.StartSizeMin = size * 0.5f; s.StartSizeMax = size;
        s.SizeOverLifetimeEnd = 1.8f;
        s.Drag = 2.5f;
        s.ColorOverLifetime = new Gradient((0f, new Color(1f, 0.95f, 0.6f, 1f)), (0.4f, new Color(1f, 0.45f, 0.1f, 0.9f)), (1f, new Color(0.35f, 0.08f, 0.03f, 0f)));
    }

    static void Debris(Transform parent, int count, float size, float speed, float duration)
    {
        // Uses a plain material and no ColorOverLifetime, so the scraps do not fade like the other
        // layers but vanish when their lifetime ends.
        var d = Burst(parent, "Debris", count, duration, new Material("Debris") { Color = new Color(0.18f, 0.18f, 0.2f) });
        d.StartSpeedMin = speed * 0.5f; d.StartSpeedMax = speed;
        d.StartLifetimeMin = duration * 0.6f; d.StartLifetimeMax = duration;
        d.StartSizeMin = size * 0.5f; d.StartSizeMax = size;
        d.StartRotationMin = 0f; d.StartRotationMax = 360f;
        d.GravityModifier = 2.2f;
    }

    /// <summary>
    /// Adds the controller to the root and returns the same root, so that builders can end with
    /// this call. If no audio config exists at the path, the sound is set to null instead of
    /// loading a missing asset.
    /// </summary>
    static SceneObject Effect(SceneObject root, string? audioPath)
    {
        var fx = root.AddComponent<FxController>();
        if (audioPath != null) fx.audio = Engine.Assets.Resources.Exists(audioPath) ? Engine.Assets.Resources.Load<AudioClipConfig>(audioPath) : null;
        return root;
    }

    /// <summary>A bullet's impact on armour: a flash, a spray of sparks and a puff of smoke.</summary>
    public static SceneObject BuildImpact(Transform? parent = null, string name = "ImpactFx")
    {
        // Without a parent the result is a template for registration; with one it is an ordinary
        // object placed under that parent. The other two one-shot builders choose in the same way.
        var root = parent == null ? SceneObject.CreateTemplate(name) : new SceneObject(name, parent);
        Flash(root.Transform, 0.45f, new Color(1f, 0.9f, 0.6f));
        Sparks(root.Transform, 24, 6f, 0.5f);
        SmokeCloud(root.Transform, 5, 0.25f, 0.7f);
        return Effect(root, ImpactAudio);
    }

    /// <summary>A limb torn off: a shower of sparks, a burst of fire, black smoke and flying scrap.</summary>
    public static SceneObject BuildLimbTornOff(Transform? parent = null, string name = "LimbTornOffFx")
    {
        var root = parent == null ? SceneObject.CreateTemplate(name) : new SceneObject(name, parent);
        Flash(root.Transform, 0.8f, new Color(1f, 0.8f, 0.45f));
        Sparks(root.Transform, 60, 8f, 0.9f);
        Fire(root.Transform, 16, 0.35f, 0.7f);
        // The smoke lasts longest, up to 1.8 seconds, and so decides how long the effect stays
        // visible.
        SmokeCloud(root.Transform, 18, 0.4f, 1.8f);
        Debris(root.Transform, 12, 0.12f, 5f, 1.3f);
        return Effect(root, LimbAudio);
    }

    /// <summary>A robot destroyed: a fireball with a white flash, sparks everywhere, a column of smoke and debris.</summary>
    public static SceneObject BuildRobotDestroyed(Transform? parent = null, string name = "RobotDestroyedFx")
    {
        var root = parent == null ? SceneObject.CreateTemplate(name) : new SceneObject(name, parent);
        Flash(root.Transform, 2.2f, new Color(1f, 0.95f, 0.8f));
        Fire(root.Transform, 46, 0.9f, 1.1f);
        Sparks(root.Transform, 110, 11f, 1.4f);
        // Smoke outlives the other layers here too, at up to 3 seconds against 2 for the debris.
        // In all the effect releases 227 particles, compared with 30 for an impact.
        SmokeCloud(root.Transform, 40, 0.8f, 3f);
        Debris(root.Transform, 30, 0.18f, 7f, 2f);
        return Effect(root, DestroyedAudio);
    }

    /// <summary>
    /// Registers factories and not finished objects. The one-shot builders are called without
    /// arguments, so they take the template branch.
    /// </summary>
    public static void Register(Engine.Hosting.EngineHost host)
    {
        host.Assets.RegisterTemplate("prefabs/Fx/" + JetFx, () => BuildJetFlame(JetFx));
        // The catalogue's default jet name.
        host.Assets.RegisterTemplate("prefabs/Fx/JetFxTest", () => BuildJetFlame("JetFxTest"));
        host.Assets.RegisterTemplate(ImpactPath, () => BuildImpact());
        host.Assets.RegisterTemplate(LimbTornOffPath, () => BuildLimbTornOff());
        host.Assets.RegisterTemplate(RobotDestroyedPath, () => BuildRobotDestroyed());
    }

}
