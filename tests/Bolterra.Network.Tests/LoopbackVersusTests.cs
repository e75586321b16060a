/*
 * Plays lockstep fights over real UDP sockets on the loopback address and checks that both sides
 * reach the same ticks and hashes. RunUntil pumps host and guest in turn on one thread, in some
 * tests through a relay that can drop, delay or black out traffic. Other tests close the guest
 * right after its goodbye, let a bare LiteNetLib peer send junk, and try endpoints that must be
 * refused. Real time passes here, so waiting is bounded by Budget rather than by a number of
 * frames.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolterra.Engine.Network;
using Bolterra.Versus;
using LiteNetLib;

namespace Bolterra.Network.Tests;

/// <summary>Two sessions over real UDP on 127.0.0.1, through a relay that loses and delays datagrams.</summary>
public class LoopbackVersusTests
{
    static readonly VersusHello HostHello = new("1.0", "Ada", "robot_a", "weapon_a");
    static readonly VersusHello GuestHello = new("1.0", "Bo", "robot_b", "weapon_b");
    /// <summary>
    /// Bounds each waiting loop separately, so a test with several loops can take longer than this
    /// in total.
    /// </summary>
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe socket is closed on
    /// return, which lets the caller bind that port itself.
    /// </summary>
    static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Runs both sides at ~60 frames a second of real time until both reach the tick or the budget ends.</summary>
    static void RunUntil(VersusDriver host, VersusDriver guest, int ticks, Func<bool>? stop = null, Action<double>? each = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Budget)
        {
            double now = clock.Elapsed.TotalSeconds;
            each?.Invoke(now);
            host.Frame(now, ticks, ticksPerFrame: 2);
            // Two ticks per frame let a side that waited for late input catch up.
            guest.Frame(now, ticks, ticksPerFrame: 2);
            if (host.Fight.Tick >= ticks && guest.Fight.Tick >= ticks) return;
            // Checked after both sides have run their frame, so the condition sees the state of
            // this round.
            if (stop?.Invoke() == true) return;
            // Once both sessions have ended no further tick can come, so waiting out the budget
            // would only delay the failure.
            if (host.Session.Phase == VersusPhase.Ended && guest.Session.Phase == VersusPhase.Ended) return;
            Thread.Sleep(8);
        }
    }

    /// <summary>
    /// The first row is the undisturbed control case; the other two add loss and delay together.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(7, 5, 40)]
    [InlineData(10, 7, 60)]
    public void Lost_and_late_datagrams_still_give_both_sides_the_same_fight(int dropEvery, int delayEvery, int delayMs)
    {
        int hostPort = FreePort();
        var network = new LiteNetwork();
        using var hostLink = network.Host(IPAddress.Loopback, hostPort);
        // The relay forwards to the host's port and the guest joins the relay's port, so the
        // traffic between the two passes through it.
        using var relay = new UdpImpairmentRelay(hostPort) { DropEvery = dropEvery, DelayEvery = delayEvery, DelayMs = delayMs };
        using var guestLink = network.Join(IPAddress.Loopback, relay.Port);
        var host = new VersusDriver(new LockstepSession(hostLink, true, HostHello, VersusDriver.CommandSize, 99), new ToyFight());
        var guest = new VersusDriver(new LockstepSession(guestLink, false, GuestHello, VersusDriver.CommandSize, 0), new ToyFight());

        RunUntil(host, guest, 300);

        Assert.True(host.Fight.Tick == 300 && guest.Fight.Tick == 300,
            $"host {host.Fight.Tick} ({host.Session.Phase} {host.Session.EndMessage}), guest {guest.Fight.Tick} ({guest.Session.Phase} {guest.Session.EndMessage})");
        Assert.Equal(host.Hashes, guest.Hashes);
        Assert.Equal(99, guest.Session.Seed);
        // With loss switched on, at least one datagram must really have been dropped, or the
        // matching hashes would prove nothing about loss.
        Assert.True(dropEvery == 0 || relay.Dropped > 0);
    }

    [Fact]
    public void A_network_gap_of_a_few_seconds_pauses_then_resumes_the_same_fight()
    {
        int hostPort = FreePort();
        var network = new LiteNetwork();
        using var hostLink = network.Host(IPAddress.Loopback, hostPort);
        using var relay = new UdpImpairmentRelay(hostPort);
        using var guestLink = network.Join(IPAddress.Loopback, relay.Port);
        var host = new VersusDriver(new LockstepSession(hostLink, true, HostHello, VersusDriver.CommandSize, 5), new ToyFight());
        var guest = new VersusDriver(new LockstepSession(guestLink, false, GuestHello, VersusDriver.CommandSize, 0), new ToyFight());

        // 120 ticks put the fight well under way before the network goes dark.
        RunUntil(host, guest, 120);
        relay.Dark = true;
        bool sawReconnecting = false;
        // The two sides may notice the silence at different moments, so the run stops only when
        // both are reconnecting. The flag remembers whether the host ever got there, which tells a
        // real pause from a spent budget.
        RunUntil(host, guest, 600, stop: () => (sawReconnecting |= host.Session.Phase == VersusPhase.Reconnecting) && host.Session.Phase == VersusPhase.Reconnecting && guest.Session.Phase == VersusPhase.Reconnecting);
        Assert.True(sawReconnecting, $"host {host.Session.Phase}");
        int frozen = host.Fight.Tick;
        relay.Dark = false;
        RunUntil(host, guest, 600);

        // The pause must have come before the last tick, otherwise there would have been nothing
        // to resume.
        Assert.True(frozen < 600);
        Assert.Equal(600, host.Fight.Tick);
        Assert.Equal(600, guest.Fight.Tick);
        Assert.Equal(host.Hashes, guest.Hashes);
    }

    [Fact]
    public void A_side_that_says_goodbye_and_closes_in_the_same_frame_is_still_heard()
    {
        int hostPort = FreePort();
        var network = new LiteNetwork();
        using var hostLink = network.Host(IPAddress.Loopback, hostPort);
        // Not a using declaration, because the test closes the guest's side itself through its
        // session.
        var guestLink = network.Join(IPAddress.Loopback, hostPort);
        var host = new VersusDriver(new LockstepSession(hostLink, true, HostHello, VersusDriver.CommandSize, 3), new ToyFight());
        var guest = new VersusDriver(new LockstepSession(guestLink, false, GuestHello, VersusDriver.CommandSize, 0), new ToyFight());
        RunUntil(host, guest, 120);
        Assert.Equal(VersusPhase.Running, host.Session.Phase);

        // A game leaving a fight ends its session and lets go of the link at once, as leaving the fight's state does.
        guest.Session.Leave();
        guest.Session.Dispose();
        var clock = Stopwatch.StartNew();
        // Only the host is pumped from here on, so it can learn of the goodbye only from what the
        // guest sent before or while closing.
        while (clock.Elapsed < Budget && host.Session.Phase != VersusPhase.Ended)
        {
            host.Frame(clock.Elapsed.TotalSeconds, 600);
            Thread.Sleep(5);
        }

        // Not a lost connection waited out for 10 s: the other player's own words.
        Assert.True(host.Session.End == VersusEnd.PeerLeft, $"{host.Session.Phase} {host.Session.End} after {clock.Elapsed.TotalSeconds:F1} s");
    }

    [Theory]
    [InlineData("oversized", 1500)]
    [InlineData("garbage", 7)]
    public void A_fake_peer_sending_junk_is_dropped_and_the_host_never_throws(string what, int length)
    {
        int hostPort = FreePort();
        using var hostLink = new LiteNetwork().Host(IPAddress.Loopback, hostPort);
        var host = new VersusDriver(new LockstepSession(hostLink, true, HostHello, VersusDriver.CommandSize, 1), new ToyFight());

        // A bare LiteNetLib peer takes the guest's place, so its bytes reach the host without a
        // session shaping them.
        var listener = new EventBasedNetListener();
        var fake = new NetManager(listener);
        Assert.True(fake.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        bool fakeDropped = false;
        // LiteNetLib raises these events from PollEvents by default, so the flag is set on the
        // test's own thread and needs no lock.
        listener.PeerDisconnectedEvent += (_, _) => fakeDropped = true;
        listener.PeerConnectedEvent += peer =>
        {
            var junk = new byte[length];
            // The cast keeps the low byte, giving a fixed pattern that begins 200, 237, 18 and is
            // the same in every run.
            for (int i = 0; i < junk.Length; i++) junk[i] = (byte)(i * 37 + 200);
            // Reliable delivery lets the library split the 1500 byte message into fragments and
            // resend lost ones, so the junk arrives whole.
            peer.Send(junk, DeliveryMethod.ReliableOrdered);
        };
        fake.Connect(new IPEndPoint(IPAddress.Loopback, hostPort), "bolterra-versus");
        try
        {
            var clock = Stopwatch.StartNew();
            // Both conditions are awaited because the fake peer hears of the disconnect only in a
            // later poll, after the host has ended its session.
            while (clock.Elapsed < Budget && !(host.Session.Phase == VersusPhase.Ended && fakeDropped))
            {
                host.Frame(clock.Elapsed.TotalSeconds, 600);
                fake.PollEvents();
                Thread.Sleep(5);
            }
        }
        finally
        {
            // Stops the peer's socket and threads even when the loop throws.
            fake.Stop();
        }

        Assert.True(host.Session.End == VersusEnd.ProtocolError, $"{what}: {host.Session.Phase} {host.Session.EndMessage}");
        Assert.True(fakeDropped, what);
    }

    [Fact]
    public void A_host_listens_only_where_asked_and_says_so_when_it_cannot()
    {
        int port = FreePort();
        var network = new LiteNetwork();
        using var first = network.Host(IPAddress.Loopback, port);
        // The first link still holds the port, so a second bind must fail, and the message has to
        // name the port.
        var taken = Assert.Throws<NetLinkException>(() => network.Host(IPAddress.Loopback, port));
        Assert.Contains(port.ToString(), taken.Message);
        // An address that is not this machine's cannot be listened on.
        Assert.Throws<NetLinkException>(() => network.Host(IPAddress.Parse("203.0.113.9"), FreePort()));
        // Port 0 is refused although a plain socket would take it as "pick any port".
        Assert.Throws<NetLinkException>(() => network.Host(IPAddress.Loopback, 0));
        // The wildcard address is something to listen on, not a destination to join.
        Assert.Throws<NetLinkException>(() => network.Join(IPAddress.Any, port));
    }
}
