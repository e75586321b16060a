/*
 * Checks the providers that turn names into robots, weapons and jet flames in the scene, and the
 * knockdown handlers that sit on the models. World registers sound clips, robot templates and
 * guns, and the tests then call the providers through a ResourcesManager.
 * CharacterWithWeaponProvider joins the steps: it looks up the info's robot and weapon, builds the
 * model, puts the weapon in its hand and aims it at the enemy passed in, so that enemy has to be
 * built first. KnockdownHandlerTests needs no guns and does its own set-up.
 */
using Bolterra.Content.Dev;
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Common;
using View;

namespace Bolterra.Game.Tests.Robots;

public class ProviderTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. The clips are 64 zero samples each,
    /// since the tests only need them to be found by name.
    /// </summary>
    static RobotsWorld World()
    {
        var w = new RobotsWorld();
        foreach (var clip in new[] { "audio/Impact", "audio/LimbOff", "audio/RobotDestroyed" })
            w.Host.Assets.RegisterInstance(clip, new AudioClip(clip, new float[64], 1, 44100));
        RobotTemplates.Register(w.Host);
        DevGuns.RegisterMissing(w.Host);
        return w;
    }

    [Fact]
    public void A_fighter_gets_its_robot_with_the_weapon_in_hand_aiming_at_its_enemy()
    {
        using var w = World();
        var provider = new CharacterWithWeaponProvider(new ResourcesManager());
        // Built with no enemy, so its Target stays null even after the second fighter has been
        // aimed at it.
        var enemy = provider.GetCharacter(new PlayerInfo("2", "b", 1, TypeOfPlayer.Bot, "WeaponInferno", "RobotTitan"), null);
        var self = provider.GetCharacter(new PlayerInfo("1", "a", 0, TypeOfPlayer.Self, "WeaponBlaster", "RobotScout"), enemy);
        var model = self.Transform.GetChild(0).SceneObject;
        // The info says RobotScout but the model is Robot_Scout, so the two names are not
        // interchangeable. StartsWith leaves room for a suffix on the copy's name.
        Assert.StartsWith("Robot_Scout", model.Name);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        var weapon = self.Transform.SceneObject.GetComponentInChildren<WeaponView>()!;
        Assert.NotNull(weapon.Transform.Parent!.SceneObject.GetComponent<WeaponPlaceholder>());
        Assert.Same(enemy.Transform.SceneObject.GetComponentInChildren<EnemyTarget>(), self.Target);
        Assert.Null(enemy.Target);
        Assert.Equal("1", self.PlayerInfo!.Uid);
    }

    [Fact]
    public void An_entry_of_the_wrong_kind_is_refused_by_name()
    {
        using var w = World();
        var provider = new CharacterWithWeaponProvider(new ResourcesManager());
        var e = Assert.Throws<AssetFormatException>(() => provider.GetCharacter(new PlayerInfo("1", "a", 0, TypeOfPlayer.Self, "WeaponBlaster", "SoftMoney"), null));
        Assert.Contains("SoftMoney", e.Message);
        // Now the robot is valid and the weapon's place names a robot, so the message has to speak
        // of the weapon.
        e = Assert.Throws<AssetFormatException>(() => provider.GetCharacter(new PlayerInfo("1", "a", 0, TypeOfPlayer.Self, "RobotScout", "RobotScout"), null));
        Assert.Contains("weapon", e.Message);
    }

    [Fact]
    public void The_body_can_come_on_a_later_frame_and_jet_templates_load_without_a_copy()
    {
        using var w = World();
        ICharacterView? got = null;
        new CharacterProvider(new ResourcesManager()).GetCharacterAsync("Robot_Vanguard", v => got = v);
        // The callback has not run when the call returns; it comes during a later host step, so
        // callers cannot use the result straight away.
        Assert.Null(got);
        w.Host.Step();
        Assert.NotNull(got);
        Assert.NotNull(got!.Transform.SceneObject.GetComponentInChildren<CharacterAimingHandler>());
        var jet = new JetParticlesProvider(new ResourcesManager()).Get("prefabs/Fx/JetFx");
        Assert.NotNull(jet);
        // The provider returns the loaded template itself and places no copy in the scene.
        // SetupJetParticles then gives each placeholder a particle system of its own, as the
        // distinct count below shows.
        Assert.True(jet!.SceneObject.IsTemplate);
        got.SetupJetParticles(jet);
        var flames = got.Transform.SceneObject.GetComponentsInChildren<JetPlaceholdder>().Select(j => j.ParticleSystem).ToArray();
        Assert.All(flames, f => Assert.NotNull(f));
        Assert.Equal(flames.Length, flames.Distinct().Count());
        got.PlayJet(true);
        Assert.All(flames, f => Assert.True(f!.IsEmitting));
        got.PlayJet(false);
        Assert.All(flames, f => Assert.False(f!.IsEmitting));
    }

    [Fact]
    public void A_model_without_a_hand_is_reported_and_keeps_its_weapon_unattached()
    {
        using var w = World();
        using var log = Log.Capture();
        var root = new SceneObject("root").AddComponent<CharacterView>();
        var gun = new WeaponProvider(new ResourcesManager()).GetWeapon("W_Blaster");
        // This view has no model below it, so there is no placeholder to hang the gun on. Setup
        // logs that and goes on without throwing.
        root.Setup(new PlayerInfo("1", "a", 0, TypeOfPlayer.Self, "", ""), null, gun);
        Assert.True(log.Contains("WEAPON PLACEHOLDER NOT FOUND"));
        Assert.Null(gun.Transform.Parent);
        // Parts the skeleton does not know do nothing.
        root.DestroyBodyPart(BodyPartId.Head);
        root.ApplyDamageVisualEffect(BodyPartId.Head, Vector3.Zero);
    }
}

