using Bolterra;
using Bolterra.Analytics;
using Bolterra.Configs;
using Bolterra.Engine.Platform;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI.Model;
using Common;
using Common.Models;
using Common.UI.Model;
using Dispatcher;
using GamePlay;
using Messages;
using UI.Messages;
using Bolterra.UI.View;
using Common.UI;
using Time = Bolterra.Engine.Timing.Time;

namespace FSM;

/// <summary>What every fight state does: describes the two fighters and the arena, starts the fight manager, opens the
/// HUD, keeps the result record, counts and reports fights, and lets the player abandon the fight.</summary>
public abstract class BaseGameFSMObject : BaseFiniteStateMachineObject
{
    public const string MatchesCount = "MatchesCount";
    const float OpponentHealthFloor = 0.4f;

    protected StartGameModel? Model;
    protected ResultOfFight ResultOfFight;
    protected SystemDispatcher Dispatcher;
    protected IGamePlayManager? GamePlayManager;
    protected IResourcesManager ResourcesManager;
    protected ICoroutine Coroutine;
    protected BattleSettings? Settings;
    protected IUserProfile UserProfile;
    protected ConsumablesConfig AllConsumablesConfig;
    protected GameConfig GameConfig;
    float _time;
    int _levelnum;
    int _arena;   // the number drawn with the settings, kept rather than read back out of the scene's name
    bool _disposed;
    bool _waitingForResult;
    FightRecorder? _recorder;
    readonly FightUI? _ui;

