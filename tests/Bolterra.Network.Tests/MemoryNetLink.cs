using Bolterra.Engine.Network;

namespace Bolterra.Network.Tests;

/// <summary>Two linked ends in memory: what one sends the other gets on its next poll; the wire can be cut and mended.</summary>
sealed class MemoryNetLink : INetLink
{
    readonly Queue<byte[]> _inbox = new();
    MemoryNetLink _other = null!;
    bool _up;
    bool _announce;
    bool _lost;

    public static (MemoryNetLink Host, MemoryNetLink Guest) Pair()
    {
        var a = new MemoryNetLink();
        var b = new MemoryNetLink();
        a._other = b;
        b._other = a;
        return (a, b);
    }

    public NetLinkState State { get; private set; } = NetLinkState.Waiting;
    public int MaxMessageBytes => 1024;
    public List<string> Drops { get; } = new();

    public void Connect()
    {
        foreach (var end in new[] { this, _other })
        {
            end._up = true;
            end._announce = true;
            end.State = NetLinkState.Connected;
        }
    }

    /// <summary>Both ends lose the connection; what was in flight is gone.</summary>
    public void Cut()
    {
        foreach (var end in new[] { this, _other })
        {
            end._up = false;
            end._lost = true;
            end._inbox.Clear();
            end.State = NetLinkState.Waiting;
        }
    }

    /// <summary>What a hostile or broken peer would send, bypassing the session.</summary>
    public void SendRaw(byte[] message) => _other._inbox.Enqueue(message);

    public void Send(ReadOnlySpan<byte> message)
    {
        if (_up) _other._inbox.Enqueue(message.ToArray());
    }

    public void Poll(INetLinkHandler handler)
    {
        if (_lost)
        {
            _lost = false;
            handler.OnDisconnected("cut");
        }
        if (_announce)
        {
            _announce = false;
            handler.OnConnected();
        }
        while (_inbox.Count > 0 && State != NetLinkState.Closed) handler.OnMessage(_inbox.Dequeue());
    }

    public void Drop(string reason)
    {
        Drops.Add(reason);
        _up = false;
        _other._up = false;
        State = NetLinkState.Waiting;
    }

    public void Close(ReadOnlySpan<byte> farewell)
    {
        if (_up) _other._inbox.Enqueue(farewell.ToArray());
        _up = false;
        _other._up = false;
        State = NetLinkState.Closed;
    }

    public void Dispose() => State = NetLinkState.Closed;
}
