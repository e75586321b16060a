/*
 * Checks the four robot templates as a fight uses them: their parts, the loss of limbs, damage
 * marks, knockdown with the flight home, and death. World registers the templates and lays a
 * floor, then Body creates a robot through CharacterProvider and sets it up, so World has to come
 * first in each test. The tests then drive the view or its ragdoll and read the outcome from the
 * components on the model, which is the first child of the body.
 */
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Common;
using View;

namespace Bolterra.Game.Tests.Robots;

public class RobotTemplateTests
{
    /// <summary>The robot templates with short silent clips in place of the synthesized ones.</summary>
    static RobotsWorld World()
    {
        // The sounds are registered before the templates. They hold silence, so no audio has to be
        // synthesized for these tests.
        var w = new RobotsWorld();
        foreach (var clip in new[] { "audio/Impact", "audio/LimbOff", "audio/RobotDestroyed" })
            w.Host.Assets.RegisterInstance(clip, new AudioClip(clip, new float[64], 1, 44100));
        RobotTemplates.Register(w.Host);
        var floor = new SceneObject("floor");
        // The box is 1 unit high and its centre lies at -0.5, which puts the walking surface at y
        // = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        return w;
    }

    /// <summary>
    /// Takes the same path through the provider as a prefab name would in play, and casts to the
    /// concrete view because the tests need members beyond the interface. The two last Setup
    /// arguments may be null for what is tested here.
    /// </summary>
    static CharacterView Body(string prefab)
    {
        var body = (CharacterView)new CharacterProvider(new ResourcesManager()).GetCharacter(prefab);
        body.Setup(new PlayerInfo("1", "p", 0, TypeOfPlayer.Self, "", ""), null, null);
        return body;
    }

    public static TheoryData<string> Prefabs => new() { "Robot_Scout", "Robot_Brawler", "Robot_Vanguard", "Robot_Titan" };

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void Every_robot_carries_what_a_fight_needs(string prefab)
    {
        using var w = World();
        var body = Body(prefab);
        var parts = body.GetBodyParts();
        // Sorting the ids and comparing them with 0 to 10 catches a missing part, a duplicate and
        // a stray one in a single check.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (BodyPartId)i), parts.Select(p => p.BodyPartId).OrderBy(p => p));
        Assert.All(parts, p => Assert.NotNull(p.Collider));
        Assert.All(parts, p => Assert.NotNull(p.SceneObject.GetComponent<RigidBody>()));
        var legs = new[] { BodyPartId.LeftHip, BodyPartId.RightHip, BodyPartId.LeftKnee, BodyPartId.RightKnee };
        // The comparison runs both ways: the four leg parts must be critical and the other seven
        // must not be.
        Assert.All(parts, p => Assert.Equal(legs.Contains(p.BodyPartId), p.IsCritical));
        var model = body.Transform.GetChild(0).SceneObject;
        Assert.NotNull(model.GetComponent<Animator>());
        Assert.NotNull(model.GetComponent<RagdollController>());
        Assert.NotNull(model.GetComponent<KnockdownHandler>());
        Assert.NotNull(model.GetComponent<CharacterCorrectPosition>());
        Assert.NotNull(model.GetComponentInChildren<EnemyTarget>());
        Assert.NotNull(model.GetComponentInChildren<WeaponPlaceholder>());
        // JetPlaceholdder marks where SetupJetParticles puts flames, and a robot needs at least
        // two of them.
        Assert.True(model.GetComponentsInChildren<JetPlaceholdder>().Length >= 2);
        var skeleton = model.GetComponent<SkeletonManager>()!;
        foreach (var part in Enumerable.Range(0, 11).Select(i => (BodyPartId)i))
        {
            var limb = skeleton.GetPartObject(part);
            Assert.NotNull(limb?.gameObject?.GetComponent<DamageFX>());
            // A limb effect must be present exactly on the parts that can come off; an effect on
            // any other part fails as well.
            Assert.Equal(RobotModelBuilder.LosableParts.Contains(part), limb!.limbFx != null);
        }
        // The copy's records point into the copy, not into the template.
        Assert.True(skeleton.GetPartObject(BodyPartId.Head)!.gameObject!.Transform.IsChildOf(model.Transform));
    }

    [Fact]
    public void Limbs_go_one_by_one_and_both_legs_knock_the_robot_out_each_time_it_is_told()
    {
        using var w = World();
        var body = Body("Robot_Vanguard");
        var skeleton = body.GetComponentInChildren<SkeletonManager>()!;
        int critical = 0;
        // The handler also checks its argument, so a call made for a different view fails the
        // test.
        body.OnCriticalPartsDestroyed = v => { Assert.Same(body, v); critical++; };
        ICharacterView view = body;
        view.DestroyBodyPart(BodyPartId.Head);
        view.DestroyBodyPart(BodyPartId.LeftElbow);
        view.DestroyBodyPart(BodyPartId.LeftKnee);
        Assert.False(skeleton.GetPartObject(BodyPartId.Head)!.gameObject!.ActiveSelf);
        // A lost part must stop taking hits, so its collider goes off with it, while the chest
        // that was not touched keeps its own.
        Assert.False(body.GetBodyParts().Single(p => p.BodyPartId == BodyPartId.Head).Collider!.Enabled);
        Assert.True(body.GetBodyParts().Single(p => p.BodyPartId == BodyPartId.Chest).Collider!.Enabled);
        // Head, arm and one leg are gone, and that is not critical yet. The right hip below takes
        // the second leg and brings the first call.
        Assert.Equal(0, critical);
        view.DestroyBodyPart(BodyPartId.RightHip);
        Assert.Equal(1, critical);
        // Destroying a part that is already gone reports again, so whoever listens must cope with
        // repeated calls.
        view.DestroyBodyPart(BodyPartId.RightHip);
        Assert.Equal(2, critical);
        Assert.True(body.DamageMap!.IsCritical());
    }

