using System.Numerics;
using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.Versus;
using Common;
using Common.UI;
using Common.UI.Model;
using Dispatcher;
using Messages;
using View;
using Time = Bolterra.Engine.Timing.Time;

namespace GamePlay;

/// <summary>One fight, from the arena's load to its result.</summary>
public interface IGamePlayManager : IDisposable
{
    event Action<GameOverResult>? GameOver;
}

/// <summary>Runs exactly one fight: loads the arena, installs the pads, spawns and wires both robots, flies the camera
/// in, counts down, resolves every hit into damage, decides the end and fills in the result and the rewards.</summary>
public class GamePlayManager : IGamePlayManager
{
    public const string ControlsPath = "prefabs/DualTouchCarControls";
    public const string JetFxPath = "prefabs/Fx/";
    public const float CountdownSeconds = 3f;
    public const float EndDelaySeconds = 3f;
    public const float CameraFlightSeconds = 2f;
    public const int DestroyedPartReward = FightRules.DestroyedPartReward;
    public const int WinReward = FightRules.WinReward;
    public const int LossReward = FightRules.LossReward;

    readonly ICoroutine _coroutine;
    readonly SystemDispatcher _dispatcher;
    readonly IObjectPoolManager _poolManager;
    readonly IResourcesManager _resourcesManager;
    readonly BattleSettings _settings;
    ICameraController? _camera;
    ICharacterView[] _characterViews = Array.Empty<ICharacterView>();
    IMobileControlRig? _control;
    readonly WeaponFireManager _weaponFireManger;
    ILocationRoot? _locationRoot;
    int _lastShotTick;
    IPlayer? _selfPlayer;
    // A fight between two people: both fighters' commands come from the versus source, one pair per tick.
    IPlayer? _otherPlayer;
    readonly int[] _versusLastShotTicks = { int.MinValue / 2, int.MinValue / 2 };
    IVersusCommands? _versusCommands;
    IWeaponView[] _weaponViews = Array.Empty<IWeaponView>();
    DamageCollider[] _damageColliders = Array.Empty<DamageCollider>();
    readonly ResultOfFight _resultOfFight;
    readonly ConsumablesConfig? _consumableItemsConfig;
    readonly ISceneManager _sceneManager;
    readonly IInventory _inventory;
    bool isActive;
    Transform? _controlsLayer;
    FightFeedback? _feedback;

    // What was subscribed, so that tear-down can take it all back.
    readonly List<Action> _unsubscribe = new();
    bool _sceneLoadedHandled;
    bool _disposed;
    bool _ended;

    // The fight's own time, random draws, the commands it takes and the record it keeps.
    readonly FightClock _clock = new();
    readonly RandomSource _random;
    readonly FightRecording _recording;
    readonly FightRecording? _replay;
    readonly CommandCursor? _replayCommands;
    readonly int _stars;
    FightCommand _pending;
    readonly Action<int> _onTick;
    readonly EngineHost _host;
    readonly IGUILayerHolder? _layers;

    public event Action<GameOverResult>? GameOver;
    /// <summary>The countdown is over and the fight runs: for listeners such as the fight report.</summary>
    public event Action? FightStarted;
    /// <summary>Every bullet hit as the weapons report it, before it is resolved: for listeners only.</summary>
    public event Action<BodyPartId, PlayerInfo, PlayerInfo>? BulletHit;

    public GamePlayManager(BattleSettings settings, IResourcesManager resourcesManager, SystemDispatcher dispatcher, ICoroutine coroutine,
        ResultOfFight resultOfFight, ISceneManager sceneManager, IInventory inventory)
        : this(settings, resourcesManager, dispatcher, coroutine, resultOfFight, sceneManager, inventory, null) { }

