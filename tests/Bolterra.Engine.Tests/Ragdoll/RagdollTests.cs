/*
 * Covers the ragdoll controller on a built humanoid dummy: knock-down, lying, getting up, hit
 * reactions, joint limits, template copies and pausing. A test lets the animation settle, calls
 * StartRagdoll or StartHitReaction, advances the host, and then reads the state flags, the bone
 * bodies and the events raised. Bones are kinematic while animation drives them and simulated
 * while the dummy is down, so IsKinematic tells which side owns the pose. RaiseArm and Prober
 * probe the order inside one frame, where Update runs before LateUpdate. Tests that set the time
 * scale to zero rely on a frame still running without any fixed step.
 */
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

/// <summary>
/// The test framework passes in the output helper, which writes the measured hip positions to the
/// test log.
/// </summary>
public class RagdollTests(ITestOutputHelper output)
{
    /// <summary>
    /// Hands the world over undisposed, so the caller has to dispose it; a null position puts the
    /// dummy at the origin.
    /// </summary>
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
        // Times are rounded to 0.01 s, which the range checked further down allows for.
        rd.OnHit += () => journal.Add($"hit {w.Host.Time.Elapsed:0.00}");
        rd.OnTimeEnd += () => journal.Add($"timeEnd {w.Host.Time.Elapsed:0.00}");
        rd.OnStartTransition += () => journal.Add("transition");
        rd.OnGetUpEnd += () => journal.Add("getUpEnd");
        rd.OnLastEvent += () => journal.Add("last");
        w.Host.RunFor(0.5);
        double start = w.Host.Time.Elapsed;
        rd.StartRagdoll(new[] { (int)BodyPartId.Chest }, new Vector3(0, 0, 150));
        Assert.True(rd.IsFullRagdoll);
        // While the dummy is down the capsule is off and the bones are simulated; both are checked
        // the other way round once it stands.
        Assert.False(dummy.Capsule!.Enabled);
        Assert.All(rd.Bones, b => Assert.False(b.Rigidbody.IsKinematic));

        // Stops 0.1 s before the event time of 3 s: the body has had its time to settle, but
        // getting up must not have begun.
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

        // No handler here asks for the blend, so the controller has to start getting up by itself
        // when the time runs out.
        Assert.True(w.Host.RunUntil(() => !rd.IsFullRagdoll, 0.5));
        Assert.True(rd.IsGettingUp);
        var timeEnd = journal.Single(e => e.StartsWith("timeEnd"));
        Assert.InRange(double.Parse(timeEnd.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) - start, 2.98, 3.05);

