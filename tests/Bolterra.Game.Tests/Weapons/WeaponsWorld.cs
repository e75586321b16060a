/*
 * Boots a headless game host for weapon tests and supplies what they need: bodies, weapon
 * configurations, bullet pools and a gun that records its shots. The constructor registers the
 * scene, clips and templates first, so that Body and Pools can later draw on them through the
 * shared ResourcesManager. Body and Dummy both give a CharacterView, and Bind tells it its player,
 * enemy and weapon. Step advances the host frame by frame, and disposing the world disposes the
 * host.
 */
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;
using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Ragdoll;
using Common;
using GamePlay;
using View;

namespace Bolterra.Game.Tests.Weapons;

/// <summary>A headless host with the robot, weapon and bullet templates, silent clips and a floor.</summary>
internal sealed class WeaponsWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Bolterra.Engine.Scene.Scene Scene;

    public WeaponsWorld(int seed = 1, bool floor = true)
    {
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = seed });
        // The scene has to be registered before LoadScene can ask for it by name; its build
        // callback is empty, so it adds nothing of its own.
        Host.Scenes.Register("Main", _ => { });
        Scene = Host.Scenes.LoadScene("Main");
        // Each known clip path gets a buffer of 64 zero samples, so a lookup by path finds a clip
        // without any audio file on disk.
        foreach (var clip in Bolterra.Content.Audio.GameClips.Paths)
            Host.Assets.RegisterInstance(clip, new AudioClip(clip, new float[64], 1, 44100));
        RobotTemplates.Register(Host);
        WeaponTemplates.Register(Host);
        BulletTemplates.Register(Host);
        if (floor)
        {
            // The box is 1 high and centred at y = -0.5, which puts its top face at y = 0, the
            // height bodies stand on. It reaches 40 units from the origin along x and z.
            var f = new SceneObject("floor");
            f.Transform.Position = new Vector3(0, -0.5f, 0);
            f.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        }
    }

    public ResourcesManager Resources { get; } = new();

    /// <summary>A body as the fight builds it, standing at <paramref name="position"/> facing <paramref name="yaw"/>.</summary>
    public CharacterView Body(string uid, Vector3 position, float yaw, string prefab = "Robot_Vanguard")
    {
        // The cast throws here if the provider yields another kind of view, rather than later in a
        // test. The body comes back unbound, so Bind is still the caller's step.
        var body = (CharacterView)new CharacterProvider(Resources).GetCharacter(prefab);
        body.SceneObject.Name = "Body" + uid;
        body.Transform.Position = position;
        body.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
        return body;
    }

    /// <summary>
    /// Uid "1" becomes the Self player and any other uid a Bot, so the uid a test picks also
    /// decides the player type.
    /// </summary>
    public static void Bind(CharacterView body, string uid, CharacterView? enemy, IWeaponView? weapon = null) =>
        body.Setup(new PlayerInfo(uid, "p" + uid, 0, uid == "1" ? TypeOfPlayer.Self : TypeOfPlayer.Bot, "", ""), enemy, weapon);

    /// <summary>A body without a skeleton: one static box bone per part given, for exact hit geometry.</summary>
    public static CharacterView Dummy(string uid, params (BodyPartId Part, Vector3 Center, Vector3 Size, Vector3 Euler)[] bones)
    {
        var root = new SceneObject("Dummy" + uid);
        var view = root.AddComponent<CharacterView>();
        var model = new SceneObject("Model", root.Transform);
        int index = 0;
        foreach (var (part, center, size, euler) in bones)
        {
            var bone = new SceneObject(part.ToString(), model.Transform);
            bone.Transform.Position = center;
            bone.Transform.EulerAngles = euler;
            bone.AddComponent<BoxCollider>().Size = size;
            var marker = bone.AddComponent<BodyPartCollider>();
            marker.BodyPartId = part;
            // Indices follow the argument order: the first bone gets 0, the second 1.
            marker.BoneIndex = index++;
            marker.Model = model;
        }
        // A dummy is bound here with no enemy and no weapon, unlike the result of Body.
        Bind(view, uid, null);
        return view;
    }

    /// <summary>
    /// Only null picks a default (a unit cube, no rotation); an explicit zero size is kept.
    /// </summary>
    public static (BodyPartId, Vector3, Vector3, Vector3) Bone(BodyPartId part, Vector3 center, Vector3? size = null, Vector3? euler = null) =>
        (part, center, size ?? new Vector3(1f, 1f, 1f), euler ?? Vector3.Zero);

    /// <summary>A weapon configuration as the catalogue would load it.</summary>
    public static ConsumableWeaponConfig Weapon(string mode, int perShot = 1, float interval = 0.2f, float spread = 0f, float speed = 40f,
        float knock = 0f, string bullet = "WMBullet_Blue", string? sound = null, AssetRegistry? registry = null)
    {
        // The fragment carries its own leading comma, so the JSON stays valid with the field or
        // without it.
        string soundField = sound == null ? "" : $", \"_shotSoundConfig\": \"{sound}\"";
        // Numbers are written in the invariant culture, because 0.2 would become "0,2" under some
        // locales and break the JSON. Strings go in unescaped, so they must not contain quotes or
        // backslashes.
        string json = $$"""
            { "$type": "Bolterra.Configs.ConsumableWeaponConfig", "_storageType": "Weapons", "_prefabName": "W_Blaster",
              "_bulletName": "{{bullet}}", "_bulletSpeed": {{speed.ToString(CultureInfo.InvariantCulture)}},
              "_knockChance": {{knock.ToString(CultureInfo.InvariantCulture)}}, "_fireMode": "{{mode}}", "_bulletsPerShot": {{perShot}},
              "_bulletsInterval": {{interval.ToString(CultureInfo.InvariantCulture)}}, "_spreadAngle": {{spread.ToString(CultureInfo.InvariantCulture)}}{{soundField}} }
            """;
        return (ConsumableWeaponConfig)JsonConfigReader.ReadText("configs/consumables/TestWeapon", "TestWeapon.json", json, registry);
    }

    public ObjectPoolManager Pools()
    {
        // Each call builds a separate pool manager for Bullet and initializes it before handing it
        // out.
        var pools = new ObjectPoolManager(Resources, new[] { typeof(Bullet) });
        pools.Initialize();
        return pools;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A weapon body that counts its muzzle flashes.</summary>
internal sealed class TestGun : IWeaponView
{
    readonly SceneObject _object = new("TestGun");
    public Vector3 MuzzlePoint { get; set; }
    public Vector3 Direction { get; set; } = Vector3.UnitZ;
    public Transform Transform => _object.Transform;
    public int Flashes { get; private set; }
    /// <summary>
    /// Gets one entry per flash, so its count equals Flashes and the gaps between entries give the
    /// firing interval.
    /// </summary>
    public readonly List<float> FlashTimes = new();
    public void Shoot()
    {
        Flashes++;
        FlashTimes.Add(Bolterra.Engine.Timing.Time.UnscaledElapsed);
    }
    public void Dispose() { }
}
