namespace Bolterra.Versus;

public enum VersusPhase
{
    /// <summary>No peer yet: listening, or knocking at the host.</summary>
    Connecting,
    /// <summary>Connected; exchanging set-ups, measuring the round trip, agreeing seed and input delay.</summary>
    Handshake,
    Running,
    /// <summary>The connection dropped mid-fight; the fight pauses while the link tries to come back.</summary>
    Reconnecting,
    Ended,
}
