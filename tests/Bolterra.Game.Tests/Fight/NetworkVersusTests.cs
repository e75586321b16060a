/*
 * Runs two complete games side by side, lets them meet over loopback UDP and checks that both
 * arrive at the same fight, the same refusal or the same stop. StartFight builds the two worlds
 * and clicks each through its menu, then RunBoth steps them in turn on one thread while a Pilot
 * may feed each side touches. Afterwards the tests compare what each game recorded: deciding tick,
 * hashes, commands and the replays made from them. RunBoth returns quietly when its time is up, so
 * its callers assert the awaited condition again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.UI;
using Bolterra.Network;
using Bolterra.UI.Controllers;
using Bolterra.UI.View;
using Bolterra.Versus;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Two whole games in one process, each in a host of its own, fighting each other over UDP on 127.0.0.1.</summary>
public class NetworkVersusTests
{
    /// <summary>
    /// Real time allowed for one RunBoth call, not for a whole test: each call starts a new
    /// stopwatch.
    /// </summary>
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is closed on return, so
    /// that the host game can bind the same number.
    /// </summary>
    static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Opens the versus window, picks host or join, types the port and presses FIGHT.</summary>
    static void Connect(FightWorld w, string mode, int port)
    {
        // Play opens the way to the versus window, so the clicks must come in this order, each on
        // a button the one before has brought up.
        Assert.True(w.Driver.WaitForButton("ButtonPlay"));
        w.Driver.Click("ButtonPlay");
        w.Driver.Click("ButtonVersus");
        Assert.True(w.Driver.WaitForButton("FightButton"));
        var view = w.Host.FindObjectOfType<UIVersusView>()!;
        while (view.Mode!.Value != mode) view.Mode.Step(1);
        view._address!.SetTextWithoutNotify("127.0.0.1");
        view._port!.SetTextWithoutNotify(port.ToString());
        w.Driver.Click("FightButton");
    }

    /// <summary>One side's player, frame by frame without stepping: a drag on the aiming pad towards the other
    /// robot's chest now and then, and a release of the shooting pad.</summary>
    internal sealed class Pilot(FightWorld w, int side)
    {
        /// <summary>
        /// Counts only frames of a running, undecided fight, because Frame returns before raising
        /// it otherwise. The first touch therefore falls on the first playable frame.
        /// </summary>
        int _frame;
        const int AimFinger = 70, ShootFinger = 71;

        static Vector2 Centre(TouchPad pad) => (pad._rig ?? RectTransform.Of(pad.SceneObject)).ScreenRect.Center;
        /// <summary>
        /// Angle above the horizontal in degrees. For (3, 5, 4) the horizontal length is 5, so the
        /// result is 45.
        /// </summary>
        static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

        public void Frame()
        {
            var m = w.Manager;
            if (m == null || !m.IsRunning || m.IsDecided) return;
            var rig = w.Rig;
            // One round takes 24 frames: the shooting pad is pressed on 0 and released on 1, the
            // aiming drag begins on 4, moves on 5 and ends on 6. Each stage has a frame of its
            // own, so the game steps between press, move and release.
            switch (_frame++ % 24)
            {
                case 0:
                    w.Host.Input.InjectTouchBegin(ShootFinger, Centre(rig.ShootingPad!));
                    break;
                case 1:
                    w.Host.Input.InjectTouchEnd(ShootFinger);
                    break;
                case 4:
                    w.Host.Input.InjectTouchBegin(AimFinger, Centre(rig.AimingPad!));
                    break;
                case 5:
                    // Sides are 0 and 1, so 1 - side is the opponent. The chest may be missing
                    // from the list; the error is then 0 and the drag does not move.
                    var chest = m.CharacterViews[1 - side].GetBodyParts().FirstOrDefault(b => b.BodyPartId == BodyPartId.Chest);
                    var weapon = m.WeaponViews[side];
                    float error = chest == null ? 0 : Elevation(weapon.Direction) - Elevation(chest.Transform.Position - weapon.MuzzlePoint);
                    // Two units of drag per degree of error, against its sign: a gun at 10 degrees
                    // with the chest at 4 gives 6, so the finger moves by -12. Beyond 60 degrees
                    // the clamp holds the drag at 120.
                    w.Host.Input.InjectTouchMove(AimFinger, Centre(rig.AimingPad!) + new Vector2(0, Math.Clamp(-2f * error, -120, 120)));
                    break;
                case 6:
                    w.Host.Input.InjectTouchEnd(AimFinger);
                    break;
            }
        }
    }

    /// <summary>Steps both games, one frame each in turn, until <paramref name="done"/> or the budget runs out; as
    /// the window loop does, a game whose gate holds its frame back does not step.</summary>
    internal static void RunBoth(FightWorld a, FightWorld b, Func<bool> done, Pilot? pa = null, Pilot? pb = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Budget)
        {
            // Without a gate the call yields null, which is not false, so the game steps. The
            // pilot moves only together with a step, else its round would run ahead of a game that
            // is held back.
            if (a.Host.FixedFrameGate?.Invoke() != false)
            {
                pa?.Frame();
                a.Host.Step();
            }
            if (b.Host.FixedFrameGate?.Invoke() != false)
            {
                pb?.Frame();
                b.Host.Step();
            }
        }
    }

    /// <param name="relay">Between the two, when given: the guest joins through it (loss and delay on the loopback).</param>
    internal static (FightWorld Host, FightWorld Guest, UdpImpairmentRelay? Relay) StartFight(int seedA, int seedB, Func<int, UdpImpairmentRelay>? relay = null)
    {
        int port = FreePort();
        // The two worlds get different seeds, so hashes that agree later cannot come from equal
        // starting seeds.
        var a = new FightWorld(seedA, network: new LiteNetwork());
        var b = new FightWorld(seedB, network: new LiteNetwork());
        // The host goes first and the relay is made next, as it needs the host's port. The guest
        // then joins through the relay's port, or straight to the host when there is none.
        Connect(a, UIVersusController.Host, port);
        var r = relay?.Invoke(port);
        Connect(b, UIVersusController.Join, r?.Port ?? port);
        // Both managers must run before the worlds are handed over. The caller owns them and the
        // relay, and has to dispose of all three.
        RunBoth(a, b, () => a.Manager?.IsRunning == true && b.Manager?.IsRunning == true);
        Assert.True(a.Manager?.IsRunning == true && b.Manager?.IsRunning == true, "the network fight never got going");
        return (a, b, r);
    }

    // Loss and delay are the session tests' (over real UDP, through the relay): with two whole games on a loaded
    // machine a lossy run can outlast any sensible time budget.
    [Theory]
    [InlineData(0, 0, 0)]
    public void Two_games_fight_the_same_fight_to_the_same_end(int dropEvery, int delayEvery, int delayMs)
    {
        // With dropEvery at 0 no relay is made and relay stays null, which a using statement
        // accepts.
        var (a, b, relay) = StartFight(3, 8, dropEvery == 0 ? null : port => new UdpImpairmentRelay(port) { DropEvery = dropEvery, DelayEvery = delayEvery, DelayMs = delayMs });
        using (relay)
        using (a)
        using (b)
        {
            var ma = a.Manager!;
            var mb = b.Manager!;
            var va = Assert.IsType<VersusGameFSMObject>(a.State);
            var vb = Assert.IsType<VersusGameFSMObject>(b.State);
            // The host's fighter is the first on both machines; each machine plays its own.
            Assert.Equal(new[] { TypeOfPlayer.Self, TypeOfPlayer.Other }, va.BattleSettings!.Players.Select(p => p.PlayerInfo.TypeOfPlayer));
            Assert.Equal(new[] { TypeOfPlayer.Other, TypeOfPlayer.Self }, vb.BattleSettings!.Players.Select(p => p.PlayerInfo.TypeOfPlayer));
            Assert.Equal(va.BattleSettings.LocationName, vb.BattleSettings.LocationName);
            Assert.Equal(va.BattleSettings.Players.Select(p => p.PlayerInfo.RobotUid), vb.BattleSettings.Players.Select(p => p.PlayerInfo.RobotUid));

            // The pilots' sides follow the order of fighters: the host's is 0 and the guest's is
            // 1, on both machines.
            RunBoth(a, b, () => ma.IsDecided && mb.IsDecided, new Pilot(a, 0), new Pilot(b, 1));
            static string Describe(VersusGameFSMObject v) => v.Network is { } n
                ? $"{n.Phase} {n.End} \"{n.EndMessage}\" confirmed {n.ConfirmedTicks} local {n.LocalTicks} delay {n.InputDelay}" : "no session";
            Assert.True(ma.IsDecided && mb.IsDecided,
                $"not decided: host at tick {ma.Clock.Tick} ({Describe(va)}), guest at {mb.Clock.Tick} ({Describe(vb)})");
            Assert.Equal(ma.Recording.EndTick, mb.Recording.EndTick);
            // Whole division keeps the full seconds before the decision: at 60 ticks a second, a
            // fight decided on tick 500 gives 8. Only those hashes are compared, since the two
            // games need not have stopped equally far past the end.
            int seconds = ma.Recording.EndTick / FightClock.TicksPerSecond;
            Assert.True(seconds >= 3, $"decided after {seconds} s");
            Assert.Equal(ma.Recording.Hashes.Take(seconds), mb.Recording.Hashes.Take(seconds));
            // The winner is read from the first fighter's health alone, in each game's own copy of
            // the players.
            int winner = va.BattleSettings.Players[0].Health.Value > 0 ? 0 : 1;
            Assert.Equal(winner, vb.BattleSettings.Players[0].Health.Value > 0 ? 0 : 1);

            // Both show the same winner.
            RunBoth(a, b, () => a.Driver.HasButton("NextButton") && b.Driver.HasButton("NextButton"));
            // Looks the result window up anew on each call, so it may be used only once both games
            // show that window.
            string Title(FightWorld w) => w.Host.FindObjectOfType<UIResultOfFightView>()!._resultfight!.Value;
            Assert.Equal(Title(a), Title(b));
            Assert.EndsWith("WINS!", Title(a));
            Assert.True(dropEvery == 0 || relay!.Dropped > 0, "the relay lost nothing");

            // Both games kept both fighters' commands, the same ones up to the decision.
            var (ra, rb) = (va.LastRecording!, vb.LastRecording!);
            // Takes the commands up to and including the given tick as plain tuples, which compare
            // by value. Later ones are left out because one game may have run on longer than the
            // other.
            static IEnumerable<(int, float, byte)> Until(List<FightCommand> c, int tick) => c.Where(x => x.Tick <= tick).Select(x => (x.Tick, x.Aim, x.Flags));
            Assert.Equal(Until(ra.Commands, ra.EndTick), Until(rb.Commands, ra.EndTick));
            Assert.Equal(Until(ra.SecondCommands, ra.EndTick), Until(rb.SecondCommands, ra.EndTick));
            Assert.True(ra.Commands.Count(c => c.Fires) > 0 && ra.SecondCommands.Count(c => c.Fires) > 0, "a side's shots were not recorded");
            // Each side's WATCH AGAIN plays its own recording to its outcome and every hash...
            foreach (var (w, v) in new[] { (a, va), (b, vb) })
            {
                // Each game replays what it recorded itself, and the replay is ended before the
                // next one or the menu click that follows.
                var (hashes, session) = ReplayTests.WatchAgain(w, v);
                ReplayTests.AssertSameFight(v.LastRecording!, hashes, session);
                v.EndReplay();
            }
            // ...and the guest's file, played by the host's game from its menu, does too.
            a.Host.RunFor(UIResultOfFightView.ContinueDelay + 0.2);
            // NextButton is clicked only after the result window's delay has run out, with 0.2 s
            // to spare.
            a.Driver.Click("NextButton");
            Assert.True(a.Host.RunUntil(() => a.InMainMenu, 10));
            // The recording crosses over here: the guest's file is played in the host's world and
            // must match the guest's recording in memory.
            var (fromFile, played) = ReplayTests.PlayBack(a, ReplayFile.Load(vb.LastReplayPath!, GamePlayManager.GameVersion));
            ReplayTests.AssertSameFight(rb, fromFile, played);
        }
    }

    [Fact]
    public void A_versus_asked_for_by_command_line_starts_without_a_click_and_the_autopilots_fight_it_to_the_end()
    {
        int port = FreePort();
        using var a = new FightWorld(5, network: new LiteNetwork());
        using var b = new FightWorld(6, network: new LiteNetwork());
        var refusals = new List<string>();
        // Only the host names a robot, in small letters; the check for "RobotScout" further down
        // shows that the launcher finds it whatever the case.
        foreach (var (w, launch) in new[]
        {
            (a, new VersusLaunch(VersusLaunch.Host, IPAddress.Loopback, port, Robot: "robotscout")),
            (b, new VersusLaunch(VersusLaunch.Join, IPAddress.Loopback, port)),
        })
        {
            DemoAutopilot.Install(w.Host);
            // Null means that nothing was refused at once. A refusal that comes up later arrives
            // through the callback, so the list has to be checked after the run as well.
            Assert.Null(VersusLauncher.Start(w.Host, launch, refusals.Add));
        }
        RunBoth(a, b, () => a.Manager?.IsDecided == true && b.Manager?.IsDecided == true);
        // Checked before the decision, so that a refused launch fails with its reason and not
        // merely as a fight that never ended.
        Assert.Empty(refusals);
        var (ma, mb) = (a.Manager!, b.Manager!);
        Assert.True(ma.IsDecided && mb.IsDecided, $"not decided: host at tick {ma.Clock.Tick}, guest at {mb.Clock.Tick}");
        Assert.Equal(ma.Recording.EndTick, mb.Recording.EndTick);
        // Dividing by the 60 ticks of a second leaves only the full seconds before the decision.
        Assert.Equal(ma.Recording.Hashes.Take(ma.Recording.EndTick / 60), mb.Recording.Hashes.Take(ma.Recording.EndTick / 60));
        Assert.Equal("RobotScout", ma.Players[0].PlayerInfo.RobotUid);
        // Both autopilots fought: each side's shots are in the recording.
        Assert.True(ma.Recording.Commands.Any(c => c.Fires) && ma.Recording.SecondCommands.Any(c => c.Fires), "a side never fired");
    }

    [Fact]
    public void A_versus_fighter_the_profile_does_not_own_or_the_game_does_not_have_is_refused()
    {
        using var w = new FightWorld(network: new LiteNetwork());
        var launch = new VersusLaunch(VersusLaunch.SameScreen, null, 0);
        // Unknown names are refused in the return value, before a frame has run. Ownership is
        // different: Start returns null, and the refusal reaches the callback while the host runs.
        Assert.Contains("there is no such robot", VersusLauncher.Start(w.Host, launch with { Robot = "RobotFromTheFuture" }, _ => { }));
        Assert.Contains("there is no such weapon", VersusLauncher.Start(w.Host, launch with { Weapon = "Spoon" }, _ => { }));
        string? refused = null;
        Assert.Null(VersusLauncher.Start(w.Host, launch with { Robot = "RobotTitan" }, r => refused = r));
        Assert.True(w.Host.RunUntil(() => refused != null, 5), "a robot not owned was not refused");
        Assert.Contains("--robot RobotTitan: this profile does not own it", refused);
        // A late refusal also sets the exit code, while the game itself stays in the main menu.
        Assert.Equal(2, w.Host.ExitCode);
        Assert.True(w.InMainMenu);
    }

    [Fact]
    public void Games_that_no_longer_agree_stop_the_fight_on_both_sides_with_the_reason()
    {
        var (a, b, _) = StartFight(4, 9);
        using (a)
        using (b)
        {
            // The guest's game is tampered with: its copy of the host's robot loses health the host's never lost.
            var tampered = b.Manager!;
            var players = ((VersusGameFSMObject)b.State!).BattleSettings!.Players;
            RunBoth(a, b, () => tampered.Clock.Tick > 200);
            // Only the guest's copy is touched, and only after tick 200, when the fight is well
            // under way. From here the two games hold different health for the same fighter.
            players[0].SetDamage(1f, BodyPartId.Chest);
            RunBoth(a, b, () => a.InMainMenu && b.InMainMenu);
            Assert.True(a.InMainMenu && b.InMainMenu, "the fight was not stopped");
            // Both sides must give the reason, not just the one whose state was changed.
            foreach (var w in new[] { a, b })
                Assert.Contains(w.Host.FindObjectsOfType<Text>(), t => t.Value.Contains("no longer agree", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_bad_address_or_port_is_refused_in_the_window_with_a_hint()
    {
        using var w = new FightWorld(network: new LiteNetwork());
        Assert.True(w.Driver.WaitForButton("ButtonPlay"));
        w.Driver.Click("ButtonPlay");
        w.Driver.Click("ButtonVersus");
        var view = w.Host.FindObjectOfType<UIVersusView>()!;
        while (view.Mode!.Value != UIVersusController.Join) view.Mode.Step(1);
        // The cases are a host name in place of an IP address, ports below and above the range, a
        // port with letters in it, and an address that names no single machine.
        foreach (var (address, port, hint) in new[]
        {
            ("somewhere.example", "47123", "IP address"),
            ("127.0.0.1", "0", "1 to 65535"),
            ("127.0.0.1", "99999", "1 to 65535"),
            ("127.0.0.1", "12ab", "1 to 65535"),
            ("0.0.0.0", "47123", "not a wildcard"),
        })
        {
            view._address!.SetTextWithoutNotify(address);
            view._port!.SetTextWithoutNotify(port);
            w.Driver.Click("FightButton");
            Assert.Contains(hint, view._status!.Value);
            // Staying in the menu is also what lets the next case type into the same window.
            Assert.True(w.State is MainMenuFSMObject, $"{address}:{port} left the menu");
        }
    }
}
