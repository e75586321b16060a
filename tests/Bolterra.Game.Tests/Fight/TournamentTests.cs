using System.Text.Json;
using Bolterra.Engine.Ragdoll;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI.View;
using Common.UI.Model;
using FSM;
using GamePlay;
using UI.Messages;

namespace Bolterra.Game.Tests.Fight;

public class TournamentTests
{
    static readonly BodyPartId[] RewardedParts =
        { BodyPartId.Head, BodyPartId.LeftShoulder, BodyPartId.LeftElbow, BodyPartId.LeftHip, BodyPartId.RightHip, BodyPartId.LeftKnee, BodyPartId.RightKnee };

    static void SetCount(IInventory inventory, string uid, int count) =>
        inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(uid, count) });

    /// <summary>Unlocks the tournament with no stars (the computer goes easy on such a player) and opens the menu again,
    /// so that it reads the unlock; then starts the tournament through the menu's buttons.</summary>
    static void StartTournamentFromTheMenu(FightWorld w, int softMoney)
    {
        SetCount(w.Inventory, Economy.Star, 0);
        SetCount(w.Inventory, Economy.SoftMoney, softMoney);
        SetCount(w.Inventory, "GameModeTournament", 1);
        ((GameFSM)w.Root.FsmManager.Fsm).SetState(GameStates.MainMenu, null);
        Assert.True(w.Host.RunUntil(() => w.InMainMenu && w.Host.FindObjectOfType<MainMenuRoot>() != null, 5));
        w.Journal.Clear();
        Assert.True(w.Driver.WaitForButton("ButtonPlay"));
        w.Driver.Click("ButtonPlay");
        w.Driver.Click("ButtonTournament");
        Assert.True(w.Host.RunUntil(() => w.Tournament != null, 5), "the tournament never started");
    }

    /// <summary>Waits for the stage's lobby, checks what it shows, presses "next" too early and then in time, and runs
    /// until the fight is under way.</summary>
    static GamePlayManager EnterStage(FightWorld w, int label, string stageText)
    {
        var t = w.Tournament!;
        Assert.True(w.Driver.WaitForButton("NextButton"), $"no lobby for stage {label}");
        var view = w.Host.FindObjectOfType<UITournamentView>()!;
        Assert.Equal(label, t.CurrentStage);
        Assert.Equal(label, t.Result.Stage);
        Assert.Equal(stageText, view._stage!.Value);
        Assert.Equal(Bolterra.Engine.UI.RichText.Escape(t.BattleSettings!.Players[1].PlayerInfo.Name), view._opponent!.Value);
        Assert.False(view.IsHintShown);
        // Too early: the press is dropped and the fight does not start.
        w.Driver.Click("NextButton");
        Assert.Null(w.Manager);
        Assert.True(w.Host.FindObjectOfType<UITournamentView>() != null);
        w.Host.RunFor(UITournamentView.ContinueDelay);
        Assert.True(view.IsHintShown);
        w.Driver.Click("NextButton");
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), $"stage {label} never got going");
        Assert.Null(w.Host.FindObjectOfType<UITournamentView>());
        return w.Manager!;
    }

    [Fact]
    public void Five_won_fights_carry_the_damage_pay_once_at_the_end_and_report_every_stage()
    {
        using var w = new FightWorld(seed: 3);  // Knock-downs into the molten trench kill even the invulnerable; with this seed none falls in.
        StartTournamentFromTheMenu(w, softMoney: 40);
        var t = w.Tournament!;
        var labels = new[] { 32, 16, 8, 4, 2 };
        var texts = new[] { "32 players left", "16 players left", "8 players left", "Semi-final", "Final" };
        int parts = 0;
        int[] live = new int[labels.Length];
        var selfRecord = t.Result.Players[0].HealthDatas;
        float carried = 0f;
        float me0Max = t.BattleSettings!.Players[0].Health.MaxValue;
        for (int stage = 0; stage < labels.Length; stage++)
        {
            Assert.True(w.Driver.WaitForButton("NextButton"));
            // The last arena's unload completes in the next frame.
            w.Host.Step();
            w.Host.Step();
            // The audio manager adds sources as more sounds play at once; that pool is the audio's own and bounded.
            live[stage] = w.LiveObjects(o => o.Name.StartsWith("audio-", StringComparison.Ordinal));
            var settings = t.BattleSettings!;
            var me = settings.Players[0];
            var bot = settings.Players[1];
            if (stage == 0) Assert.Equal(me.RobotConfig.BaseHealth, me.Health.Value);
            else
            {
                // The player goes on with the health left when the last opponent fell, the body-part record too, and
                // the new opponent has 40 % to 100 % of that.
                Assert.Equal(carried, me.Health.Value);
                Assert.InRange(bot.Health.Value, 0.4f * carried - 0.01f, carried);
            }
            Assert.Same(selfRecord, me.PlayerInfo.BodyPartsHealthData);
            Assert.NotSame(selfRecord, bot.PlayerInfo.BodyPartsHealthData);
            // Nothing is paid on the way.
            Assert.Equal(0, w.Inventory.GetConsumableCount(Economy.Star));
            Assert.Equal(40, w.Inventory.GetConsumableCount(Economy.SoftMoney));

            var m = EnterStage(w, labels[stage], texts[stage]);
            // This tournament is to be won, so the computer's shots do not count (a shot-off weapon arm would leave the
            // player unable to finish a fight); the wear that is carried to the next stage is dealt here, to the chest.
            me.SetIsInvulbarable(true);
            me.SetDamage(me.Health.MaxValue * 0.08f, Bolterra.Engine.Ragdoll.BodyPartId.Chest);
            int before = 0;
            bot.BodyPartDestroyed += p => { if (Array.IndexOf(RewardedParts, p) >= 0) before++; };
            // Five fights in a row: now and then one runs long, so allow it time.
            w.FightThroughThePads(maxSeconds: 600);
            Assert.False(m.IsRunning, $"stage {labels[stage]} was still running after 600 s");
            Assert.True(t.Result.Players[0].IsWin, $"stage {labels[stage]} was lost: " + string.Join(" | ", w.Log.Messages.Where(x => x.Contains("Damage") || x.Contains("Invoking") || x.Contains("health"))));
            parts += before;
            carried = t.Result.Players[0].CurrentHealth;
            Assert.Equal(me.Health.Value, carried);
            Assert.True(w.Host.RunUntil(() => w.Manager == null, 3.5));
        }

        // After the final: one result window, and the whole reward paid at once.
        Assert.True(w.Host.RunUntil(() => w.Journal.Contains("open ResultOfFight"), 1));
        Assert.Equal(1, w.Journal.Count(l => l == "open ResultOfFight"));
        Assert.Equal(5, w.Journal.Count(l => l == "open TournamentLobby"));
        Assert.Equal(5, w.Inventory.GetConsumableCount(Economy.Star));
        Assert.Equal(40 + 500 + 25 * parts, w.Inventory.GetConsumableCount(Economy.SoftMoney));
        var tail = w.Journal.SkipWhile(l => !l.Contains("progress=2 ")).ToList();
        Assert.Equal(new[] { "close Game Undefined", "open ResultOfFight", "consumables" }, tail.Skip(1).Take(3));
        Assert.Equal(1, tail.Count(l => l == "consumables"));
        var result = w.Host.FindObjectOfType<UIResultOfFightView>()!;
        Assert.Equal("Victory!", result._resultfight!.Value);
        Assert.Equal("5", result._rewardStar!.Value);

        // The scene's objects do not grow from stage to stage.
        Assert.Equal(live[1], live[4]);
        Assert.True(carried < me0Max, "the robot took no damage in five fights");

        w.Host.RunFor(1.1);
        w.Driver.Click("NextButton");
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, 3));
        var menu = w.State;
        w.Root.Dispatcher.RaiseEvent(new SystemGameBackToMenuMessage());
        Assert.Same(menu, w.State);

        var lines = w.AnalyticsLines().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(_ => new[] { "level_start", "level_finish" }),
            lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines, l => Assert.Equal("Tournament", l.GetProperty("params").GetProperty("matchType").GetString()));
        var finishes = lines.Where(l => l.GetProperty("event").GetString() == "level_finish").Select(l => l.GetProperty("params")).ToArray();
        Assert.Equal(labels, finishes.Select(f => f.GetProperty("progress").GetInt32()));
        Assert.All(finishes, f => Assert.Equal("win", f.GetProperty("result").GetString()));
        var starts = lines.Where(l => l.GetProperty("event").GetString() == "level_start").Select(l => l.GetProperty("params").GetProperty("matchCount").GetInt32()).ToArray();
        Assert.Equal(Enumerable.Range(starts[0], 5), starts);
    }

    [Fact]
    public void Losing_the_third_fight_ends_the_tournament_with_the_place_and_pays_what_was_earned()
    {
        using var w = new FightWorld(seed: 4);
        StartTournamentFromTheMenu(w, softMoney: 10);
        var t = w.Tournament!;
        int parts = 0;
        for (int stage = 0; stage < 2; stage++)
        {
            var bot = EnterStageAndBot(w, stage == 0 ? 32 : 16, stage == 0 ? "32 players left" : "16 players left");
            // These two are won for sure: the computer's shots do not count.
            t.BattleSettings!.Players[0].SetIsInvulbarable(true);
            bot.BodyPartDestroyed += p => { if (Array.IndexOf(RewardedParts, p) >= 0) parts++; };
            w.FightThroughThePads(maxSeconds: 600);
            Assert.True(t.Result.Players[0].IsWin);
            Assert.True(w.Host.RunUntil(() => w.Manager == null, 3.5));
        }
        Assert.Equal(0, w.Inventory.GetConsumableCount(Economy.Star));

        // Closing another window while the lobby shows does not start the fight.
        Assert.True(w.Driver.WaitForButton("NextButton"));
        // An arm lost on the way stays lost in the next fight: the new body comes without it.
        t.Result.Players[0].HealthDatas[BodyPartId.LeftElbow].health = 0f;
        w.Root.Dispatcher.RaiseEvent(new UIClosedWindowMessage(new Support.StandInWindow(w.Root.UIAggregator) { TypeWindow = LogicAtomWindow.Message }, WindowResult.Yes));
        Assert.Null(w.Manager);

        EnterStage(w, 8, "8 players left");
        var body = (View.CharacterView)w.Manager!.CharacterViews[0];
        var skeleton = body.GetComponentInChildren<View.SkeletonManager>(includeInactive: true)!;
        Assert.False(skeleton.GetPartObject(BodyPartId.LeftElbow)!.gameObject!.ActiveSelf);
        Assert.True(skeleton.GetPartObject(BodyPartId.RightElbow)!.gameObject!.ActiveSelf);
        Assert.False(body.GetBodyParts().Single(b => b.BodyPartId == BodyPartId.LeftElbow).Collider!.Enabled);
        // The player's robot falls to a killing hit.
        var me = t.BattleSettings!.Players[0];
        me.SetDamage(me.Health.Value, BodyPartId.Chest);
        Assert.True(t.Result.Players[1].IsWin);
        Assert.True(w.Host.RunUntil(() => w.Journal.Contains("open ResultOfFight"), 3.5));
        Assert.Equal(3, w.Journal.Count(l => l == "open TournamentLobby"));
        Assert.Equal(8, t.Result.Stage);
        Assert.Equal(2, w.Inventory.GetConsumableCount(Economy.Star));
        Assert.Equal(10 + 2 * 100 + 25 + 25 * parts, w.Inventory.GetConsumableCount(Economy.SoftMoney));
        var result = w.Host.FindObjectOfType<UIResultOfFightView>()!;
        Assert.Equal("Your place is: 8", result._resultfight!.Value);
        Assert.Equal("2", result._rewardStar!.Value);
        Assert.Contains(w.Journal, l => l.StartsWith("level_finish", StringComparison.Ordinal) && l.Contains("result=loose") && l.Contains("progress=8 "));

        w.Root.Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.ResultOfFight, WindowResult.Undefined));
        Assert.True(w.InMainMenu);
        // A new tournament starts from scratch.
        Assert.True(w.Host.RunUntil(() => w.Host.FindObjectOfType<MainMenuRoot>() != null, 5));
        w.Root.Dispatcher.RaiseEvent(new SystemStartGameMessage(GameStates.GameTournament));
        Assert.True(w.Host.RunUntil(() => w.Tournament != null, 5));
        Assert.Equal(32, w.Tournament!.CurrentStage);
        Assert.All(w.Tournament.Result.Players[0].Reward, r => Assert.Equal(0, r.Count));
    }

    static IPlayer EnterStageAndBot(FightWorld w, int label, string text)
    {
        EnterStage(w, label, text);
        return w.Tournament!.BattleSettings!.Players[1];
    }

    [Fact]
    public void Leaving_a_tournament_fight_through_the_pause_menu_pays_nothing_earned_so_far()
    {
        using var w = new FightWorld(seed: 5);
        StartTournamentFromTheMenu(w, softMoney: 10);
        var t = w.Tournament!;
        EnterStage(w, 32, "32 players left");
        // Won for sure: what is under test is leaving the next one.
        t.BattleSettings!.Players[0].SetIsInvulbarable(true);
        w.FightThroughThePads(maxSeconds: 600);
        Assert.True(t.Result.Players[0].IsWin);
        Assert.True(w.Host.RunUntil(() => w.Manager == null, 3.5));
        EnterStage(w, 16, "16 players left");
        w.Driver.Click("PauseButton");
        w.Driver.Click("MenuButton");
        Assert.True(w.InMainMenu);
        w.Host.RunFor(1);
        Assert.Equal(0, w.Inventory.GetConsumableCount(Economy.Star));
        Assert.Equal(10, w.Inventory.GetConsumableCount(Economy.SoftMoney));
        Assert.DoesNotContain(w.Journal, l => l == "open ResultOfFight");
        Assert.Equal(1, w.Journal.Count(l => l.StartsWith("level_finish", StringComparison.Ordinal)));
    }
}
