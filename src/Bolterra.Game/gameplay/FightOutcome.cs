using Bolterra;
using Bolterra.Configs;
using Bolterra.Profile;

namespace GamePlay;

/// <summary>The fight's result as the fight writes it: who won and what the player earns, into the result it was
/// handed.</summary>
sealed class FightOutcome
{
    readonly ResultOfFight _result;

    public FightOutcome(ResultOfFight result) => _result = result;

    public PlayerResultOfFight Self => Of(TypeOfPlayer.Self);

    /// <summary>The player took a part off the opponent.</summary>
    public void PartDestroyed() => RewardOf(Self, Economy.SoftMoney).Count += FightRules.DestroyedPartReward;

    /// <summary>Marks the winner and pays the end reward; a winning player keeps the health they ended with.</summary>
    public void Settle(bool won, TypeOfPlayer opponent, IPlayer? selfPlayer)
    {
        var self = Self;
        if (won)
        {
            self.IsWin = true;
            if (selfPlayer != null) self.CurrentHealth = selfPlayer.Health.Value;
        }
        else Of(opponent).IsWin = true;
        var (coins, stars) = FightRules.EndReward(won);
        RewardOf(self, Economy.SoftMoney).Count += coins;
        if (stars > 0) RewardOf(self, Economy.Star).Count += stars;
    }

    PlayerResultOfFight Of(TypeOfPlayer type)
    {
        foreach (var r in _result.Players)
            if (r.TypeOfPlayer == type) return r;
        throw new InvalidOperationException($"The result of the fight has no entry for {type}.");
    }

    static ConsumableModel RewardOf(PlayerResultOfFight result, string uid)
    {
        foreach (var r in result.Reward)
            if (r.Uid == uid) return r;
        throw new InvalidOperationException($"The reward has no \"{uid}\" entry.");
    }
}
