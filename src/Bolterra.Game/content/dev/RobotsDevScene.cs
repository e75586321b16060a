using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Common;
using View;

namespace Bolterra.Content.Dev;

/// <summary>--scene robots: every robot of the catalogue side by side, idling and aiming at a marker that drifts
/// in front of them; every few seconds each hands its weapon on, so every robot shows every weapon.</summary>
public sealed class RobotsDevScene : IDevScene
{
    public string Name => "robots";

    public Action<Scene> Install(EngineHost host)
    {
        RobotStage.Install(host);
        var weapons = DevGuns.WeaponPrefabs(host);
        return scene => Build(scene, weapons);
    }

    public static RobotsShowDirector Build(Scene scene, IReadOnlyList<string> weapons)
    {
        RobotStage.Lights(scene, new Vector3(0.4f, 2.1f, -8.4f), new Vector3(0, 1.35f, 0), 46f);
        var marker = RobotStage.Marker(new Vector3(0, 1.75f, -3.4f));
        var looks = RobotLook.All;
        var bodies = new CharacterView[looks.Length];
        float spacing = 2.6f;
        for (int i = 0; i < looks.Length; i++)
        {
            var weapon = weapons.Count > 0 ? weapons[i % weapons.Count] : "";
            bodies[i] = RobotStage.Robot(looks[i].PrefabName, weapon, new Vector3((i - (looks.Length - 1) / 2f) * spacing, 0, 0), 180f, marker);
        }
        var director = new SceneObject("Director").AddComponent<RobotsShowDirector>();
        director.Bodies = bodies;
        director.Marker = marker;
        director.Weapons = weapons.ToArray();
        return director;
    }
}

/// <summary>Moves the marker, keeps every arm on it and passes the weapons round.</summary>
public sealed class RobotsShowDirector : Behaviour
{
    public CharacterView[] Bodies = Array.Empty<CharacterView>();
    public CharacterView? Marker;
    public string[] Weapons = Array.Empty<string>();
    public float WeaponSeconds = 4f;
    /// <summary>Seconds between two scorch marks laid on a random limb, so the marks show up and fade.</summary>
    public float MarkSeconds = 0.25f;
    int _round;
    float _next;
    float _nextMark;

    protected override void Start() => _next = Time.Elapsed + WeaponSeconds;

    protected override void Update()
    {
        if (Marker != null)
        {
            float t = Time.Elapsed;
            Marker.Transform.Position = new Vector3(MathF.Sin(t * 0.6f) * 2.6f, 1.75f + MathF.Sin(t * 1.1f) * 0.45f, -3.4f);
            foreach (var body in Bodies)
            {
                var aim = body.GetComponentInChildren<CharacterAimingHandler>();
                aim?.SetIKPosition(Marker.Transform.Position);
            }
        }
        if (Bodies.Length > 0 && Time.Elapsed >= _nextMark)
        {
            _nextMark = Time.Elapsed + MarkSeconds;
            MarkRandomLimb(Bodies[Engine.Platform.Random.Range(0, Bodies.Length)]);
        }
        if (Weapons.Length > 1 && Time.Elapsed >= _next)
        {
            _next = Time.Elapsed + WeaponSeconds;
            _round++;
            for (int i = 0; i < Bodies.Length; i++) Rearm(Bodies[i], Weapons[(i + _round) % Weapons.Length]);
        }
    }

    /// <summary>A scorch mark on the side of a limb that faces the camera, as a bullet would leave it.</summary>
    static void MarkRandomLimb(CharacterView body)
    {
        var parts = body.GetBodyParts();
        if (parts.Length == 0) return;
        var part = parts[Engine.Platform.Random.Range(0, parts.Length)];
        if (part.Collider is not Engine.Physics.CapsuleCollider c) return;
        var centre = c.Transform.TransformPoint(c.Center);
        var eye = Engine.Rendering.Camera.Main?.Transform.Position ?? centre - Vector3.UnitZ;
        var toEye = Vector3.Normalize(eye - centre);
        float radius = c.Radius * c.Transform.LossyScale.X;
        var point = centre + toEye * radius * 0.9f + Engine.Platform.Random.InsideUnitSphere * radius * 0.6f;
        body.ApplyDamageVisualEffect(part.BodyPartId, point);
    }

    static void Rearm(CharacterView body, string weapon)
    {
        var hand = body.GetComponentInChildren<WeaponPlaceholder>();
        if (hand == null) return;
        foreach (var held in hand.SceneObject.GetComponentsInChildren<WeaponView>()) Destroy(held.SceneObject);
        var view = new WeaponProvider(new ResourcesManager()).GetWeapon(weapon);
        view.Transform.SetParent(hand.Transform, false);
    }
}