    /// <summary>A fight; with <paramref name="replay"/> it plays that recording's commands instead of the pads'. The pads
    /// go under the Controls layer of <paramref name="layers"/> (without one they stay outside the UI).</summary>
    public GamePlayManager(BattleSettings settings, IResourcesManager resourcesManager, SystemDispatcher dispatcher, ICoroutine coroutine,
        ResultOfFight resultOfFight, ISceneManager sceneManager, IInventory inventory, FightRecording? replay,
        IGUILayerHolder? layers = null)
    {
        _layers = layers;
        isActive = true;
        _lastShotTick = int.MinValue / 2;
        _host = EngineHost.RequireCurrent();
        _replay = replay;
        if (replay != null) _replayCommands = new CommandCursor(replay.Commands);
        _sceneManager = sceneManager ?? throw new ArgumentNullException(nameof(sceneManager));
        _sceneManager.SceneLoaded += OnSceneLoaded;
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _resourcesManager = resourcesManager;
        _consumableItemsConfig = resourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        _dispatcher = dispatcher;
        _coroutine = coroutine;
        _resultOfFight = resultOfFight;
        _inventory = inventory;
        int seed = replay?.Seed ?? settings.Seed ?? _host.Random.NextInt(int.MinValue, int.MaxValue);
        _random = new RandomSource(seed);
        _stars = replay?.Stars ?? inventory.GetConsumableCount(Economy.Star);
        _recording = new FightRecording
        {
            GameVersion = GameVersion,
            Seed = seed,
            Mode = settings.GameMode,
            LocationName = settings.LocationName,
            Stars = _stars,
            Stage = resultOfFight.Stage,
            Fighters = DescribeFighters(settings),
        };
        _onTick = OnTick;
        _clock.Ticked += _onTick;
        // The fight runs in frames of exactly one tick from here on, whatever the window's frame rate.
        _host.FixedFrameStep = FightClock.TickSeconds;
        _dispatcher.Register<SystemGamePausedMessage>(OnPaused);
        _dispatcher.Register<SystemGameBackToMenuMessage>(OnBackToMenu);
        _poolManager = new ObjectPoolManager(resourcesManager);
        _poolManager.Initialize();
        _weaponFireManger = new WeaponFireManager(_coroutine, _poolManager, _clock, _random);
        _weaponFireManger.OnBulletHit += OnHit;
        _sceneManager.AddScene(_settings.LocationName);
    }

    public bool IsActive => isActive;
    public IMobileControlRig? Control => _control;
    public ICameraController? Camera => _camera;
    public IReadOnlyList<ICharacterView> CharacterViews => _characterViews;
    public IReadOnlyList<IWeaponView> WeaponViews => _weaponViews;
    public IReadOnlyList<DamageCollider> DamageColliders => _damageColliders;
    public ILocationRoot? LocationRoot => _locationRoot;
    public FightFeedback? Feedback => _feedback;
    /// <summary>True from the end of the countdown while the fight still runs.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The version written into recordings; a recording of another version is not played.</summary>
    public static string GameVersion => Application.VersionOf(typeof(GamePlayManager).Assembly);
    public FightClock Clock => _clock;
    /// <summary>This fight as it is being recorded.</summary>
    public FightRecording Recording => _recording;
    /// <summary>The recording this fight plays, if it is a replay.</summary>
    public FightRecording? Replay => _replay;
    public bool IsReplay => _replay != null;
    public IReadOnlyList<Bullet> FlyingBullets => _weaponFireManger.Flying;
    public IReadOnlyList<IPlayer> Players => _settings.Players;
    /// <summary>Raised once when a replay's state no longer matches its recording: the tick and the reason.</summary>
    public event Action<int, string>? Diverged;
    /// <summary>Raised on every whole second with the tick and the state hash.</summary>
    public event Action<int, ulong>? SecondHashed;

    static FighterSetup[] DescribeFighters(BattleSettings settings)
    {
        var result = new FighterSetup[settings.Players.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var p = settings.Players[i];
            var parts = new List<(BodyPartId, float)>();
            foreach (var part in Enum.GetValues<BodyPartId>())
                if (p.PlayerInfo.BodyPartsHealthData.TryGetValue(part, out var d) && d != null) parts.Add((part, d.health));
            result[i] = new FighterSetup(p.PlayerInfo.Uid, p.PlayerInfo.Name, p.PlayerInfo.TypeOfPlayer, p.PlayerInfo.WeaponUId,
                p.PlayerInfo.RobotUid, p.Health.Value, p.PlayerInfo.Invulnarable, parts);
        }
        return result;
    }

    /// <summary>The state hash of the fight now.</summary>
    public ulong StateHash() => FightHash.Of(_settings.Players, _characterViews, _weaponFireManger.Flying);

