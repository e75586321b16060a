using Bolterra.Engine.Network;

namespace Bolterra.Versus;

/// <summary>
/// Keeps two games on the same fight by exchanging only their inputs. Each side's command for a tick is sent as soon
/// as it is made and applies <see cref="InputDelay"/> ticks later, so a tick can be simulated once both commands for
/// it are here (<see cref="TryGetInputs"/>); the first ticks of the delay are empty on both sides. Both sides hash
/// the fight every so often and compare. Everything from the other side is checked (type, size, tick range); a
/// malformed message drops the connection and ends the session, it never throws.
/// Main thread only: the link's events arrive inside <see cref="Update"/>.
/// </summary>
public sealed class LockstepSession : INetLinkHandler, IDisposable
{
    public const ushort ProtocolVersion = 1;
    public const double ReconnectWindowSeconds = 10;
    /// <summary>Waiting this long for the other side's inputs on a live connection ends the fight too.</summary>
    public const double StallWindowSeconds = 10;
    public const int MaxCommandBytes = 32;
    public const int MaxInputBatch = 16;
    /// <summary>A peer cannot be further ahead than this: its inputs wait for ours, so more is a lie or a fault.</summary>
    public const int MaxTicksAhead = 600;

    readonly INetLink _link;
    readonly bool _isHost;
    readonly VersusHello _localHello;
    readonly int _commandSize;
    readonly int _hostSeed;
    readonly WireWriter _writer;
    readonly TickCommandLog _local;
    readonly TickCommandLog _remote;
    readonly Dictionary<int, ulong> _localHashes = new();
    readonly Dictionary<int, ulong> _remoteHashes = new();
    readonly RoundTripProbe _probe = new();
    double _now;
    double _lostAt;
    double _stalledSince = double.NaN;
    VersusPhase _phaseBeforeLoss;

