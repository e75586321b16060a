using Bolterra.Messages;
using Bolterra.Profile;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Replays: a fight fought through the pads plays again from its file to the same outcome and the same hash
/// at every second; a file that cannot be trusted is refused or stopped with a reason, never a crash.</summary>
[Collection("Statics")]
public class ReplayTests
{
    /// <summary>Plays <paramref name="recording"/> from <paramref name="w"/>'s main menu, as <c>--replay</c> does, to its
    /// end; the hashes it took and the session.</summary>
    internal static (List<ulong> Hashes, ReplaySession Session) PlayBack(FightWorld w, FightRecording recording)
    {
        Assert.True(w.InMainMenu);
        w.Root.Dispatcher.RaiseEvent(new SystemStartReplayMessage(recording));
        Assert.True(w.Host.RunUntil(() => w.State is ReplayFSMObject { Session.Manager: not null }, 5), "the replay never started");
        var session = ((ReplayFSMObject)w.State!).Session!;
        var hashes = new List<ulong>();
        session.Manager!.SecondHashed += (_, h) => hashes.Add(h);
        Assert.True(w.Host.RunUntil(() => session.IsFinished, recording.LastTick / 60.0 + 10), "the replay never finished");
        return (hashes, session);
    }

    /// <summary>Presses WATCH AGAIN on the result window of <paramref name="fight"/> and plays the replay to its end.</summary>
    internal static (List<ulong> Hashes, ReplaySession Session) WatchAgain(FightWorld w, BaseGameFSMObject fight)
    {
        Assert.True(w.Driver.WaitForButton("WatchAgainButton"), "no WATCH AGAIN on the result window");
        w.Driver.Click("WatchAgainButton");
        var session = fight.Replay ?? throw new Xunit.Sdk.XunitException("WATCH AGAIN started no replay");
        var hashes = new List<ulong>();
        session.Manager!.SecondHashed += (_, h) => hashes.Add(h);
        Assert.True(w.Host.RunUntil(() => session.IsFinished, fight.LastRecording!.LastTick / 60.0 + 10), "the replay never finished");
        return (hashes, session);
    }

    internal static void AssertSameFight(FightRecording original, List<ulong> hashes, ReplaySession session)
    {
        Assert.Null(session.Error);
        var replayed = session.Manager!.Recording;
        Assert.Equal(original.Outcome, replayed.Outcome);
        Assert.Equal(original.EndTick, replayed.EndTick);
        Assert.Equal(original.Hashes, hashes);
        Assert.Equal(original.Commands.Select(c => (c.Tick, c.Aim, c.Flags)), replayed.Commands.Select(c => (c.Tick, c.Aim, c.Flags)));
        Assert.Equal(original.SecondCommands.Select(c => (c.Tick, c.Aim, c.Flags)), replayed.SecondCommands.Select(c => (c.Tick, c.Aim, c.Flags)));
    }

