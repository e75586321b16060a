using System.Collections;
using System.Diagnostics;
using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Timing;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI.Model;
using Bolterra.Versus;
using Common;
using Common.Models;
using Common.UI.Model;
using Dispatcher;
using GamePlay;
using Messages;
using UI.Messages;

namespace FSM;

/// <summary>Two people fight each other: on one machine (the first with the pads, mouse, W/S and Space and a gamepad,
/// the second with the arrows and Enter or their own gamepad) or on two over the network (each with their own controls, the host's fighter first on
/// both). Same countdown, HUD and result as a duel; no rewards, no analytics, no career.</summary>
public sealed class VersusGameFSMObject : BaseGameFSMObject
{
    public const string NetworkEndedHeader = "VERSUS ENDED";

    readonly LockstepSession? _network;
    readonly NetworkVersusCommands? _networkCommands;
    readonly Stopwatch _realTime = Stopwatch.StartNew();
    Routine? _gate;
    Bolterra.Engine.Hosting.EngineHost? _host;
    bool _paused;
    bool _left;
    VersusWaitBanner? _banner;
    int _heldFrames;
    double _lostAt = double.NaN;

    public VersusGameFSMObject(IFSM fsm, SystemDispatcher dispatcher, IResourcesManager resourcesManager, ICoroutine coroutine,
        IUserProfile userProfile, IBaseModel? model, FightUI? fightUI = null)
        : base(fsm, dispatcher, resourcesManager, coroutine, userProfile, model, fightUI)
    {
        var setup = (model as VersusGameModel)?.Setup
            ?? throw new ArgumentException("A versus fight is entered with the two sides' picks.", nameof(model));
        _network = setup.Network;
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Versus, WindowResult.Yes));
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
        ResultOfFight.Players = new[] { new PlayerResultOfFight(TypeOfPlayer.Self), new PlayerResultOfFight(TypeOfPlayer.Other) };
        FillVersusSettings(setup);
        StartGamePlay();
        var manager = (GamePlay.GamePlayManager)GamePlayManager!;
        if (_network == null)
        {
            var host = Bolterra.Engine.Hosting.EngineHost.Current;
            var settings = host == null ? null : Bolterra.Settings.DesktopSettings.Of(host);
            manager.SetVersusCommands(new SameScreenSecondFighter(settings, setup.FirstGamepad, setup.SecondGamepad));
            if (host != null && settings != null)
                ShowHints(host, settings, VersusDevices.Assign(settings, host.Input) with { FirstGamepad = setup.FirstGamepad, SecondGamepad = setup.SecondGamepad }, true);
            return;
        }
        _networkCommands = new NetworkVersusCommands(_network);
        manager.SetVersusCommands(_networkCommands);
        // Each second's state hash goes to the other game, which compares it with its own.
        manager.SecondHashed += OnSecondHashed;
        Dispatcher.Register<SystemGamePausedMessage>(OnPaused);
        _host = Bolterra.Engine.Hosting.EngineHost.Current;
        if (_host != null) ShowHints(_host, Bolterra.Settings.DesktopSettings.Of(_host), null, _network.IsHost);
        if (_host != null) _host.FixedFrameGate = () => MayRunFrame(manager);
        _gate = Coroutine.StartCoroutine(KeepInStep(manager));
    }

    protected override bool CountsInProfile => false;

    /// <summary>Each side's controls in its corner while the fight starts; null without the fight's view.</summary>
    public VersusControlHints? Hints { get; private set; }

    void ShowHints(Bolterra.Engine.Hosting.EngineHost host, Bolterra.Settings.DesktopSettings settings, VersusDevices? sameScreen, bool localIsFirst)
    {
        if (host.FindObjectOfType<Bolterra.UI.View.UIGameView>() is { } view)
            Hints = VersusControlHints.Create(view, settings, sameScreen, localIsFirst);
    }

    public LockstepSession? Network => _network;

    void FillVersusSettings(VersusSetup setup)
    {
        if (GameConfig.CountScenes < 1) throw new InvalidOperationException("A fight needs at least one arena.");
        // Over the network the host's fighter is the first on both machines: the guest plays the second.
        bool localFirst = _network == null || _network.IsHost;
        var self = ResultOfFight.Players[0];
        var other = ResultOfFight.Players[1];
        string firstName = localFirst ? UserProfile.Info.Name : setup.FirstName ?? "Player 1";
        string secondName = localFirst ? setup.SecondName : UserProfile.Info.Name;
        var first = new PlayerInfo("1", firstName, 0, localFirst ? TypeOfPlayer.Self : TypeOfPlayer.Other,
            Pick(setup.FirstWeapon, StorageType.Weapons), Pick(setup.FirstRobot, StorageType.Robots), null,
            (localFirst ? self : other).HealthDatas);
        var second = new PlayerInfo("2", secondName, 1, localFirst ? TypeOfPlayer.Other : TypeOfPlayer.Self,
            Pick(setup.SecondWeapon, StorageType.Weapons), Pick(setup.SecondRobot, StorageType.Robots), null,
            (localFirst ? other : self).HealthDatas);
        var factory = new PlayersFactory(Dispatcher, ResourcesManager);
        var players = new[] { factory.Create(first), factory.Create(second) };
        // Both games of a network fight take the arena from the shared seed.
        int arena = _network != null
            ? 1 + (int)((uint)_network.Seed % (uint)GameConfig.CountScenes)
            : Random.Range(1, GameConfig.CountScenes + 1);
        Settings = new BattleSettings(players, GameMode.Versus, BattleSettings.LocationNameOf(arena)) { Seed = _network?.Seed };
        ResultOfFight.Settings = Settings;
    }

    /// <summary>A pick that is not in the catalogue (an old window, another build's data) falls back to the
    /// catalogue's first, the same on both machines.</summary>
    string Pick(string uid, StorageType kind)
    {
        var entries = AllConsumablesConfig.GetConsumables(kind);
        if (entries.Length == 0) throw new InvalidOperationException($"The catalogue has no {kind}.");
        foreach (var e in entries)
            if (e.Key == uid) return uid;
        Log.Warning($"Versus pick \"{uid}\" is not a {kind} of the catalogue: {entries[0].Key} instead");
        return entries[0].Key;
    }

    /// <summary>
    /// Asked by the window loop before every frame of the fight: reads the network and lets the frame run only when
    /// both players' commands for its tick are here, so the two games stay in step. A held-back frame does not run at
    /// all (a frame without game time is not exactly neutral for every part of the fight). Paused, decided or ended,
    /// frames run: the pause menu, the result and the message need them, and nothing after a decision counts.
    /// </summary>
    bool MayRunFrame(GamePlay.GamePlayManager manager)
    {
        var session = _network!;
        double now = _realTime.Elapsed.TotalSeconds;
        session.Update(now);
        bool ready = _paused || manager.IsDecided || session.Phase == VersusPhase.Ended || !manager.IsActive
            || _networkCommands!.IsReady(manager.Clock.Tick + 1);
        ShowWait(session, ready, now);
        return ready;
    }

    /// <summary>The plate over the fight while it waits for the other game, once the wait is more than a moment
    /// (at once for a lost connection or the other's pause).</summary>
    public VersusWaitBanner? WaitBanner => _banner;

    /// <summary>Frames in a row the network has held back (0 once a frame may run).</summary>
    public int HeldFramesInARow => _heldFrames;

    void ShowWait(LockstepSession session, bool ready, double now)
    {
        if (session.Phase != VersusPhase.Reconnecting) _lostAt = double.NaN;
        else if (double.IsNaN(_lostAt)) _lostAt = now;
        _heldFrames = ready ? 0 : _heldFrames + 1;
        bool show = !ready && (_heldFrames >= VersusWaitBanner.ShowAfterHeldFrames || session.Phase == VersusPhase.Reconnecting || session.RemotePaused);
        if (!show)
        {
            _banner?.Hide();
            return;
        }
        // Hidden whenever this side pauses (frames then run), so the pause menu is never under it.
        if (_banner == null && _host?.FindObjectOfType<Bolterra.UI.View.UIGameView>() is { } view) _banner = VersusWaitBanner.Create(view.Transform);
        var (title, detail) = VersusWaitBanner.TextFor(session.Phase, session.RemotePaused, LockstepSession.ReconnectWindowSeconds - (now - _lostAt));
        _banner?.Show(title, detail);
    }

    /// <summary>Once a frame: ends the fight for the network's reasons, until the fight is decided.</summary>
    IEnumerator KeepInStep(GamePlay.GamePlayManager manager)
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (!manager.IsDecided)
        {
            if (_network!.Phase == VersusPhase.Ended)
            {
                EndForNetwork(_network.EndMessage);
                yield break;
            }
            yield return endOfFrame;
        }
    }

    void OnSecondHashed(int tick, ulong hash)
    {
        if (GamePlayManager is GamePlay.GamePlayManager { IsDecided: false }) _network?.SubmitHash(tick, hash);
    }

    void OnPaused(SystemGamePausedMessage msg)
    {
        _paused = msg.IsPaused;
        _network?.SetPaused(msg.IsPaused);
    }

    /// <summary>The connection failed the fight (lost, another build, a mismatch): both players are told why, nothing
    /// is paid, and the game goes back to the menu.</summary>
    void EndForNetwork(string message)
    {
        Log.Warning("Versus ended: " + message);
        if (GamePlayManager is GamePlay.GamePlayManager m) m.SecondHashed -= OnSecondHashed;
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Game, WindowResult.Undefined));
        DisposeGamePlay();
        OpenWindow(new MessageUIModel(NetworkEndedHeader, message, new MessageButton("OK", Bolterra.UI.UITheme.Palette.Accent, Cancels: true)));
        BackToMenu();
    }

    protected override void OnGameOver(GameOverResult result)
    {
        if (GamePlayManager is GamePlay.GamePlayManager m) m.SecondHashed -= OnSecondHashed;
        base.OnGameOver(result);
        if (GamePlayManager != null) GamePlayManager.GameOver -= OnGameOver;
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Game, WindowResult.Undefined));
        DisposeGamePlay();
        LeaveNetwork();
        // Nothing is paid for a fight between two people.
        ShowResultThenBackToMenu(result, () => { });
    }

    void BackToMenu()
    {
        LeaveNetwork();
        _fsm.SetState(GameStates.MainMenu, null);
        PublishMenuMusic();
    }

    void LeaveNetwork()
    {
        if (_network == null || _left) return;
        _left = true;
        if (_host != null && _host.FixedFrameGate != null) _host.FixedFrameGate = null;
        Coroutine.StopCoroutine(_gate);
        _gate = null;
        Dispatcher.UnRegister<SystemGamePausedMessage>(OnPaused);
        _network.Leave();
        _network.Dispose();
    }

    public override void Dispose()
    {
        LeaveNetwork();
        base.Dispose();
    }
}
