namespace Bolterra.Versus;

/// <summary>How many ticks late each side's commands take effect, so they usually arrive before they are needed.</summary>
public static class InputDelayRule
{
    public const int Min = 2;
    public const int Max = 4;
    const double TickMs = 1000.0 / 60.0;

    /// <summary>One way of the round trip in ticks, plus one tick for the jitter of frames on both sides.</summary>
    public static int FromRoundTrip(double roundTripMs)
    {
        if (double.IsNaN(roundTripMs) || roundTripMs < 0) return Max;
        double ticks = Math.Ceiling(roundTripMs / 2 / TickMs) + 1;
        return (int)Math.Clamp(ticks, Min, Max);
    }
}