    void OnTick(int tick)
    {
        if (_disposed) return;
        FightCommand command;
        if (_replayCommands != null) command = _replayCommands.At(tick);
        else
        {
            command = _pending;
            command.Tick = tick;
            _pending = default;
        }
        _recording.LastTick = tick;
        if (_versusCommands != null) ApplyVersusCommands(tick, command);
        else
        {
            _recording.Record(command);
            if (command.Aim != 0f) _selfPlayer?.Aim(command.Aim);
            if (command.Fires) FireIfReady(_selfPlayer, tick, ref _lastShotTick);
        }
        KeepInsideArena();
        if (tick % FightClock.TicksPerSecond != 0) return;
        ulong hash = StateHash();
        _recording.Hashes.Add(hash);
        SecondHashed?.Invoke(tick, hash);
        if (_replay == null || !_replay.TryHashAt(tick, out ulong expected) || expected == hash) return;
        var handler = Diverged;
        Diverged = null;
        handler?.Invoke(tick, $"The replay no longer matches its recording at {tick / FightClock.TicksPerSecond} s: it was made by another build, or the file was altered");
    }
    void OnSceneLoaded(object? sender, EventArgsGeneric<Scene, LoadSceneMode> e)
    {
        if (_sceneLoadedHandled || _disposed) return;
        _sceneLoadedHandled = true;
        // Later scene loads are not this fight's business.
        _sceneManager.SceneLoaded -= OnSceneLoaded;

        foreach (var root in e.Object1.GetRootObjects())
        {
            var location = root.GetComponent<LocationRoot>();
            if (location == null) continue;
            _locationRoot = location;
            break;
        }
        if (_locationRoot == null)
        {
            Log.Error($"The arena \"{e.Object1.Name}\" has no LocationRoot: the fight cannot start");
            return;
        }

        // A replay takes no input: it has no pads.
        if (_replay == null) InitializeTouchController();
        SpawnPlayers();

        _damageColliders = FindInArena<DamageCollider>(e.Object1).ToArray();
        foreach (var volume in _damageColliders)
        {
            var v = volume;
            v.OnCharacterCollide += OnCharacterHitDamageCollider;
            _unsubscribe.Add(() => v.OnCharacterCollide -= OnCharacterHitDamageCollider);
        }

        InitializeCamera(e.Object1);
        if (_controlsLayer != null)
            _feedback = FightFeedback.Create(RectTransform.Of(_controlsLayer.SceneObject), _characterViews,
                (_camera as CameraController)?.SceneObject.GetComponent<Camera>());
        // Tick 0 of the fight: the physics steps align here, so they fall on the same ticks in every run.
        _host.Time.AlignFixedSteps();
        _clock.Start(_coroutine);
        _clock.After(FightClock.TicksOf(CountdownSeconds), OnStartingTimerDone);
        var music = _resourcesManager.LoadResource<AudioClipConfig>(AudioConfigs.MusicBattle);
        if (music != null) PlayAudioClipMessage.Publish(music);
    }

    void InitializeTouchController()
    {
        var rig = _resourcesManager.FromComponentInNewPrefabResource<MobileControlRig>(ControlsPath);
        _control = rig;
        // The second person at this screen takes their keys and gamepad from the first.
        if (_versusCommands is RecordedVersusCommands { Source: SameScreenSecondFighter second } && rig.SceneObject.GetComponent<KeyboardPadInput>() is { } keys) second.ShareWith(keys);
        var controls = _layers?.GetLayer(GUILayer.Controls);
        _controlsLayer = controls;
        var rect = RectTransform.Of(rig.SceneObject);
        if (controls == null) Log.Error("No UI layer for the controls: the pads stay outside the UI");
        else
        {
            rect.Transform.SetParent(controls, false);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            // First child: every other control of the layer draws above the pads.
            rect.Transform.SetAsFirstSibling();
        }
        if (rig.AimingPad != null)
        {
            var pad = rig.AimingPad;
            pad.Dragg += OnDragg;
            _unsubscribe.Add(() => pad.Dragg -= OnDragg);
        }
        if (rig.ShootingPad != null)
        {
            var pad = rig.ShootingPad;
            pad.EndDrag += OnEndTouch;
            _unsubscribe.Add(() => pad.EndDrag -= OnEndTouch);
        }
    }