public class KnockdownHandlerTests
{
    [Fact]
    public void The_models_own_body_steps_aside_while_hit_and_comes_back_after()
    {
        using var w = new RobotsWorld();
        foreach (var clip in new[] { "audio/Impact", "audio/LimbOff", "audio/RobotDestroyed" })
            w.Host.Assets.RegisterInstance(clip, new AudioClip(clip, new float[64], 1, 44100));
        RobotTemplates.Register(w.Host);
        new SceneObject("floor").AddComponent<BoxCollider>().Size = new Vector3(40, 0.2f, 40);
        var body = (CharacterView)new CharacterProvider(new ResourcesManager()).GetCharacter("Robot_Scout");
        var model = body.Transform.GetChild(0).SceneObject;
        // Gives the handler time to start up before its state is read.
        w.Host.RunFor(0.3);
        var handler = model.GetComponent<KnockdownHandler>()!;
        var capsule = model.GetComponent<CapsuleCollider>()!;
        var rb = model.GetComponent<RigidBody>()!;
        var ragdoll = model.GetComponent<RagdollController>()!;
        Assert.True(handler.IsInitialized);
        Assert.Equal(RobotTemplates.KnockdownSeconds, ragdoll.RagdollEventTime);
        Assert.NotNull(handler.OrientTransform);
        // The switch happens within this call, before another step: the capsule goes off and the
        // body turns kinematic, so that the limbs can move without the model's own body
        // interfering.
        ragdoll.StartHitReaction(new[] { (int)BodyPartId.Chest }, new Vector3(0, 0, 400));
        Assert.False(capsule.Enabled);
        Assert.True(rb.IsKinematic);
        // Fails if the capsule is not back within the limit of 3; the body must be dynamic again
        // by then.
        Assert.True(w.Host.RunUntil(() => capsule.Enabled, 3));
        Assert.False(rb.IsKinematic);
        var bounds = handler.GetBounds();
        Assert.True(bounds.Size.Y > 0.5f);
    }

    [Fact]
    public void Missing_parts_are_reported_and_the_handler_stays_idle()
    {
        using var w = new RobotsWorld();
        using var log = Log.Capture();
        var bare = new SceneObject("bare").AddComponent<KnockdownHandler>();
        // Has a rigid body but no capsule, for the handler variant that does without one, while
        // the first object has neither.
        var other = new SceneObject("nocapsule");
        other.AddComponent<RigidBody>();
        var second = other.AddComponent<KnockdownHandlerNoCapsule>();
        w.Host.Step();
        Assert.False(bare.IsInitialized);
        Assert.False(second.IsInitialized);
        Assert.True(log.Contains("Cannot find capsule collider"));
        Assert.True(log.Contains("Cannot find animator component."));
        // Rotation is frozen even though the handler does not become initialised, so a failed
        // start still leaves its mark on the body.
        Assert.True(other.GetComponent<RigidBody>()!.FreezeRotation);
    }
}
