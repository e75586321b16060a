/*
 * Checks how a knocked-away robot model returns to the local spot recorded for it when its
 * component started. Make builds a small body with two jets, and the tests displace its model,
 * call StartReturn and step the headless host through simulated time. Up to two units of offset
 * give only a turn on the spot; anything further gives a two-second arc with flames. The last test
 * evaluates the flight curves directly, without a host. Positions are compared exactly at the end
 * of a flight, so the landing has to set the spot itself rather than come close to it.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using View;

namespace Bolterra.Game.Tests.Robots;

public class ReturnFlightTests
{
    /// <summary>
    /// Burning and Cold are not opposites: with one flame lit and one out, both are false, so each
    /// test asserts the one it means.
    /// </summary>
    sealed class Body
    {
        public CharacterView View = null!;
        public CharacterCorrectPosition Correct = null!;
        public Transform Model = null!;
        public ParticleSystem[] Flames = null!;
        public bool Burning => Flames.All(f => f.IsEmitting);
        public bool Cold => Flames.All(f => !f.IsEmitting);
    }

    /// <summary>
    /// The order matters. The model is lifted to its place before the step that records it, and the
    /// jets exist before SetupJetParticles is given the flame template. PlayOnAwake is off, so the
    /// flames start cold and only a flight can light them.
    /// </summary>
    static Body Make(RobotsWorld w)
    {
        var root = new SceneObject("body");
        root.Transform.Position = new Vector3(5, 0, 5);
        var view = root.AddComponent<CharacterView>();
        var model = new SceneObject("model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var correct = model.AddComponent<CharacterCorrectPosition>();
        for (int i = 0; i < 2; i++) new SceneObject("jet" + i, model.Transform).AddComponent<JetPlaceholdder>();
        var flameTemplate = SceneObject.CreateTemplate("flame");
        var ps = flameTemplate.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        view.SetupJetParticles(ps);
        w.Host.Step(); // Start records the spot
        return new Body
        {
            View = view, Correct = correct, Model = model.Transform,
            Flames = root.GetComponentsInChildren<ParticleSystem>(),
        };
    }

    [Fact]
    public void Up_to_two_units_off_it_only_turns_back_and_stays_where_it_got_up()
    {
        using var w = new RobotsWorld();
        var b = Make(w);
        var spot = b.Model.LocalPosition;
        // 1.9 stays just inside the two-unit limit; the next test uses 2.1 to land on the other
        // side of it.
        var off = spot + new Vector3(1.9f, 0, 0);
        b.Model.LocalPosition = off;
        b.Model.LocalRotation = EulerMath.FromEuler(0, 170, 0);
        b.Correct.StartReturn();
        w.Host.RunFor(0.15);
        // The dot product with identity is the cosine of half the remaining angle, and Abs is
        // needed because q and -q are the same rotation. After 0.15 s at most 75 of the 170
        // degrees are done, so 95 remain and the value is about cos 47.5 = 0.68.
        Assert.True(MathF.Abs(Quaternion.Dot(b.Model.LocalRotation, Quaternion.Identity)) < 0.9f, "at most 500 degrees a second");
        // This brings the total to 0.37 s, just past the 170 / 500 = 0.34 s that the turn takes.
        w.Host.RunFor(0.22);
        Assert.True(MathF.Abs(Quaternion.Dot(b.Model.LocalRotation, Quaternion.Identity)) > 0.99999f, "170 degrees are done in 0.34 s");
        w.Host.RunFor(0.2);
        Assert.Equal(off, b.Model.LocalPosition);
        Assert.False(b.Correct.IsReturning);
        Assert.True(b.Cold);
    }

    [Fact]
    public void Just_over_two_units_off_it_flies_back_onto_its_spot()
    {
        using var w = new RobotsWorld();
        var b = Make(w);
        var spot = b.Model.LocalPosition;
        b.Model.LocalPosition = spot + new Vector3(0, 0, 2.1f);
        b.Correct.StartReturn();
        Assert.NotNull(b.Correct.Flight);
        // A flight lasts two seconds whatever its length; the extra 0.1 s leaves room for the
        // frame that lands it.
        w.Host.RunFor(2.1);
        Assert.Equal(spot, b.Model.LocalPosition);
        Assert.Equal(b.Correct.InitialRotation, b.Model.LocalRotation);
    }

    [Fact]
    public void A_six_unit_flight_peaks_six_above_the_midpoint_at_one_second_and_lands_at_two_with_flames_only_in_flight()
    {
        using var w = new RobotsWorld();
        var b = Make(w);
        var spot = b.Model.LocalPosition;
        var start = spot + new Vector3(6, 0, 0);
        b.Model.LocalPosition = start;
        b.Model.LocalRotation = EulerMath.FromEuler(0, 90, 0);
        Assert.True(b.Cold);
        float t0 = Time.Elapsed;
        b.Correct.StartReturn();
        Assert.True(b.Burning);
        float peak = float.MinValue, peakAt = 0f;
        bool burnedThroughout = true;
        // The three-second cap ends the loop if the flight never does; the duration check after
        // the loop then fails instead of the test hanging.
        while (b.Correct.IsReturning && Time.Elapsed - t0 < 3f)
        {
            w.Host.Step();
            if (b.Model.LocalPosition.Y > peak) { peak = b.Model.LocalPosition.Y; peakAt = Time.Elapsed - t0; }
            // IsReturning is read again after the step, because the step that lands the model also
            // puts the flames out and must not count as a gap in the burning.
            if (b.Correct.IsReturning && !b.Burning) burnedThroughout = false;
            // Elapsed time is a sum of float frame steps, so the frame at one second is found with
            // a tolerance of a millisecond.
            if (MathF.Abs(Time.Elapsed - t0 - 1f) < 1e-3f)
            {
                // The arc rises by the distance flown: from 6 units away the midpoint is 3 units
                // along and 6 up.
                var mid = (start + spot) / 2 + new Vector3(0, 6, 0);
                Assert.True(Vector3.Distance(mid, b.Model.LocalPosition) < 1e-3f, $"at one second: {b.Model.LocalPosition}");
            }
        }
        Assert.True(burnedThroughout);
        Assert.Equal(spot.Y + 6f, peak, 3);
        Assert.Equal(1f, peakAt, 2);
        // One decimal is enough here, since the loop can only notice the landing at a frame
        // boundary.
        Assert.Equal(2f, Time.Elapsed - t0, 1);
        Assert.Equal(spot, b.Model.LocalPosition);
        Assert.Equal(b.Correct.InitialRotation, b.Model.LocalRotation);
        Assert.True(b.Cold);
    }

    [Fact]
    public void Pausing_freezes_the_flight_where_it_is()
    {
        using var w = new RobotsWorld();
        var b = Make(w);
        var spot = b.Model.LocalPosition;
        b.Model.LocalPosition = spot + new Vector3(0, 0, -4);
        b.Correct.StartReturn();
        w.Host.RunFor(0.5);
        // TimeScale is static and outlives this body, so it goes back to 1 before the flight is
        // finished.
        Time.TimeScale = 0f;
        var frozen = b.Model.LocalPosition;
        w.Host.RunFor(3);
        Assert.Equal(frozen, b.Model.LocalPosition);
        Assert.True(b.Correct.IsReturning);
        Time.TimeScale = 1f;
        // 0.5 s before the pause and 1.6 s after it make 2.1 s of flight; the three paused seconds
        // must not count.
        w.Host.RunFor(1.6);
        Assert.Equal(spot, b.Model.LocalPosition);
    }

    [Fact]
    public void A_second_get_up_during_a_flight_starts_over_from_where_the_model_is()
    {
        using var w = new RobotsWorld();
        var b = Make(w);
        var spot = b.Model.LocalPosition;
        b.Model.LocalPosition = spot + new Vector3(8, 0, 0);
        b.Correct.StartReturn();
        w.Host.RunFor(0.5);
        var first = b.Correct.Flight!;
        var from = b.Model.LocalPosition;
        b.Correct.StartReturn();
        var second = b.Correct.Flight!;
        Assert.NotSame(first, second);
        // The value at curve time 0 is the start of the new flight, so it must match the place in
        // mid-air and not the first start 8 units out.
        Assert.Equal(from.X, second.X.Evaluate(0f), 4);
        Assert.Equal(from.Y, second.Y.Evaluate(0f), 4);
        Assert.True(b.Burning);
        // A full flight time is needed again, counted from the second StartReturn.
        w.Host.RunFor(2.1);
        Assert.Equal(spot, b.Model.LocalPosition);
        Assert.True(b.Cold);
    }

    [Fact]
    public void The_curves_follow_zero_slope_hermite_segments()
    {
        // Curve time runs from 0 to 1 over the whole flight and is clamped outside it. For a
        // distance of 4, y climbs from 0 to 4 in the first half while x goes from 0 to 2.
        var (x, y, _) = CharacterCorrectPosition.FlightCurves(Vector3.Zero, new Vector3(4, 0, 0));
        Assert.Equal(0f, x.Evaluate(-1f));
        Assert.Equal(4f, x.Evaluate(2f));
        Assert.Equal(4f, y.Evaluate(0.5f), 5);
        // a + (b − a)(3s² − 2s³) at s = 0.5 of the first segment.
        Assert.Equal(4f * (3 * 0.25f - 2 * 0.125f), y.Evaluate(0.25f), 4);
        // The blend at s = 0.5 is 0.75 - 0.25 = 0.5, so x is 1 here and y above is 2.
        Assert.Equal(2f * (3 * 0.25f - 2 * 0.125f), x.Evaluate(0.25f), 4);
    }
}