    void SpawnPlayers()
    {
        var players = _settings.Players;
        _characterViews = new ICharacterView[players.Length];
        _weaponViews = new IWeaponView[players.Length];
        var characterProvider = new CharacterProvider(_resourcesManager);
        var weaponProvider = new WeaponProvider(_resourcesManager);
        var jetProvider = new JetParticlesProvider(_resourcesManager);
        var spawnPoints = new List<PointData>();
        _locationRoot!.FillSpawnPoints(spawnPoints);
        if (spawnPoints.Count < players.Length)
            throw new InvalidOperationException($"The arena \"{_settings.LocationName}\" has {spawnPoints.Count} spawn points for {players.Length} fighters.");
        _arenaCentre = Vector3.Zero;
        _arenaFloor = float.MaxValue;
        for (int i = 0; i < players.Length; i++)
        {
            _arenaCentre += spawnPoints[i].Position / players.Length;
            _arenaFloor = MathF.Min(_arenaFloor, spawnPoints[i].Position.Y);
        }

        for (int i = 0; i < players.Length; i++)
        {
            var player = players[i];
            var info = player.PlayerInfo;
            Log.Info(info.RobotUid);
            var robotEntry = _consumableItemsConfig?.GetConsumableConfig(info.RobotUid);
            string modelName = robotEntry?.GetType() == typeof(ConsumableRobotConfig) ? ((ConsumableRobotConfig)robotEntry).PrefabName : "";
            Log.Info(info.RobotUid + " ViewModelName= " + modelName);

            var body = characterProvider.GetCharacter(modelName ?? "");
            body.Transform.SceneObject.Name = "[" + info.TypeOfPlayer + "]";
            if (info.TypeOfPlayer == TypeOfPlayer.Bot)
            {
                body.Transform.SceneObject.AddComponent<BotBehaviourHandler>();
                body.Transform.SceneObject.GetComponentInChildren<RivalPaintScheme>()?.Apply();
            }

            var jet = jetProvider.Get(JetFxPath + player.RobotConfig.JetFxName);
            if (jet != null) body.SetupJetParticles(jet);
            else Log.Warning("No jet flame template " + JetFxPath + player.RobotConfig.JetFxName);

            body.OnCriticalPartsDestroyed += OnCharacterCriticalPartsDestroyed;

            string weaponName = _consumableItemsConfig?.GetConsumableConfig(info.WeaponUId) is ConsumableWeaponConfig weaponEntry ? weaponEntry.PrefabName : "";
            Log.Info("LOAD WEAPON = " + weaponName);
            var weapon = weaponProvider.GetWeapon(weaponName);
            _weaponViews[i] = weapon;

            body.Transform.SetParent(_locationRoot.Transform, false);
            body.Transform.Position = spawnPoints[i].Position;
            body.Transform.Rotation = EulerMath.FromEuler(spawnPoints[i].Rotation);
            _characterViews[i] = body;
            if (info.TypeOfPlayer == TypeOfPlayer.Self) _selfPlayer = player;
            if (info.TypeOfPlayer == TypeOfPlayer.Other) _otherPlayer = player;

            Action<IPlayer> shooting = p => _weaponFireManger.Shoot(p.WeaponConfig, body, weapon);
            Action<float> aiming = body.SetAiming;
            Action<BodyPartId> partDestroyed = part => OnBodyPartDestroyed(player, body, part);
            player.Shooting += shooting;
            player.Aiming += aiming;
            player.BodyPartDestroyed += partDestroyed;
            player.Died += OnDied;
            _unsubscribe.Add(() =>
            {
                player.Shooting -= shooting;
                player.Aiming -= aiming;
                player.BodyPartDestroyed -= partDestroyed;
                player.Died -= OnDied;
            });
        }

        _characterViews[0].Setup(players[0].PlayerInfo, _characterViews[1], _weaponViews[0]);
        _characterViews[1].Setup(players[1].PlayerInfo, _characterViews[0], _weaponViews[1]);
        // A record carried over from an earlier fight (a tournament's next stage) may hold parts already lost: the
        // fresh body comes without them, so what is shown, what can be hit and what counts towards a fall agree.
        for (int i = 0; i < players.Length; i++)
            foreach (var (part, data) in players[i].PlayerInfo.BodyPartsHealthData)
            {
                if (data == null || data.health > 0f || !IsDetachable(part)) continue;
                if (_characterViews[i] is CharacterView quiet) quiet.ThrowsLimbs = false;
                _characterViews[i].DestroyBodyPart(part);
                if (_characterViews[i] is CharacterView view) view.ThrowsLimbs = true;
            }
        var bot = _characterViews[1].Transform.SceneObject.GetComponent<BotBehaviourHandler>();
        bot?.Setup(players[1], players[0], _characterViews[0], _clock, _random);
    }