        Assert.True(w.Host.RunUntil(() => !rd.IsGettingUp, 4));
        w.Host.RunFor(1);
        Assert.Equal(1, journal.Count(e => e == "getUpEnd"));
        // Drops everything up to and including timeEnd, so the remaining events must be exactly
        // these three in this order.
        Assert.Equal(new[] { "transition", "getUpEnd", "last" }, journal.SkipWhile(e => !e.StartsWith("timeEnd")).Skip(1));
        // Standing again where it fell: the hips over the spot, at standing height, the capsule back on.
        var standing = dummy.Bone(BodyPartId.Spine).Transform.Position;
        output.WriteLine($"standing hips {standing}, root {dummy.Root.Transform.Position}");
        Assert.InRange(standing.Y, 0.85f, 1.0f);
        // Only the horizontal offset is compared, since the hips rise from lying to standing
        // height.
        Assert.True(new Vector2(standing.X - hips.X, standing.Z - hips.Z).Length() < 1.2f);
        Assert.True(dummy.Capsule.Enabled);
        Assert.All(rd.Bones, b => Assert.True(b.Rigidbody.IsKinematic));
        Assert.Equal(HumanoidClips.IdleName, dummy.Animator.CurrentClip!.Name);
    }

    /// <summary>
    /// The first row strikes again 1.5 s into the 3 s fall, the second 0.1 s after getting up has
    /// begun.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5)]
    [InlineData(true, 0.1)]
    public void A_knock_down_on_a_model_already_down_or_getting_up_does_not_restart_its_fall(bool whileGettingUp, double after)
    {
        var (w, dummy) = Setup();
        using var _ = w;
        var rd = dummy.Ragdoll;
        rd.RagdollEventTime = 3f;
        // The controller also blends back on its own, so at the end of the time the blend is asked
        // for twice and must still run once.
        rd.OnTimeEnd += rd.BlendToAnimation;
        int timeEnds = 0, getUps = 0;
        rd.OnTimeEnd += () => timeEnds++;
        rd.OnGetUpEnd += () => getUps++;
        w.Host.RunFor(0.5);
        double start = w.Host.Time.Elapsed;
        rd.StartRagdoll(new[] { (int)BodyPartId.Chest }, new Vector3(0, 0, 150));
        if (whileGettingUp) Assert.True(w.Host.RunUntil(() => rd.IsGettingUp, 3.5));
        w.Host.RunFor(after);
        float timer = rd.TimeSinceKnockdown;
        rd.StartRagdoll(new[] { (int)BodyPartId.LeftKnee }, new Vector3(0, 0, 150));
        // Exact equality holds because no frame passes between the two reads; a restart would have
        // set the timer back.
        Assert.Equal(timer, rd.TimeSinceKnockdown);
        Assert.Equal(whileGettingUp, rd.IsGettingUp);
        // It stands up once, on the first fall's time.
        Assert.True(w.Host.RunUntil(() => getUps > 0, 6));
        // In the second row a restart would begin at about 3.1 s and need another 3 s lying down,
        // which is already past the upper limit.
        Assert.InRange(w.Host.Time.Elapsed - start, 3.0, 6.0);
        // One more second would bring out a second get-up or a late time-end event.
        w.Host.RunFor(1);
        Assert.Equal((1, 1), (timeEnds, getUps));
        Assert.False(rd.IsFullRagdoll || rd.IsGettingUp);
    }
}

/// <summary>Raises the right arm in LateUpdate, as the game's aiming does, after the animator has written its pose.</summary>
internal sealed class RaiseArm : Behaviour
{
    public Transform? Arm;
    public bool Raised;
    /// <summary>
    /// Null until the arm is first raised, which also means that an arm never raised is left to the
    /// animator.
    /// </summary>
    Quaternion? _lowered;
    // Lowers the arm itself too: in a frame without time the animator leaves the bones as they stand.
    protected internal override void LateUpdate()
    {
        if (Arm == null) return;
        if (Raised)
        {
            // Filled on the first raised frame alone; on later ones the arm may already stand
            // raised, and storing that would lose the pose to go back to.
            _lowered ??= Arm.LocalRotation;
            // A pitch of -90 degrees turns a limb that hangs along -Y to point along +Z, straight
            // ahead.
            Arm.LocalRotation = EulerMath.FromEuler(-90f, 0f, 0f);
        }
        else if (_lowered is { } rest) Arm.LocalRotation = rest;
    }
}

/// <summary>Sweeps from Update, as a bullet does, and keeps what it hit.</summary>
internal sealed class Prober : Behaviour
{
    public Vector3 From, Direction;
    public float Distance;
    public readonly List<string> Hits = new();
    /// <summary>
    /// A one-shot switch: set it before a step, and the next Update sweeps once and clears it.
    /// </summary>
    public bool Armed;
    protected internal override void Update()
    {
        if (!Armed) return;
        Armed = false;
        Hits.Clear();
        // Colliders without a BodyPartCollider, such as scenery, are passed over, so Hits holds
        // body part names and stays empty on a miss.
        foreach (var h in PhysicsApi.SphereCastAll(From, 0.05f, Direction, Distance))
            if (h.Collider.SceneObject.GetComponent<BodyPartCollider>() is { } part) Hits.Add(part.BodyPartId.ToString());
    }
}

