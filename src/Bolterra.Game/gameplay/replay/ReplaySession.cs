using System.Text.RegularExpressions;
using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Profile;
using Common;
using Dispatcher;
using Time = Bolterra.Engine.Timing.Time;

namespace GamePlay;

/// <summary>Plays a recorded fight again: the same arena, set-up and seed, the recording's commands instead of the
/// pads, at 1× or 2× or paused; a jump replays from the start, fast, to the asked second. A replay whose state leaves
/// its recording stops with a message. It pays nothing and counts nothing.</summary>
public sealed class ReplaySession : IDisposable
{
    /// <summary>Fixed frames per frame's worth of real time while running ahead to a jump's second.</summary>
    public const double FastForwardSpeed = 40;

    readonly FightRecording _recording;
    readonly IResourcesManager _resources;
    readonly SystemDispatcher _dispatcher;
    readonly ICoroutine _coroutine;
    readonly ISceneManager _sceneManager;
    readonly IInventory _inventory;
    readonly EngineHost _host;
    GamePlayManager? _manager;
    double _speed = 1;
    bool _paused;
    int _seekTo = -1;
    bool _disposed;

    public ReplaySession(FightRecording recording, IResourcesManager resources, SystemDispatcher dispatcher, ICoroutine coroutine,
        ISceneManager sceneManager, IInventory inventory)
    {
        _recording = recording ?? throw new ArgumentNullException(nameof(recording));
        _resources = resources;
        _dispatcher = dispatcher;
        _coroutine = coroutine;
        _sceneManager = sceneManager;
        _inventory = inventory;
        _host = EngineHost.RequireCurrent();
        Check(recording, resources);
    }

    public FightRecording Recording => _recording;
    public GamePlayManager? Manager => _manager;
    public int Tick => _manager?.Clock.Tick ?? 0;
    public int LastTick => _recording.LastTick;
    public double Speed => _speed;
    public bool IsPaused => _paused;
    /// <summary>True while running ahead to a jump's second.</summary>
    public bool IsSeeking => _seekTo >= 0;
    /// <summary>The reason the replay stopped early, if it did.</summary>
    public string? Error { get; private set; }
    /// <summary>True once the whole recording has played (or it stopped early).</summary>
    public bool IsFinished => Error != null || (_manager != null && Tick >= LastTick);

    /// <summary>Raised once, when the replay has played to its end or stopped early (then with the reason).</summary>
    public event Action<string?>? Finished;