    /// <param name="fightUI">The layers and the window manager; without it windows are opened blind and the pads are
    /// left outside the UI (state tests that need neither).</param>
    protected BaseGameFSMObject(IFSM fsm, SystemDispatcher dispatcher, IResourcesManager resourcesManager, ICoroutine coroutine,
        IUserProfile userProfile, IBaseModel? model, FightUI? fightUI = null) : base(fsm)
    {
        _ui = fightUI;
        ResultOfFight = new ResultOfFight();
        Dispatcher = dispatcher;
        ResourcesManager = resourcesManager;
        Coroutine = coroutine;
        UserProfile = userProfile;
        Model = model as StartGameModel;
        // Without a catalogue or the game rules there is nothing to fight with: broken data.
        AllConsumablesConfig = resourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath)
            ?? throw new Bolterra.Engine.Assets.AssetFormatException(ConsumablesConfig.AssetPath, 0, "the catalogue is missing");
        GameConfig = resourcesManager.LoadResource<GameConfig>(GameConfig.AssetPath)
            ?? throw new Bolterra.Engine.Assets.AssetFormatException(GameConfig.AssetPath, 0, "the game configuration is missing");
        Dispatcher.Register<SystemGameBackToMenuMessage>(OnBackToMenu);
        Dispatcher.Register<SystemWatchReplayMessage>(OnWatchReplay);
        ResultOfFight.Players = new[] { new PlayerResultOfFight(TypeOfPlayer.Self), new PlayerResultOfFight(TypeOfPlayer.Bot) };
    }

    protected IInventory Inventory => UserProfile.Inventory.Inventory;

    /// <summary>False for fights between two people: they are not counted, reported or kept in the career.</summary>
    protected virtual bool CountsInProfile => true;

    /// <summary>The arena number of the fight under way.</summary>
    public int LevelNumber => _levelnum;
    public BattleSettings? BattleSettings => Settings;
    public ResultOfFight Result => ResultOfFight;
    public IGamePlayManager? FightManager => GamePlayManager;
    /// <summary>The recording of the fight fought to its end, once it is over.</summary>
    public FightRecording? LastRecording { get; private set; }
    /// <summary>Where that recording was kept, if it was.</summary>
    public string? LastReplayPath { get; private set; }
    /// <summary>The replay under way ("watch again"), if any.</summary>
    public ReplaySession? Replay { get; private set; }
    public ReplayOverlay? ReplayControls { get; private set; }

    protected void FillSettings(bool isFullHealth, GameMode mode)
    {
        foreach (var r in ResultOfFight.Players) r.IsWin = false;
        var self = ResultOfFight.Players[0];
        var opponent = ResultOfFight.Players[1];

        var weapons = AllConsumablesConfig.GetConsumables(StorageType.Weapons);
        var robots = AllConsumablesConfig.GetConsumables(StorageType.Robots);
        if (weapons.Length == 0 || robots.Length == 0 || GameConfig.CountScenes < 1)
            throw new InvalidOperationException("A fight needs at least one weapon, one robot and one arena.");
        string botWeapon = weapons[Random.Range(0, weapons.Length)].Key;
        string botRobot = robots[Random.Range(0, robots.Length)].Key;

        Func<float>? selfHealth = null;
        Func<float>? botHealth = null;
        if (!isFullHealth)
        {
            selfHealth = () => self.CurrentHealth;
            botHealth = () => self.CurrentHealth * MathF.Min(1f, Random.Value + OpponentHealthFloor);
        }

        var selfInfo = new PlayerInfo("1", UserProfile.Info.Name, 0, TypeOfPlayer.Self, Inventory.UidSelectedWeapon ?? "",
            Inventory.UidSelectedRobot ?? "", selfHealth, self.HealthDatas);
        // The opponent wears down a record of its own, filled from its own robot: sharing the player's would let hits on
        // either robot wear down the same parts.
        opponent.HealthDatas.Clear();
        var botInfo = new PlayerInfo("2", BotNameGenerator.RandomName(), 1, TypeOfPlayer.Bot, botWeapon, botRobot, botHealth,
            opponent.HealthDatas);

        var factory = new PlayersFactory(Dispatcher, ResourcesManager);
        var infos = new[] { selfInfo, botInfo };
        var players = new IPlayer[infos.Length];
        for (int i = 0; i < infos.Length; i++) players[i] = factory.Create(infos[i]);

        int arena = Random.Range(1, GameConfig.CountScenes + 1);
        _arena = arena;
        Settings = new BattleSettings(players, mode, BattleSettings.LocationNameOf(arena));
        ResultOfFight.Settings = Settings;
    }

    protected void StartGamePlay()
    {
        if (Settings == null) throw new InvalidOperationException("StartGamePlay before FillSettings.");
        if (Model == null) throw new InvalidOperationException("A fight state needs the scene manager of its StartGameModel.");
        _time = Time.Elapsed;
        _levelnum = _arena;

        if (CountsInProfile)
        {
            Economy.AddToCount(Inventory, MatchesCount, 1);
            int matches = Inventory.GetConsumableCount(MatchesCount);
            Dispatcher.RaiseEvent(new LevelStartedEvent(_levelnum, matches, Settings.GameMode.ToString()));
        }

        var manager = new GamePlayManager(Settings, ResourcesManager, Dispatcher, Coroutine, ResultOfFight, Model.SceneManager, Inventory,
            replay: null, layers: _ui?.Layers);
        GamePlayManager = manager;
        manager.GameOver += OnGameOver;
        // The report only listens; the fight never knows it is there.
        var recorder = new FightRecorder(Settings.Players, Settings.GameMode, ResultOfFight.Stage);
        _recorder = recorder;
        manager.FightStarted += () => recorder.Begin(manager.CharacterViews);
        manager.BulletHit += recorder.OnBulletHit;
        if (!OpenWindow(new GameUIModel(Settings))) Log.Error("The fight runs without its HUD");
    }

    /// <summary>Opens a window; a window the game has not registered is logged and reported, and the fight goes on.</summary>
    protected bool OpenWindow(BaseWindowModel model)
    {
        if (_ui != null && !_ui.Windows.IsRegistered(model.TypeWindow))
        {
            Log.Error($"No window {model.TypeWindow}: it is not registered");
            return false;
        }
        Dispatcher.RaiseEvent(new UIOpenWindowMessage(model));
        return true;
    }

    /// <summary>Opens the result window and goes back to the main menu once it closes. <paramref name="pay"/> runs
    /// while the window opens. Without a result window nothing would ever close it: back to the menu at once.</summary>
    protected void ShowResultThenBackToMenu(GameOverResult result, Action pay)
    {
        _waitingForResult = true;
        Dispatcher.Register<UIClosedWindowMessage>(OnResultClosed);
        bool shown = OpenWindow(new ResultOfFightUIModel(result) { CanWatchAgain = LastRecording != null });
        pay();
        if (!shown) BackToMenuAfterResult();
    }

    void OnResultClosed(UIClosedWindowMessage msg)
    {
        if (msg.Window?.TypeWindow != LogicAtomWindow.ResultOfFight) return;
        BackToMenuAfterResult();
    }

    void BackToMenuAfterResult()
    {
        StopWaitingForResult();
        _fsm.SetState(GameStates.MainMenu, null);
        PublishMenuMusic();
    }

    protected void StopWaitingForResult()
    {
        if (!_waitingForResult) return;
        _waitingForResult = false;
        Dispatcher.UnRegister<UIClosedWindowMessage>(OnResultClosed);
    }

    protected virtual void OnGameOver(GameOverResult result)
    {
        if (GamePlayManager is GamePlayManager played)
        {
            LastRecording = played.Recording;
            var folder = Bolterra.Engine.Hosting.EngineHost.RequireCurrent().Options.DataFolder;
            if (folder != null) LastReplayPath = ReplayStore.Save(folder, played.Recording);
        }
        PlayerResultOfFight? self = null;
        foreach (var r in result.ResultOfFight.Players)
            if (r.TypeOfPlayer == TypeOfPlayer.Self) { self = r; break; }
        string text = self != null && self.IsWin ? "win" : "loose";
        int seconds = (int)(Time.Elapsed - _time);
        if (!CountsInProfile)
        {
            // The report still shows how it went; the career is the player's record against the computer.
            var versusReport = _recorder?.Finish(self != null && self.IsWin);
            _recorder = null;
            if (versusReport != null) ResultOfFight.Reports.Add(versusReport);
            return;
        }
        Dispatcher.RaiseEvent(new LevelFinishedEvent(_levelnum, text, seconds, result.ResultOfFight.Stage,
            Inventory.GetConsumableCount(MatchesCount), Settings?.GameMode.ToString() ?? GameMode.Duel.ToString()));
        var report = _recorder?.Finish(self != null && self.IsWin);
        _recorder = null;
        if (report != null)
        {
            ResultOfFight.Reports.Add(report);
            UserProfile.Career.RecordFight(report);
        }
    }

    /// <summary>The career's share of a payment: called with the amounts just before they are paid.</summary>
    protected void RecordEarnings(PlayerResultOfFight self)
    {
        int stars = 0, coins = 0;
        foreach (var r in self.Reward)
        {
            if (r.Uid == Economy.Star) stars += r.Count;
            else if (r.Uid == Economy.SoftMoney) coins += r.Count;
        }
        UserProfile.Career.RecordEarnings(stars, coins);
    }

    void StopRecording()
    {
        _recorder?.Dispose();
        _recorder = null;
    }

    protected PlayerResultOfFight SelfResult()
    {
        foreach (var r in ResultOfFight.Players)
            if (r.TypeOfPlayer == TypeOfPlayer.Self) return r;
        return ResultOfFight.Players[0];
    }

    protected static void PublishMenuMusic()
    {
        var music = Bolterra.Engine.Assets.Resources.Load<AudioClipConfig>(AudioConfigs.MusicMenu);
        if (music != null) PlayAudioClipMessage.Publish(music);
        else Log.Warning("No menu music " + AudioConfigs.MusicMenu);
    }

    protected void DisposeGamePlay()
    {
        var manager = GamePlayManager;
        if (manager == null) return;
        GamePlayManager = null;
        manager.GameOver -= OnGameOver;
        manager.Dispose();
    }

    void OnWatchReplay(SystemWatchReplayMessage msg)
    {
        if (LastRecording == null || Replay != null || Model == null) return;
        try
        {
            var layer = ReplayLayer();
            if (layer == null)
            {
                Log.Error("No UI layer for the replay's controls: the fight is not replayed");
                EndReplay();
                return;
            }
            var session = new ReplaySession(LastRecording, ResourcesManager, Dispatcher, Coroutine, Model.SceneManager, Inventory);
            Replay = session;
            session.Start();
            ReplayControls = ReplayOverlay.Create(layer, session, EndReplay);
        }
        catch (ReplayFileException e)
        {
            Log.Error(e.Message);
            EndReplay();
        }
    }

    static Bolterra.Engine.Scene.Transform? ReplayLayer()
    {
        foreach (var layer in Bolterra.Engine.Hosting.EngineHost.RequireCurrent().FindObjectsOfType<UILayer>(includeInactive: true))
            if (layer.layer == GUILayer.TopWindows) return layer.Transform;
        return null;
    }

    /// <summary>Ends "watch again": the replay goes, and the result window shows again.</summary>
    public void EndReplay()
    {
        var session = Replay;
        Replay = null;
        if (ReplayControls != null && Bolterra.Engine.Scene.EngineObject.IsAlive(ReplayControls))
            Bolterra.Engine.Scene.EngineObject.Destroy(ReplayControls.SceneObject);
        ReplayControls = null;
        session?.Dispose();
        Dispatcher.RaiseEvent(new SystemReplayEndedMessage());
    }

    void OnBackToMenu(SystemGameBackToMenuMessage msg)
    {
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Game, WindowResult.Undefined));
        Dispatcher.UnRegister<SystemGameBackToMenuMessage>(OnBackToMenu);
        // An abandoned fight has no report and no place in the career.
        StopRecording();
        DisposeGamePlay();
        _fsm.SetState(GameStates.MainMenu, null);
        PublishMenuMusic();
    }

    public override void Dispose()
    {
        StopWaitingForResult();
        if (_disposed) return;
        _disposed = true;
        Dispatcher.UnRegister<SystemGameBackToMenuMessage>(OnBackToMenu);
        Dispatcher.UnRegister<SystemWatchReplayMessage>(OnWatchReplay);
        if (Replay != null)
        {
            Replay.Dispose();
            Replay = null;
            if (ReplayControls != null && Bolterra.Engine.Scene.EngineObject.IsAlive(ReplayControls))
                Bolterra.Engine.Scene.EngineObject.Destroy(ReplayControls.SceneObject);
            ReplayControls = null;
        }
        StopRecording();
        // A state left in any other way must not leave its fight running behind it.
        DisposeGamePlay();
    }
}

/// <summary>One fight against one computer opponent, both at full health; the result window, the reward, the menu.</summary>
public class DuelGameFSMObject : BaseGameFSMObject
{

    public DuelGameFSMObject(IFSM fsm, SystemDispatcher dispatcher, IResourcesManager resourcesManager, ICoroutine coroutine,
        IUserProfile userProfile, IBaseModel? model, FightUI? fightUI = null)
        : base(fsm, dispatcher, resourcesManager, coroutine, userProfile, model, fightUI)
    {
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Lobby, WindowResult.Yes));
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
        FillSettings(isFullHealth: true, GameMode.Duel);
        StartGamePlay();
    }

    protected override void OnGameOver(GameOverResult result)
    {
        base.OnGameOver(result);
        if (GamePlayManager != null) GamePlayManager.GameOver -= OnGameOver;
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Game, WindowResult.Undefined));
        DisposeGamePlay();
        var self = SelfResult();
        ShowResultThenBackToMenu(result, () =>
        {
            RecordEarnings(self);
            Economy.PayReward(Inventory, self.Reward);
            Log.Info($"Duel reward paid: {string.Join(", ", self.Reward.Select(r => r.Uid + "=" + r.Count))}");
        });
    }
}
