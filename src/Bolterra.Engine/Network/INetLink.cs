namespace Bolterra.Engine.Network;

/// <summary>
/// One reliable, ordered connection to one other game. Nothing arrives on its own: <see cref="Poll"/> hands what came
/// in since the last call to the handler on the caller's thread, so a fight reads the network inside its frame.
/// A link outlives a dropped connection: a host keeps listening and a joining side keeps knocking until disposed.
/// </summary>
public interface INetLink : IDisposable
{
    NetLinkState State { get; }
    /// <summary>The longest message <see cref="Send"/> takes; a longer one arriving is the receiver's to refuse.</summary>
    int MaxMessageBytes { get; }
    void Send(ReadOnlySpan<byte> message);
    void Poll(INetLinkHandler handler);
    /// <summary>Drops the current connection (a host goes on listening); <paramref name="reason"/> is for the log.</summary>
    void Drop(string reason);
    /// <summary>
    /// Ends the connection for good with a short last message carried by the disconnect itself: a message sent just
    /// before closing can be lost with the connection, this one reaches the other side before it hears of the close.
    /// </summary>
    void Close(ReadOnlySpan<byte> farewell);
}
