using System.Numerics;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;
using Bolterra.Engine.Tests.Physics;

namespace Bolterra.Engine.Tests.Ragdoll;

/// <summary>Swings the arm from side to side every frame, as a snapping aim does.</summary>
internal sealed class SwingArm : Behaviour
{
    public Transform? Arm;
    bool _up;
    protected internal override void LateUpdate()
    {
        if (Arm == null) return;
        _up = !_up;
        Arm.LocalRotation = EulerMath.FromEuler(_up ? -60f : 60f, 0f, 0f);
    }
}

public class RagdollSpeedTests
{
    [Fact]
    public void A_knock_down_never_starts_or_goes_on_faster_than_a_body_moves_and_the_body_stays_on_the_floor()
    {
        using var w = new TestWorld();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var dummy = HumanoidDummy.Build("dummy", Vector3.Zero);
        var swing = dummy.Root.AddComponent<SwingArm>();
        swing.Arm = dummy.Bone(BodyPartId.RightShoulder).Transform;
        w.Host.RunFor(0.5);
        var rd = dummy.Ragdoll;
        float before = rd.Bones.Max(b => b.Rigidbody.Velocity.Length());
        Assert.True(before > RagdollController.MaxCarriedSpeed, $"the swing only reached {before} m/s");

        swing.Enabled = false;
        rd.StartRagdoll(new[] { (int)BodyPartId.Chest }, Vector3.Zero);
        Assert.All(rd.Bones, b => Assert.InRange(b.Rigidbody.Velocity.Length(), 0f, RagdollController.MaxCarriedSpeed + 1e-3f));

        // A joint or a contact that blows up is held to a speed no floor is crossed at.
        var hand = dummy.Bone(BodyPartId.RightElbow).GetComponent<RigidBody>()!;
        hand.Velocity = new Vector3(0f, -400f, 0f);
        hand.AngularVelocity = new Vector3(900f, 0f, 0f);
        w.Host.RunFor(0.05);
        // Held before each step; the joints of the step itself may add a little.
        Assert.All(rd.Bones, b => Assert.InRange(b.Rigidbody.Velocity.Length(), 0f, RagdollController.MaxBoneSpeed * 1.5f));
        Assert.All(rd.Bones, b => Assert.InRange(b.Rigidbody.AngularVelocity.Length(), 0f, RagdollController.MaxBoneSpin * 1.5f));
        w.Host.RunFor(2);
        Assert.All(rd.Bones, b => Assert.True(b.Transform.Position.Y > -0.1f, $"{b.Transform.SceneObject.Name} at {b.Transform.Position}"));
    }
}
