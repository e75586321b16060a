using System.Net;

namespace Bolterra.Engine.Network;

/// <summary>Opens links; the backend decides the transport. Addresses are what the player typed, already parsed.</summary>
public interface INetwork
{
    /// <summary>Listens only on <paramref name="address"/> (the one the player chose), for one peer at a time.</summary>
    /// <exception cref="NetLinkException">The address or port cannot be used.</exception>
    INetLink Host(IPAddress address, int port);
    INetLink Join(IPAddress address, int port);
}
