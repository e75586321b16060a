namespace Bolterra.Versus;

/// <summary>The round trip as a few pings at the start of a connection measure it: the median of the answers that came
/// in time, or none when none did.</summary>
sealed class RoundTripProbe
{
    public const int PingCount = 3;
    public const double TimeoutSeconds = 2;

    readonly double[] _sentAt = new double[PingCount];
    readonly List<double> _roundTrips = new(PingCount);
    double _startedAt = double.NaN;

    public bool Started => !double.IsNaN(_startedAt);

    public void Reset()
    {
        _roundTrips.Clear();
        _startedAt = double.NaN;
    }

    /// <summary>The pings 0 to <see cref="PingCount"/> - 1 leave at <paramref name="now"/> (seconds).</summary>
    public void Start(double now)
    {
        _startedAt = now;
        Array.Fill(_sentAt, now);
    }

    public static bool IsPing(byte id) => id < PingCount;

    public void Answered(byte id, double now)
    {
        if (_roundTrips.Count < PingCount) _roundTrips.Add((now - _sentAt[id]) * 1000);
    }

    /// <summary>Every ping answered, or the wait for them over.</summary>
    public bool IsDone(double now) => _roundTrips.Count >= PingCount || now - _startedAt > TimeoutSeconds;

    /// <summary>The median round trip in milliseconds; NaN when no answer came.</summary>
    public double Median()
    {
        if (_roundTrips.Count == 0) return double.NaN;
        _roundTrips.Sort();
        return _roundTrips[_roundTrips.Count / 2];
    }
}
