/*
 * Stages an endless duel between two robots that shoot in turn, changing to the next catalogue
 * weapon every few seconds. The scene builds the arena and then adds the director, whose Start
 * finds the arena's objects, spawns both bodies, and only then binds each to its enemy and weapon.
 * From there Update drives everything by the clock: weapon changes, aiming and shots. Hits come
 * back through OnHit, which counts them per robot and body part and takes a limb off at the limit.
 * Those counts also decide which robot is replaced at a weapon change.
 */
using System.Numerics;
using Bolterra.Configs;
using Bolterra.Content;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Common;
using GamePlay;
using View;

namespace Bolterra.Content.Dev;

/// <summary>--scene bullets: two robots on an arena's spawn points trade volleys with each weapon of the catalogue in
/// turn, framed by the fight camera: impacts, knock-downs, limbs shot off and damage marks.</summary>
public sealed class BulletsDevScene : IDevScene
{
    public string Name => "bullets";

    /// <summary>The arena the duel is staged in.</summary>
    public int ArenaIndex { get; init; } = 1;

    public Action<Scene> Install(EngineHost host)
    {
        GameSetup.Install(host);
        return scene =>
        {
            // The arena has to exist before the director starts, because Start looks up its
            // LocationRoot and CameraController in the scene.
            Arenas.All[ArenaIndex].Build(scene);
            new SceneObject("BulletsDirector").AddComponent<BulletsShowDirector>();
        };
    }
}

/// <summary>Builds the two bodies through the providers, as a fight does, and runs the volleys.</summary>
public sealed class BulletsShowDirector : Behaviour
{
    public string[] Robots = { "Robot_Vanguard", "Robot_Brawler" };
    /// <summary>Seconds each weapon is shown.</summary>
    public float WeaponSeconds = 6f;
    /// <summary>Hits that take a limb off.</summary>
    public int HitsPerLimb = 4;

    /// <summary>
    /// Hits on these parts are the only ones counted towards a loss, and a robot is replaced once
    /// all of them are gone.
    /// </summary>
    static readonly BodyPartId[] Losable = { BodyPartId.Head, BodyPartId.LeftShoulder, BodyPartId.LeftElbow };

    /// <summary>
    /// Slot i holds the fighter with Uid i + 1, so slot 0 is "1", and its enemy is in slot 1 - i.
    /// </summary>
    [NotCopied] readonly CharacterView?[] _bodies = new CharacterView?[2];
    /// <summary>
    /// Hits so far by target Uid and part; Spawn removes a slot's entries so that a new body starts
    /// from zero.
    /// </summary>
    [NotCopied] readonly Dictionary<(string, BodyPartId), int> _hits = new();
    [NotCopied] List<ConsumableWeaponConfig> _weapons = new();
    [NotCopied] ObjectPoolManager? _pools;
    [NotCopied] WeaponFireManager? _fire;
    [NotCopied] CameraController? _camera;
    [NotCopied] LocationRoot? _location;
    [NotCopied] readonly List<PointData> _spawns = new();
    [NotCopied] int _weapon = -1;
    [NotCopied] float _nextWeapon;
    [NotCopied] float _nextShot;
    [NotCopied] int _shooter;
    /// <summary>
    /// Last arm pitch found for each robot; null until its first aim, or when AimAt finds no aiming
    /// handler or gun.
    /// </summary>
    [NotCopied] readonly float?[] _aimAngles = new float?[2];

    /// <summary>
    /// Null while the index is still -1, which is the case until Start has found an arena, a camera
    /// and weapons.
    /// </summary>
    public ConsumableWeaponConfig? CurrentWeapon => _weapon >= 0 && _weapon < _weapons.Count ? _weapons[_weapon] : null;
    public IReadOnlyList<CharacterView?> Bodies => _bodies;
    public int HitCount { get; private set; }

