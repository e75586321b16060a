using Bolterra;
using Bolterra.Engine.Platform;
using Bolterra.Profile;
using Bolterra.UI.Model;
using Common;
using Common.Models;
using Common.UI.Model;
using Dispatcher;
using Messages;
using UI.Messages;

namespace FSM;

/// <summary>A knock-out series of up to five fights. Each stage shows the lobby, then fights; a win goes straight on
/// to the next stage with the robot still damaged; a loss or the won final ends the tournament with the result window
/// and one payment of everything earned on the way.</summary>
public class TournamentGameFSMObject : BaseGameFSMObject
{
    readonly int[] _stages;
    int _currentStageIndex;
    bool _waitingForLobby;

    public TournamentGameFSMObject(IFSM fsm, SystemDispatcher dispatcher, IResourcesManager resourcesManager, ICoroutine coroutine,
        IUserProfile userProfile, IBaseModel? model, FightUI? fightUI = null)
        : base(fsm, dispatcher, resourcesManager, coroutine, userProfile, model, fightUI)
    {
        _stages = new[] { 32, 16, 8, 4, 2 };
        _currentStageIndex = 0;
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Lobby, WindowResult.Yes));
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
        StartStage();
    }

    /// <summary>The label of the stage being played: 32, 16, 8, 4 or 2.</summary>
    public int CurrentStage => _stages[_currentStageIndex];
    public int CurrentStageIndex => _currentStageIndex;
    public IReadOnlyList<int> Stages => _stages;

    void StartStage()
    {
        ResultOfFight.Stage = _stages[_currentStageIndex];
        FillSettings(isFullHealth: _currentStageIndex == 0, GameMode.Tournament);

        IPlayer? opponent = null;
        foreach (var p in Settings!.Players)
            if (p.PlayerInfo.TypeOfPlayer != TypeOfPlayer.Self) { opponent = p; break; }
        if (opponent == null) throw new InvalidOperationException("A tournament fight has no opponent.");

        _waitingForLobby = true;
        Dispatcher.Register<UIClosedWindowMessage>(OnLobbyClosed);
        // Without a lobby nothing would ever close it: the fight starts at once.
        if (!OpenWindow(new TournamentUIModel(_stages[_currentStageIndex], opponent, 0, false))) BeginFight();
    }

    void OnLobbyClosed(UIClosedWindowMessage msg)
    {
        if (msg.Window?.TypeWindow != LogicAtomWindow.TournamentLobby) return;
        BeginFight();
    }

    void BeginFight()
    {
        if (!StopWaitingForLobby()) return;
        StartGamePlay();
    }

    bool StopWaitingForLobby()
    {
        if (!_waitingForLobby) return false;
        _waitingForLobby = false;
        Dispatcher.UnRegister<UIClosedWindowMessage>(OnLobbyClosed);
        return true;
    }

    protected override void OnGameOver(GameOverResult result)
    {
        base.OnGameOver(result);
        if (GamePlayManager != null) GamePlayManager.GameOver -= OnGameOver;
        Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Game, WindowResult.Undefined));
        result.ResultOfFight.Stage = _stages[_currentStageIndex];
        DisposeGamePlay();
        var self = SelfResult();

        if (self.IsWin)
        {
            _currentStageIndex++;
            if (_currentStageIndex < _stages.Length)
            {
                StartStage();
                return;
            }
            // The final is won; the result shows the final's label.
            _currentStageIndex = 0;
        }

        ShowResultThenBackToMenu(result, () =>
        {
            UserProfile.Career.RecordTournament(self.IsWin ? Bolterra.Profile.CareerRecord.Champion : ResultOfFight.Stage);
            RecordEarnings(self);
            Economy.PayReward(Inventory, self.Reward);
            Log.Info($"Tournament reward paid: {string.Join(", ", self.Reward.Select(r => r.Uid + "=" + r.Count))}");
        });
    }

    public override void Dispose()
    {
        StopWaitingForResult();
        // Left while the lobby shows: the lobby goes with the tournament, and its closing starts no fight.
        if (StopWaitingForLobby())
            Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.TournamentLobby, WindowResult.Undefined));
        base.Dispose();
    }
}
