/*
 * Runs a host and a guest LockstepSession against each other over loopback UDP, with the guest
 * connected through a relay that delays packets both ways. One thread drives both sides in each
 * frame: it updates the session, submits a command when allowed, and moves the side's tick on only
 * when the inputs for it have arrived. In the per-side arrays index 0 is the host and 1 the guest.
 * Run checks the requested round trips and calls RunOnce for each, which sets up fresh sessions
 * and prints one result.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolterra.Network;
using Bolterra.Versus;

namespace Bolterra.Bench;

/// <summary>
/// Two versus sessions over real UDP on the loopback, through a relay that adds half the round trip each way: what
/// the input exchange costs on the wire and what input delay each round trip gets, and how often a side had to wait.
/// </summary>
public sealed class VersusNetBench : IBench
{
    public string Name => "versus-net";
    public string Description => "versus input exchange: bytes/s each way and input delay at 0, 50, 150 ms round trip (or the round trips given)";

    const int CommandSize = 4;
    const int Ticks = 60 * 20;

    public int Run(string[] args)
    {
        Console.WriteLine($"versus-net: {Ticks} ticks ({Ticks / 60} s of fight) per round trip, {CommandSize}-byte commands, hash every second");
        // Round trips to try, in ms (default 0, 50, 150): where the input delay stops hiding the network.
        var trips = args.Select(a => int.TryParse(a, out int ms) && ms is >= 0 and <= 2000 ? ms : -1).ToArray();
        // An argument that is not a number or lies outside 0 to 2000 was turned into -1 above, so
        // a single bad one rejects the whole list before anything is measured.
        if (trips.Any(t => t < 0))
        {
            Console.Error.WriteLine("versus-net takes round trips in ms from 0 to 2000, such as: versus-net 0 50 150");
            return 2;
        }
        foreach (int rtt in trips.Length > 0 ? trips : new[] { 0, 50, 150 }) RunOnce(rtt);
        Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        return 0;
    }

    static void RunOnce(int roundTripMs)
    {
        int port;
        // Binding to port 0 makes the system pick a free port. The probe is closed at the end of
        // this block so that the host can bind the same number.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        var network = new LiteNetwork();
        using var hostLink = network.Host(IPAddress.Loopback, port);
        using var relay = new UdpImpairmentRelay(port) { OneWayMs = roundTripMs / 2 };
        using var guestLink = network.Join(IPAddress.Loopback, relay.Port);
        var hello = new VersusHello("bench", "a", "robot", "weapon");
        var sides = new[]
        {
            new LockstepSession(hostLink, true, hello, CommandSize, 1),
            new LockstepSession(guestLink, false, hello, CommandSize, 0),
        };
        var ticks = new int[2];
        var waits = new int[2];
        var frames = new int[2];
        Span<byte> command = stackalloc byte[CommandSize];
        var clock = Stopwatch.StartNew();
        double startedAt = double.NaN;
        long bytesUpAtStart = 0, bytesDownAtStart = 0;
        // Frames at 60 a second of real time, so the delay and the waits are the ones a player would meet.
        for (long frame = 0; clock.Elapsed < TimeSpan.FromSeconds(60) && (ticks[0] < Ticks || ticks[1] < Ticks); frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            for (int s = 0; s < 2; s++)
            {
                var session = sides[s];
                // Update comes before the check below, so a side that has finished its ticks still
                // serves its connection while the other catches up.
                session.Update(now);
                if (session.Phase != VersusPhase.Running || ticks[s] >= Ticks) continue;
                // The first side to reach Running sets the start for both, which keeps the bytes
                // spent on connecting out of the wire rates.
                if (double.IsNaN(startedAt))
                {
                    startedAt = now;
                    bytesUpAtStart = relay.BytesToServer;
                    bytesDownAtStart = relay.BytesToClient;
                }
                if (session.CanSubmitLocal(ticks[s]))
                {
                    // An int fills the 4-byte command exactly, and the factor differs by side: at
                    // tick 10 the host sends 30 and the guest 40.
                    BitConverter.TryWriteBytes(command, ticks[s] * (s + 3));
                    session.SubmitLocal(command);
                }
                frames[s]++;
                // On failure the tick stays where it is and is tried again next frame. Each such
                // frame counts as a wait, and the share printed is waits over frames.
                if (session.TryGetInputs(ticks[s], out _, out _))
                {
                    ticks[s]++;
                    // The hash depends on the tick alone, so both sides submit equal values, at
                    // ticks 60, 120 and so on up to 1200.
                    if (ticks[s] % 60 == 0) session.SubmitHash(ticks[s], (ulong)ticks[s]);
                }
                else waits[s]++;
            }
            // The deadline is counted from the clock's start, not from the previous frame, so
            // oversleeping does not add up; a late frame skips the sleep and the loop catches up.
            double next = (frame + 1) / 60.0;
            double sleep = next - clock.Elapsed.TotalSeconds;
            if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }
        double seconds = clock.Elapsed.TotalSeconds - startedAt;
        var host = sides[0];
        Console.WriteLine($"  round trip {roundTripMs,3} ms: measured {host.MeasuredRoundTripMs,6:F1} ms, input delay {host.InputDelay} ticks ({host.InputDelay * 1000 / 60} ms); " +
                          $"host->guest {(relay.BytesToClient - bytesDownAtStart) / seconds,6:F0} B/s, guest->host {(relay.BytesToServer - bytesUpAtStart) / seconds,6:F0} B/s on the wire; " +
                          $"session payload {host.BytesSent / seconds,5:F0} B/s; frames that waited: host {100.0 * waits[0] / Math.Max(1, frames[0]):F1} %, guest {100.0 * waits[1] / Math.Max(1, frames[1]):F1} %; " +
                          $"hashes compared {host.HashesCompared}; reached tick {ticks[0]}/{ticks[1]}");
    }
}
