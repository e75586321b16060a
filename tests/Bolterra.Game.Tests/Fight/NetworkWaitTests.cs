using Bolterra.Engine.Hosting;
using Bolterra.Engine.Input;
using Bolterra.UI.View;
using Bolterra.Versus;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>A network fight held back by the other game: the wait is shown, and this side's pause menu still opens.</summary>
public class NetworkWaitTests
{
    [Theory]
    // phase, other side paused, seconds left of the reconnect window → title, what the line says
    [InlineData(VersusPhase.Running, false, 0.0, VersusWaitBanner.WaitingTitle, "catching up")]
    [InlineData(VersusPhase.Running, true, 0.0, VersusWaitBanner.WaitingTitle, "They paused the fight.")]
    [InlineData(VersusPhase.Reconnecting, false, 9.2, VersusWaitBanner.LostTitle, "the fight ends in 10 s.")]
    [InlineData(VersusPhase.Reconnecting, true, 0.4, VersusWaitBanner.LostTitle, "the fight ends in 1 s.")]
    [InlineData(VersusPhase.Reconnecting, false, -3.0, VersusWaitBanner.LostTitle, "the fight ends in 0 s.")]
    public void The_wait_is_named_with_the_reconnect_countdown(VersusPhase phase, bool paused, double left, string title, string detail)
    {
        var (t, d) = VersusWaitBanner.TextFor(phase, paused, left);
        Assert.Equal(title, t);
        Assert.Contains(detail, d);
    }

    static void Press(FightWorld w, FrameLoop loop, KeyCode key)
    {
        w.Host.Input.InjectKeyDown(key);
        loop.Run(w.Host, FightClock.TickSeconds);
        w.Host.Input.InjectKeyUp(key);
        loop.Run(w.Host, FightClock.TickSeconds);
    }

    [Fact]
    public void A_side_held_back_shows_the_wait_opens_its_pause_menu_and_goes_on_when_the_other_catches_up()
    {
        var (a, b, _) = NetworkVersusTests.StartFight(5, 7);
        using (a)
        using (b)
        {
            var ma = a.Manager!;
            var mb = b.Manager!;
            NetworkVersusTests.RunBoth(a, b, () => ma.Clock.Tick > 30 && mb.Clock.Tick > 30);
            var va = (VersusGameFSMObject)a.State!;
            var vb = (VersusGameFSMObject)b.State!;

            // The guest stops; the host's window goes on and is held back once it has the guest's last commands.
            // Those may still be on their way over the loopback on a loaded machine: the freeze is checked only once
            // all of them are in, else the host rightly steps once more when the last arrives.
            var loopA = new FrameLoop();
            int sent = vb.Network!.LocalTicks;
            var budget = System.Diagnostics.Stopwatch.StartNew();
            while ((va.WaitBanner?.Shown != true || va.Network!.ConfirmedTicks < sent) && budget.Elapsed < TimeSpan.FromSeconds(20))
            {
                loopA.Run(a.Host, FightClock.TickSeconds);
                if (va.Network!.ConfirmedTicks < sent) Thread.Sleep(1);
            }
            Assert.True(va.Network!.ConfirmedTicks >= sent, $"the guest's last commands never arrived ({va.Network.ConfirmedTicks} of {sent})");
            Assert.True(va.WaitBanner?.Shown == true, $"no wait shown after {loopA.HeldFrames} held frames");
            Assert.Equal(VersusWaitBanner.WaitingTitle, va.WaitBanner!.Title);
            // Counted by the fight's own gate: frames held while both games ran before this loop count too.
            Assert.True(va.HeldFramesInARow >= VersusWaitBanner.ShowAfterHeldFrames, $"shown after {va.HeldFramesInARow} held frames");
            int tick = ma.Clock.Tick;
            loopA.Run(a.Host, FightClock.TickSeconds);
            Assert.Equal(tick, ma.Clock.Tick);

            // Escape during the wait opens the pause menu; the guest hears of it and says so.
            var viewA = a.Host.FindObjectOfType<UIGameView>()!;
            Press(a, loopA, KeyCode.Escape);
            Assert.True(viewA.IsPausePanelShown, "the pause menu did not open during the wait");
            Assert.False(va.WaitBanner.Shown);
            var loopB = new FrameLoop();
            // Each frame also gives the network real time to carry the news (a loaded machine's loopback is slow);
            // 300 frames keep the game time under the reconnect window.
            for (int i = 0; i < 300 && vb.WaitBanner?.Detail.Contains("paused", StringComparison.Ordinal) != true; i++)
            {
                loopB.Run(b.Host, FightClock.TickSeconds);
                loopA.Run(a.Host, FightClock.TickSeconds);
                Thread.Sleep(2);
            }
            Assert.Equal("They paused the fight.", vb.WaitBanner?.Detail);

            // Back to the fight: both go on, and the waits are gone.
            Press(a, loopA, KeyCode.Escape);
            Assert.False(viewA.IsPausePanelShown);
            for (int i = 0; i < 300 && (ma.Clock.Tick < tick + 30 || va.WaitBanner.Shown || vb.WaitBanner!.Shown); i++)
            {
                loopA.Run(a.Host, FightClock.TickSeconds);
                loopB.Run(b.Host, FightClock.TickSeconds);
                Thread.Sleep(2);
            }
            Assert.True(ma.Clock.Tick >= tick + 30, $"the fight did not go on: tick {ma.Clock.Tick}");
            Assert.False(va.WaitBanner.Shown || vb.WaitBanner!.Shown, "a wait is still shown");
        }
    }
}