    protected override void Start()
    {
        var resources = new ResourcesManager();
        var catalogue = resources.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        if (catalogue != null)
            foreach (var c in catalogue.Consumables)
                if (c is ConsumableWeaponConfig w) _weapons.Add(w);

        _location = Scenes.FindObjectOfType<LocationRoot>();
        _camera = Scenes.FindObjectOfType<CameraController>();
        // Returning here leaves _fire null, and Update checks that first, so a scene without these
        // parts stays idle.
        if (_location == null || _camera == null || _weapons.Count == 0)
        {
            Engine.Platform.Log.Error("The bullets scene needs an arena root, an arena camera and weapons in the catalogue");
            return;
        }
        _location.FillSpawnPoints(_spawns);
        var coroutine = SceneObject.AddComponent<CoroutineEngine>();
        _pools = new ObjectPoolManager(resources);
        _pools.Initialize();
        _fire = new WeaponFireManager(coroutine, _pools) { OnBulletHit = OnHit };

        _weapon = 0;
        // Both bodies must stand before Bind runs, since each is given the other as its enemy.
        for (int i = 0; i < 2; i++) Spawn(i);
        Bind();

        var cameraPoints = new List<PointData>();
        _location.FillCameraPoints(cameraPoints);
        var views = new ICharacterView[] { _bodies[0]!, _bodies[1]! };
        _camera.Setup(views, cameraPoints);
        // Takes the second camera point as the settled pose, so the arena must supply at least
        // two; the controller is activated when the two-second move ends.
        Tween.Move(_camera.Transform, cameraPoints[1].Position, 2f);
        Tween.Rotate(_camera.Transform, cameraPoints[1].Rotation, 2f);
        Tween.DelayedCall(2f, () => { if (_camera != null) _camera.Activate(); });

        // The extra 1.5 seconds match the wait before the first shot, so the first weapon still
        // gets its full WeaponSeconds of firing.
        _nextWeapon = Time.Elapsed + WeaponSeconds + 1.5f;
        _nextShot = Time.Elapsed + 1.5f;
    }

    /// <summary>
    /// Puts a fresh body into slot i at spawn point i; it has no enemy or weapon until Bind is
    /// called.
    /// </summary>
    void Spawn(int i)
    {
        var resources = new ResourcesManager();
        var body = (CharacterView)new CharacterProvider(resources).GetCharacter(Robots[i % Robots.Length]);
        body.SceneObject.Name = i == 0 ? "[Self]" : "[Bot]";
        body.Transform.SetParent(_location!.Transform, false);
        body.Transform.Position = _spawns[i].Position;
        body.Transform.Rotation = EulerMath.FromEuler(_spawns[i].Rotation);
        var jet = new JetParticlesProvider(resources).Get("prefabs/Fx/" + EffectTemplates.JetFx);
        if (jet != null) body.SetupJetParticles(jet);
        _bodies[i] = body;
        foreach (var part in Losable) _hits.Remove(((i + 1).ToString(), part));
    }

    // Each body gets its fighter's description, the other as its enemy and the weapon of the round.
    void Bind()
    {
        var resources = new ResourcesManager();
        var provider = new WeaponProvider(resources);
        var weapon = _weapons[_weapon];
        for (int i = 0; i < 2; i++)
        {
            var body = _bodies[i]!;
            var hand = body.GetComponentInChildren<WeaponPlaceholder>(includeInactive: true);
            // Guns from the previous round are removed, inactive ones too, before Setup is given
            // the new one.
            if (hand != null)
                foreach (var held in hand.SceneObject.GetComponentsInChildren<WeaponView>(includeInactive: true)) Destroy(held.SceneObject);
            var info = new PlayerInfo((i + 1).ToString(), body.SceneObject.Name, i, i == 0 ? TypeOfPlayer.Self : TypeOfPlayer.Bot, weapon.Uid, Robots[i % Robots.Length]);
            body.Setup(info, _bodies[1 - i], provider.GetWeapon(weapon.PrefabName));
        }
    }

