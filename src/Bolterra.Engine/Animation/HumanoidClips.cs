namespace Bolterra.Engine.Animation;

/// <summary>Procedural clips for a humanoid whose bind pose stands upright facing +Z with arms hanging down.
/// Angles are degrees about the bone's local axes: +X bends a bone forward (for a bone pointing down, it swings
/// backward), +Z swings a hanging bone toward +X. The hips' offset is in metres in the model's space, for hips
/// bound about <see cref="HipsHeight"/> above the feet.</summary>
public static class HumanoidClips
{
    public const string IdleName = "Idle";
    public const string AimName = "Aim";
    public const string GetUpFromBackName = "GetUpFromBack";
    public const string GetUpFromFrontName = "GetUpFromFront";

    /// <summary>The bind height of the hips joint that the get-up clips are laid out for.</summary>
    public const float HipsHeight = 0.95f;
    /// <summary>Height of the hips above the floor when lying.</summary>
    public const float LyingHipsHeight = 0.14f;

    public static readonly CurveClip Idle = BuildIdle();
    public static readonly CurveClip AimStance = BuildAim();
    public static readonly CurveClip GetUpFromBack = BuildGetUpFromBack();
    public static readonly CurveClip GetUpFromFront = BuildGetUpFromFront();

    public static IEnumerable<AnimationClip> All => new AnimationClip[] { Idle, AimStance, GetUpFromBack, GetUpFromFront };

    /// <summary>A looping curve through values spread evenly over <paramref name="period"/>, back to the first.</summary>
    static AnimationCurve Loop(float period, params float[] values)
    {
        var c = new AnimationCurve();
        int n = values.Length;
        for (int i = 0; i < n; i++)
        {
            // Slopes from the neighbours (Catmull-Rom), so the loop has no corners.
            float prev = values[(i - 1 + n) % n], next = values[(i + 1) % n];
            float slope = (next - prev) / (2f * period / n);
            c.AddKey(new Keyframe(period * i / n, values[i], slope, slope));
        }
        float s0 = (values[1 % n] - values[n - 1]) / (2f * period / n);
        c.AddKey(new Keyframe(period, values[0], s0, s0));
        return c;
    }

    /// <summary>Keys at the given times with zero slopes at the ends and smooth slopes between.</summary>
    static AnimationCurve Keys(float[] times, params float[] values)
    {
        var c = new AnimationCurve();
        for (int i = 0; i < times.Length; i++)
        {
            float slope = 0f;
            if (i > 0 && i < times.Length - 1)
            {
                // Monotone-friendly slope: zero at turning points, else the mean of both sides.
                float a = (values[i] - values[i - 1]) / (times[i] - times[i - 1]);
                float b = (values[i + 1] - values[i]) / (times[i + 1] - times[i]);
                slope = a * b <= 0f ? 0f : 0.5f * (a + b);
            }
            c.AddKey(new Keyframe(times[i], values[i], slope, slope));
        }
        return c;
    }

    static CurveClip BuildIdle()
    {
        var c = new CurveClip(IdleName, 3.2f, loop: true);
        const float p = 3.2f;
        c.SetHips(1, Loop(p, 0f, -0.012f, -0.004f, -0.014f));
        c.SetAngle(HumanBone.Spine, 0, Loop(p, 2f, 3.5f, 2.5f, 3.8f));
        c.SetAngle(HumanBone.Chest, 0, Loop(p, 0f, -1.5f, 0.5f, -1.2f));
        c.SetAngle(HumanBone.Chest, 1, Loop(p, -1.5f, 0f, 1.5f, 0f));
        c.SetAngle(HumanBone.Head, 0, Loop(p, -2f, 0.5f, -1f, 1.5f));
        c.SetAngle(HumanBone.Head, 1, Loop(p, -5f, 2f, 6f, -1f));
        c.SetAngle(HumanBone.LeftUpperArm, 0, Loop(p, 3f, -1f, 2f, -2f));
        c.SetAngle(HumanBone.LeftUpperArm, 2, Loop(p, -7f, -9f, -7.5f, -9.5f));
        c.SetAngle(HumanBone.RightUpperArm, 0, Loop(p, -1f, 2f, -2f, 3f));
        c.SetAngle(HumanBone.RightUpperArm, 2, Loop(p, 7f, 9.5f, 7.5f, 9f));
        c.SetAngle(HumanBone.LeftLowerArm, 0, Loop(p, -12f, -16f, -13f, -17f));
        c.SetAngle(HumanBone.RightLowerArm, 0, Loop(p, -14f, -11f, -16f, -12f));
        c.SetAngle(HumanBone.LeftUpperLeg, 0, Loop(p, -3f, -4f, -3f, -4.5f));
        c.SetAngle(HumanBone.LeftUpperLeg, 2, Loop(p, -3f));
        c.SetAngle(HumanBone.RightUpperLeg, 0, Loop(p, -3f, -4.5f, -3f, -4f));
        c.SetAngle(HumanBone.RightUpperLeg, 2, Loop(p, 3f));
        c.SetAngle(HumanBone.LeftLowerLeg, 0, Loop(p, 5f, 7f, 5.5f, 7.5f));
        c.SetAngle(HumanBone.RightLowerLeg, 0, Loop(p, 5f, 7.5f, 5.5f, 7f));
        return c;
    }

