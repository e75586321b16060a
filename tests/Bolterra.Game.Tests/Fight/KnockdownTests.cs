/*
 * Plays seeded duels for 65 seconds of host time at window rates from 60 down to 5 frames a
 * second, and inspects both robots' bones after each window frame. Every breach goes into a shared
 * list of texts instead of failing at once, so one run can report several; the loop stops once
 * five are listed. The bone lengths and the middle line must be taken before the first frame,
 * while both robots still stand as built. A final count of knock-downs keeps a run in which nobody
 * fell from passing.
 */
using System.Numerics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using View;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Knock-downs as the player sees them: both robots invulnerable, the player firing at the opponent's chest
/// as fast as the gun allows, the computer firing back, for a minute of fight at several window frame rates.</summary>
[Collection("Statics")]
public class KnockdownTests
{
    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 60)]
    [InlineData(3, 20)]
    [InlineData(4, 10)]
    [InlineData(5, 5)]
    [InlineData(6, 8)]
    public void A_knocked_robot_stays_whole_on_its_side_apart_from_the_other_and_its_return_flight_in_view(int seed, int fps)
    {
        using var w = new FightWorld(seed: seed);
        var loop = new Bolterra.Engine.Hosting.FrameLoop();
        var m = w.StartDuel();
        var players = w.Fight!.BattleSettings!.Players;
        // With health out of play the duel cannot be decided early, so knock-downs can go on for
        // the whole run.
        foreach (var p in players) p.SetIsInvulbarable(true);
        var models = new[] { m.CharacterViews[0].Transform.GetChild(0), m.CharacterViews[1].Transform.GetChild(0) };
        var ragdolls = models.Select(t => t.SceneObject.GetComponent<RagdollController>()!).ToArray();
        var returns = models.Select(t => t.SceneObject.GetComponent<CharacterCorrectPosition>()!).ToArray();
        var camera = ((CameraController)m.Camera!).SceneObject.GetComponent<Camera>()!;
        // Joint lengths as built: a knock-down may stretch a joint for a moment, never leave a bone behind.
        var rest = ragdolls.Select(r => r.Bones.Where(b => b.Parent != null)
            .ToDictionary(b => b, b => Vector3.Distance(b.Transform.Position, b.Parent!.Transform.Position))).ToArray();
        // The middle is halfway between the two starting positions along Z. With starts at Z = -2
        // and Z = 2 it is 0, so side0 is -1 and the other robot's side is +1.
        float midline = (m.CharacterViews[0].Transform.Position.Z + m.CharacterViews[1].Transform.Position.Z) * 0.5f;
        float side0 = MathF.Sign(m.CharacterViews[0].Transform.Position.Z - midline);
        float rate = players[0].WeaponConfig.RateOfFire;
        double nextShot = 0;
        int knockdowns = 0;
        bool wasDown = false;
        var problems = new List<string>();

        while (w.Host.Time.Elapsed < 60 + 5 && problems.Count < 5)
        {
            // The next shot is counted from the moment of this one, so at low frame rates the
            // shots come later than the rate of fire allows, never in a burst to catch up.
            if (w.Host.Time.Elapsed > nextShot)
            {
                var chest = m.CharacterViews[1].GetBodyParts().FirstOrDefault(b => b.BodyPartId == BodyPartId.Chest);
                if (chest != null) w.AimAt(chest.Transform.Position);
                w.Fire();
                nextShot = w.Host.Time.Elapsed + rate;
            }
            loop.Run(w.Host, 1.0 / fps);
            string at = $"t={w.Host.Time.Elapsed:F2}";
            bool down = ragdolls[0].IsFullRagdoll;
            // Only the change from standing to down counts: a robot lying for many frames adds one
            // knock-down.
            if (down && !wasDown) knockdowns++;
            wasDown = down;

            // Compares each bone of one robot with each bone of the other and keeps the smallest
            // distance between bone positions.
            float closest = float.MaxValue;
            foreach (var a in ragdolls[0].Bones)
                foreach (var b in ragdolls[1].Bones)
                    closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            if (closest < 0.6f) problems.Add($"{at}: the robots' bones {closest:F2} apart");

            for (int i = 0; i < 2; i++)
            {
                float side = i == 0 ? side0 : -side0;
                // The body (its hips) keeps to its own half; a flung-out arm may reach past the middle.
                var hips = ragdolls[i].Bones[0].Transform.Position;
                // Sign gives 0 on the line itself, which equals neither side, so hips exactly on
                // the middle also count as crossed.
                if (MathF.Sign(hips.Z - midline) != side)
                    problems.Add($"{at}: robot {i}'s body crossed the middle at {hips} ({(ragdolls[i].IsFullRagdoll ? "down" : ragdolls[i].IsGettingUp ? "getting up" : "standing")})");
                foreach (var b in ragdolls[i].Bones)
                {
                    // The null test must come first, because rest has no entry for a bone without
                    // a parent. A joint built 0.4 long is reported beyond 0.7, and only while the
                    // robot is not fully limp.
                    if (b.Parent != null && Vector3.Distance(b.Transform.Position, b.Parent.Transform.Position) > rest[i][b] + 0.3f && !ragdolls[i].IsFullRagdoll)
                        problems.Add($"{at}: robot {i}'s {b.Transform.SceneObject.Name} left {Vector3.Distance(b.Transform.Position, b.Parent.Transform.Position):F2} from its parent");
                }
                if (returns[i].Flight == null) continue;
                foreach (var b in ragdolls[i].Bones)
                {
                    // A point in view has X and Y from 0 to 1 and a positive Z, which means in
                    // front of the camera.
                    var v = camera.WorldToViewportPoint(b.Transform.Position);
                    if (v.Z <= 0f || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f)
                        problems.Add($"{at}: robot {i}'s {b.Transform.SceneObject.Name} out of view in flight at {v}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The fight must have shown what it is about.
        Assert.True(knockdowns >= 2, $"only {knockdowns} knock-downs of the player");
    }
}
