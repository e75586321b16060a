using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;
using Bolterra.Engine.Tests.Physics;
using Xunit.Abstractions;
using PhysicsApi = Bolterra.Engine.Physics.Physics;

namespace Bolterra.Engine.Tests.Ragdoll;

public class RagdollTests(ITestOutputHelper output)
{
    static (TestWorld, HumanoidDummy) Setup(Vector3? at = null)
    {
        var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var dummy = HumanoidDummy.Build("dummy", at ?? Vector3.Zero);
        return (w, dummy);
    }

    [Fact]
    public void A_knocked_down_dummy_comes_to_rest_lies_for_the_event_time_and_gets_up_once()
    {
        var (w, dummy) = Setup();
        using var _ = w;
        var rd = dummy.Ragdoll;
        rd.RagdollEventTime = 3f;
        var journal = new List<string>();
        rd.OnHit += () => journal.Add($"hit {w.Host.Time.Elapsed:0.00}");
        rd.OnTimeEnd += () => journal.Add($"timeEnd {w.Host.Time.Elapsed:0.00}");
        rd.OnStartTransition += () => journal.Add("transition");
        rd.OnGetUpEnd += () => journal.Add("getUpEnd");
        rd.OnLastEvent += () => journal.Add("last");
        w.Host.RunFor(0.5);
        double start = w.Host.Time.Elapsed;
        rd.StartRagdoll(new[] { (int)BodyPartId.Chest }, new Vector3(0, 0, 150));
        Assert.True(rd.IsFullRagdoll);
        Assert.False(dummy.Capsule!.Enabled);
        Assert.All(rd.Bones, b => Assert.False(b.Rigidbody.IsKinematic));

        w.Host.RunFor(2.9);
        // At rest on the floor, every bone above it and none far above.
        var hips = dummy.Bone(BodyPartId.Spine).Transform.Position;
        output.WriteLine($"hips {hips} onBack {rd.IsLyingOnBack}");
        foreach (var b in rd.Bones)
        {
            Assert.True(b.Rigidbody.Velocity.Length() < 0.2f, $"{b.Transform.SceneObject.Name} still moves at {b.Rigidbody.Velocity}");
            Assert.InRange(b.Transform.Position.Y, -0.05f, 0.6f);
        }
        Assert.True(rd.IsFullRagdoll);
        Assert.DoesNotContain(journal, e => e.StartsWith("timeEnd"));

        Assert.True(w.Host.RunUntil(() => !rd.IsFullRagdoll, 0.5));
        Assert.True(rd.IsGettingUp);
        var timeEnd = journal.Single(e => e.StartsWith("timeEnd"));
        Assert.InRange(double.Parse(timeEnd.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) - start, 2.98, 3.05);

        Assert.True(w.Host.RunUntil(() => !rd.IsGettingUp, 4));
        w.Host.RunFor(1);
        Assert.Equal(1, journal.Count(e => e == "getUpEnd"));
        Assert.Equal(new[] { "transition", "getUpEnd", "last" }, journal.SkipWhile(e => !e.StartsWith("timeEnd")).Skip(1));
        // Standing again where it fell: the hips over the spot, at standing height, the capsule back on.
        var standing = dummy.Bone(BodyPartId.Spine).Transform.Position;
        output.WriteLine($"standing hips {standing}, root {dummy.Root.Transform.Position}");
        Assert.InRange(standing.Y, 0.85f, 1.0f);
        Assert.True(new Vector2(standing.X - hips.X, standing.Z - hips.Z).Length() < 1.2f);
        Assert.True(dummy.Capsule.Enabled);
        Assert.All(rd.Bones, b => Assert.True(b.Rigidbody.IsKinematic));
        Assert.Equal(HumanoidClips.IdleName, dummy.Animator.CurrentClip!.Name);
    }
}