    static CurveClip BuildAim()
    {
        var c = new CurveClip(AimName, 2.4f, loop: true);
        const float p = 2.4f;
        c.SetHips(1, Loop(p, -0.03f, -0.04f, -0.032f, -0.042f));
        c.SetHips(0, Loop(p, 0.01f, 0.015f, 0.01f, 0.005f));
        c.SetAngle(HumanBone.Spine, 0, Loop(p, 4f, 5.5f, 4.5f, 6f));
        c.SetAngle(HumanBone.Spine, 1, Loop(p, -6f, -7f, -6f, -5f));
        c.SetAngle(HumanBone.Chest, 0, Loop(p, 1f, -0.5f, 1.5f, 0f));
        c.SetAngle(HumanBone.Chest, 1, Loop(p, -8f, -9f, -8.5f, -7.5f));
        c.SetAngle(HumanBone.Head, 0, Loop(p, -3f, -2f, -3.5f, -2.5f));
        c.SetAngle(HumanBone.Head, 1, Loop(p, 12f, 13f, 12.5f, 11f));
        // The weapon arm held forward, the other arm guarding.
        c.SetAngle(HumanBone.RightUpperArm, 0, Loop(p, -84f, -86f, -83f, -85.5f));
        c.SetAngle(HumanBone.RightUpperArm, 1, Loop(p, 8f));
        c.SetAngle(HumanBone.RightUpperArm, 2, Loop(p, -6f, -5f, -6.5f, -5.5f));
        c.SetAngle(HumanBone.RightLowerArm, 0, Loop(p, -6f, -8f, -5f, -7f));
        c.SetAngle(HumanBone.LeftUpperArm, 0, Loop(p, -35f, -38f, -34f, -37f));
        c.SetAngle(HumanBone.LeftUpperArm, 2, Loop(p, -18f, -20f, -17f, -19f));
        c.SetAngle(HumanBone.LeftLowerArm, 0, Loop(p, -70f, -74f, -68f, -72f));
        c.SetAngle(HumanBone.LeftUpperLeg, 0, Loop(p, -12f, -13f, -12f, -14f));
        c.SetAngle(HumanBone.LeftUpperLeg, 2, Loop(p, -7f));
        c.SetAngle(HumanBone.RightUpperLeg, 0, Loop(p, 6f, 5f, 6.5f, 5.5f));
        c.SetAngle(HumanBone.RightUpperLeg, 2, Loop(p, 7f));
        c.SetAngle(HumanBone.LeftLowerLeg, 0, Loop(p, 14f, 16f, 14.5f, 16.5f));
        c.SetAngle(HumanBone.RightLowerLeg, 0, Loop(p, 8f, 9.5f, 8f, 10f));
        return c;
    }