    /// <summary>Refuses a recording this game cannot play: a robot, weapon or arena it does not have.</summary>
    static void Check(FightRecording r, IResourcesManager resources)
    {
        if (!DescribesTwoFighters(r))
            throw new ReplayFileException(r.IsVersus
                ? "The replay does not describe a fight between this player and one other."
                : "The replay does not describe a fight of the player against one opponent.");
        var catalogue = resources.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        foreach (var f in r.Fighters)
        {
            if (catalogue?.GetConsumableConfig(f.RobotUid) is not ConsumableRobotConfig)
                throw new ReplayFileException($"The replay names a robot this game does not have: \"{f.RobotUid}\".");
            if (catalogue.GetConsumableConfig(f.WeaponUid) is not ConsumableWeaponConfig)
                throw new ReplayFileException($"The replay names a weapon this game does not have: \"{f.WeaponUid}\".");
        }
        var config = resources.LoadResource<GameConfig>(GameConfig.AssetPath);
        var m = Regex.Match(r.LocationName, @"^scene_(\d{3})$");
        if (!m.Success || config == null || int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) is var n && (n < 1 || n > config.CountScenes))
            throw new ReplayFileException($"The replay names an arena this game does not have: \"{r.LocationName}\".");
    }

    // Against the computer the player is the first fighter; between two people either may be this machine's.
    static bool DescribesTwoFighters(FightRecording r)
    {
        if (r.Fighters.Count != 2) return false;
        var (a, b) = (r.Fighters[0].Type, r.Fighters[1].Type);
        return r.IsVersus ? (a, b) is (TypeOfPlayer.Self, TypeOfPlayer.Other) or (TypeOfPlayer.Other, TypeOfPlayer.Self) : a == TypeOfPlayer.Self;
    }

    /// <summary>Builds the fighters as they stood when the recording began.</summary>
    public static BattleSettings SettingsOf(FightRecording r, SystemDispatcher dispatcher, IResourcesManager? resources = null)
    {
        var factory = new PlayersFactory(dispatcher, resources);
        var players = new IPlayer[r.Fighters.Count];
        for (int i = 0; i < players.Length; i++)
        {
            var f = r.Fighters[i];
            var parts = new Dictionary<Bolterra.Engine.Ragdoll.BodyPartId, BodyPartsHealthData>();
            foreach (var (part, health) in f.Parts) parts[part] = new BodyPartsHealthData { parts = part, health = health };
            float start = f.Health;
            var info = new PlayerInfo(f.Uid, f.Name, i, f.Type, f.WeaponUid, f.RobotUid, () => start, parts);
            players[i] = factory.Create(info);
            players[i].SetIsInvulbarable(f.Invulnerable);
        }
        return new BattleSettings(players, r.Mode, r.LocationName);
    }

    public void Start()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(ReplaySession));
        if (_manager != null) return;
        Begin();
    }

    void Begin()
    {
        var result = new ResultOfFight
        {
            Players = new[] { new PlayerResultOfFight(TypeOfPlayer.Self), new PlayerResultOfFight(_recording.IsVersus ? TypeOfPlayer.Other : TypeOfPlayer.Bot) },
            Stage = _recording.Stage,
        };
        var settings = SettingsOf(_recording, _dispatcher, _resources);
        result.Settings = settings;
        _manager = new GamePlayManager(settings, _resources, _dispatcher, _coroutine, result, _sceneManager, _inventory, _recording);
        if (_recording.IsVersus) _manager.SetVersusCommands(new ReplayVersusCommands(_recording));
        _manager.Diverged += OnDiverged;
        _manager.Clock.Ticked += OnTick;
        ApplySpeed();
    }

    void OnTick(int tick)
    {
        if (_seekTo >= 0 && tick >= _seekTo)
        {
            _seekTo = -1;
            ApplySpeed();
        }
        if (tick < LastTick) return;
        // The end of the recording: the picture stays where the fight was left.
        _paused = true;
        ApplySpeed();
        if (!_finishedRaised)
            Log.Info($"Replay played to its end: {LastTick / FightClock.TicksPerSecond} s, {_recording.Hashes.Count} hashes matched, outcome \"{_recording.Outcome}\"");
        Finish(null);
    }

    void OnDiverged(int tick, string reason)
    {
        Log.Error(reason);
        Error = reason;
        _paused = true;
        ApplySpeed();
        Finish(reason);
    }

    bool _finishedRaised;

    void Finish(string? error)
    {
        if (_finishedRaised) return;
        _finishedRaised = true;
        Finished?.Invoke(error);
    }

    public void SetSpeed(double speed)
    {
        if (!(speed > 0) || !double.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "The speed is more than 0.");
        _speed = speed;
        ApplySpeed();
    }

    public void SetPaused(bool paused)
    {
        // The end of the recording, or a stop, holds the picture for good.
        if (!paused && (IsFinished)) return;
        _paused = paused;
        ApplySpeed();
    }

    /// <summary>Shows the fight at <paramref name="second"/>: the fight is played again from its start, fast, to there.</summary>
    public void JumpTo(float second)
    {
        if (_disposed || Error != null) return;
        int target = Math.Clamp((int)MathF.Round(second * FightClock.TicksPerSecond), 0, LastTick);
        if (_manager != null)
        {
            _manager.Diverged -= OnDiverged;
            _manager.Clock.Ticked -= OnTick;
            _manager.Dispose();
            _manager = null;
        }
        _finishedRaised = false;
        _seekTo = target;
        bool wasPaused = _paused;
        Begin();
        _paused = wasPaused && target < LastTick;
        if (target == 0) _seekTo = -1;
        ApplySpeed();
    }

    void ApplySpeed()
    {
        if (_manager == null) return;
        // Seeking runs even while paused, and the pause then holds the picture at the second asked for.
        Time.TimeScale = _seekTo >= 0 || !_paused ? 1f : 0f;
        _host.FixedFrameSpeed = _seekTo >= 0 ? FastForwardSpeed : _speed;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_manager != null)
        {
            _manager.Diverged -= OnDiverged;
            _manager.Clock.Ticked -= OnTick;
            _manager.Dispose();
            _manager = null;
        }
        Time.TimeScale = 1f;
        _host.FixedFrameSpeed = 1;
    }
}