public class RagdollBoneTests
{
    [Fact]
    public void A_sweep_in_Update_hits_the_arm_where_it_was_last_drawn_not_where_the_last_physics_step_saw_it()
    {
        using var w = new TestWorld();
        var dummy = HumanoidDummy.Build("dummy", Vector3.Zero, withCapsule: false);
        var arm = dummy.Bone(BodyPartId.RightShoulder).Transform;
        var aim = dummy.Root.AddComponent<RaiseArm>();
        aim.Arm = arm;
        var probe = new SceneObject("probe").AddComponent<Prober>();
        w.Host.RunFor(0.5);
        var shoulder = arm.Position;
        // A line across the front of the shoulder, 0.25 m ahead: only a raised arm reaches it.
        probe.From = shoulder + new Vector3(0.5f, 0, 0.25f);
        probe.Direction = -Vector3.UnitX;
        probe.Distance = 1f;

        probe.Armed = true;
        w.Host.Step();
        Assert.DoesNotContain("RightShoulder", probe.Hits);

        // Stop the fixed steps so the physics never sees the raised arm; only the drawn pose has it.
        Bolterra.Engine.Timing.Time.TimeScale = 0f;
        aim.Raised = true;
        // The arm is raised in this frame's LateUpdate, after Update has run, so a sweep can see
        // it in the following step at the earliest.
        w.Host.Step();
        var drawn = dummy.Bone(BodyPartId.RightElbow).Transform.Position;
        // With the elbow more than 0.25 m ahead, the upper arm is known to cross the line the
        // probe sweeps along.
        Assert.True(drawn.Z > shoulder.Z + 0.25f, $"forearm at {drawn}");
        probe.Armed = true;
        w.Host.Step();
        Assert.Contains("RightShoulder", probe.Hits);

        // Lowered again in the drawn pose: the sweep misses it again, still without a step.
        aim.Raised = false;
        // One step lowers the arm and the next sweeps, for the same reason as when it was raised.
        w.Host.Step();
        probe.Armed = true;
        w.Host.Step();
        Assert.DoesNotContain("RightShoulder", probe.Hits);
    }

    [Fact]
    public void Body_part_colliders_carry_part_index_critical_flag_owner_and_model_and_the_capsule_ignores_the_bones()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var dummy = HumanoidDummy.Build("dummy", Vector3.Zero);
        w.Host.Step();
        var bones = dummy.Ragdoll.Bones;
        // The order of the bones is a contract: position in the list, Index, BoneIndex and the
        // BodyPartId value must agree, because callers pass part ids as plain integers.
        Assert.Equal(11, bones.Count);
        for (int i = 0; i < bones.Count; i++)
        {
            var part = bones[i].Part;
            Assert.Equal(i, bones[i].Index);
            Assert.Equal(i, part.BoneIndex);
            Assert.Equal((BodyPartId)i, part.BodyPartId);
            Assert.Equal(part.BodyPartId == BodyPartId.Head, part.IsCritical);
            Assert.Same(dummy.Ragdoll, part.Ragdoll);
            Assert.Same(dummy.Root, part.Model);
            Assert.NotNull(part.Collider);
            // The capsule surrounds the bones; if the two could collide, they would push against
            // each other while the dummy stands.
            Assert.True(PhysicsApi.GetIgnoreCollision(dummy.Capsule!, part.Collider!));
        }
        Assert.Null(bones[0].Parent);
        Assert.Equal(BodyPartId.Chest, dummy.Ragdoll.GetBone(BodyPartId.Head)!.Parent!.BodyPartId);
        Assert.Equal(BodyPartId.LeftHip, dummy.Ragdoll.GetBone(BodyPartId.LeftKnee)!.Parent!.BodyPartId);
        // A standing dummy's capsule holds it up; no bone touches it.
        w.Host.RunFor(1);
        Assert.InRange(dummy.Root.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_hit_reaction_staggers_the_dummy_while_it_stays_animated_and_raises_its_events_in_order()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var dummy = HumanoidDummy.Build("dummy", Vector3.Zero);
        var rd = dummy.Ragdoll;
        var journal = new List<string>();
        rd.OnHit += () => journal.Add("hit");
        rd.OnStartTransition += () => journal.Add("transition");
        rd.OnLastEvent += () => journal.Add("last");
        rd.OnGetUpEnd += () => journal.Add("getUpEnd");
        w.Host.RunFor(0.5);
        var chest = dummy.Bone(BodyPartId.Chest).Transform;
        var before = chest.Position;
        rd.StartHitReaction(new[] { (int)BodyPartId.Chest }, new Vector3(0, 0, 100));
        Assert.True(rd.IsHitReacting);
        float most = 0f;
        // Keeps the peak over 20 frames, since the chest swings out and returns and a single late
        // sample could miss it.
        for (int i = 0; i < 20; i++) { w.Host.Step(); most = Math.Max(most, chest.Position.Z - before.Z); }
        Assert.True(most > 0.05f, $"the chest moved {most} m with the push");
        Assert.False(rd.IsFullRagdoll);
        // The stagger is laid over the animated pose: the bones stay kinematic although the chest
        // has visibly moved.
        Assert.All(rd.Bones, b => Assert.True(b.Rigidbody.IsKinematic));
        Assert.True(w.Host.RunUntil(() => !rd.IsHitReacting, 4));
        // The full list is compared, so it also proves that a mere stagger raises no getUpEnd.
        Assert.Equal(new[] { "hit", "transition", "last" }, journal);
        Assert.True(Vector3.Distance(before, chest.Position) < 0.05f);
    }