    public VersusPhase Phase { get; private set; } = VersusPhase.Connecting;
    public VersusEnd End { get; private set; }
    /// <summary>Why the session ended, fit to show both players.</summary>
    public string EndMessage { get; private set; } = "";
    public VersusHello? Remote { get; private set; }
    public bool IsHost => _isHost;
    public int Seed { get; private set; }
    public int InputDelay { get; private set; }
    public double MeasuredRoundTripMs { get; private set; } = double.NaN;
    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }
    /// <summary>Ticks whose commands from both sides are here.</summary>
    public int ConfirmedTicks => Math.Min(_local.Count, _remote.Count);
    public int HashesCompared { get; private set; }
    /// <summary>The other player has paused their game; ours waits for them.</summary>
    public bool RemotePaused { get; private set; }
    bool _localPaused;

    /// <param name="hostSeed">The fight's seed; only the host's counts, the guest learns it at the start.</param>
    public LockstepSession(INetLink link, bool isHost, VersusHello local, int commandSize, int hostSeed)
    {
        if (commandSize is < 1 or > MaxCommandBytes) throw new ArgumentOutOfRangeException(nameof(commandSize));
        _link = link;
        _isHost = isHost;
        _localHello = local;
        _commandSize = commandSize;
        _hostSeed = hostSeed;
        _writer = new WireWriter(Math.Min(link.MaxMessageBytes, 1 + 4 + 1 + MaxInputBatch * MaxCommandBytes + 256));
        _local = new TickCommandLog(commandSize);
        _remote = new TickCommandLog(commandSize);
    }

    /// <summary>Reads the network and runs the session's clocks; <paramref name="nowSeconds"/> is real time.</summary>
    public void Update(double nowSeconds)
    {
        _now = nowSeconds;
        if (Phase == VersusPhase.Ended) return;
        _link.Poll(this);
        if (Phase == VersusPhase.Ended) return;
        if (Phase == VersusPhase.Reconnecting && _now - _lostAt > ReconnectWindowSeconds)
            Finish(VersusEnd.ConnectionLost, "The connection to the other player was lost.", notifyPeer: false);
        else if (Phase == VersusPhase.Handshake && _isHost && _probe.Started)
            TryStart();
        else if (RemotePaused) _stalledSince = double.NaN;
        else if (Phase == VersusPhase.Running && !double.IsNaN(_stalledSince) && _now - _stalledSince > StallWindowSeconds)
            Finish(VersusEnd.ConnectionLost, "The other player stopped answering.", notifyPeer: true);
    }

    /// <summary>True while this side may make its command for the next tick (it stays at most the delay ahead).</summary>
    public bool CanSubmitLocal(int simulatedTick) => Phase == VersusPhase.Running && _local.Count <= simulatedTick + InputDelay;

    /// <summary>This side's command for tick <see cref="LocalTicks"/>: kept and sent at once.</summary>
    public void SubmitLocal(ReadOnlySpan<byte> command)
    {
        if (command.Length != _commandSize) throw new ArgumentException($"a command is {_commandSize} bytes", nameof(command));
        if (Phase is not (VersusPhase.Running or VersusPhase.Reconnecting)) return;
        int tick = _local.Count;
        _local.Append(command);
        if (Phase == VersusPhase.Running) SendInputs(tick, 1);
    }

    public int LocalTicks => _local.Count;

    /// <summary>Both commands for <paramref name="tick"/>, once they are here; false means the fight waits.</summary>
    public bool TryGetInputs(int tick, out ReadOnlySpan<byte> local, out ReadOnlySpan<byte> remote)
    {
        local = remote = default;
        if (tick < 0 || tick >= _local.Count) return false;
        if (tick >= _remote.Count)
        {
            if (Phase == VersusPhase.Running && double.IsNaN(_stalledSince)) _stalledSince = _now;
            return false;
        }
        _stalledSince = double.NaN;
        local = _local[tick];
        remote = _remote[tick];
        return true;
    }

    /// <summary>The fight's state hash once its first <paramref name="tick"/> ticks are simulated; compared with the other side's.</summary>
    public void SubmitHash(int tick, ulong hash)
    {
        if (Phase == VersusPhase.Ended) return;
        if (_remoteHashes.Remove(tick, out ulong theirs)) Compare(tick, hash, theirs);
        else _localHashes[tick] = hash;
        if (Phase == VersusPhase.Running)
        {
            _writer.Begin(VersusMessageType.Hash).I32(tick).U64(hash);
            Send();
        }
    }

    /// <summary>Tells the other side this game is paused (or resumed), so its wait is not taken for a lost peer.</summary>
    public void SetPaused(bool paused)
    {
        if (_localPaused == paused) return;
        _localPaused = paused;
        if (Phase != VersusPhase.Running) return;
        _writer.Begin(VersusMessageType.Paused).U8(paused ? (byte)1 : (byte)0);
        Send();
    }

    /// <summary>This side ends the fight (quit or decided); the other side is told.</summary>
    public void Leave(string message = "The fight was left.") => Finish(VersusEnd.Left, message, notifyPeer: true);

    public void Dispose() => _link.Dispose();

    void INetLinkHandler.OnConnected()
    {
        if (Phase == VersusPhase.Ended) return;
        if (Phase == VersusPhase.Reconnecting && _phaseBeforeLoss == VersusPhase.Running)
        {
            Phase = VersusPhase.Running;
            _stalledSince = double.NaN;
            // The old connection may have eaten commands in flight: say where we stand, the other side resends.
            _writer.Begin(VersusMessageType.Resume).I32(_remote.Count);
            Send();
            if (_localPaused)
            {
                _writer.Begin(VersusMessageType.Paused).U8(1);
                Send();
            }
            return;
        }
        Phase = VersusPhase.Handshake;
        Remote = null;
        _probe.Reset();
        _writer.Begin(VersusMessageType.Hello).U16(ProtocolVersion)
            .String(_localHello.Version, VersusHello.MaxVersionBytes).String(_localHello.Name, VersusHello.MaxNameBytes)
            .String(_localHello.Robot, VersusHello.MaxUidBytes).String(_localHello.Weapon, VersusHello.MaxUidBytes);
        Send();
        if (_isHost)
        {
            _probe.Start(_now);
            for (int i = 0; i < RoundTripProbe.PingCount; i++)
            {
                _writer.Begin(VersusMessageType.Ping).U8((byte)i);
                Send();
            }
        }
    }

    void INetLinkHandler.OnDisconnected(string reason)
    {
        if (Phase is VersusPhase.Ended or VersusPhase.Reconnecting) return;
        if (Phase == VersusPhase.Connecting) return;
        _phaseBeforeLoss = Phase;
        Phase = VersusPhase.Reconnecting;
        _lostAt = _now;
    }

    void INetLinkHandler.OnMessage(ReadOnlySpan<byte> message)
    {
        if (Phase == VersusPhase.Ended) return;
        BytesReceived += message.Length;
        if (message.Length > _link.MaxMessageBytes)
        {
            Reject($"a message of {message.Length} bytes");
            return;
        }
        var reader = new WireReader(message);
        if (!reader.U8(out byte type))
        {
            Reject("an empty message");
            return;
        }
        string? fault = (VersusMessageType)type switch
        {
            VersusMessageType.Hello => OnHello(ref reader),
            VersusMessageType.Ping => OnPing(ref reader),
            VersusMessageType.Pong => OnPong(ref reader),
            VersusMessageType.Start => OnStart(ref reader),
            VersusMessageType.Input => OnInput(ref reader),
            VersusMessageType.Hash => OnHash(ref reader),
            VersusMessageType.Resume => OnResume(ref reader),
            VersusMessageType.Bye => OnBye(ref reader),
            VersusMessageType.Paused => OnPaused(ref reader),
            _ => $"an unknown message type {type}",
        };
        if (fault != null) Reject(fault);
    }

    string? OnHello(ref WireReader r)
    {
        if (Phase != VersusPhase.Handshake || Remote != null) return "a greeting out of turn";
        if (!r.U16(out ushort protocol) || !r.String(VersusHello.MaxVersionBytes, out string version)
            || !r.String(VersusHello.MaxNameBytes, out string name) || !r.String(VersusHello.MaxUidBytes, out string robot)
            || !r.String(VersusHello.MaxUidBytes, out string weapon) || !r.AtEnd)
            return "a malformed greeting";
        if (protocol != ProtocolVersion || version != _localHello.Version)
        {
            Finish(VersusEnd.VersionMismatch,
                $"The other player runs version {version} (protocol {protocol}); this game is {_localHello.Version}.", notifyPeer: true);
            return null;
        }
        Remote = new VersusHello(version, name, robot, weapon);
        return null;
    }

    string? OnPing(ref WireReader r)
    {
        if (_isHost || Phase != VersusPhase.Handshake) return "a ping out of turn";
        if (!r.U8(out byte id) || !RoundTripProbe.IsPing(id) || !r.AtEnd) return "a malformed ping";
        _writer.Begin(VersusMessageType.Pong).U8(id);
        Send();
        return null;
    }

    string? OnPong(ref WireReader r)
    {
        if (!_isHost || Phase != VersusPhase.Handshake) return "a pong out of turn";
        if (!r.U8(out byte id) || !RoundTripProbe.IsPing(id) || !r.AtEnd) return "a malformed pong";
        _probe.Answered(id, _now);
        TryStart();
        return null;
    }

    void TryStart()
    {
        if (Phase != VersusPhase.Handshake || Remote == null || !_probe.IsDone(_now)) return;
        MeasuredRoundTripMs = _probe.Median();
        // No answer in time: assume the worst the delay can cover.
        InputDelay = double.IsNaN(MeasuredRoundTripMs) ? InputDelayRule.Max : InputDelayRule.FromRoundTrip(MeasuredRoundTripMs);
        Seed = _hostSeed;
        _writer.Begin(VersusMessageType.Start).I32(Seed).U8((byte)InputDelay);
        Send();
        BeginFight();
    }

    string? OnStart(ref WireReader r)
    {
        if (_isHost || Phase != VersusPhase.Handshake || Remote == null) return "a start out of turn";
        if (!r.I32(out int seed) || !r.U8(out byte delay) || !r.AtEnd) return "a malformed start";
        if (delay is < InputDelayRule.Min or > InputDelayRule.Max) return $"an input delay of {delay} ticks";
        Seed = seed;
        InputDelay = delay;
        BeginFight();
        return null;
    }

    void BeginFight()
    {
        Span<byte> empty = stackalloc byte[_commandSize];
        empty.Clear();
        for (int i = 0; i < InputDelay; i++)
        {
            _local.Append(empty);
            _remote.Append(empty);
        }
        Phase = VersusPhase.Running;
    }

    string? OnInput(ref WireReader r)
    {
        if (Phase != VersusPhase.Running) return "inputs before the start";
        if (!r.I32(out int first) || !r.U8(out byte count) || count is < 1 or > MaxInputBatch
            || !r.Bytes(count * _commandSize, out var commands) || !r.AtEnd)
            return "a malformed input message";
        if (first < InputDelay) return $"inputs for tick {first}, inside the agreed delay";
        if (first > _remote.Count) return $"inputs for tick {first} when tick {_remote.Count} was next";
        if ((long)first + count > (long)_local.Count + MaxTicksAhead) return $"inputs for tick {first + count}, too far ahead";
        for (int i = 0; i < count; i++)
        {
            int tick = first + i;
            var command = commands.Slice(i * _commandSize, _commandSize);
            if (tick < _remote.Count)
            {
                // A resend after a reconnection: it must say what it said before.
                if (!command.SequenceEqual(_remote[tick])) return $"tick {tick}'s input sent twice, differently";
                continue;
            }
            _remote.Append(command);
        }
        return null;
    }

    string? OnHash(ref WireReader r)
    {
        if (Phase != VersusPhase.Running) return "a hash before the start";
        if (!r.I32(out int tick) || !r.U64(out ulong hash) || !r.AtEnd) return "a malformed hash";
        // It cannot have simulated a tick without our command for it.
        if (tick < 1 || tick > _local.Count) return $"a hash for tick {tick}, which it cannot have simulated";
        if (_localHashes.Remove(tick, out ulong ours)) Compare(tick, ours, hash);
        else if (!_remoteHashes.TryAdd(tick, hash)) return $"tick {tick} hashed twice";
        return null;
    }

    string? OnResume(ref WireReader r)
    {
        if (Phase != VersusPhase.Running) return "a resume out of turn";
        if (!r.I32(out int from) || !r.AtEnd) return "a malformed resume";
        if (from < InputDelay || from > _local.Count) return $"a resume from tick {from}";
        for (int tick = from; tick < _local.Count; tick += MaxInputBatch)
            SendInputs(tick, Math.Min(MaxInputBatch, _local.Count - tick));
        return null;
    }

    string? OnPaused(ref WireReader r)
    {
        if (Phase != VersusPhase.Running) return "a pause out of turn";
        if (!r.U8(out byte paused) || paused > 1 || !r.AtEnd) return "a malformed pause";
        RemotePaused = paused == 1;
        return null;
    }

    string? OnBye(ref WireReader r)
    {
        if (!r.U8(out byte code) || !r.AtEnd) return "a malformed goodbye";
        var (end, message) = VersusEnds.AsToldByPeer((VersusEnd)code);
        Finish(end, message, notifyPeer: false);
        return null;
    }

    void Compare(int tick, ulong ours, ulong theirs)
    {
        if (ours == theirs)
        {
            HashesCompared++;
            return;
        }
        Finish(VersusEnd.Desync, $"The two games no longer agree on the fight (tick {tick}): it was stopped.", notifyPeer: true);
    }

    void SendInputs(int first, int count)
    {
        _writer.Begin(VersusMessageType.Input).I32(first).U8((byte)count);
        for (int i = 0; i < count; i++) _writer.Bytes(_local[first + i]);
        Send();
    }

    void Send()
    {
        var bytes = _writer.Written;
        if (_link.State != NetLinkState.Connected) return;
        BytesSent += bytes.Length;
        _link.Send(bytes);
    }

    void Reject(string what) =>
        Finish(VersusEnd.ProtocolError, $"The other player's game sent {what}; the connection was closed.", notifyPeer: true, drop: true);

    void Finish(VersusEnd end, string message, bool notifyPeer, bool drop = false)
    {
        if (Phase == VersusPhase.Ended) return;
        if (notifyPeer)
        {
            var code = end == VersusEnd.Left ? VersusEnd.PeerLeft : end;
            _writer.Begin(VersusMessageType.Bye).U8((byte)code);
            // On the disconnect itself: a goodbye sent just before closing could be lost with the connection.
            if (_link.State == NetLinkState.Connected) { BytesSent += _writer.Written.Length; _link.Close(_writer.Written); }
        }
        Phase = VersusPhase.Ended;
        End = end;
        EndMessage = message;
        if (drop) _link.Drop(message);
    }
}
