/*
 * Checks how a robot's arm follows drag input and points at its enemy. Build makes a body with an
 * arm, two nested joints and a target marker, and returns the pieces as a Rig. The tests set an
 * enemy and then read angleX, or step the world a frame and read the joints themselves. An angle
 * of 180 degrees means a level aim.
 */
using System.Numerics;
using Bolterra.Engine.Scene;
using View;

namespace Bolterra.Game.Tests.Robots;

public class AimingTests
{
    sealed class Rig
    {
        public CharacterView Body = null!;
        public CharacterAimingHandler Arm = null!;
        public Transform LookAt = null!, Pitch = null!;
    }

    /// <summary>
    /// The joints are nested so that the outer one turns towards the enemy and the inner one adds
    /// the pitch. The handler's two placeholders are assigned by hand and must be set before a
    /// frame runs.
    /// </summary>
    static Rig Build(Vector3 at)
    {
        var root = new SceneObject("body");
        root.Transform.Position = at;
        var body = root.AddComponent<CharacterView>();
        var model = new SceneObject("model", root.Transform);
        var arm = model.AddComponent<CharacterAimingHandler>();
        var lookAt = new SceneObject("lookAt", model.Transform);
        lookAt.Transform.LocalPosition = new Vector3(0.4f, 1.5f, 0);
        var pitch = new SceneObject("pitch", lookAt.Transform);
        arm._armPlaceHolderForLookAt = lookAt.Transform;
        arm._armPlaceHolderForAiming = pitch.Transform;
        var marker = new SceneObject("marker", model.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        marker.AddComponent<EnemyTarget>();
        return new Rig { Body = body, Arm = arm, LookAt = lookAt.Transform, Pitch = pitch.Transform };
    }

    [Fact]
    public void Drag_deltas_accumulate_without_bounds()
    {
        using var w = new RobotsWorld();
        var a = Build(Vector3.Zero);
        Assert.Equal(-90f, a.Arm.angleX);
        // Each unit of drag takes half a degree off: 72 times 10 is 720, so -90 - 360 = -450. The
        // angle is not wrapped at a full turn, and a drag of -4 adds 2 back.
        for (int i = 0; i < 72; i++) a.Body.SetAiming(10f);
        Assert.Equal(-450f, a.Arm.angleX, 3);
        a.Arm.SetAiming(-4f);
        Assert.Equal(-448f, a.Arm.angleX, 3);
    }

    /// <summary>
    /// The enemy stands 10 away, so a point 2 higher lies atan(2 / 10) = 11.31 degrees above level,
    /// which is added to 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]       // level with the enemy's root
    [InlineData(2f, 180f + 11.31f)]
    [InlineData(-2f, 180f - 11.31f)]
    public void Aiming_at_a_point_measures_its_elevation_about_world_right(float height, float expected)
    {
        using var w = new RobotsWorld();
        var self = Build(Vector3.Zero);
        var enemy = Build(new Vector3(0, 0, 10));
        self.Arm.SetupEnemy(enemy.Body);
        self.Arm.SetIKPosition(new Vector3(0, height, 10));
        Assert.Equal(expected, self.Arm.angleX, 1);
    }

    [Fact]
    public void Seen_from_the_other_side_the_sign_turns()
    {
        using var w = new RobotsWorld();
        var self = Build(new Vector3(0, 0, 10));
        var enemy = Build(Vector3.Zero);
        self.Arm.SetupEnemy(enemy.Body);
        self.Arm.SetIKPosition(new Vector3(0, 2, 0));
        // The same height of 2 now counts downwards from 180, because the angle is measured about
        // a fixed world axis and the robot faces the other way along Z.
        Assert.Equal(180f - 11.31f, self.Arm.angleX, 1);
    }

    [Fact]
    public void The_arm_turns_to_the_enemys_marker_and_takes_the_pitch_each_frame()
    {
        using var w = new RobotsWorld();
        var self = Build(Vector3.Zero);
        var enemy = Build(new Vector3(3, 0, 10));
        // Setup finds the marker beneath the enemy body and keeps it as Target. The arm aims at
        // that marker, 1.2 above the enemy's root, and not at the root itself.
        self.Body.Setup(new PlayerInfo("1", "a", 0, TypeOfPlayer.Self, "", ""), enemy.Body, null);
        Assert.NotNull(self.Body.Target);
        self.Arm.angleX = 180f;
        w.Host.Step();
        var toMarker = Vector3.Normalize(self.Body.Target!.Transform.Position - self.LookAt.Position);
        Assert.True(Vector3.Dot(toMarker, self.LookAt.Forward) > 0.9999f);
        // At 180 the arm's axis (−Z of the pitch joint) points along the look.
        Assert.True(Vector3.Dot(self.Pitch.TransformDirection(-Vector3.UnitZ), toMarker) > 0.9999f);
    }

    [Fact]
    public void A_body_without_an_enemy_keeps_its_arm_still()
    {
        using var w = new RobotsWorld();
        var self = Build(Vector3.Zero);
        self.Body.Setup(new PlayerInfo("1", "a", 0, TypeOfPlayer.Self, "", ""), null, null);
        var before = self.Pitch.LocalRotation;
        // The drag arrives and three frames pass, yet neither joint moves, since without an enemy
        // there is no target to follow.
        self.Body.SetAiming(100f);
        w.Host.RunFrames(3);
        Assert.Null(self.Body.Target);
        Assert.Equal(before, self.Pitch.LocalRotation);
        Assert.Equal(Quaternion.Identity, self.LookAt.LocalRotation);
    }
}
