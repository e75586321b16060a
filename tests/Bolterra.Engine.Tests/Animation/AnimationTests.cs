/*
 * Checks keyframe curves against values worked out by hand, and the Animator by stepping a small
 * skeleton through frames. The curve tests need no host. The animator tests start from Rig, which
 * hands its TestWorld to the caller to dispose, and then move time on with Step or RunFor.
 * PoseWatcher reads one bone at two moments of a frame, which shows when in the frame the pose is
 * written.
 */
using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;
using Bolterra.Engine.Timing;

namespace Bolterra.Engine.Tests.Animation;

public class CurveTests
{
    [Theory]
    // Three keys with flat slopes, as a return flight builds them: 0 → 0, 0.5 → 9 (midpoint 3 raised by 6), 1 → 6.
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 4.5f)]
    [InlineData(0.125f, 1.40625f)]   // s = 0.25: 9 × (3/16 − 2/64)
    [InlineData(0.5f, 9f)]
    [InlineData(0.75f, 7.5f)]
    [InlineData(1f, 6f)]
    [InlineData(2f, 6f)]
    public void Flat_keys_follow_the_Hermite_segment_and_hold_outside_the_keys(float time, float expected)
    {
        // Between two flat keys the value is a + (b − a)(3s² − 2s³), with s running from 0 to 1
        // within the segment. Time 0.75 is s = 0.5 between 9 and 6, so 9 − 3 × 0.5 = 7.5.
        var curve = AnimationCurve.Flat((0f, 0f), (0.5f, 9f), (1f, 6f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Tangents_shape_the_segment_and_keys_stay_in_time_order()
    {
        var line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, line.Evaluate(0.5f), 4);
        Assert.Equal(3f, line.Evaluate(1.5f), 4);
        var c = new AnimationCurve();
        // The key at 1 goes in before the key at 0, so the curve has to sort on insertion for the
        // order checked below.
        c.AddKey(new Keyframe(1f, 1f));
        c.AddKey(new Keyframe(0f, 0f, 0f, 3f));
        c.AddKey(new Keyframe(1f, 2f));            // replaces the key at 1
        Assert.Equal(new[] { 0f, 1f }, c.Keys.Select(k => k.Time));
        // h10 × span × m0 + h01 × 2 at s = 0.5: 0.125 × 3 + 0.5 × 2.
        Assert.Equal(1.375f, c.Evaluate(0.5f), 4);
        // An infinite outgoing slope turns the segment into a step: the value stays exactly 1
        // until the next key instead of easing towards 5.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        // Degenerate input still gives a number: an empty curve yields 0, a single key yields its
        // value even before its time, and a NaN time yields 0 here. A NaN key time is refused,
        // since it has no place in the time order.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, AnimationCurve.Flat((2f, 7f)).Evaluate(-5f));
        Assert.Equal(0f, AnimationCurve.Flat((0f, 0f), (1f, 1f)).Evaluate(float.NaN));
        Assert.Throws<ArgumentException>(() => c.AddKey(new Keyframe(float.NaN, 1f)));
    }
}

/// <summary>Records the right arm's local rotation as Update and LateUpdate see it.</summary>
internal sealed class PoseWatcher : Behaviour
{
    /// <summary>
    /// Must be set before the first step, because both callbacks read it without a null check.
    /// </summary>
    public Transform? Bone;
    public Quaternion InUpdate, InLateUpdate;
    protected internal override void Update() => InUpdate = Bone!.LocalRotation;
    protected internal override void LateUpdate() => InLateUpdate = Bone!.LocalRotation;
}

public class AnimatorTests
{
    /// <summary>
    /// Maps two bones, with the arm hanging from the hips. The arm's local rotation starts as
    /// identity, so any other value later shows that a clip was written.
    /// </summary>
    static (TestWorld, Animator, Transform) Rig()
    {
        var w = new TestWorld();
        var model = new SceneObject("model");
        var hips = new SceneObject("hips", model.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var arm = new SceneObject("arm", hips.Transform);
        var animator = model.AddComponent<Animator>();
        animator.SetBone(HumanBone.Hips, hips.Transform);
        animator.SetBone(HumanBone.RightUpperArm, arm.Transform);
        return (w, animator, arm.Transform);
    }

    [Fact]
    public void The_pose_is_written_after_Update_and_before_LateUpdate()
    {
        var (w, animator, arm) = Rig();
        using var _ = w;
        var watcher = animator.SceneObject.AddComponent<PoseWatcher>();
        watcher.Bone = arm;
        animator.Play(HumanoidClips.AimStance);
        w.Host.Step();
        // Exactly one step is needed: on a second frame Update would already find the pose that
        // the first frame left on the bone.
        Assert.Equal(Quaternion.Identity, watcher.InUpdate);
        Assert.NotEqual(Quaternion.Identity, watcher.InLateUpdate);
        // The aim clip holds the weapon arm forward.
        var along = Vector3.Transform(-Vector3.UnitY, arm.Rotation);
        Assert.True(along.Z > 0.9f, $"arm points {along}");
    }

    [Fact]
    public void A_disabled_animator_and_a_time_scale_of_zero_leave_the_bones_alone()
    {
        var (w, animator, arm) = Rig();
        using var _ = w;
        animator.Play(HumanoidClips.Idle);
        w.Host.RunFor(0.5);
        var pose = arm.LocalRotation;
        Time.TimeScale = 0f;
        w.Host.RunFor(1);
        Assert.Equal(pose, arm.LocalRotation);
        // Set back before the second half, which needs time to run again once the animator is
        // enabled.
        Time.TimeScale = 1f;
        animator.Enabled = false;
        // The bone is overwritten by hand, so a write from the disabled animator would show as a
        // change.
        arm.LocalRotation = Quaternion.Identity;
        w.Host.RunFor(1);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        animator.Enabled = true;
        w.Host.RunFor(0.7);
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
        // The idle breathes: the hips move over a cycle.
        float lo = float.MaxValue, hi = float.MinValue;
        // The start values are at the wrong extremes so that the first sample replaces both. The
        // hips rest at 1, so the upper limit lets the breathing dip but not rise.
        for (int i = 0; i < 200; i++) { w.Host.Step(); var y = animator.GetBoneTransform(HumanBone.Hips)!.LocalPosition.Y; lo = Math.Min(lo, y); hi = Math.Max(hi, y); }
        Assert.True(hi - lo > 0.005f && hi <= 1.0001f);
    }

    [Fact]
    public void Cross_fades_blend_between_clips_and_unknown_clips_are_refused()
    {
        var (w, animator, arm) = Rig();
        using var _ = w;
        animator.Play(HumanoidClips.Idle);
        w.Host.Step();
        var idle = Vector3.Transform(-Vector3.UnitY, arm.Rotation);
        animator.CrossFade(HumanoidClips.AimStance, 0.5f);
        // Halfway through the 0.5 fade the arm must have left the idle direction by at least 0.2,
        // yet not have reached the aim. The next 0.5 carries the run past the end of the fade.
        w.Host.RunFor(0.25);
        var half = Vector3.Transform(-Vector3.UnitY, arm.Rotation);
        Assert.True(animator.IsInTransition);
        Assert.InRange(half.Z, idle.Z + 0.2f, 0.85f);
        w.Host.RunFor(0.5);
        Assert.False(animator.IsInTransition);
        Assert.Equal(HumanoidClips.AimName, animator.CurrentClip!.Name);
        Assert.Throws<ArgumentException>(() => animator.Play("Dance"));
    }
}
