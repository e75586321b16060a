/*
 * Puts one robot of a running duel out of bounds, either by shifting its whole view sideways or by
 * dropping its ragdoll below the floor, and checks health, result and log once the fight has
 * stopped. Both ways are tried on both fighters.
 */
using System.Numerics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Platform;

namespace Bolterra.Game.Tests.Fight;

/// <summary>A robot that leaves the arena is destroyed and loses: no fight runs on for ever over a body that fell
/// off the world.</summary>
[Collection("Statics")]
public class ArenaBoundsTests
{
    [Theory]
    [InlineData(0, "far across the arena")]
    [InlineData(1, "far across the arena")]
    [InlineData(0, "knocked down and fallen through the floor")]
    [InlineData(1, "knocked down and fallen through the floor")]
    public void A_robot_out_of_the_arena_is_destroyed_and_the_other_wins(int fighter, string how)
    {
        using var w = new FightWorld(seed: 4);
        var m = w.StartDuel();
        var view = m.CharacterViews[fighter];
        // Only the first word of the case text matters: "far" moves the view, anything else takes
        // the ragdoll way.
        if (how.StartsWith("far", StringComparison.Ordinal)) view.Transform.Position += new Vector3(500f, 0f, 0f);
        else
        {
            var hips = view.GetBodyParts().First(p => p.BodyPartId == BodyPartId.Spine);
            // The knockdown gets one step to take hold before the hips are moved.
            hips.Ragdoll!.StartRagdoll(new[] { hips.BoneIndex }, Vector3.Zero);
            w.Host.Step();
            hips.Transform.Position = hips.Transform.Position with { Y = -200f };
        }
        Assert.True(w.Host.RunUntil(() => !m.IsRunning, 2), "the fight ran on");
        var players = w.Duel!.BattleSettings!.Players;
        // The other fighter is 1 - fighter: 0 gives 1 and 1 gives 0.
        Assert.Equal(0f, players[fighter].Health.Value);
        Assert.True(players[1 - fighter].Health.Value > 0f);
        Assert.True(w.Duel.Result.Players[1 - fighter].IsWin);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("left the arena and is destroyed"));
    }
}