    [Fact]
    public void Without_an_animator_a_stagger_still_springs_back_instead_of_piling_up()
    {
        using var w = new TestWorld();
        var dummy = HumanoidDummy.Build("dummy", Vector3.Zero, withCapsule: false);
        // With the animator off nothing rewrites the bones each frame, so an offset added to the
        // previous frame's result would grow instead of fading.
        dummy.Animator.Enabled = false;
        w.Host.Step();
        var chest = dummy.Bone(BodyPartId.Chest).Transform;
        var before = chest.Position;
        var beforeRotation = chest.Rotation;
        dummy.Ragdoll.StartHitReaction(new[] { (int)BodyPartId.Chest }, new Vector3(0, 0, 100));
        w.Host.RunFor(0.2);
        // Makes sure the chest really moved first; otherwise the return to its start would prove
        // nothing.
        Assert.True(Vector3.Distance(before, chest.Position) > 0.03f);
        Assert.True(w.Host.RunUntil(() => !dummy.Ragdoll.IsHitReacting, 4));
        Assert.True(Vector3.Distance(before, chest.Position) < 0.01f, $"moved {Vector3.Distance(before, chest.Position)}");
        Assert.True(EulerMath.Angle(Vector3.Transform(Vector3.UnitY, beforeRotation), Vector3.Transform(Vector3.UnitY, chest.Rotation)) < 1f);
    }

    [Fact]
    public void Disabling_the_controller_leaves_a_heap_of_simulated_bones_that_never_gets_up()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var dummy = HumanoidDummy.Build("dummy", Vector3.Zero, withCapsule: false);
        var getUps = 0;
        dummy.Ragdoll.OnGetUpEnd += () => getUps++;
        w.Host.RunFor(0.3);
        // Switching the controller off is itself the knock-down here, as StartRagdoll is never
        // called.
        dummy.Ragdoll.Enabled = false;
        dummy.Animator.Enabled = false;
        // Twice the 3 s after which a dummy with a working controller would start to get up.
        w.Host.RunFor(6);
        Assert.True(dummy.Ragdoll.IsFullRagdoll);
        Assert.Equal(0, getUps);
        foreach (var b in dummy.Ragdoll.Bones)
        {
            Assert.False(b.Rigidbody.IsKinematic);
            Assert.InRange(b.Transform.Position.Y, -0.05f, 0.7f);
        }
        // The joints still hold the heap together.
        var head = dummy.Bone(BodyPartId.Head).Transform.Position;
        var chest = dummy.Bone(BodyPartId.Chest).Transform.Position;
        Assert.InRange(Vector3.Distance(head, chest), 0.3f, 0.45f);
    }

    [Fact]
    public void Joint_limits_keep_knees_and_elbows_bending_the_right_way_after_a_fall()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var dummy = HumanoidDummy.Build("dummy", Vector3.Zero, withCapsule: false);
        // The run below lasts as long as the default event time, so getting up could otherwise
        // bend the limbs while they are measured.
        dummy.Ragdoll.BlendBackOnTimeEnd = false;
        w.Host.RunFor(0.3);
        dummy.Ragdoll.StartRagdoll(new[] { (int)BodyPartId.Head }, new Vector3(0, 0, -200));
        w.Host.RunFor(3);
        foreach (var part in new[] { BodyPartId.LeftKnee, BodyPartId.RightKnee, BodyPartId.LeftElbow, BodyPartId.RightElbow })
        {
            var local = dummy.Bone(part).Transform.LocalRotation;
            // Pitch of the lower limb relative to the upper: knees bend back (+), elbows forward (−).
            var down = Vector3.Transform(-Vector3.UnitY, local);
            // Gives back the pitch about X: at +90 degrees down is (0, 0, -1) and Atan2(1, 0) is
            // 90; at -90 it is (0, 0, 1) and the result is -90.
            float pitch = MathF.Atan2(-down.Z, -down.Y) * EulerMath.Rad2Deg;
            bool knee = part is BodyPartId.LeftKnee or BodyPartId.RightKnee;
            // The elbow's sign is flipped, so one range serves both joints: a small overshoot
            // backwards and up to 148 degrees of bend.
            float flex = knee ? pitch : -pitch;
            Assert.InRange(flex, -8f, 148f);
        }
    }
}

