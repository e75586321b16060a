using System.Buffers.Binary;
using GamePlay;

namespace Bolterra.Versus;

/// <summary>
/// The fight's side of a network versus fight: what this machine's player gives in a tick goes to the session (it
/// applies <see cref="LockstepSession.InputDelay"/> ticks later on both machines), and each tick takes both
/// players' commands from the session, in fighter order: the host's fighter first on both machines.
/// </summary>
public sealed class NetworkVersusCommands : IVersusCommands
{
    /// <summary>The aiming drag as a float, then the command's flags.</summary>
    public const int CommandSize = 5;
    const byte KnownFlags = FightCommand.Fire;

    readonly LockstepSession _session;
    readonly byte[] _buffer = new byte[CommandSize];

    public NetworkVersusCommands(LockstepSession session) { _session = session ?? throw new ArgumentNullException(nameof(session)); }

    /// <summary>The fight's tick <paramref name="tick"/> (from 1) is the session's tick before it (from 0).</summary>
    public static int SessionTick(int tick) => tick - 1;

    /// <summary>Whether the commands of fight tick <paramref name="tick"/> are all here.</summary>
    public bool IsReady(int tick) => _session.TryGetInputs(SessionTick(tick), out _, out _);

    public void CommandsFor(int tick, in FightCommand made, out FightCommand first, out FightCommand second)
    {
        int s = SessionTick(tick);
        if (_session.CanSubmitLocal(s))
        {
            Encode(made, _buffer);
            _session.SubmitLocal(_buffer);
        }
        first = second = new FightCommand { Tick = tick };
        // Only once the fight is decided can a tick run without them (nothing after it counts): then both stay idle.
        if (!_session.TryGetInputs(s, out var local, out var remote)) return;
        var mine = Decode(local, tick);
        var theirs = Decode(remote, tick);
        if (_session.IsHost) (first, second) = (mine, theirs);
        else (first, second) = (theirs, mine);
    }

    public static void Encode(in FightCommand command, Span<byte> into)
    {
        BinaryPrimitives.WriteSingleLittleEndian(into, float.IsFinite(command.Aim) ? command.Aim : 0f);
        into[4] = (byte)(command.Flags & KnownFlags);
    }

    /// <summary>Whatever the other side sent: a drag that is not a finite number counts as none, unknown flags as unset.
    /// Both machines decode the same bytes the same way, so they stay in step either way.</summary>
    public static FightCommand Decode(ReadOnlySpan<byte> bytes, int tick)
    {
        float aim = BinaryPrimitives.ReadSingleLittleEndian(bytes);
        return new FightCommand { Tick = tick, Aim = float.IsFinite(aim) ? aim : 0f, Flags = (byte)(bytes[4] & KnownFlags) };
    }
}
