using Bolterra;
using Common;
using Dispatcher;

namespace Messages;

/// <summary>A fighter's total health changed. <see cref="Health"/> is the fighter's live holder, not a copy.</summary>
public sealed class PlayerHealthChangedMessage : BaseMessage
{
    public PlayerHealthChangedMessage(string uid, CurrMaxValues<float> health)
    {
        Uid = uid;
        Health = health;
    }

    public string Uid { get; }
    public CurrMaxValues<float> Health { get; }
}

/// <summary>The end of a fight: handed from the fight manager to the fight state, then the model of the result windows.</summary>
public sealed class GameOverResult : BaseMessage
{
    public GameOverResult(ResultOfFight resultOfFight) { ResultOfFight = resultOfFight; }

    public ResultOfFight ResultOfFight { get; }
}