    /// <summary>Every T in the arena's scene, inactive ones included.</summary>
    static List<T> FindInArena<T>(Scene arena) where T : class
    {
        var found = new List<T>();
        var buffer = new List<T>();
        foreach (var root in arena.GetRootObjects())
        {
            root.GetComponentsInChildren(buffer, includeInactive: true);
            found.AddRange(buffer);
        }
        return found;
    }

    void InitializeCamera(Scene arena)
    {
        var points = new List<PointData>();
        _locationRoot!.FillCameraPoints(points);
        var cameras = FindInArena<CameraController>(arena);
        _camera = cameras.Count > 0 ? cameras[0] : null;
        if (_camera == null)
        {
            Log.Error($"The arena \"{_settings.LocationName}\" has no CameraController");
            return;
        }
        _camera.Setup(_characterViews, points);
        Tween.Move(_camera.Transform, points[1].Position, CameraFlightSeconds);
        Tween.Rotate(_camera.Transform, points[1].Rotation, CameraFlightSeconds);
    }

    void OnStartingTimerDone()
    {
        // The player may have left during the countdown, or the fight may already be torn down.
        if (!isActive || _disposed) return;
        IsRunning = true;
        // A replay takes no input from the pads: they stay off.
        if (_replay == null) _control?.Activate();
        _camera?.Activate();
        if (_characterViews.Length > 1)
            _characterViews[1].Transform.SceneObject.GetComponent<BotBehaviourHandler>()?.Activate();
        FightStarted?.Invoke();
    }

    /// <summary>What the pads hand the fight: an aiming drag and a release of the shooting pad, taken on the next
    /// tick as one command (ignored by a replay).</summary>
    public void Command(float aim, bool fire)
    {
        if (_replay != null || !float.IsFinite(aim)) return;
        _pending.Aim += aim;
        if (fire) _pending.Flags |= FightCommand.Fire;
    }

    // The pads' input waits for the next tick, which takes it as one command.
    void OnDragg(object? sender, EventArgsGeneric<DraggData> e)
    {
        if (_replay == null) _pending.Aim += e.Object1.y;
    }

    void OnEndTouch(object? sender, EventArgs e)
    {
        if (_replay == null) _pending.Flags |= FightCommand.Fire;
    }

    void FireIfReady(IPlayer? player, int tick, ref int lastShotTick)
    {
        if (player == null) return;
        if (_consumableItemsConfig?.GetConsumableConfig(player.PlayerInfo.WeaponUId) is not ConsumableWeaponConfig weapon) return;
        if (!FightRules.CanFire(weapon.RateOfFire, (tick - lastShotTick) / (float)FightClock.TicksPerSecond)) return;
        lastShotTick = tick;
        player.Shoot();
    }

    /// <summary>Makes this a fight between two people: both fighters' commands come from <paramref name="commands"/>
    /// and apply from the end of the countdown, under the player's rate-of-fire rule.</summary>
    public void SetVersusCommands(IVersusCommands commands) => _versusCommands = new RecordedVersusCommands(commands, _recording);

    /// <summary>True once the fight is decided (a fighter died): what comes after cannot change the outcome.</summary>
    public bool IsDecided => _ended;

    // Fighter order on every machine, so two games of one network fight do the same in the same order.
    void ApplyVersusCommands(int tick, in FightCommand made)
    {
        _versusCommands!.CommandsFor(tick, made, out var first, out var second);
        if (!IsRunning) return;
        var players = _settings.Players;
        for (int i = 0; i < players.Length && i < 2; i++)
        {
            var c = i == 0 ? first : second;
            if (c.Aim != 0f && float.IsFinite(c.Aim)) players[i].Aim(c.Aim);
            if (c.Fires) FireIfReady(players[i], tick, ref _versusLastShotTicks[i]);
        }
    }

    public static float GetDamageByBodyPart(BodyPartId part) => FightRules.DamageFactor(part);

