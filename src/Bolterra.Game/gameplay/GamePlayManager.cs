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
using Dispatcher;
using Messages;
using View;
using Time = Bolterra.Engine.Timing.Time;

namespace GamePlay;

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
    IPlayer? _otherPlayer;
    VersusCommandFeed? _versus;
    readonly FightTrigger _trigger;
    IWeaponView[] _weaponViews = Array.Empty<IWeaponView>();
    DamageCollider[] _damageColliders = Array.Empty<DamageCollider>();
    readonly ResultOfFight _resultOfFight;
    readonly FightOutcome _outcome;
    readonly FightDamage _damage;
    readonly ConsumablesConfig? _consumableItemsConfig;
    readonly ISceneManager _sceneManager;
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
    readonly FightCommands _commands;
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
        _commands = new FightCommands(replay);
        _sceneManager = sceneManager ?? throw new ArgumentNullException(nameof(sceneManager));
        _sceneManager.SceneLoaded += OnSceneLoaded;
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _resourcesManager = resourcesManager;
        _consumableItemsConfig = resourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        _trigger = new FightTrigger(_consumableItemsConfig);
        _dispatcher = dispatcher;
        _coroutine = coroutine;
        _resultOfFight = resultOfFight;
        _outcome = new FightOutcome(resultOfFight);
        int seed = replay?.Seed ?? settings.Seed ?? _host.Random.NextInt(int.MinValue, int.MaxValue);
        _random = new RandomSource(seed);
        int stars = replay?.Stars ?? inventory.GetConsumableCount(Economy.Star);
        _damage = new FightDamage(settings.Players, inventory, replay != null ? stars : null, _outcome);
        _recording = FightRecordingStart.Of(settings, seed, stars, resultOfFight.Stage);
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

    /// <summary>The state hash of the fight now.</summary>
    public ulong StateHash() => FightHash.Of(_settings.Players, _characterViews, _weaponFireManger.Flying);

    void OnTick(int tick)
    {
        if (_disposed) return;
        var command = _commands.Take(tick);
        _recording.LastTick = tick;
        if (_versus != null) _versus.Apply(tick, command, IsRunning, _settings.Players, _trigger);
        else
        {
            _recording.Record(command);
            if (command.Aim != 0f) _selfPlayer?.Aim(command.Aim);
            if (command.Fires) _trigger.FireIfReady(_selfPlayer, tick, ref _lastShotTick);
        }
        if (!_ended) _damage.KeepInsideArena();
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

        _locationRoot = FightArena.LocationOf(e.Object1);
        if (_locationRoot == null)
        {
            Log.Error($"The arena \"{e.Object1.Name}\" has no LocationRoot: the fight cannot start");
            return;
        }

        // A replay takes no input: it has no pads.
        if (_replay == null) InitializeTouchController();
        SpawnPlayers();

        _damageColliders = FightArena.All<DamageCollider>(e.Object1).ToArray();
        foreach (var volume in _damageColliders)
        {
            var v = volume;
            v.OnCharacterCollide += _damage.OnVolumeHit;
            _unsubscribe.Add(() => v.OnCharacterCollide -= _damage.OnVolumeHit);
        }

        _camera = FightArena.FlyCameraIn(e.Object1, _locationRoot, _characterViews, _settings.LocationName);
        if (_controlsLayer != null)
            _damage.Feedback = _feedback = FightFeedback.Create(RectTransform.Of(_controlsLayer.SceneObject), _characterViews,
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
        // The second person at this screen takes their keys and gamepad from the first.
        var rig = FightPads.Install(_resourcesManager, _layers, (_versus?.Commands as RecordedVersusCommands)?.Source as SameScreenSecondFighter, out _controlsLayer);
        _control = rig;
        _commands.Listen(rig, _unsubscribe);
    }

    void SpawnPlayers()
    {
        var players = _settings.Players;
        _characterViews = new ICharacterView[players.Length];
        _weaponViews = new IWeaponView[players.Length];
        var spawner = new FighterSpawner(_resourcesManager, _consumableItemsConfig);
        var spawnPoints = FighterSpawner.SpawnPointsOf(_locationRoot!, _settings.LocationName, players.Length);
        var bounds = ArenaBounds.Around(spawnPoints, players.Length);
        for (int i = 0; i < players.Length; i++)
        {
            var player = players[i];
            var (body, weapon) = spawner.Spawn(player, spawnPoints[i], _locationRoot!.Transform);
            body.OnCriticalPartsDestroyed += _damage.OnCriticalPartsDestroyed;
            _characterViews[i] = body;
            _weaponViews[i] = weapon;
            if (player.PlayerInfo.TypeOfPlayer == TypeOfPlayer.Self) _selfPlayer = player;
            if (player.PlayerInfo.TypeOfPlayer == TypeOfPlayer.Other) _otherPlayer = player;
            Wire(player, body, weapon);
        }
        FighterSpawner.Pair(players, _characterViews, _weaponViews);
        _damage.Self = _selfPlayer;
        _damage.Spawned(_characterViews, bounds);
        var bot = _characterViews[1].Transform.SceneObject.GetComponent<BotBehaviourHandler>();
        bot?.Setup(players[1], players[0], _characterViews[0], _clock, _random, _resourcesManager);
    }

    void Wire(IPlayer player, ICharacterView body, IWeaponView weapon)
    {
        Action<IPlayer> shooting = p => _weaponFireManger.Shoot(p.WeaponConfig, body, weapon);
        Action<float> aiming = body.SetAiming;
        Action<BodyPartId> partDestroyed = part => _damage.OnBodyPartDestroyed(player, body, part);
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
    public void Command(float aim, bool fire) => _commands.Add(aim, fire);

    /// <summary>Makes this a fight between two people: both fighters' commands come from <paramref name="commands"/>
    /// and apply from the end of the countdown, under the player's rate-of-fire rule.</summary>
    public void SetVersusCommands(IVersusCommands commands) => _versus = new VersusCommandFeed(new RecordedVersusCommands(commands, _recording));

    /// <summary>True once the fight is decided (a fighter died): what comes after cannot change the outcome.</summary>
    public bool IsDecided => _ended;

    public static float GetDamageByBodyPart(BodyPartId part) => FightRules.DamageFactor(part);

    /// <summary>Resolves one bullet hit into damage on its target.</summary>
    public void OnHit(BodyPartId part, PlayerInfo target, PlayerInfo damager)
    {
        BulletHit?.Invoke(part, target, damager);
        _damage.OnHit(part, target, damager);
    }

    /// <summary>How far from the middle of the fighters' spawn points a robot may get, across and below their
    /// floor, before it counts as out of the arena.</summary>
    public const float ArenaBoundsRadius = ArenaBounds.Radius, ArenaBoundsDepth = ArenaBounds.Depth;

    /// <summary>The parts a robot can lose; the torso and the weapon arm stay on.</summary>
    public static bool IsDetachable(BodyPartId part) => FightRules.IsDetachable(part);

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
        bool won = dead.TypeOfPlayer != TypeOfPlayer.Self;
        _outcome.Settle(won, _otherPlayer != null ? TypeOfPlayer.Other : TypeOfPlayer.Bot, _selfPlayer);
        if (!won) _control?.Deactivate();
        foreach (var view in _characterViews)
            if (view != null && ReferenceEquals(view.PlayerInfo, dead))
            {
                view.Die();
                _feedback?.KnockOut(view);
            }

        _recording.Outcome = _outcome.Self.IsWin ? "win" : "loose";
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
            if (view != null) view.OnCriticalPartsDestroyed -= _damage.OnCriticalPartsDestroyed;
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
