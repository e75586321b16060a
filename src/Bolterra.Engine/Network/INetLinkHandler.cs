namespace Bolterra.Engine.Network;

/// <summary>What a link reports from <see cref="INetLink.Poll"/>; the span is only valid during the call.</summary>
public interface INetLinkHandler
{
    void OnConnected();
    void OnMessage(ReadOnlySpan<byte> message);
    void OnDisconnected(string reason);
}
