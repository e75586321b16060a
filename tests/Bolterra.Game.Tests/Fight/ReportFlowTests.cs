/*
 * Fights one duel, one two-stage tournament and one abandoned duel in a simulated game, and checks
 * the reports and career figures they leave behind. The duel test keeps its own tally from the
 * players' and manager's events while the fight runs, then holds the report, the windows and the
 * career against that tally. The tournament test decides each stage with one direct killing hit,
 * so its report values follow from the order of win and loss. Steps must keep their order, because
 * each window is opened from the one before it and simulated time only moves when the host is run.
 */
using Bolterra.Engine.Ragdoll;
using Bolterra.Profile;
using Bolterra.UI;
using Bolterra.UI.Controllers;
using Bolterra.UI.View;
using Common.UI.Model;
using FSM;

namespace Bolterra.Game.Tests.Fight;

/// <summary>
/// xUnit runs classes of the same collection one after another, so this one never overlaps with the
/// other "Statics" tests.
/// </summary>
[Collection("Statics")]
public class ReportFlowTests
{
    static void SetCount(IInventory inventory, string uid, int count) =>
        inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(uid, count) });

    /// <summary>
    /// Single throws when no window of the type is open, or more than one, so fetching a controller
    /// also proves that its window is open exactly once.
    /// </summary>
    static T Controller<T>(FightWorld w, LogicAtomWindow type) where T : class =>
        (T)w.Root.UIManager.OpenWindows.Single(x => x.TypeWindow == type);

    [Fact]
    public void A_won_duel_reports_what_the_fight_raised_opens_from_the_result_and_closes_with_escape_and_counts_in_the_career()
    {
        using var w = new FightWorld(seed: 1);
        SetCount(w.Inventory, Economy.Star, 3);
        var m = w.StartDuel();
        // Taken as soon as the duel has started; the report's duration is later compared with the
        // time from here to the bot's death, to two decimals.
        float start = (float)w.Host.Time.Elapsed;
        var settings = w.Duel!.BattleSettings!;
        var (me, bot) = (settings.Players[0], settings.Players[1]);
        // The tallies stop at the bot's death, since the report is expected to leave out shots and
        // hits that come after it.
        int pulls = 0, hits = 0, botPulls = 0, botHits = 0;
        float? death = null;
        me.Shooting += _ => { if (death == null) pulls++; };
        bot.Shooting += _ => { if (death == null) botPulls++; };
        m.BulletHit += (_, target, damager) =>
        {
            if (death != null) return;
            // Uid "1" is the player and "2" the bot; checking both ends of the hit keeps a robot's
            // hits on itself out of the tally.
            if (damager.Uid == "1" && target.Uid == "2") hits++;
            if (damager.Uid == "2" && target.Uid == "1") botHits++;
        };
        var lost = new List<BodyPartId>();
        // A part shot off by the killing blow counts: it may be reported just after the death it caused.
        bot.BodyPartDestroyed += p => { if ((death == null || death == (float)w.Host.Time.Elapsed) && GamePlay.GamePlayManager.IsDetachable(p) && !lost.Contains(p)) lost.Add(p); };
        // Only the first death sets the time; a repeated event would otherwise lengthen the
        // expected duration.
        bot.Died += _ => death ??= (float)w.Host.Time.Elapsed;
        // Read before the first shot, because the fight changes these same health values.
        float botStart = bot.Health.Value, meStart = me.Health.Value;
        w.FightThroughThePads();
        Assert.NotNull(death);

        Assert.True(w.Host.RunUntil(() => w.Journal.Contains("open ResultOfFight"), 3.5));
        var r = Assert.Single(w.Duel!.Result.Reports);
        Assert.True(r.Won);
        Assert.Equal(GameMode.Duel, r.Mode);
        Assert.Equal(death!.Value - start, r.Seconds, 2);
        // Shooting is raised per trigger pull while the report counts bullets: 4 pulls of a weapon
        // with 3 bullets per shot must be reported as 12 shots.
        Assert.Equal(pulls * FightRecorder.BulletsPerShot(me.WeaponConfig), r.Self.Shots);
        Assert.Equal(botPulls * FightRecorder.BulletsPerShot(bot.WeaponConfig), r.Opponent.Shots);
        Assert.Equal((hits, botHits), (r.Self.Hits, r.Opponent.Hits));
        Assert.True(hits > 0);
        // The bot goes from full health to 0, so the damage dealt is exactly its starting health;
        // whatever the killing blow had beyond that must not be counted.
        Assert.Equal(botStart, r.Self.DamageDealt, 3);
        Assert.Equal(meStart - me.Health.Value, r.Self.DamageTaken, 3);
        // List equality includes order, so the parts must be reported in the order they came off.
        Assert.Equal(lost, r.Opponent.PartsLost);
        Assert.Equal((botStart, 0f), (r.Samples[0].Opponent, r.Samples[^1].Opponent));
        Assert.Equal(0f, r.Samples[0].Time);
        Assert.Equal(r.Seconds, r.Samples[^1].Time);

        // REPORT, left of NEXT, opens the report over the result; Escape closes it and leaves the result open.
        Assert.True(w.Driver.WaitForButton("ReportButton"));
        var report = w.Driver.PointOf(w.Driver.FindButton("ReportButton"));
        var next = w.Driver.PointOf(w.Driver.FindButton("NextButton"));
        Assert.True(report.X < next.X);
        w.Driver.Click("ReportButton");
        Assert.True(w.Root.UIManager.IsOpen(LogicAtomWindow.FightReport));
        var view = Controller<UIFightReportController>(w, LogicAtomWindow.FightReport).View!;
        // The view must hold the very report kept in the result, not an equal copy.
        Assert.Same(r, view.Shown);
        Assert.Equal(UIFightReportView.Figures(r.Self), view._selfValues.Select(t => t!.Value));
        Assert.Equal(UIFightReportView.Figures(r.Opponent), view._opponentValues.Select(t => t!.Value));
        // With a single report there is nothing to switch between, so the tab row stays hidden.
        Assert.False(view._tabRow!.ActiveSelf);
        PressKey(w, Bolterra.Engine.Input.KeyCode.Escape);
        Assert.False(w.Root.UIManager.IsOpen(LogicAtomWindow.FightReport));
        Assert.True(w.Root.UIManager.IsOpen(LogicAtomWindow.ResultOfFight));

        // Its BACK button closes it too; NEXT still leads to the menu. A new opening draws into the same picture.
        var picture = view._plot!.Sprite;
        Assert.NotNull(picture);
        w.Driver.Click("ReportButton");
        Assert.Same(picture, Controller<UIFightReportController>(w, LogicAtomWindow.FightReport).View!._plot!.Sprite);
        Assert.True(w.Driver.WaitForButton("BackButton"));
        w.Driver.Click("BackButton");
        Assert.False(w.Root.UIManager.IsOpen(LogicAtomWindow.FightReport));
        w.Host.RunFor(1.2);
        w.Driver.Click("NextButton");
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, 3));

        var career = w.Root.UserProfile.Career;
        Assert.Equal((1, 1, 0), (career.DuelsPlayed, career.DuelsWon, career.TournamentsPlayed));
        // A won duel earns 1 star and 100 coins, plus 25 for each part shot off: two parts make
        // 150 coins.
        Assert.Equal((1, 100 + 25 * lost.Count), (career.StarsEarned, career.CoinsEarned));
        Assert.Equal((r.Self.Shots, r.Self.Hits), (career.Shots, career.Hits));
        Assert.Equal(me.PlayerInfo.RobotUid, career.FavouriteRobot);

        // The career opens from the main menu and closes with Escape.
        Assert.True(w.Driver.WaitForButton("ButtonCareer"));
        w.Driver.Click("ButtonCareer");
        var careerView = Controller<UICareerController>(w, LogicAtomWindow.Career).View!;
        Assert.Equal("1", careerView._values[0]!.Value);
        Assert.Equal("of 1 played", careerView._details[0]!.Value);
        Assert.Equal(1, careerView._chart!.Shown);
        w.Root.UIRoot.Escape.Press();
        Assert.False(w.Root.UIManager.IsOpen(LogicAtomWindow.Career));
        Assert.True(w.InMainMenu);
    }

    /// <summary>
    /// The player wins stage 32 and loses stage 16, which gives two reports with different outcomes
    /// to tell apart in the tabs and in the career.
    /// </summary>
    [Fact]
    public void A_tournament_keeps_a_report_per_stage_shows_them_as_tabs_and_puts_its_place_in_the_career()
    {
        using var w = new FightWorld(seed: 4);
        SetCount(w.Inventory, "GameModeTournament", 1);
        w.Root.Dispatcher.RaiseEvent(new Bolterra.Messages.SystemStartGameMessage(GameStates.GameTournament));
        Assert.True(w.Host.RunUntil(() => w.Tournament != null, 5));
        var t = w.Tournament!;
        foreach (bool win in new[] { true, false })
        {
            Assert.True(w.Driver.WaitForButton("NextButton"), "no lobby");
            // The lobby drops a press made before ContinueDelay has passed; the extra 0.2 s keeps
            // the click clear of that limit.
            w.Host.RunFor(UITournamentView.ContinueDelay + 0.2);
            w.Driver.Click("NextButton");
            Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), $"the stage never got going: {string.Join(" | ", w.Journal.TakeLast(5))}");
            w.Host.RunFor(0.5);
            // Player 1 is the bot and player 0 the user, so the first pass kills the bot and the
            // second the user. Damage equal to the remaining health is just enough.
            var loser = t.BattleSettings!.Players[win ? 1 : 0];
            loser.SetDamage(loser.Health.Value, BodyPartId.Chest);
            // The manager must be gone before the next pass, or its check for a running fight
            // could be met by the stage that has just ended.
            Assert.True(w.Host.RunUntil(() => w.Manager == null, 3.5));
        }
        Assert.True(w.Host.RunUntil(() => w.Journal.Contains("open ResultOfFight"), 1));
        Assert.Equal(new[] { (32, true), (16, false) }, t.Result.Reports.Select(x => (x.Stage, x.Won)));
        Assert.All(t.Result.Reports, x => Assert.Equal(GameMode.Tournament, x.Mode));
        // The carried damage: the second fight starts with the health the first one left.
        Assert.Equal(t.Result.Reports[0].Self.EndHealth, t.Result.Reports[1].Self.StartHealth);

        w.Driver.Click("ReportButton");
        var view = Controller<UIFightReportController>(w, LogicAtomWindow.FightReport).View!;
        // The report opens on the latest stage, index 1 of two, not on the first.
        Assert.Equal(1, view.ShownIndex);
        Assert.True(view._tabRow!.ActiveSelf);
        // There are five tabs, and only as many are shown as there are reports.
        Assert.Equal(new[] { true, true, false, false, false }, view._tabs.Select(b => b!.SceneObject.ActiveSelf));
        Assert.Equal("TOURNAMENT · STAGE 16 · " + HealthPlot.FormatSeconds(t.Result.Reports[1].Seconds), view._subtitle!.Value);
        // Tab names count from 0, so StageTab0 is stage 32, while key 2 below picks index 1, stage
        // 16.
        w.Driver.Click("StageTab0");
        Assert.Same(t.Result.Reports[0], view.Shown);
        Assert.StartsWith("TOURNAMENT · STAGE 32", view._subtitle!.Value);
        // The keyboard picks a stage by its place among the tabs.
        PressKey(w, Bolterra.Engine.Input.KeyCode.Alpha2);
        Assert.Same(t.Result.Reports[1], view.Shown);
        PressKey(w, Bolterra.Engine.Input.KeyCode.PageUp);
        Assert.Same(t.Result.Reports[0], view.Shown);

        // Closing the result takes the report with it.
        w.Root.Dispatcher.RaiseEvent(new global::UI.Messages.UICloseWindowMessage(LogicAtomWindow.ResultOfFight, WindowResult.Undefined));
        Assert.False(w.Root.UIManager.IsOpen(LogicAtomWindow.FightReport));
        Assert.True(w.InMainMenu);
        var career = w.Root.UserProfile.Career;
        // The best place is the stage that was lost, 16.
        Assert.Equal((0, 1, 0, 16), (career.DuelsPlayed, career.TournamentsPlayed, career.TournamentsWon, career.BestPlace));
        // One won stage pays 100 coins and the lost one 25. Parts shot off in the first stage add
        // 25 each, so they are subtracted: with two parts, 175 - 50 = 125.
        Assert.Equal((1, 125), (career.StarsEarned, career.CoinsEarned - 25 * t.Result.Reports[0].Opponent.PartsLost.Count));
        Assert.Equal(new[] { (GameMode.Tournament, true, 32), (GameMode.Tournament, false, 16) }, career.Recent.Select(f => (f.Mode, f.Won, f.Stage)));
    }

    /// <summary>
    /// A frame is run after the press and another after the release, so the game sees the key down
    /// and then up; with both injected before one step, the press could be missed.
    /// </summary>
    static void PressKey(FightWorld w, Bolterra.Engine.Input.KeyCode key)
    {
        w.Host.Input.InjectKeyDown(key);
        w.Host.Step();
        w.Host.Input.InjectKeyUp(key);
        w.Host.Step();
    }

    /// <summary>
    /// A shot is fired first, so the career stays empty although the fight had already begun to
    /// count for something.
    /// </summary>
    [Fact]
    public void A_fight_left_through_the_pause_menu_leaves_no_report_and_no_career()
    {
        using var w = new FightWorld(seed: 5);
        w.StartDuel();
        w.Fire();
        w.Root.Dispatcher.RaiseEvent(new Bolterra.Messages.SystemGameBackToMenuMessage());
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, 3));
        Assert.True(w.Root.UserProfile.Career.IsEmpty);
    }
}
