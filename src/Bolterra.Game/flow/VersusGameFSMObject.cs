using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Platform;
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

/// <summary>Two people on one machine fight each other: the first with the pads, mouse or W/S and Space, the second
/// with the arrows and Enter. Same countdown, HUD and result as a duel; no rewards, no analytics, no career.</summary>
public sealed class VersusGameFSMObject : BaseGameFSMObject
{
    public const string SecondPlayerUid = "2";
    bool _waitingForResult;

    public VersusGameFSMObject(IFSM fsm, SystemDispatcher dispatcher, IResourcesManager resourcesManager, ICoroutine coroutine,
        IUserProfile userProfile, IBaseModel? model, FightUI? fightUI = null)
        : base(fsm, dispatcher, resourcesManager, coroutine, userProfile, model, fightUI)
    {
        var setup = (model as VersusGameModel)?.Setup
            ?? throw new ArgumentException("A versus fight is entered with the two sides' picks.", nameof(model));
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Versus, WindowResult.Yes));
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
        ResultOfFight.Players = new[] { new PlayerResultOfFight(TypeOfPlayer.Self), new PlayerResultOfFight(TypeOfPlayer.Other) };
        FillVersusSettings(setup);
        StartGamePlay();
        (GamePlayManager as GamePlay.GamePlayManager)?.SetSecondFighterCommands(new KeyboardSecondFighter());
    }

    protected override bool CountsInProfile => false;

    void FillVersusSettings(VersusSetup setup)
    {
        if (GameConfig.CountScenes < 1) throw new InvalidOperationException("A fight needs at least one arena.");
        var first = new PlayerInfo("1", UserProfile.Info.Name, 0, TypeOfPlayer.Self, Pick(setup.FirstWeapon, StorageType.Weapons),
            Pick(setup.FirstRobot, StorageType.Robots), null, ResultOfFight.Players[0].HealthDatas);
        var second = new PlayerInfo(SecondPlayerUid, setup.SecondName, 1, TypeOfPlayer.Other, Pick(setup.SecondWeapon, StorageType.Weapons),
            Pick(setup.SecondRobot, StorageType.Robots), null, ResultOfFight.Players[1].HealthDatas);
        var factory = new PlayersFactory(Dispatcher);
        var players = new[] { factory.Create(first), factory.Create(second) };
        int arena = Random.Range(1, GameConfig.CountScenes + 1);
        Settings = new BattleSettings(players, GameMode.Versus, BattleSettings.LocationNameOf(arena));
        ResultOfFight.Settings = Settings;
    }

    /// <summary>A pick that is not in the catalogue (an old window, bad data) falls back to the catalogue's first.</summary>
    string Pick(string uid, StorageType kind)
    {
        var entries = AllConsumablesConfig.GetConsumables(kind);
        if (entries.Length == 0) throw new InvalidOperationException($"The catalogue has no {kind}.");
        foreach (var e in entries)
            if (e.Key == uid) return uid;
        Log.Warning($"Versus pick \"{uid}\" is not a {kind} of the catalogue: {entries[0].Key} instead");
        return entries[0].Key;
    }

    protected override void OnGameOver(GameOverResult result)
    {
        base.OnGameOver(result);
        if (GamePlayManager != null) GamePlayManager.GameOver -= OnGameOver;
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Game, WindowResult.Undefined));
        DisposeGamePlay();
        _waitingForResult = true;
        Dispatcher.Register<UIClosedWindowMessage>(OnWindowClosed);
        if (!OpenWindow(new ResultOfFightUIModel(result))) BackToMenu();
    }

    void OnWindowClosed(UIClosedWindowMessage msg)
    {
        if (msg.Window?.TypeWindow != LogicAtomWindow.ResultOfFight) return;
        BackToMenu();
    }

    void BackToMenu()
    {
        StopWaiting();
        _fsm.SetState(GameStates.MainMenu, null);
        PublishMenuMusic();
    }

    void StopWaiting()
    {
        if (!_waitingForResult) return;
        _waitingForResult = false;
        Dispatcher.UnRegister<UIClosedWindowMessage>(OnWindowClosed);
    }

    public override void Dispose()
    {
        StopWaiting();
        base.Dispose();
    }
}