    [Fact]
    public void A_mark_lands_on_the_hit_limb_in_its_own_space()
    {
        using var w = World();
        var body = Body("Robot_Scout");
        var limb = body.GetComponentInChildren<SkeletonManager>()!.GetPartObject(BodyPartId.LeftKnee)!.gameObject!;
        // The offset is chosen in the limb's space and turned into a world point, since that is
        // what the view is given. Getting the same offset back within 1e-4 proves that the effect
        // stored it in limb space.
        var at = limb.Transform.TransformPoint(new Vector3(0.05f, -0.1f, 0.02f));
        body.ApplyDamageVisualEffect(BodyPartId.LeftKnee, at);
        var fx = limb.GetComponent<DamageFX>()!;
        Assert.Equal(1, fx.Counter);
        Assert.True(Vector3.Distance(new Vector3(0.05f, -0.1f, 0.02f), new Vector3(fx.Points[0].X, fx.Points[0].Y, fx.Points[0].Z)) < 1e-4f);
        Assert.Equal(0f, fx.Points[0].W);
    }

    [Fact]
    public void Knocked_far_away_the_robot_lies_gets_up_and_flies_back_to_its_spot()
    {
        using var w = World();
        var body = Body("Robot_Brawler");
        // The flames have to be fitted before the knockdown, as the flight home uses them.
        body.SetupJetParticles(w.Host.Assets.Load<SceneObject>("prefabs/Fx/JetFx")!.GetComponent<Bolterra.Engine.Rendering.ParticleSystem>()!);
        var model = body.Transform.GetChild(0);
        var ragdoll = model.SceneObject.GetComponent<RagdollController>()!;
        var correct = model.SceneObject.GetComponent<CharacterCorrectPosition>()!;
        // Half a second lets the components start and the robot settle, so InitialPosition is
        // recorded before it is read.
        w.Host.RunFor(0.5);
        var spot = correct.InitialPosition;
        int gotUp = 0;
        ragdoll.OnGetUpEnd += () => gotUp++;
        // The parts are passed as their numeric ids. The push is mostly along z with some lift,
        // enough to carry the robot past the two-unit limit, below which it would not fly.
        ragdoll.StartRagdoll(new[] { (int)BodyPartId.Chest, (int)BodyPartId.Spine }, new Vector3(0, 900, 2600));
        Assert.True(ragdoll.IsFullRagdoll);
        bool flew = false;
        // Getting up and flying back follow one another, so the wait ends only when both are over.
        // Flight is sampled on the way because it is gone by then.
        Assert.True(w.Host.RunUntil(() =>
        {
            if (correct.Flight != null) flew = true;
            return gotUp > 0 && !correct.IsReturning;
        }, 15));
        Assert.Equal(1, gotUp);
        Assert.True(flew, "it got up more than two units away and flew");
        Assert.Equal(spot, model.LocalPosition);
        Assert.False(ragdoll.IsFullRagdoll);
        // It stays standing on its spot afterwards: the flight leaves no speed in the model's body.
        w.Host.RunFor(1.5);
        // Physics may shift a standing robot slightly, so this check allows 0.15 units where the
        // landing itself was compared exactly.
        Assert.True(Vector3.Distance(spot, model.LocalPosition) < 0.15f, $"after landing: {model.LocalPosition} vs {spot}");
    }

    [Fact]
    public void A_dead_robot_falls_as_a_heap_on_the_dead_layer_and_its_death_effect_plays()
    {
        using var w = World();
        var body = Body("Robot_Titan");
        w.Host.RunFor(0.2);
        // The effect is fetched before Die, because it destroys itself after playing and the
        // reference is needed for the check at the end.
        var fx = body.GetComponentInChildren<SkeletonManager>()!._deathFx!;
        body.Die();
        // Inactive objects are included so that the controller is found even if dying has switched
        // its object off.
        var ragdoll = body.GetComponentInChildren<RagdollController>(includeInactive: true)!;
        Assert.False(ragdoll.Enabled);
        Assert.False(body.GetComponentInChildren<Animator>()!.Enabled);
        Assert.All(ragdoll.Bones, b => Assert.Equal(CharacterView.DeadLayer, b.Transform.SceneObject.Layer));
        // A kinematic body ignores gravity, so each bone has to be released for the robot to fall.
        Assert.All(ragdoll.Bones, b => Assert.False(b.Rigidbody.IsKinematic));
        // The extra 0.1 s gives the effect a few frames to be removed once its duration has run
        // out.
        w.Host.RunFor(fx.Duration + 0.1);
        Assert.True(fx.IsDestroyed);
    }
}
