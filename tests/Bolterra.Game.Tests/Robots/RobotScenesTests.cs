/*
 * Runs the two robot demonstration scenes on a headless host and checks what their directors bring
 * about over simulated time. World prepares the sounds, robot templates and guns that the scenes
 * load, and has to run before a director is created. Each test captures the log from before its
 * scene is built, so an error during construction or play fails it at the end.
 */
using Bolterra.Content.Dev;
using Bolterra.Content;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using View;

namespace Bolterra.Game.Tests.Robots;

/// <summary>The robot test scenes run their timelines headless without a single error.</summary>
public class RobotScenesTests
{
    /// <summary>
    /// The clips are 64 silent samples each, registered under the names the robots use before the
    /// templates are. The fixed seed makes a run repeatable.
    /// </summary>
    static RobotsWorld World()
    {
        var w = new RobotsWorld(seed: 3);
        foreach (var clip in new[] { "audio/Impact", "audio/LimbOff", "audio/RobotDestroyed" })
            w.Host.Assets.RegisterInstance(clip, new AudioClip(clip, new float[64], 1, 44100));
        RobotTemplates.Register(w.Host);
        DevGuns.RegisterMissing(w.Host);
        return w;
    }

    [Fact]
    public void The_robots_scene_shows_every_robot_aiming_and_passes_the_weapons_round()
    {
        using var w = World();
        using var log = Log.Capture();
        var director = RobotsDevScene.Build(w.Scene, DevGuns.WeaponPrefabs(w.Host));
        Assert.Equal(RobotLook.All.Length, director.Bodies.Length);
        // The weapon's object name is kept from before the wait, because 4.5 s later the same body
        // must be holding a different one.
        var first = director.Bodies[0].GetComponentInChildren<WeaponView>()!.SceneObject.Name;
        w.Host.RunFor(4.5);
        Assert.NotEqual(first, director.Bodies[0].GetComponentInChildren<WeaponView>()!.SceneObject.Name);
        Assert.All(director.Bodies, b => Assert.Equal(180f, b.GetComponentInChildren<CharacterAimingHandler>()!.angleX, 2));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_ragdoll_scene_knocks_down_flies_back_sheds_limbs_and_collapses()
    {
        using var w = World();
        using var log = Log.Capture();
        new Bolterra.Engine.Scene.SceneObject("floor").AddComponent<Bolterra.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(60, 0.2f, 60);
        var director = new SceneObject("Director").AddComponent<RagdollShowDirector>();
        // The weapons are handed over before the first step, after which the director must already
        // have a body.
        director.Weapons = DevGuns.WeaponPrefabs(w.Host).ToArray();
        w.Host.Step();
        var body = director.Body!;
        var skeleton = body.GetComponentInChildren<SkeletonManager>()!;
        bool flew = false, died = false;
        // A flight is over long before the robot dies, so both events are latched in flags while
        // the host is polled. The body can be destroyed between polls, hence the IsAlive checks.
        // Death is recognised by the ragdoll controller being disabled, and 90 is the limit on the
        // wait.
        Assert.True(w.Host.RunUntil(() =>
        {
            if (EngineObject.IsAlive(body) && body.GetComponentInChildren<CharacterCorrectPosition>()?.Flight != null) flew = true;
            if (EngineObject.IsAlive(body) && body.GetComponentInChildren<RagdollController>(includeInactive: true) is { Enabled: false }) died = true;
            return died;
        }, 90));
        Assert.True(flew);
        Assert.False(skeleton.GetPartObject(BodyPartId.Head)!.gameObject!.ActiveSelf);
        Assert.True(body.DamageMap!.IsCritical());
        // The heap is cleared away and the next robot takes its place.
        Assert.True(w.Host.RunUntil(() => director.Body != body, 10));
        // The old reference is still held here, so it can be asked whether the replaced robot was
        // really destroyed and not just dropped by the director.
        Assert.True(body.IsDestroyed);
        w.Host.RunFor(1);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
