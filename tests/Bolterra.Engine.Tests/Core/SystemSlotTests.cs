/*
 * Checks where tweens, cameras and physics take their turn within a frame. One test creates a
 * tween and a camera from inside Update and expects both to count at once; the other has a
 * behaviour note a tweened value and a falling body's height in each callback, and infers the
 * order of the systems from how those numbers change.
 */
using System.Numerics;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class SystemSlotTests
{
    sealed class Opener : Behaviour
    {
        public bool Open;
        protected internal override void Update()
        {
            // A click that opens a window which fades in and shows a camera, both made in the middle of a frame.
            if (!Open) return;
            Open = false;
            Tween.Fade(new Fader(), 0f, 1f);
            new SceneObject("Cam").AddComponent<Camera>();
        }
    }

    sealed class Fader : IFadeable { public float Alpha { get; set; } = 1f; }

    /// <summary>Notes what the frame's systems have done by the time each callback runs.</summary>
    sealed class Witness : Behaviour
    {
        public float Value;
        /// <summary>
        /// Must be set before the first step, since every callback reads it.
        /// </summary>
        public Transform? Body;
        public readonly List<(string When, float Value, float Y)> Seen = new();
        protected internal override void FixedUpdate() => Seen.Add(("fixed", Value, Body!.Position.Y));
        protected internal override void Update() => Seen.Add(("update", Value, Body!.Position.Y));
        protected internal override void LateUpdate() => Seen.Add(("late", Value, Body!.Position.Y));
    }

    [Fact]
    public void A_tween_and_a_camera_made_in_the_middle_of_a_frame_work_from_that_frame_on()
    {
        using var w = new TestWorld();
        var opener = new SceneObject("o").AddComponent<Opener>();
        w.Host.Step();
        opener.Open = true;
        w.Host.Step();
        Assert.Equal(1, w.Host.Tweens.ActiveCount);
        Assert.NotNull(Camera.Main);
        // The fade lasts 1 s, which is 60 frames at the host's default step; one more allows for
        // rounding.
        w.Host.RunFrames(61);
        Assert.Equal(0, w.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Physics_steps_after_FixedUpdate_and_tweens_advance_between_Update_and_LateUpdate()
    {
        using var w = new TestWorld();
        var body = new SceneObject("b");
        body.Transform.Position = new Vector3(0, 10, 0);
        body.AddComponent<SphereCollider>();
        body.AddComponent<RigidBody>();
        var witness = new SceneObject("w").AddComponent<Witness>();
        witness.Body = body.Transform;
        w.Host.RunFrames(10);
        // Started after the warm-up frames so that it is still running when the samples are taken;
        // a finished tween would show no change.
        Tween.Value(0f, 1f, 1f, v => witness.Value = v);
        w.Host.Step();
        witness.Seen.Clear();
        // The default frame is shorter than the 0.02 s fixed step, so some frames have no
        // FixedUpdate. The log is cleared before each step until one frame holds all three
        // callbacks.
        while (!witness.Seen.Exists(s => s.When == "fixed")) { witness.Seen.Clear(); w.Host.Step(); }

        // FixedUpdate runs before the physics step, so this is the height before the fall.
        var (_, _, yBeforeStep) = witness.Seen.First(s => s.When == "fixed");
        var update = witness.Seen.Single(s => s.When == "update");
        var late = witness.Seen.Single(s => s.When == "late");
        Assert.True(update.Y < yBeforeStep, "the body falls in the step after FixedUpdate, before Update");
        Assert.True(late.Value > update.Value, "the tween advances between Update and LateUpdate");
    }
}
