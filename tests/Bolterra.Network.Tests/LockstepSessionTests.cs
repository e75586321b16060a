/*
 * Tests the lockstep session without sockets or real time: two sessions joined by a MemoryNetLink
 * each drive a ToyFight through a VersusDriver. Pair builds both sides, connects them and advances
 * a simulated clock, so a timeout of many seconds passes in a short loop. The tests then compare
 * ticks, hashes and end reasons after normal play, a divergence, cut connections and malformed
 * messages. A last theory checks the input delay rule on its own.
 */
using Bolterra.Versus;

namespace Bolterra.Network.Tests;

public class LockstepSessionTests
{
    static readonly VersusHello HostHello = new("1.0", "Ada", "robot_a", "weapon_a");
    static readonly VersusHello GuestHello = new("1.0", "Bo", "robot_b", "weapon_b");

    sealed class Pair
    {
        public readonly MemoryNetLink HostLink, GuestLink;
        public readonly VersusDriver Host, Guest;
        /// <summary>
        /// Simulated seconds, kept across Run calls so that a later run continues where the earlier
        /// one stopped.
        /// </summary>
        public double Now;

        public Pair(VersusHello? guestHello = null, int guestDivergeAt = int.MaxValue)
        {
            (HostLink, GuestLink) = MemoryNetLink.Pair();
            // Only the host is given a real seed; the guest starts with 0 and has to learn 4242
            // over the link.
            Host = new VersusDriver(new LockstepSession(HostLink, true, HostHello, VersusDriver.CommandSize, 4242), new ToyFight());
            Guest = new VersusDriver(new LockstepSession(GuestLink, false, guestHello ?? GuestHello, VersusDriver.CommandSize, 0),
                new ToyFight { DivergeAt = guestDivergeAt });
            // Connecting only raises flags on both ends; each side hears of it at its next poll,
            // by which time both sessions exist.
            HostLink.Connect();
        }

        /// <summary>Frames at 60 per second; the guest's frames run unevenly (some carry two ticks, some none).</summary>
        public void Run(int frames, int maxTicks = 600)
        {
            for (int f = 0; f < frames; f++)
            {
                Now += 1.0 / 60;
                Host.Frame(Now, maxTicks);
                // The guest's tick allowance goes 0, 2, 2, 0, 2, 2, an average of 4/3 per frame,
                // so it can keep up with the host's one per frame despite the empty frames.
                Guest.Frame(Now, maxTicks, ticksPerFrame: f % 3 == 0 ? 0 : 2);
            }
        }
    }

    [Fact]
    public void Both_sides_agree_on_seed_delay_set_ups_and_every_hash()
    {
        var pair = new Pair();
        // The host simulates at most one tick per frame, so 600 ticks need at least 600 frames;
        // the other 300 leave room for the greeting and for waiting on input.
        pair.Run(900);

        Assert.True(pair.Guest.Session.Phase == VersusPhase.Running, pair.Guest.Session.EndMessage + " / " + pair.Host.Session.EndMessage);
        Assert.Equal(4242, pair.Guest.Session.Seed);
        Assert.Equal(pair.Host.Session.InputDelay, pair.Guest.Session.InputDelay);
        Assert.InRange(pair.Host.Session.InputDelay, InputDelayRule.Min, InputDelayRule.Max);
        Assert.Equal(GuestHello, pair.Host.Session.Remote);
        Assert.Equal(HostHello, pair.Guest.Session.Remote);
        Assert.Equal(600, pair.Host.Fight.Tick);
        Assert.Equal(600, pair.Guest.Fight.Tick);
        Assert.Equal(pair.Host.Hashes, pair.Guest.Hashes);
        // Hashes are taken at ticks 60, 120 and so on up to 600, which makes 10. The count of
        // compared hashes may be one short of that.
        Assert.Equal(10, pair.Host.Hashes.Count);
        Assert.True(pair.Host.Session.HashesCompared >= 9);
    }

    [Fact]
    public void A_diverging_fight_is_stopped_on_both_sides_at_the_next_hash()
    {
        // The guest's state first differs in the step that starts at tick 200, and the next hash
        // is due at tick 240. The range up to 300 allows for ticks played while that hash travels.
        var pair = new Pair(guestDivergeAt: 200);
        pair.Run(900);

        Assert.Equal(VersusEnd.Desync, pair.Host.Session.End);
        Assert.Equal(VersusEnd.Desync, pair.Guest.Session.End);
        Assert.InRange(pair.Host.Fight.Tick, 200, 300);
        Assert.Contains("no longer agree", pair.Host.Session.EndMessage);
    }

    [Fact]
    public void Another_version_is_refused_with_both_versions_named()
    {
        var pair = new Pair(guestHello: GuestHello with { Version = "2.0" });
        pair.Run(30);

        Assert.Equal(VersusEnd.VersionMismatch, pair.Host.Session.End);
        Assert.Equal(VersusEnd.VersionMismatch, pair.Guest.Session.End);
        Assert.Contains("2.0", pair.Host.Session.EndMessage);
        // Tick 0 shows that the refusal came before anything was simulated.
        Assert.Equal(0, pair.Host.Fight.Tick);
    }

