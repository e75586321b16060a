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

public static class VersusEnds
{
    /// <summary>How the other side's goodbye ends this side's session, and the words for this player.</summary>
    public static (VersusEnd End, string Message) AsToldByPeer(VersusEnd code) => code switch
    {
        VersusEnd.Desync => (VersusEnd.Desync, "The two games no longer agree on the fight: it was stopped."),
        VersusEnd.VersionMismatch => (VersusEnd.VersionMismatch, "The other player runs another version of the game."),
        VersusEnd.ProtocolError => (VersusEnd.ProtocolError, "The other player's game refused a message from this one."),
        _ => (VersusEnd.PeerLeft, "The other player left the fight."),
    };
}
