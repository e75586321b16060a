/*
 * Shoots two parts off the bot in one duel: the head as a warm-up, then the left elbow, which is
 * measured and compared. The elbow is given a damage mark and an emission colour beforehand, so a
 * piece still wearing the look it was made with would fail. Everything the comparison needs from
 * the limb is gathered before the allocation count begins, so that only the hit itself is
 * measured.
 */
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using GamePlay;
using View;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Limbs shot off come from pieces made with the fight: what a hit costs, and that the piece looks like the
/// limb did at that moment.</summary>
[Collection("Statics")]
public class ShotOffPieceTests
{
    [Fact]
    public void A_limb_shot_off_looks_as_the_limb_did_and_the_hit_allocates_next_to_nothing()
    {
        using var w = new FightWorld(seed: 2);
        var m = w.StartDuel();
        var bot = w.Fight!.BattleSettings!.Players[1];
        var body = (CharacterView)m.CharacterViews[1];
        // Each detachable part has its piece ready from the start, inactive until its limb is shot
        // off.
        Assert.Equal(body.Skeleton!._parts.Count(p => FightRules.IsDetachable(p.bodyParts)), body.Pieces.Count);
        Assert.All(body.Pieces, p => Assert.False(p.Object.ActiveSelf));
        void ShootOff(BodyPartId part) => bot.SetDamage(bot.PlayerInfo.BodyPartsHealthData[part].health, part);

        // The first time through pays for the code's first use.
        ShootOff(BodyPartId.Head);
        w.Host.RunFrames(2);
        var limb = body.Skeleton.GetPartObject(BodyPartId.LeftElbow)!.gameObject!;
        body.ApplyDamageVisualEffect(BodyPartId.LeftElbow, limb.Transform.Position);
        var renderers = limb.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        renderers[0].Materials[0]!.Emission = new Color(0.5f, 0.25f, 0f, 1f);
        // The counter is a running total for this thread, so the cost of the hit is the difference
        // between two readings with nothing else in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ShootOff(BodyPartId.LeftElbow);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // A copy of the limb made by the hit cost ~28 KB.
        Assert.True(bytes < 4096, $"shooting a limb off allocated {bytes} B");

        var piece = body.Pieces.Single(p => p.Limb == limb);
        Assert.True(piece.Thrown && piece.Object.ActiveInHierarchy);
        // Inactive renderers are included on both sides, so the two arrays have equal length and
        // can be compared index by index.
        var drawn = piece.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(renderers.Length, drawn.Length);
        for (int i = 0; i < renderers.Length; i++)
            for (int k = 0; k < renderers[i].MaterialCount; k++)
            {
                var was = renderers[i].SharedMaterials[k]!;
                var now = drawn[i].SharedMaterials[k]!;
                // The piece needs materials of its own; with a shared one the equalities below
                // would hold trivially.
                Assert.NotSame(was, now);
                Assert.Equal(was.Color, now.Color);
                Assert.Equal(was.Emission, now.Emission);
                Assert.Equal(was.GetInt(DamageFX.PointsCountProperty), now.GetInt(DamageFX.PointsCountProperty));
                Assert.Equal(was.GetVectorArray(DamageFX.PointsProperty), now.GetVectorArray(DamageFX.PointsProperty));
                Assert.Equal(was.GetVectorArray(DamageFX.DataProperty), now.GetVectorArray(DamageFX.DataProperty));
            }
        // The comparisons above would also pass if neither side had any damage; this proves that
        // the one mark made before the hit reached the piece.
        Assert.Equal(1, drawn[0].SharedMaterials[0]!.GetInt(DamageFX.PointsCountProperty));
        var rb = piece.Object.GetComponent<Bolterra.Engine.Physics.RigidBody>()!;
        // No frame has run since the hit, so this speed was given by the hit itself.
        Assert.True(rb.Velocity.Y > 1f, "it is thrown");
    }
}