    /// <summary>Resolves one bullet hit into damage on its target.</summary>
    public void OnHit(BodyPartId part, PlayerInfo target, PlayerInfo damager)
    {
        BulletHit?.Invoke(part, target, damager);
        if (target == null || damager == null || target.Invulnarable) return;
        float damage = 0f;
        var attacker = FindByUid(damager.Uid);
        if (attacker != null) damage = attacker.WeaponConfig.Damage;
        damage *= GetDamageByBodyPart(part);
        // The computer goes easy on a player with few stars (a person does not).
        if (_selfPlayer != null && damager.TypeOfPlayer == TypeOfPlayer.Bot)
        {
            // A replay goes by the stars of its recording; a live fight by the inventory, as the fight goes on.
            int stars = _replay != null ? _stars : _inventory.GetConsumableCount(Economy.Star);
            damage *= FightRules.OpponentDamageFactor(stars);
        }
        FindByUid(target.Uid)?.SetDamage(damage, part);
        if (_feedback != null && BodyOf(target) is { } body) _feedback.OnHit(body, part, damage, damager.TypeOfPlayer == TypeOfPlayer.Self);
    }

    ICharacterView? BodyOf(PlayerInfo info)
    {
        foreach (var view in _characterViews)
            if (view?.PlayerInfo != null && view.PlayerInfo.Uid == info.Uid) return view;
        return null;
    }

    /// <summary>How far from the middle of the fighters' spawn points a robot may get, across and below their
    /// floor, before it counts as out of the arena.</summary>
    public const float ArenaBoundsRadius = 60f, ArenaBoundsDepth = 20f;
    Vector3 _arenaCentre;
    float _arenaFloor;

    // A robot that leaves the arena (a body flung off the floor falls for ever) is destroyed and loses, as a fall
    // would in any arena: no fight may run without end.
    void KeepInsideArena()
    {
        if (_ended || _characterViews == null) return;
        for (int i = 0; i < _characterViews.Length; i++)
        {
            var view = _characterViews[i];
            if (view?.PlayerInfo == null || view.Transform == null) continue;
            var fighter = FindByUid(view.PlayerInfo.Uid);
            if (fighter == null || !(fighter.Health.Value > 0f)) continue;
            if (IsInsideArena(view.Transform.Position) && IsInsideArena(HipsOf(view))) continue;
            Log.Warning($"{view.PlayerInfo.Name} left the arena and is destroyed");
            fighter.SetDamage(fighter.Health.Value, BodyPartId.Spine);
        }
    }

    bool IsInsideArena(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float dx = p.X - _arenaCentre.X, dz = p.Z - _arenaCentre.Z;
        return dx * dx + dz * dz <= ArenaBoundsRadius * ArenaBoundsRadius && p.Y >= _arenaFloor - ArenaBoundsDepth;
    }

    // The body as it lies or flies: in a knock-down the bones leave the model's root behind.
    static Vector3 HipsOf(ICharacterView view)
    {
        foreach (var part in view.GetBodyParts())
            if (part != null && part.BodyPartId == BodyPartId.Spine && EngineObject.IsAlive(part)) return part.Transform.Position;
        return view.Transform.Position;
    }

    IPlayer? FindByUid(string uid)
    {
        foreach (var p in _settings.Players)
            if (p.PlayerInfo.Uid == uid) return p;
        return null;
    }

    /// <summary>The parts a robot can lose; the torso and the weapon arm stay on.</summary>
    public static bool IsDetachable(BodyPartId part) => FightRules.IsDetachable(part);

    void OnBodyPartDestroyed(IPlayer player, ICharacterView body, BodyPartId part)
    {
        if (!IsDetachable(part)) return;
        body.DestroyBodyPart(part);
        if (player.PlayerInfo.TypeOfPlayer != TypeOfPlayer.Self)
            RewardOf(SelfResult(), Economy.SoftMoney).Count += FightRules.DestroyedPartReward;
    }

    void OnCharacterCriticalPartsDestroyed(ICharacterView view)
    {
        var fighter = view.PlayerInfo == null ? null : FindByUid(view.PlayerInfo.Uid);
        fighter?.SetDamage(fighter.Health.Value, BodyPartId.Spine);
    }

    void OnCharacterHitDamageCollider(DamageCollider volume, CharacterView view, BodyPartId part)
    {
        var fighter = view.PlayerInfo == null ? null : FindByUid(view.PlayerInfo.Uid);
        fighter?.SetDamage(volume.Damage, part);
    }

