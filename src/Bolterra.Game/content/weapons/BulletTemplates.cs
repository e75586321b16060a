using System.Numerics;
using Bolterra.Configs;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using GamePlay;
using static Bolterra.Content.MeshBaker;

namespace Bolterra.Content;

/// <summary>The six bullet templates "prefabs/weapons/WMBullet_…" and their impact effects "prefabs/Fx/BulletHit_…".</summary>
public static class BulletTemplates
{
    /// <summary>The hit-test radius of every bullet.</summary>
    public const float Radius = 0.12f;
    public const string ImpactSound = "Configs/AudioConfigs/ImpactAudioConfig";

    public static void Register(EngineHost host)
    {
        foreach (var (name, color) in BulletColors.All)
        {
            string hitPath = BulletColors.HitFxPrefix + name;
            host.Assets.RegisterTemplate(hitPath, () => BuildImpact(host, name, color));
            host.Assets.RegisterTemplate(WeaponFireManager.BulletsPath + BulletColors.BulletPrefix + name,
                () => BuildBullet(host, name, color, hitPath));
        }
    }

    static SceneObject BuildBullet(EngineHost host, string name, Color color, string hitPath)
    {
        var root = SceneObject.CreateTemplate(BulletColors.BulletPrefix + name);
        var bullet = root.AddComponent<Bullet>();
        bullet._hitFXTemplate = host.Assets.Load<SceneObject>(hitPath)?.GetComponent<FxController>();
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = Radius;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 0.05f;
        body.UseGravity = false;
        body.IsKinematic = true;
        body.DetectCollisions = false;
        // A bullet is moved by code and its hits are found by its own sweep: its sphere only gives the sweep's radius.
        // Kept out of the physics world, it is seen by no query (its own sweep included), shoves nothing, and a shot
        // does not cost a body entering and leaving the world.
        sphere.Enabled = false;
        body.Enabled = false;
        root.AddComponent<BulletTrail>();

        var hot = new Color(0.55f + color.R * 0.45f, 0.55f + color.G * 0.45f, 0.55f + color.B * 0.45f);
        Piece(root.Transform, "Core", PrimitiveType.Capsule, Material.Glow(hot), Vector3.Zero, new Vector3(0.13f, 0.13f, 0.13f), new Vector3(90, 0, 0));
        Piece(root.Transform, "Halo", PrimitiveType.Sphere, Material.Glow(color * 0.55f), Vector3.Zero, new Vector3(0.3f, 0.3f, 0.36f));
        // The trail: a cone from the head backwards, fading into a thinner, dimmer tail.
        Piece(root.Transform, "Trail", PrimitiveType.Cone, Material.Glow(color * 0.6f), new Vector3(0, 0, -0.42f), new Vector3(0.2f, 0.8f, 0.2f), new Vector3(-90, 0, 0));
        Piece(root.Transform, "TrailTail", PrimitiveType.Cone, Material.Glow(color * 0.28f), new Vector3(0, 0, -1.05f), new Vector3(0.11f, 0.9f, 0.11f), new Vector3(-90, 0, 0));
        return root;
    }

    static SceneObject BuildImpact(EngineHost host, string name, Color color)
    {
        var root = SceneObject.CreateTemplate("BulletHit_" + name);
        var fx = root.AddComponent<FxController>();
        if (host.Assets.Exists(ImpactSound)) fx.audio = host.Assets.Load<AudioClipConfig>(ImpactSound);

        var sparks = root.AddComponent<ParticleSystem>();
        OneShot(sparks, 0.6f);
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.05f;
        sparks.Bursts = new[] { new ParticleBurst(0f, 28) };
        sparks.StartLifetimeMin = 0.18f; sparks.StartLifetimeMax = 0.45f;
        sparks.StartSpeedMin = 2.5f; sparks.StartSpeedMax = 7f;
        sparks.StartSizeMin = 0.035f; sparks.StartSizeMax = 0.07f;
        sparks.GravityModifier = 0.9f;
        sparks.Drag = 1.5f;
        sparks.VelocityStretch = 0.03f;
        sparks.StartColor = Color.White;
        sparks.ColorOverLifetime = new Gradient((0f, Color.White), (0.3f, color), (1f, color.WithAlpha(0f)));
        sparks.Material = Material.Glow(Color.White);

        var flash = new SceneObject("Flash", root.Transform).AddComponent<ParticleSystem>();
        OneShot(flash, 0.6f);
        flash.Shape = ParticleShape.Point;
        flash.Bursts = new[] { new ParticleBurst(0f, 2) };
        flash.StartLifetimeMin = 0.08f; flash.StartLifetimeMax = 0.12f;
        flash.StartSpeedMin = 0f; flash.StartSpeedMax = 0f;
        flash.StartSizeMin = 0.55f; flash.StartSizeMax = 0.75f;
        flash.SizeOverLifetimeStart = 0.6f; flash.SizeOverLifetimeEnd = 1.4f;
        flash.ColorOverLifetime = Gradient.Of(Color.White, color.WithAlpha(0f));
        flash.Material = Material.Glow(color);

        var smoke = new SceneObject("Smoke", root.Transform).AddComponent<ParticleSystem>();
        OneShot(smoke, 0.6f);
        smoke.Shape = ParticleShape.Sphere;
        smoke.ShapeRadius = 0.08f;
        smoke.Bursts = new[] { new ParticleBurst(0f, 6) };
        smoke.StartLifetimeMin = 0.35f; smoke.StartLifetimeMax = 0.55f;
        smoke.StartSpeedMin = 0.3f; smoke.StartSpeedMax = 0.8f;
        smoke.StartSizeMin = 0.18f; smoke.StartSizeMax = 0.3f;
        smoke.SizeOverLifetimeStart = 0.7f; smoke.SizeOverLifetimeEnd = 1.8f;
        smoke.GravityModifier = -0.15f;
        smoke.StartColor = new Color(0.3f, 0.3f, 0.32f, 0.55f);
        smoke.ColorOverLifetime = Gradient.Of(Color.White, Color.White.WithAlpha(0f));
        smoke.Material = new Material("Smoke") { Color = Color.White, Blend = BlendMode.Transparent, Unlit = true, CastShadows = false };
        return root;
    }

    /// <summary>A system that plays once when asked and keeps its particles where they were born.</summary>
    internal static void OneShot(ParticleSystem ps, float duration, int maxParticles = 32)
    {
        // Room for one burst only: an effect copied per hit carries no large particle buffer.
        ps.MaxParticles = maxParticles;
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = duration;
        ps.EmissionRate = 0f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
    }
}

/// <summary>Turns a bullet's look along its flight, so its trail streams behind it.</summary>
public class BulletTrail : Behaviour
{
    [NotCopied] Bullet? _bullet;

    protected override void Awake() => _bullet = GetComponent<Bullet>();

    protected override void OnEnable() => Face();

    protected override void LateUpdate() => Face();

    void Face()
    {
        if (_bullet == null) return;
        var d = _bullet.Direction;
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = EulerMath.LookRotation(d, Vector3.UnitY);
    }
}
