/*
 * Relays UDP on the loopback from one background thread, which the constructor starts and Dispose
 * stops. The client sends to Port; the server sees the back socket as its peer, so its answers
 * arrive there and leave through the front one. Each turn of the thread receives what is ready,
 * drops it or queues it with a due time, then sends what has come due.
 */
using System.Net;
using System.Net.Sockets;

namespace Bolterra.Network;

/// <summary>
/// A bad network on the loopback, for tests and benchmarks: a relay between one client and one server that adds a
/// fixed latency, drops every n-th datagram, holds some back (which also reorders them) and can go dark for a while.
/// It counts the bytes that cross it each way, headers of the transport included.
/// </summary>
public sealed class UdpImpairmentRelay : IDisposable
{
    readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly IPEndPoint _server;
    readonly Thread _thread;
    readonly object _gate = new();
    readonly List<(long DueMs, bool ToServer, byte[] Data)> _held = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    volatile bool _stop;
    /// <summary>
    /// The last sender heard on the front socket, where answers go; only the pump thread touches
    /// it.
    /// </summary>
    EndPoint? _client;
    long _count;

    public int DropEvery { get; init; }
    public int DelayEvery { get; init; }
    public int DelayMs { get; init; }
    /// <summary>Added to every datagram each way: half the simulated round trip.</summary>
    public int OneWayMs { get; init; }
    public volatile bool Dark;
    public long Dropped => Interlocked.Read(ref _dropped);
    long _dropped;
    public long BytesToServer => Interlocked.Read(ref _bytesToServer);
    public long BytesToClient => Interlocked.Read(ref _bytesToClient);
    long _bytesToServer, _bytesToClient;

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public UdpImpairmentRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Pump) { IsBackground = true, Name = "udp impairment relay" };
        _thread.Start();
    }

    void Pump()
    {
        var buffer = new byte[2048];
        var sockets = new List<Socket>(2);
        while (!_stop)
        {
            sockets.Clear();
            sockets.Add(_front);
            sockets.Add(_back);
            // Select removes the sockets with nothing to read, so the list is refilled each turn.
            // The wait is at most 1000 microseconds, so held datagrams still leave when no traffic
            // arrives.
            Socket.Select(sockets, null, null, 1000);
            foreach (var socket in sockets)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = socket.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { continue; }
                bool toServer = socket == _front;
                if (toServer) _client = from;
                // The buffer is reused by the next receive, so the queue needs its own copy.
                Forward(toServer, buffer.AsSpan(0, n).ToArray());
            }
            SendDue();
        }
    }

    void Forward(bool toServer, byte[] data)
    {
        // One count serves both directions and starts at 1: with DropEvery 3, datagrams 3, 6 and 9
        // are dropped.
        long index = Interlocked.Increment(ref _count);
        if (Dark || (DropEvery > 0 && index % DropEvery == 0))
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        // With OneWayMs 20, DelayEvery 5 and DelayMs 30, datagram 5 waits 50 ms and datagram 6
        // only 20, so 6 can overtake it.
        long delay = OneWayMs + (DelayEvery > 0 && index % DelayEvery == 0 ? DelayMs : 0);
        lock (_gate) _held.Add((_clock.ElapsedMilliseconds + delay, toServer, data));
    }

    void SendDue()
    {
        long now = _clock.ElapsedMilliseconds;
        lock (_gate)
        {
            for (int i = 0; i < _held.Count; i++)
            {
                var (due, toServer, data) = _held[i];
                // The list is in arrival order, not due order, so a later entry may be due
                // already.
                if (due > now) continue;
                // Stepping back cancels the loop's increment, so the entry that slides into this
                // slot is still looked at.
                _held.RemoveAt(i--);
                if (toServer)
                {
                    _bytesToServer += data.Length;
                    _back.SendTo(data, _server);
                }
                else if (_client != null)
                {
                    _bytesToClient += data.Length;
                    _front.SendTo(data, _client);
                }
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        // The pump must leave its loop before the sockets it uses are closed.
        _thread.Join(3000);
        _front.Dispose();
        _back.Dispose();
    }
}
