/*
 * Hands each call to a LiteNetLink factory and keeps no state.
 */
using System.Net;
using Bolterra.Engine.Network;

namespace Bolterra.Network;

/// <summary>Links over reliable UDP.</summary>
public sealed class LiteNetwork : INetwork
{
    public INetLink Host(IPAddress address, int port) => LiteNetLink.Listen(address, port);
    /// <summary>
    /// Returns while still waiting; the link's first Poll sends the knock.
    /// </summary>
    public INetLink Join(IPAddress address, int port) => LiteNetLink.Connect(address, port);
}
