namespace Bolterra.Versus;

/// <summary>The first byte of every message between two versus games.</summary>
public enum VersusMessageType : byte
{
    Hello = 1,
    Ping = 2,
    Pong = 3,
    Start = 4,
    Input = 5,
    Hash = 6,
    Resume = 7,
    Bye = 8,
    /// <summary>The sender paused or resumed: the other side waits without counting it as a stall.</summary>
    Paused = 9,
}
