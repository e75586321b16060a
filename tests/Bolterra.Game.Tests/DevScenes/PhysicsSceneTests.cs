/*
 * Runs the "physics" dev scene, which pushes its dummy about by itself, and judges it by the
 * counters of its director, volume and prop and by the state of the ragdoll. A second test plays
 * the scene twice on one seed and compares where the head ends.
 */
using Bolterra.Content.Dev;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Ragdoll;
using Xunit.Abstractions;

namespace Bolterra.Game.Tests.DevScenes;

public class PhysicsSceneTests(ITestOutputHelper output)
{
    [Fact]
    public void The_physics_scene_staggers_knocks_down_and_gets_the_dummy_up_while_the_prop_and_the_volume_work()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
        var scene = Bolterra.Content.Dev.DevScenes.Find("physics");
        Assert.NotNull(scene);
        host.Scenes.Register("physics", scene!.Install(host));
        host.Scenes.LoadScene("physics");
        var director = host.FindObjectOfType<PhysicsSceneDirector>()!;
        var glow = host.FindObjectOfType<VolumeGlow>()!;
        var pusher = host.FindObjectOfType<PropPusher>()!;
        var rd = director.Dummy!.Ragdoll;
        bool lay = false;
        float lyingHips = 0f;
        for (int i = 0; i < 60 * 16; i++)
        {
            host.Step();
            // The pose is read once, when the knockdown is first more than 2.5 seconds old, so
            // that the fall is over. Should the dummy get up sooner, lay stays false and the test
            // fails.
            if (rd.IsFullRagdoll && rd.TimeSinceKnockdown > 2.5f && !lay)
            {
                lay = true;
                var hips = director.Dummy.Bone(BodyPartId.Spine).Transform.Position;
                lyingHips = hips.Y;
                output.WriteLine($"lying hips {hips} on back {rd.IsLyingOnBack}; zone entries {glow.Entries}");
            }
        }
        output.WriteLine($"staggers {director.Staggers} knockdowns {director.Knockdowns} get-ups {director.GetUps} entries {glow.Entries} pushes {pusher.Pushes}");
        Assert.True(lay);
        Assert.InRange(lyingHips, 0f, 0.45f);
        Assert.Equal(2, director.Staggers);
        Assert.Equal(1, director.Knockdowns);
        Assert.Equal(1, director.GetUps);
        Assert.True(glow.Entries > 0, "nothing entered the volume");
        Assert.True(pusher.Pushes > 0, "the prop never pushed the dummy");
        // A get-up that has only begun is not enough: by the last step the dummy must have
        // finished it.
        Assert.False(rd.IsFullRagdoll || rd.IsGettingUp);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_in_exactly_the_same_pose()
    {
        // Each run builds and disposes a host of its own, so the second starts afresh and shares
        // only the seed.
        System.Numerics.Vector3 Run()
        {
            using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 5 });
            var scene = Bolterra.Content.Dev.DevScenes.Find("physics")!;
            host.Scenes.Register("physics", scene.Install(host));
            host.Scenes.LoadScene("physics");
            host.RunFor(8);
            var director = host.FindObjectOfType<PhysicsSceneDirector>()!;
            return director.Dummy!.Bone(BodyPartId.Head).Transform.Position;
        }
        var a = Run();
        var b = Run();
        // Compared without a tolerance: the smallest drift between the runs is a failure.
        Assert.Equal(a, b);
    }
}
