using Bolterra.Content;
using Bolterra.Engine.Rendering;
using View;

namespace Bolterra.Game.Tests.Fight;

/// <summary>What a fight looks like to the player, beyond its rules.</summary>
[Collection("Statics")]
public class FightLookTests
{
    static HashSet<Color> Colours(ICharacterView body) =>
        body.Transform.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .SelectMany(r => r.Materials).Where(m => m != null).Select(m => m!.Color with { A = 1f }).ToHashSet();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_opponent_wears_its_rival_paint_whatever_the_robot_and_the_player_its_own(int seed)
    {
        using var w = new FightWorld(seed: seed);
        var m = w.StartDuel();
        var players = w.Fight!.BattleSettings!.Players;
        var looks = players.Select(p => RobotLook.All.Single(l => l.PrefabName == p.RobotConfig.PrefabName)).ToArray();
        var self = Colours(m.CharacterViews[0]);
        var bot = Colours(m.CharacterViews[1]);
        Assert.Contains(looks[0].Primary, self);
        Assert.DoesNotContain(looks[0].RivalPrimary, self);
        Assert.Contains(looks[1].RivalPrimary, bot);
        Assert.Contains(looks[1].RivalSecondary, bot);
        foreach (var own in new[] { looks[1].Primary, looks[1].Secondary, looks[1].Accent }) Assert.DoesNotContain(own, bot);
    }

    [Fact]
    public void Every_robot_has_a_rival_scheme_far_from_every_robot_s_own_paint()
    {
        static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        foreach (var look in RobotLook.All)
            foreach (var other in RobotLook.All)
                Assert.True(Distance(look.RivalPrimary, other.Primary) > 0.4f,
                    $"{look.PrefabName}'s rival paint is too near {other.PrefabName}'s own");
    }
}
