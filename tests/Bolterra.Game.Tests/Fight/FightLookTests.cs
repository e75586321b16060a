/*
 * Checks what a fight shows: paint colours, hit feedback, the knock-out text and limbs that come
 * off. Each test that needs a fight starts a duel in its own FightWorld and inspects the manager's
 * CharacterViews, its Feedback object or the scene objects below a robot. Effects are checked
 * twice, once right after they are set off and again after their time has run out, so the order of
 * actions and waits matters. The rival paint test needs no world and compares the RobotLook table
 * with itself.
 */
using Bolterra.Content;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using System.Numerics;
using GamePlay;
using View;

namespace Bolterra.Game.Tests.Fight;

/// <summary>What a fight looks like to the player, beyond its rules.</summary>
[Collection("Statics")]
public class FightLookTests
{
    /// <summary>
    /// Gathers the distinct material colours of a robot, hidden renderers included. Alpha is set to
    /// 1 so that a transparent material still matches the opaque colours of RobotLook.
    /// </summary>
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
        // Finds each player's look by prefab name. Single throws if a robot has no look or more
        // than one.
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
        // Adds up the differences of the three channels, so it runs from 0 to 3 for channels
        // between 0 and 1. Reds of 1.0 and 0.7 that are otherwise equal are 0.3 apart and would
        // fail the 0.4 limit. Each robot is also compared with itself, so its rival paint must
        // differ from its own.
        static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        foreach (var look in RobotLook.All)
            foreach (var other in RobotLook.All)
                Assert.True(Distance(look.RivalPrimary, other.Primary) > 0.4f,
                    $"{look.PrefabName}'s rival paint is too near {other.PrefabName}'s own");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Hits_flash_the_part_and_float_their_damage_and_knock_downs_shake_the_camera_unless_switched_off(int setting)
    {
        using var w = new FightWorld(seed: 3);
        Preferences.SetInt(FightFeedback.PreferenceKey, setting);
        var m = w.StartDuel();
        var feedback = m.Feedback!;
        var players = w.Fight!.BattleSettings!.Players;
        float health = players[1].Health.Value;
        var chest = m.CharacterViews[1].GetBodyParts().First(b => b.BodyPartId == BodyPartId.Chest);
        // Shots can miss, so up to five are tried. The loop stops at the first one that costs
        // health, which is why a single floating number is expected below.
        for (int i = 0; i < 5 && players[1].Health.Value == health; i++)
        {
            w.AimAt(chest.Transform.Position);
            w.Fire();
            // Returns as soon as the health drops, while the number and the flash are still
            // showing.
            w.Host.RunUntil(() => players[1].Health.Value < health, 1.2);
        }
        Assert.True(players[1].Health.Value < health, "no shot landed");
        Assert.Equal(setting == 1 ? 1 : 0, feedback.LiveNumbers);
        Assert.Equal(setting == 1, feedback.FlashingParts > 0);
        w.Host.RunFor(FightFeedback.NumberSeconds + 0.1);
        Assert.Equal(0, feedback.LiveNumbers);
        Assert.Equal(0, feedback.FlashingParts);

        var camera = ((CameraController)m.Camera!).Transform;
        var ragdoll = m.CharacterViews[1].Transform.GetChild(0).SceneObject.GetComponent<RagdollController>()!;
        // The shot may already have knocked the robot down. It has to be back on its feet first,
        // so that the next call is a fresh knock-down.
        if (ragdoll.IsFullRagdoll) Assert.True(w.Host.RunUntil(() => !ragdoll.IsFullRagdoll && !ragdoll.IsGettingUp, 8));
        ragdoll.StartRagdoll(new[] { (int)BodyPartId.Chest }, new System.Numerics.Vector3(0, 0, 100));
        Assert.Equal(setting == 1, feedback.IsShaking);
        w.Host.RunFor(FightFeedback.ShakeSeconds + 0.1);
        Assert.False(feedback.IsShaking);
        // The shake rides on the camera's own motion and is taken off again.
        Assert.True(System.Numerics.Vector3.Distance(camera.Position, ((CameraController)m.Camera).TargetPosition) < 1f);
    }

    [Fact]
    public void A_destroyed_robot_brings_the_K_O_moment_before_the_result()
    {
        using var w = new FightWorld(seed: 4);
        var m = w.StartDuel();
        Assert.False(m.Feedback!.IsKnockOutShown);
        var bot = w.Fight!.BattleSettings!.Players[1];
        bot.SetDamage(bot.Health.Value, BodyPartId.Chest);
        Assert.True(m.Feedback.IsKnockOutShown);
        // Gives the text a second to become nearly opaque. The result window must still open after
        // it, within three more seconds.
        w.Host.RunFor(1);
        Assert.Contains(w.Host.FindObjectsOfType<Bolterra.Engine.UI.Text>(), t => t.Value == FightFeedback.KnockOutText && t.SceneObject.ActiveInHierarchy && t.Alpha > 0.9f);
        Assert.True(w.Host.RunUntil(() => w.Journal.Contains("open ResultOfFight"), 3));
    }

    [Fact]
    public void A_limb_shot_off_falls_as_a_piece_of_its_own_and_rests_on_the_floor_till_the_fight_ends()
    {
        using var w = new FightWorld(seed: 2);
        var m = w.StartDuel();
        var bot = w.Fight!.BattleSettings!.Players[1];
        var body = (CharacterView)m.CharacterViews[1];
        var limb = body.Skeleton!.GetPartObject(BodyPartId.LeftElbow)!.gameObject!;
        // Taken before the damage, as the place where the loose piece must appear and from which
        // it must later have moved.
        var drawnAt = limb.Transform.Position;
        bot.SetDamage(bot.PlayerInfo.BodyPartsHealthData[BodyPartId.LeftElbow].health, BodyPartId.LeftElbow);
        Assert.False(limb.ActiveInHierarchy);
        // The piece is a separate object below the robot's body, named after the limb plus a
        // suffix. The limb itself is only switched off.
        var piece = body.Transform.Find(limb.Name + DetachedLimb.Suffix)!.SceneObject;
        Assert.True(piece.ActiveInHierarchy);
        Assert.True(Vector3.Distance(drawnAt, piece.Transform.Position) < 0.05f, "it comes off where the limb was");
        Assert.NotEmpty(piece.GetComponentsInChildren<MeshRenderer>());
        var rb = piece.GetComponent<Bolterra.Engine.Physics.RigidBody>()!;
        // A body that is not kinematic is moved by the physics, so the piece can fall.
        Assert.False(rb.IsKinematic);

        w.Host.RunFor(4);
        // At rest on the floor, off the robot, still there.
        Assert.True(rb.Velocity.Length() < 0.1f, $"still moving at {rb.Velocity}");
        Assert.InRange(piece.Transform.Position.Y, -0.05f, 0.5f);
        Assert.True(Vector3.Distance(drawnAt, piece.Transform.Position) > 0.3f, "it was thrown off");
        Assert.True(piece.ActiveInHierarchy);
        // Shot off twice, it falls once.
        body.DestroyBodyPart(BodyPartId.LeftElbow);
        // Counts the pieces by their name suffix: a second call for the same part must not add
        // another.
        Assert.Single(body.GetComponentsInChildren<Bolterra.Engine.Physics.RigidBody>(), r => r.SceneObject.Name.EndsWith(DetachedLimb.Suffix, StringComparison.Ordinal));

        w.Root.Dispatcher.RaiseEvent(new Bolterra.Messages.SystemGameBackToMenuMessage());
        w.Host.RunFor(1);
        Assert.True(piece.IsDestroyed);
    }
}