public class RagdollTemplateTests
{
    [Fact]
    public void Copies_of_a_dummy_template_each_fall_and_get_up_on_their_own()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var template = SceneObject.CreateTemplate("Robot");
        var built = HumanoidDummy.Build("Model", Vector3.Zero, parent: template.Transform);
        // Set on the template's dummy before copying, so that the copies are made from the changed
        // one.
        built.Ragdoll.RagdollEventTime = 1f;
        var a = EngineObject.Instantiate(template, new Vector3(-2, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        var ra = a.GetComponentInChildren<RagdollController>()!;
        var rb = b.GetComponentInChildren<RagdollController>()!;
        Assert.NotSame(ra, rb);
        int upA = 0, upB = 0;
        ra.OnGetUpEnd += () => upA++;
        rb.OnGetUpEnd += () => upB++;
        w.Host.RunFor(0.3);
        // References between bones and controller must lead to the copy's own objects; one left
        // pointing at the template would let a hit on this copy act on another dummy.
        Assert.All(ra.Bones, bone => Assert.Same(ra, bone.Part.Ragdoll));
        Assert.True(ra.Bones[0].Transform.IsChildOf(a.Transform));
        ra.StartRagdoll(new[] { 1 }, new Vector3(0, 0, 200));
        w.Host.RunFor(0.5);
        Assert.True(ra.IsFullRagdoll);
        Assert.False(rb.IsFullRagdoll);
        // The untouched copy still stands on its spot.
        Assert.InRange(rb.Bones[0].Transform.Position.Y, 0.85f, 1.0f);
        Assert.True(w.Host.RunUntil(() => upA == 1, 6));
        // The second copy shares no fall, timer or event with the first, even after the first has
        // completed its whole cycle.
        Assert.Equal(0, upB);
        // The template itself must come through unchanged, with its bones set up and not knocked
        // down.
        Assert.True(built.Ragdoll.Bones.Count == 11 && !built.Ragdoll.IsFullRagdoll);
    }
}

public class RagdollPauseTests
{
    [Fact]
    public void A_paused_game_freezes_a_lying_ragdoll_and_its_event_time()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var dummy = HumanoidDummy.Build("dummy", Vector3.Zero);
        var rd = dummy.Ragdoll;
        int timeEnds = 0;
        rd.OnTimeEnd += () => timeEnds++;
        w.Host.RunFor(0.3);
        rd.StartRagdoll(new[] { (int)BodyPartId.Chest }, new Vector3(0, 0, 200));
        w.Host.RunFor(0.4);
        var head = dummy.Bone(BodyPartId.Head).Transform.Position;
        float lain = rd.TimeSinceKnockdown;
        Bolterra.Engine.Timing.Time.TimeScale = 0f;
        // Longer than the event time, so a timer running on unscaled time would fire during the
        // pause.
        w.Host.RunFor(5);
        // Compared exactly, because a frozen ragdoll may not drift at all.
        Assert.Equal(head, dummy.Bone(BodyPartId.Head).Transform.Position);
        Assert.Equal(lain, rd.TimeSinceKnockdown);
        Assert.Equal(0, timeEnds);
        Assert.True(rd.IsFullRagdoll);
        Bolterra.Engine.Timing.Time.TimeScale = 1f;
        // About 2.6 s of the 3 s are left after the pause, so the end falls well within this
        // limit.
        Assert.True(w.Host.RunUntil(() => timeEnds == 1, 3.5));
        Assert.InRange(rd.TimeSinceKnockdown, 2.99f, 3.05f);
    }
}