    /// <summary>Lying on the back, head toward −Z: sit up on the arms, tuck the legs, crouch over the feet, rise.
    /// The feet stay about where they lay, 0.75 m ahead of the lying hips.</summary>
    static CurveClip BuildGetUpFromBack()
    {
        var c = new CurveClip(GetUpFromBackName, 2.3f, loop: false);
        float[] t = { 0f, 0.55f, 1.15f, 1.75f, 2.3f };
        float lying = LyingHipsHeight - HipsHeight;
        c.SetHips(1, Keys(t, lying, lying + 0.02f, 0.44f - HipsHeight, 0.77f - HipsHeight, 0f));
        c.SetHips(2, Keys(t, -0.75f, -0.7f, 0f, 0f, 0f));
        c.SetAngle(HumanBone.Hips, 0, Keys(t, -90f, -22f, 35f, 15f, 0f));
        c.SetAngle(HumanBone.Spine, 0, Keys(t, 0f, 10f, 10f, 5f, 2f));
        c.SetAngle(HumanBone.Chest, 0, Keys(t, 0f, 6f, 5f, 0f, 0f));
        c.SetAngle(HumanBone.Head, 0, Keys(t, 0f, 8f, -25f, -10f, -2f));
        c.SetAngle(HumanBone.Head, 1, Keys(t, 0f, -6f, 4f, 2f, 0f));
        c.SetAngle(HumanBone.LeftUpperArm, 0, Keys(t, 0f, 42f, -85f, -40f, 0f));
        c.SetAngle(HumanBone.LeftUpperArm, 2, Keys(t, -10f, -18f, -12f, -10f, -7f));
        c.SetAngle(HumanBone.RightUpperArm, 0, Keys(t, 0f, 38f, -90f, -35f, 0f));
        c.SetAngle(HumanBone.RightUpperArm, 2, Keys(t, 10f, 16f, 14f, 10f, 7f));
        c.SetAngle(HumanBone.LeftLowerArm, 0, Keys(t, -5f, -10f, -25f, -20f, -12f));
        c.SetAngle(HumanBone.RightLowerArm, 0, Keys(t, -5f, -12f, -20f, -25f, -14f));
        c.SetAngle(HumanBone.LeftUpperLeg, 0, Keys(t, 0f, -66f, -115f, -55f, -3f));
        c.SetAngle(HumanBone.RightUpperLeg, 0, Keys(t, 0f, -72f, -112f, -57f, -3f));
        c.SetAngle(HumanBone.LeftUpperLeg, 2, Keys(t, -4f, -6f, -8f, -5f, -3f));
        c.SetAngle(HumanBone.RightUpperLeg, 2, Keys(t, 4f, 6f, 8f, 5f, 3f));
        c.SetAngle(HumanBone.LeftLowerLeg, 0, Keys(t, 0f, 14f, 120f, 60f, 5f));
        c.SetAngle(HumanBone.RightLowerLeg, 0, Keys(t, 0f, 8f, 118f, 62f, 5f));
        return c;
    }

    /// <summary>Lying face down, head toward +Z: push up on the arms, kneel, crouch, rise. The feet stay about
    /// where they lay, 0.75 m behind the lying hips.</summary>
    static CurveClip BuildGetUpFromFront()
    {
        var c = new CurveClip(GetUpFromFrontName, 2.5f, loop: false);
        float[] t = { 0f, 0.6f, 1.25f, 1.9f, 2.5f };
        float lying = LyingHipsHeight - HipsHeight;
        c.SetHips(1, Keys(t, lying, 0.22f - HipsHeight, 0.48f - HipsHeight, 0.44f - HipsHeight, 0f));
        c.SetHips(2, Keys(t, 0.75f, 0.72f, 0.28f, 0f, 0f));
        c.SetAngle(HumanBone.Hips, 0, Keys(t, 90f, 70f, 30f, 35f, 0f));
        c.SetAngle(HumanBone.Spine, 0, Keys(t, 0f, -10f, 0f, 10f, 2f));
        c.SetAngle(HumanBone.Chest, 0, Keys(t, 0f, -10f, 0f, 5f, 0f));
        c.SetAngle(HumanBone.Head, 0, Keys(t, -25f, -20f, -15f, -25f, -2f));
        c.SetAngle(HumanBone.Head, 1, Keys(t, 6f, 0f, -4f, 0f, 0f));
        c.SetAngle(HumanBone.LeftUpperArm, 0, Keys(t, -60f, -52f, -50f, -70f, 0f));
        c.SetAngle(HumanBone.LeftUpperArm, 2, Keys(t, -25f, -14f, -10f, -10f, -7f));
        c.SetAngle(HumanBone.RightUpperArm, 0, Keys(t, -55f, -48f, -52f, -65f, 0f));
        c.SetAngle(HumanBone.RightUpperArm, 2, Keys(t, 25f, 14f, 10f, 12f, 7f));
        c.SetAngle(HumanBone.LeftLowerArm, 0, Keys(t, -90f, -15f, -10f, -25f, -12f));
        c.SetAngle(HumanBone.RightLowerArm, 0, Keys(t, -85f, -12f, -12f, -20f, -14f));
        c.SetAngle(HumanBone.LeftUpperLeg, 0, Keys(t, 0f, 20f, -30f, -115f, -3f));
        c.SetAngle(HumanBone.RightUpperLeg, 0, Keys(t, 0f, 18f, -32f, -112f, -3f));
        c.SetAngle(HumanBone.LeftUpperLeg, 2, Keys(t, -5f, -6f, -5f, -8f, -3f));
        c.SetAngle(HumanBone.RightUpperLeg, 2, Keys(t, 5f, 6f, 5f, 8f, 3f));
        c.SetAngle(HumanBone.LeftLowerLeg, 0, Keys(t, 0f, 5f, 90f, 120f, 5f));
        c.SetAngle(HumanBone.RightLowerLeg, 0, Keys(t, 0f, 8f, 92f, 118f, 5f));
        return c;
    }
}