    protected override void Update()
    {
        if (_fire == null || _bodies[0] == null || _bodies[1] == null) return;
        float now = Time.Elapsed;
        if (now >= _nextWeapon)
        {
            // Wraps round at the end of the list: with three weapons the order is 0, 1, 2, 0.
            _weapon = (_weapon + 1) % _weapons.Count;
            _nextWeapon = now + WeaponSeconds;
            // Robots that have lost everything that can go come back whole for the next weapon.
            for (int i = 0; i < 2; i++)
                if (Losable.All(p => _hits.GetValueOrDefault(((i + 1).ToString(), p)) >= HitsPerLimb))
                {
                    Destroy(_bodies[i]!.SceneObject);
                    Spawn(i);
                }
            // Both are bound again even if one was replaced, because the weapon has changed and
            // the survivor needs the new body as its enemy.
            Bind();
            _camera?.Setup(new ICharacterView[] { _bodies[0]!, _bodies[1]! }, CameraPointsNow());
            _camera?.Activate();
            _nextShot = now + 0.6f;
        }
        for (int i = 0; i < 2; i++)
        {
            // The stored pitch is set again on each update, so a robot keeps its aim between its
            // own shots.
            var aim = _bodies[i]!.GetComponentInChildren<CharacterAimingHandler>();
            if (aim != null && _aimAngles[i] is { } a) aim.angleX = a;
        }
        if (now >= _nextShot)
        {
            var weapon = _weapons[_weapon];
            int s = _shooter;
            var shooter = _bodies[s]!;
            // A robot that is down, or getting up, does not shoot: the other one takes the turn.
            if (IsDown(shooter)) { _shooter = 1 - s; _nextShot = now + 0.3f; return; }
            // Aiming comes before the shot because it leaves the gun turned along the line the
            // bullet takes.
            PickAim(s);
            var gun = shooter.GetComponentInChildren<WeaponView>();
            if (gun != null) _fire.Shoot(weapon, shooter, gun);
            _shooter = 1 - s;
            // Waits 0.7 of RateOfFire but at least 0.9 seconds: a value of 2 gives 1.4, while 1
            // would give 0.7 and is raised to 0.9.
            _nextShot = now + MathF.Max(0.9f, weapon.RateOfFire * 0.7f);
        }
    }

    static bool IsDown(CharacterView body)
    {
        var ragdoll = body.GetComponentInChildren<RagdollController>();
        return ragdoll != null && (ragdoll.IsFullRagdoll || ragdoll.IsGettingUp);
    }

    /// <summary>Aims the shooter at one part of the other robot, picked at random as the computer opponent does.</summary>
    void PickAim(int shooter)
    {
        var enemy = _bodies[1 - shooter];
        // Without an enemy or any parts to aim at, the previous angle stays in force.
        if (enemy == null) return;
        var parts = enemy.GetBodyParts();
        if (parts.Length == 0) return;
        var part = parts[Random.Range(0, parts.Length)];
        var point = part.Collider is { } c ? c.Bounds.Center : part.Transform.Position;
        _aimAngles[shooter] = AimAt(_bodies[shooter]!, point);
    }

    /// <summary>The arm's pitch that points the weapon's muzzle at <paramref name="point"/>, found by trying.</summary>
    static float? AimAt(CharacterView body, Vector3 point)
    {
        var aim = body.GetComponentInChildren<CharacterAimingHandler>();
        var gun = body.GetComponentInChildren<WeaponView>();
        if (aim == null || gun == null) return null;
        float best = aim.angleX, bestError = float.MaxValue;
        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass tries the full circle in steps of 2 degrees, the second the
            // neighbourhood of the winner in steps of 0.1. A coarse best of 46 is refined between
            // 44 and 48; the bounds are fixed before the loop, so a better find does not shift
            // them.
            float from = pass == 0 ? 0f : best - 2f, to = pass == 0 ? 360f : best + 2f, step = pass == 0 ? 2f : 0.1f;
            for (float a = from; a <= to; a += step)
            {
                aim.angleX = a;
                // The pose has to be applied before measuring, as the gun's direction and muzzle
                // point are read from it on the next line.
                aim.ApplyAim();
                float error = EulerMath.Angle(gun.Direction, point - gun.MuzzlePoint);
                if (error < bestError) { bestError = error; best = a; }
            }
        }
        // Left pointing there: the shot that follows leaves along it.
        aim.angleX = best;
        aim.ApplyAim();
        return best;
    }

    List<PointData> CameraPointsNow()
    {
        // Keep the camera where it is: both points are its settled pose.
        var list = new List<PointData>();
        _location!.FillCameraPoints(list);
        return new List<PointData> { list[1], list[1] };
    }

    void OnHit(BodyPartId part, PlayerInfo target, PlayerInfo damager)
    {
        // Counts hits on all parts, before the filter for losable ones.
        HitCount++;
        if (!Losable.Contains(part)) return;
        var key = (target.Uid, part);
        int n = _hits.GetValueOrDefault(key) + 1;
        _hits[key] = n;
        // Equality makes the limb come off once: with a limit of 4 the fourth hit removes it, and
        // a fifth is only counted.
        if (n != HitsPerLimb) return;
        var body = _bodies[target.Uid == "1" ? 0 : 1];
        body?.DestroyBodyPart(part);
    }

    protected override void OnDestroy()
    {
        // The pool manager is null here if Start gave up early, hence the null checks.
        _pools?.Free();
        _pools?.Dispose();
    }
}
