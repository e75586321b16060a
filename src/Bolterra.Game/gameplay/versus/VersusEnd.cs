namespace Bolterra.Versus;

public enum VersusEnd
{
    None,
    /// <summary>This side left (quit, or the fight was decided and closed).</summary>
    Left,
    PeerLeft,
    /// <summary>The two games computed different fights from the same inputs.</summary>
    Desync,
    VersionMismatch,
    ConnectionLost,
    /// <summary>The other side sent something malformed or out of range; the connection was dropped.</summary>
    ProtocolError,
}