    void OnDied(PlayerInfo dead)
    {
        if (_ended) return;
        _ended = true;
        IsRunning = false;
        _recording.EndTick = _clock.Tick;
        foreach (var p in _settings.Players)
        {
            p.Died -= OnDied;
            if (p.PlayerInfo.Uid != dead.Uid) p.SetIsInvulbarable(true);
        }
        var self = SelfResult();
        bool won = dead.TypeOfPlayer != TypeOfPlayer.Self;
        if (won)
        {
            self.IsWin = true;
            if (_selfPlayer != null) self.CurrentHealth = _selfPlayer.Health.Value;
        }
        else
        {
            ResultOf(OpponentType()).IsWin = true;
            _control?.Deactivate();
        }
        var (coins, stars) = FightRules.EndReward(won);
        RewardOf(self, Economy.SoftMoney).Count += coins;
        if (stars > 0) RewardOf(self, Economy.Star).Count += stars;
        foreach (var view in _characterViews)
            if (view != null && ReferenceEquals(view.PlayerInfo, dead))
            {
                view.Die();
                _feedback?.KnockOut(view);
            }

        _recording.Outcome = self.IsWin ? "win" : "loose";
        var result = new GameOverResult(_resultOfFight);
        _coroutine.WaitSeconds(EndDelaySeconds, () =>
        {
            if (_disposed) return;
            GameOver?.Invoke(result);
            if (_disposed) return;
            _camera?.Deactivate();
            _control?.Deactivate();
        });
    }

    PlayerResultOfFight SelfResult() => ResultOf(TypeOfPlayer.Self);

    TypeOfPlayer OpponentType() => _otherPlayer != null ? TypeOfPlayer.Other : TypeOfPlayer.Bot;

    PlayerResultOfFight ResultOf(TypeOfPlayer type)
    {
        foreach (var r in _resultOfFight.Players)
            if (r.TypeOfPlayer == type) return r;
        throw new InvalidOperationException($"The result of the fight has no entry for {type}.");
    }

    static ConsumableModel RewardOf(PlayerResultOfFight result, string uid)
    {
        foreach (var r in result.Reward)
            if (r.Uid == uid) return r;
        throw new InvalidOperationException($"The reward has no \"{uid}\" entry.");
    }

    void OnPaused(SystemGamePausedMessage msg)
    {
        Time.TimeScale = msg.IsPaused ? 0f : 1f;
        // Kept for the record; the fight's ticks simply stop meanwhile.
        if (_replay == null && (_recording.LastTick > 0 || _clock.Tick > 0))
            _recording.Record(new FightCommand { Tick = Math.Max(_clock.Tick, _recording.LastTick), Flags = msg.IsPaused ? FightCommand.Pause : FightCommand.Resume });
        if (_control != null && EngineObject.IsAlive(_control as MobileControlRig))
        {
            // Hidden while paused; shown again only if the fight had shown it.
            if (msg.IsPaused) _control.Transform.SceneObject.SetActive(false);
            else if (IsRunning) _control.Transform.SceneObject.SetActive(true);
        }
    }

    void OnBackToMenu(SystemGameBackToMenuMessage msg)
    {
        isActive = false;
        IsRunning = false;
        _control?.Deactivate();
        if (_camera != null)
        {
            Tween.Kill(_camera.Transform);
            _camera.Deactivate();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _dispatcher.UnRegister<SystemGamePausedMessage>(OnPaused);
        _dispatcher.UnRegister<SystemGameBackToMenuMessage>(OnBackToMenu);
        _sceneManager.SceneLoaded -= OnSceneLoaded;
        _weaponFireManger.OnBulletHit -= OnHit;
        _clock.Ticked -= _onTick;
        _clock.Stop();
        if (_host.FixedFrameStep == FightClock.TickSeconds) _host.FixedFrameStep = null;
        _host.FixedFrameSpeed = 1.0;
        foreach (var undo in _unsubscribe) undo();
        _unsubscribe.Clear();
        foreach (var view in _characterViews)
            if (view != null) view.OnCriticalPartsDestroyed -= OnCharacterCriticalPartsDestroyed;
        if (_camera != null) Tween.Kill(_camera.Transform);
        _sceneManager.RemoveScene(_settings.LocationName);
        Log.Info("DISPOSE LOCATION");
        _poolManager.Free();
        _poolManager.Dispose();
        // The pool destroys the bullets still in flight along with itself.
        _locationRoot?.Dispose();
        Time.TimeScale = 1f;
        if (_control is MobileControlRig rig && EngineObject.IsAlive(rig)) EngineObject.Destroy(rig.SceneObject);
        if (_feedback != null && EngineObject.IsAlive(_feedback)) EngineObject.Destroy(_feedback.SceneObject);
    }
}
