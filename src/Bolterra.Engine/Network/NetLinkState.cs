namespace Bolterra.Engine.Network;

public enum NetLinkState
{
    /// <summary>Listening (host) or knocking (joining side), no peer yet or the peer was lost.</summary>
    Waiting,
    Connected,
    Closed,
}