    [Fact]
    public void A_duel_fought_through_the_pads_replays_from_its_file_and_from_watch_again_to_the_same_outcome_and_hashes()
    {
        FightRecording original;
        string file;
        using (var w = new FightWorld(seed: 4))
        {
            w.StartDuelFromTheMenu();
            w.FightThroughThePads();
            Assert.True(w.Host.RunUntil(() => w.Duel?.LastRecording != null, 5), "the duel left no recording");
            original = w.Duel!.LastRecording!;
            Assert.NotEqual("", original.Outcome);
            Assert.True(original.Commands.Count(c => c.Fires) > 2);
            Assert.Equal(original.LastTick / 60, original.Hashes.Count);
            file = w.Duel.LastReplayPath!;
            Assert.Equal(file, Assert.Single(ReplayStore.List(w.DataFolder)));

            // "Watch again" in the same run: the result window hides, the replay plays, then the window is back.
            var hashes = new List<ulong>();
            w.Root.Dispatcher.RaiseEvent(new SystemWatchReplayMessage());
            var session = w.Duel.Replay!;
            Assert.NotNull(w.Duel.ReplayControls);
            session.Manager!.SecondHashed += (_, h) => hashes.Add(h);
            Assert.True(w.Host.RunUntil(() => session.IsFinished, original.LastTick / 60.0 + 10));
            AssertSameFight(original, hashes, session);

            // The timeline: a jump back plays the fight again from its start, fast, to that second, and a pause there
            // holds it; every hash on the way is checked again.
            session.SetPaused(true);
            session.JumpTo(7.4f);
            Assert.True(session.IsSeeking);
            Assert.Equal(ReplaySession.FastForwardSpeed, w.Host.FixedFrameSpeed);
            Assert.True(w.Host.RunUntil(() => !session.IsSeeking, 20));
            Assert.Equal(FightClock.TicksOf(7.4f), session.Tick);
            w.Host.RunFor(1);
            Assert.Equal(FightClock.TicksOf(7.4f), session.Tick);
            Assert.Null(session.Error);
            session.SetSpeed(2);
            session.SetPaused(false);
            Assert.Equal(2.0, w.Host.FixedFrameSpeed);
            Assert.True(w.Host.RunUntil(() => session.Tick >= 9 * 60, 5));
            Assert.Null(session.Error);
            w.Duel.EndReplay();
            Assert.Equal(1.0, w.Host.FixedFrameSpeed);
            Assert.Null(w.Duel.Replay);
            Assert.True(w.Duel.ReplayControls == null);
            var kept = Path.GetTempFileName();
            File.Copy(file, kept, overwrite: true);
            file = kept;
        }
        // Another run, another seed, the file alone.
        try
        {
            using var fresh = new FightWorld(seed: 77);
            var loaded = ReplayFile.Load(file, GamePlayManager.GameVersion);
            var (hashes, session) = PlayBack(fresh, loaded);
            AssertSameFight(original, hashes, session);
            // "Exit" goes back to the menu, nothing paid.
            int stars = fresh.Inventory.GetConsumableCount(Economy.Star);
            ((ReplayFSMObject)fresh.State!).Overlay!.ExitButton!.OnClick.Invoke();
            Assert.True(fresh.InMainMenu);
            Assert.Equal(stars, fresh.Inventory.GetConsumableCount(Economy.Star));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_tournament_stage_with_carried_damage_replays_to_the_same_outcome_and_hashes()
    {
        using var w = new FightWorld(seed: 5);
        w.Inventory.UpdateConsumables(new[]
        {
            new KeyValuePair<string, int>(Economy.Star, 0), new KeyValuePair<string, int>("GameModeTournament", 1),
        });
        w.Root.Dispatcher.RaiseEvent(new SystemStartGameMessage(GameStates.GameTournament));
        var t = (TournamentGameFSMObject?)null;
        FightRecording? stage16 = null;
        for (int stage = 0; stage < 2; stage++)
        {
            Assert.True(w.Host.RunUntil(() => (t = w.Tournament) != null && w.Driver.WaitForButton("NextButton", 0.1), 10));
            w.Host.RunFor(2);
            w.Driver.Click("NextButton");
            Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10));
            var m = w.Manager!;
            // The first stage only has to be won; it is the second, begun hurt, that is replayed.
            if (stage == 0)
            {
                t!.BattleSettings!.Players[0].SetIsInvulbarable(true);
                // Wear that the second stage carries, dealt here since bullets cannot touch the invulnerable.
                t.BattleSettings.Players[0].SetDamage(120f, Bolterra.Engine.Ragdoll.BodyPartId.LeftElbow);
            }
            w.FightThroughThePads(maxSeconds: 600);
            if (stage == 0) Assert.True(t!.Result.Players[0].IsWin, "the first stage was lost");
            Assert.True(w.Host.RunUntil(() => w.Manager == null, 5));
            if (stage == 1) stage16 = m.Recording;
        }
        Assert.Equal(16, stage16!.Stage);
        Assert.Equal(GameMode.Tournament, stage16.Mode);
        // What the first stage cost is part of the second one's set-up.
        Assert.True(stage16.Fighters[0].Health < w.Tournament!.BattleSettings!.Players[0].RobotConfig.BaseHealth
            || stage16.Fighters[0].Parts.Any(p => p.Health <= 0f), "the second stage began unhurt");
        var loaded = ReplayFile.Read(ReplayFile.Write(stage16), GamePlayManager.GameVersion);
        using var fresh = new FightWorld(seed: 1);
        var (hashes, session) = PlayBack(fresh, loaded);
        AssertSameFight(stage16, hashes, session);
    }
}
