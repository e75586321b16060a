/*
 * Checks which region of the damage map each body part marks and when the marks together count as
 * critical. Each test applies parts to a fresh DamageMap and reads the regions back through its
 * indexer, where 1 is marked and 0 is not. Upper and lower limb parts share one region, so a knee
 * stands for the whole leg.
 */
using Bolterra.Engine.Ragdoll;

namespace Bolterra.Game.Tests.Robots;

public class DamageMapTests
{
    [Theory]
    [InlineData(BodyPartId.Spine, DamageMapParts.Spine)]
    [InlineData(BodyPartId.Head, DamageMapParts.Head)]
    [InlineData(BodyPartId.LeftShoulder, DamageMapParts.LeftArm)]
    [InlineData(BodyPartId.LeftElbow, DamageMapParts.LeftArm)]
    [InlineData(BodyPartId.RightShoulder, DamageMapParts.RightArm)]
    [InlineData(BodyPartId.RightElbow, DamageMapParts.RightArm)]
    [InlineData(BodyPartId.LeftHip, DamageMapParts.LeftLeg)]
    [InlineData(BodyPartId.LeftKnee, DamageMapParts.LeftLeg)]
    [InlineData(BodyPartId.RightHip, DamageMapParts.RightLeg)]
    [InlineData(BodyPartId.RightKnee, DamageMapParts.RightLeg)]
    public void A_part_marks_exactly_its_region(BodyPartId part, DamageMapParts region)
    {
        var map = new DamageMap();
        map.ApplyDamage(part);
        // Walks through all regions and not just the expected one, so a part that marks a
        // neighbour as well fails too.
        foreach (var r in Enum.GetValues<DamageMapParts>()) Assert.Equal(r == region ? 1f : 0f, map[r]);
    }

    [Theory]
    [InlineData(BodyPartId.Chest)]
    [InlineData(BodyPartId.None)]
    [InlineData(BodyPartId.Count)]
    public void The_chest_and_other_values_mark_nothing(BodyPartId part)
    {
        var map = new DamageMap();
        map.ApplyDamage(part);
        Assert.All(Enum.GetValues<DamageMapParts>(), r => Assert.Equal(0f, map[r]));
    }

    /// <summary>
    /// Critical needs one part from each leg, hip or knee. Two parts of the same leg mark a single
    /// region and are not enough, nor are both arms with the head and spine.
    /// </summary>
    [Theory]
    [InlineData(new[] { BodyPartId.LeftKnee, BodyPartId.RightHip }, true)]
    [InlineData(new[] { BodyPartId.LeftHip, BodyPartId.RightKnee }, true)]
    [InlineData(new[] { BodyPartId.LeftHip, BodyPartId.LeftKnee }, false)]
    [InlineData(new[] { BodyPartId.RightKnee, BodyPartId.RightKnee }, false)]
    [InlineData(new[] { BodyPartId.Head, BodyPartId.LeftShoulder, BodyPartId.LeftElbow, BodyPartId.Spine, BodyPartId.RightShoulder }, false)]
    public void Only_both_legs_lost_is_critical(BodyPartId[] lost, bool critical)
    {
        var map = new DamageMap();
        foreach (var p in lost) map.ApplyDamage(p);
        Assert.Equal(critical, map.IsCritical());
    }
}
