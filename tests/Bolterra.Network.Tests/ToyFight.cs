namespace Bolterra.Network.Tests;

/// <summary>
/// A stand-in for the fight: a state that depends on every command of both sides in order, hashed the way a fight is,
/// so any lost, reordered or invented input changes the hash.
/// </summary>
sealed class ToyFight
{
    long _a, _b;
    public int Tick { get; private set; }
    /// <summary>Makes this side's simulation differ from tick <see cref="DivergeAt"/> on (a desynchronised build).</summary>
    public int DivergeAt { get; init; } = int.MaxValue;

    public void Step(ReadOnlySpan<byte> hostCommand, ReadOnlySpan<byte> guestCommand)
    {
        _a = _a * 31 + hostCommand[0] + (hostCommand[1] << 8);
        _b = _b * 17 + guestCommand[0] + (guestCommand[1] << 8);
        if (Tick >= DivergeAt) _a++;
        Tick++;
    }

    public ulong Hash()
    {
        ulong h = 14695981039346656037;
        foreach (long v in new[] { _a, _b, Tick })
        {
            h ^= (ulong)v;
            h *= 1099511628211;
        }
        return h;
    }

    /// <summary>The command a side makes at a tick: varied enough that a shifted stream shows.</summary>
    public static void CommandFor(bool host, int tick, Span<byte> command)
    {
        command[0] = (byte)(tick * (host ? 7 : 13));
        command[1] = (byte)(tick / 5 + (host ? 1 : 2));
    }
}
