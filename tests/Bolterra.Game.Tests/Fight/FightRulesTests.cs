/*
 * Checks the pure rules in FightRules with fixed inputs, with no game world: damage scaling by
 * stars, which parts come off, when a gun may fire again, and end rewards.
 */
using Bolterra.Engine.Ragdoll;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

public class FightRulesTests
{
    /// <summary>
    /// Each star short of five takes off 0.1: 3 stars are two short, so 1 - 0.2 = 0.8. No star
    /// gives 0.5, and more than five stay at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 0.6f)]
    [InlineData(3, 0.8f)]
    [InlineData(4, 0.9f)]
    [InlineData(5, 1f)]
    [InlineData(40, 1f)]
    public void The_computer_hits_a_tenth_softer_for_every_star_the_player_is_short_of_five(int stars, float factor) =>
        Assert.Equal(factor, FightRules.OpponentDamageFactor(stars), 5);

    [Theory]
    [InlineData(BodyPartId.Head, true)]
    [InlineData(BodyPartId.LeftShoulder, true)]
    [InlineData(BodyPartId.LeftElbow, true)]
    [InlineData(BodyPartId.LeftHip, true)]
    [InlineData(BodyPartId.RightHip, true)]
    [InlineData(BodyPartId.LeftKnee, true)]
    [InlineData(BodyPartId.RightKnee, true)]
    [InlineData(BodyPartId.RightShoulder, false)]   // the weapon arm
    [InlineData(BodyPartId.RightElbow, false)]
    [InlineData(BodyPartId.Spine, false)]
    [InlineData(BodyPartId.Chest, false)]
    [InlineData(BodyPartId.None, false)]
    public void Only_the_head_the_free_arm_and_the_legs_come_off(BodyPartId part, bool comesOff) =>
        Assert.Equal(comesOff, FightRules.IsDetachable(part));

    /// <summary>
    /// The comparison is strict, so the time since the last shot must exceed the rate.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false)]   // exactly the rate is still too early
    [InlineData(0.5f, 0.49f, false)]
    [InlineData(0.5f, 0.51f, true)]
    [InlineData(0f, 1f / 60f, true)]  // no rate: every tick
    [InlineData(2f, 1.99f, false)]
    public void The_player_fires_again_only_after_more_than_the_rate_of_fire(float rate, float since, bool fires) =>
        Assert.Equal(fires, FightRules.CanFire(rate, since));

    /// <summary>
    /// The pair is coins first, then stars, the reverse of the order in a fight's reward list.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 1)]
    [InlineData(false, 25, 0)]
    public void A_win_pays_a_hundred_coins_and_a_star_a_loss_twenty_five_coins(bool won, int coins, int stars) =>
        Assert.Equal((coins, stars), FightRules.EndReward(won));
}