    [Fact]
    public void A_connection_back_within_ten_seconds_resumes_the_same_fight()
    {
        // An uninterrupted run supplies the expected hashes; matching them shows that the gap
        // neither lost, repeated nor changed a command.
        var reference = new Pair();
        reference.Run(900);

        var pair = new Pair();
        pair.Run(200);
        pair.HostLink.Cut();
        // 360 frames are 6 simulated seconds, inside the ten second limit, so the session must
        // still be waiting.
        pair.Run(60 * 6);
        Assert.Equal(VersusPhase.Reconnecting, pair.Host.Session.Phase);
        int frozenAt = pair.Host.Fight.Tick;
        // At most 600 ticks are played, so stopping short of that proves there is still fight left
        // to resume.
        Assert.True(frozenAt < 600);
        pair.HostLink.Connect();
        pair.Run(900);

        Assert.Equal(VersusPhase.Running, pair.Host.Session.Phase);
        Assert.Equal(600, pair.Guest.Fight.Tick);
        Assert.Equal(reference.Host.Hashes, pair.Host.Hashes);
        Assert.Equal(reference.Host.Hashes, pair.Guest.Hashes);
    }

    [Fact]
    public void A_connection_gone_for_more_than_ten_seconds_ends_the_fight_for_both()
    {
        var pair = new Pair();
        pair.Run(200);
        pair.HostLink.Cut();
        // 660 frames are 11 simulated seconds, just past the limit. The link stays cut, so neither
        // side can be told by the other and each has to give up by itself.
        pair.Run(60 * 11);

        Assert.Equal(VersusEnd.ConnectionLost, pair.Host.Session.End);
        Assert.Equal(VersusEnd.ConnectionLost, pair.Guest.Session.End);
    }

    /// <summary>
    /// Each row pairs a label, shown when the assertion fails, with the raw bytes to send. Some
    /// rows are broken in shape, while others are wrong only for the moment or the receiver, such
    /// as a second greeting or a start sent to the host.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown type", [99, 0, 0] },
        { "truncated input", [(byte)VersusMessageType.Input, 10, 0] },
        { "input with zero commands", [(byte)VersusMessageType.Input, 10, 0, 0, 0, 0] },
        { "input with too many commands", [(byte)VersusMessageType.Input, 10, 0, 0, 0, 200, .. new byte[400]] },
        { "input with a trailing byte", [(byte)VersusMessageType.Input, 2, 0, 0, 0, 1, 5, 5, 9] },
        { "input skipping ahead", [(byte)VersusMessageType.Input, 0, 1, 0, 0, 1, 5, 5] },
        { "input for a negative tick", [(byte)VersusMessageType.Input, 255, 255, 255, 255, 1, 5, 5] },
        { "hash for a tick not simulated", [(byte)VersusMessageType.Hash, 0, 0, 1, 0, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "a second greeting", [(byte)VersusMessageType.Hello, 1, 0, 3, 49, 46, 48, 0, 0, 0] },
        { "start sent to the host", [(byte)VersusMessageType.Start, 1, 0, 0, 0, 3] },
        { "greeting with invalid UTF-8", [(byte)VersusMessageType.Hello, 1, 0, 2, 0xC3, 0x28, 0, 0, 0] },
        { "resume from the future", [(byte)VersusMessageType.Resume, 0, 0, 1, 0] },
        { "goodbye with extra bytes", [(byte)VersusMessageType.Bye, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_drops_the_connection_and_ends_the_fight_without_throwing(string what, byte[] message)
    {
        var pair = new Pair();
        // Two simulated seconds take the pair past the greeting, and the check that follows makes
        // sure the later end is caused by the message.
        pair.Run(120);
        Assert.Equal(VersusPhase.Running, pair.Host.Session.Phase);

        // The guest's end of the wire plays a hostile peer.
        pair.GuestLink.SendRaw(message);
        pair.Run(5);

        Assert.True(pair.Host.Session.End == VersusEnd.ProtocolError, what);
        // Exactly one recorded drop shows that the host lets go of the link once and not again on
        // the following frames.
        Assert.Single(pair.HostLink.Drops);
        Assert.Equal(VersusEnd.ProtocolError, pair.Guest.Session.End);
    }

    /// <summary>
    /// The delay is held between 2 and 4: 0 ms still gives 2, and 150 ms gives no more than 100 ms
    /// does. A negative or NaN round trip is no usable measurement and gets the longest delay.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(20, 2)]
    [InlineData(50, 3)]
    [InlineData(100, 4)]
    [InlineData(150, 4)]
    [InlineData(-1, 4)]
    [InlineData(double.NaN, 4)]
    public void The_input_delay_follows_the_round_trip_within_two_to_four_ticks(double roundTripMs, int ticks) =>
        Assert.Equal(ticks, InputDelayRule.FromRoundTrip(roundTripMs));
}
