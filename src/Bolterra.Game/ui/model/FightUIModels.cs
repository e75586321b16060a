using Common.UI.Model;
using Messages;

namespace Bolterra.UI.Model;

/// <summary>What the fight window opens with: the fight's description, whose players are the fighters.</summary>
public sealed class GameUIModel : BaseWindowModel
{
    public GameUIModel(BattleSettings settings) : base(LogicAtomWindow.Game, 0, false)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public BattleSettings Settings { get; }
}

/// <summary>What the fight result window opens with: the outcome of the fight just ended.</summary>
public sealed class ResultOfFightUIModel : BaseWindowModel
{
    public ResultOfFightUIModel(GameOverResult result) : base(LogicAtomWindow.ResultOfFight, 0, false)
    {
        Result = result ?? throw new ArgumentNullException(nameof(result));
    }

    public GameOverResult Result { get; }
    /// <summary>The fight left a recording that "watch again" can play.</summary>
    public bool CanWatchAgain { get; init; }
}

/// <summary>The game over window's model.</summary>
public sealed class GameOverUIModel : BaseWindowModel
{
    public GameOverUIModel(GameOverResult result) : base(LogicAtomWindow.GameOver, 0, false)
    {
        GameOverResult = result;
    }

    public GameOverResult GameOverResult { get; }
}

/// <summary>What the tournament lobby opens with: the stage label (the competitors left: 32, 16, 8, 4 or 2) and the
/// opponent of the coming fight.</summary>
public sealed class TournamentUIModel : BaseWindowModel
{
    public TournamentUIModel(int stage, IPlayer opponent, int id, bool isModal) : base(LogicAtomWindow.TournamentLobby, id, isModal)
    {
        Stage = stage;
        Opponent = opponent ?? throw new ArgumentNullException(nameof(opponent));
    }

    public IPlayer Opponent { get; }
    public int Stage { get; }
}
