using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolterra.Engine.Network;
using LiteNetLib;

namespace Bolterra.Network;

/// <summary>
/// A link on one LiteNetLib manager. Its events are raised inside <see cref="Poll"/> (never on the socket thread),
/// so the handler runs on the game's thread. The host accepts one peer at a time; a joining side re-knocks while it
/// has no connection, which is how a dropped connection comes back.
/// </summary>
public sealed class LiteNetLink : INetLink
{
    // A protocol tag so that strangers' UDP traffic is turned away at the door; not a secret (the peer's version and
    // every message are checked above this).
    const string ConnectionKey = "bolterra-versus";
    const long KnockIntervalMs = 500;
    // Rides in the disconnect packet, which must fit one datagram of the smallest MTU.
    const int MaxFarewellBytes = 256;

    readonly NetManager _manager;
    readonly EventBasedNetListener _listener = new();
    readonly IPEndPoint? _hostEndPoint;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    NetPeer? _peer;
    INetLinkHandler? _handler;
    long _lastKnockMs = -KnockIntervalMs;
    bool _closed;
    bool _stopped;

    public NetLinkState State => _closed ? NetLinkState.Closed : _peer != null ? NetLinkState.Connected : NetLinkState.Waiting;
    public int MaxMessageBytes => 1024;

    LiteNetLink(IPEndPoint? hostEndPoint)
    {
        _hostEndPoint = hostEndPoint;
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            // A pulled cable shows within a few seconds (the fight then waits 10 s for it to return), yet a busy
            // machine's slow frames are not taken for one.
            DisconnectTimeout = 5000,
            PingInterval = 250,
            ReconnectDelay = 200,
            MaxConnectAttempts = 5,
            // Every tick's command is on the critical path of the other side's next tick: do not let it sit.
            UpdateTime = 5,
        };
        _listener.ConnectionRequestEvent += request =>
        {
            if (_hostEndPoint != null || _peer != null) request.Reject();
            else request.AcceptIfKey(ConnectionKey);
        };
        _listener.PeerConnectedEvent += peer =>
        {
            _peer = peer;
            _handler?.OnConnected();
        };
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (_peer != peer) return;
            _peer = null;
            if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData is { AvailableBytes: > 0 } farewell)
                _handler?.OnMessage(farewell.GetRemainingBytesSpan());
            _handler?.OnDisconnected(info.Reason.ToString());
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (_peer != peer) return;
            // Oversized messages go up too: refusing them is the session's call, which also ends the fight.
            _handler?.OnMessage(reader.GetRemainingBytesSpan());
        };
    }

    internal static LiteNetLink Listen(IPAddress address, int port)
    {
        CheckPort(port);
        var link = new LiteNetLink(null);
        link.Start(address, port);
        return link;
    }

    internal static LiteNetLink Connect(IPAddress address, int port)
    {
        CheckPort(port);
        if (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            throw new NetLinkException("Give the host's address, not a wildcard.");
        var link = new LiteNetLink(new IPEndPoint(address, port));
        // Bind where the host can be reached from: loopback for a loopback host, else anywhere.
        var local = address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any
            : IPAddress.IsLoopback(address) ? IPAddress.Loopback : IPAddress.Any;
        link.Start(local, 0);
        return link;
    }

    static void CheckPort(int port)
    {
        if (port is < 1 or > 65535) throw new NetLinkException($"Port {port} is not between 1 and 65535.");
    }

    void Start(IPAddress address, int port)
    {
        bool v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        _manager.IPv6Enabled = v6;
        bool started;
        try
        {
            started = v6 ? _manager.Start(IPAddress.Any, address, port) : _manager.Start(address, IPAddress.IPv6None, port);
        }
        catch (SocketException e)
        {
            throw new NetLinkException($"Cannot use {address} port {port}: {e.Message}");
        }
        if (!started) throw new NetLinkException($"Cannot use {address} port {port}: it is taken or not this machine's.");
    }

    public void Send(ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxMessageBytes) throw new ArgumentException("message too long", nameof(message));
        if (_peer == null) return;
        _peer.Send(message, DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    public void Poll(INetLinkHandler handler)
    {
        if (_closed) return;
        _handler = handler;
        try
        {
            if (_hostEndPoint != null && _peer == null && _manager.ConnectedPeersCount == 0)
            {
                long now = _clock.ElapsedMilliseconds;
                if (now - _lastKnockMs >= KnockIntervalMs && _manager.GetPeersCount(ConnectionState.Outgoing) == 0)
                {
                    _lastKnockMs = now;
                    _manager.Connect(_hostEndPoint, ConnectionKey);
                }
            }
            _manager.PollEvents();
        }
        finally
        {
            _handler = null;
        }
    }

    public void Drop(string reason)
    {
        var peer = _peer;
        if (peer == null) return;
        _peer = null;
        peer.Disconnect();
        _handler?.OnDisconnected(reason);
    }

    public void Close(ReadOnlySpan<byte> farewell)
    {
        if (farewell.Length > MaxFarewellBytes) throw new ArgumentException("farewell too long", nameof(farewell));
        var peer = _peer;
        _peer = null;
        _closed = true;
        // Until disposed, the manager repeats the disconnect (and its farewell) in case a datagram is lost.
        if (peer != null) _manager.DisconnectPeer(peer, farewell.ToArray());
    }

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        _closed = true;
        _peer?.Disconnect();
        _peer = null;
        _manager.Stop(true);
    }
}
