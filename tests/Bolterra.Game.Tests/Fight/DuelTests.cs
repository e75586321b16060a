/*
 * Plays whole duels in a FightWorld: one won through the pads, one lost by a player who does
 * nothing, and two starts on one seed that must match. A finished duel goes through fixed stages,
 * which the checks follow in order: the result is filled in at the death, the report, the result
 * window and the payment come about three seconds later, and closing that window leads to the
 * menu. The evidence comes from the duel's result, the inventory, the journal of events and the
 * analytics lines.
 */
using System.Text.Json;
using Bolterra.Engine.Ragdoll;
using Bolterra.Messages;
using Bolterra.Profile;
using Common.UI.Model;
using FSM;
using GamePlay;
using UI.Messages;

namespace Bolterra.Game.Tests.Fight;

public class DuelTests
{
    static void SetCount(IInventory inventory, string uid, int count) =>
        inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(uid, count) });

    [Fact]
    public void A_duel_won_through_the_pads_reports_pays_shows_the_result_and_returns_to_the_menu()
    {
        using var w = new FightWorld(seed: 1);
        SetCount(w.Inventory, Economy.Star, 3);
        SetCount(w.Inventory, Economy.SoftMoney, 40);
        SetCount(w.Inventory, BaseGameFSMObject.MatchesCount, 4);
        // Drops what the set-up above has journalled, so that the lines checked later belong to
        // this duel.
        w.Journal.Clear();

        var m = w.StartDuelFromTheMenu();
        var duel = w.Duel!;
        var settings = duel.BattleSettings!;
        Assert.Equal(new[] { "[Self]", "[Bot]" }, m.CharacterViews.Select(v => v.Transform.SceneObject.Name));
        Assert.Equal(TypeOfPlayer.Self, settings.Players[0].PlayerInfo.TypeOfPlayer);
        Assert.Matches("^scene_00[123]$", settings.LocationName);
        // The level number is the end of the location name: "scene_002" gives "002", which parses
        // to 2.
        Assert.Equal(int.Parse(settings.LocationName[^3..]), duel.LevelNumber);
        // 4 before, 5 now: the match is counted when it starts, not when it ends.
        Assert.Equal(5, w.Inventory.GetConsumableCount(BaseGameFSMObject.MatchesCount));
        // The camera has flown in to its settled point and follows the fight; the pads are on.
        var camera = (CameraController)m.Camera!;
        Assert.True(camera.IsActive);
        Assert.True(System.Numerics.Vector3.Distance(camera.StartPosition, camera.Transform.Position) < 0.05f);
        Assert.True(m.Control!.Transform.SceneObject.ActiveInHierarchy);

        int partsDestroyed = 0;
        // Only these seven parts raise the reward; the loss of another part must not change it.
        // The handler is added before the first shot, so no part is missed.
        settings.Players[1].BodyPartDestroyed += p => { if (p is BodyPartId.Head or BodyPartId.LeftShoulder or BodyPartId.LeftElbow or BodyPartId.LeftHip or BodyPartId.RightHip or BodyPartId.LeftKnee or BodyPartId.RightKnee) partsDestroyed++; };
        w.FightThroughThePads();
        Assert.False(m.IsRunning);
        Assert.Equal(0f, settings.Players[1].Health.Value);
        var self = duel.Result.Players[0];
        Assert.True(self.IsWin);
        Assert.False(duel.Result.Players[1].IsWin);
        Assert.Equal(settings.Players[0].Health.Value, self.CurrentHealth);
        // The survivor can no longer be hurt by bullets.
        Assert.True(settings.Players[0].PlayerInfo.Invulnarable);
        // With two such parts destroyed this is 100 + 2 * 25 = 150, and the money ends at 40 + 150
        // = 190.
        int earned = 100 + 25 * partsDestroyed;
        // Stars come first, then money. Until the payment the entries hold what was earned.
        Assert.Equal(new[] { 1, earned }, self.Reward.Select(r => r.Count));
        // The death alone reports nothing yet; the report belongs to the closing of the fight
        // below.
        Assert.DoesNotContain(w.Journal, l => l.StartsWith("level_finish", StringComparison.Ordinal));

        // Three seconds after the death: the HUD closes, the result window opens, the reward is paid once.
        Assert.True(w.Host.RunUntil(() => w.Journal.Any(l => l == "open ResultOfFight"), 3.5));
        Assert.Equal(4, w.Inventory.GetConsumableCount(Economy.Star));
        Assert.Equal(40 + earned, w.Inventory.GetConsumableCount(Economy.SoftMoney));
        // The reward entries hold the totals afterwards.
        Assert.Equal(new[] { 4, 40 + earned }, self.Reward.Select(r => r.Count));
        var afterStart = w.Journal.SkipWhile(l => !l.StartsWith("level_finish", StringComparison.Ordinal)).ToList();
        // The time differs from fight to fight, so it is copied from the line itself and the other
        // fields are compared exactly. Its range is checked at the end, on the analytics event.
        Assert.Equal($"level_finish level={duel.LevelNumber} result=win time={afterStart[0].Split("time=")[1].Split(' ')[0]} progress=0 matchCount=5 matchType=Duel", afterStart[0]);
        // The order matters here: the HUD is closed before the result opens, and the inventory
        // changes last.
        Assert.Equal(new[] { "close Game Undefined", "open ResultOfFight", "consumables" }, afterStart.Skip(1).Take(3));
        Assert.Null(duel.FightManager);
        Assert.Equal(1f, w.Host.Time.TimeScale);

        // Closing another window changes nothing; the result window's button leads back to the menu.
        w.Root.Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Message, WindowResult.Yes));
        Assert.Same(duel, w.State);
        Assert.True(w.Driver.WaitForButton("NextButton"));
        // The result window takes its button only a moment after it appeared.
        w.Host.RunFor(1.2);
        w.Driver.Click("NextButton");
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, 3));
        // The finished duel hears nothing more: a later back-to-menu leaves the main menu alone.
        var menu = w.State;
        w.Root.Dispatcher.RaiseEvent(new SystemGameBackToMenuMessage());
        Assert.Same(menu, w.State);

        var lines = w.AnalyticsLines().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Read after the two extra messages above, so a second report caused by either of them
        // would show up as a third event.
        Assert.Equal(new[] { "level_start", "level_finish" }, lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(5, lines[0].GetProperty("params").GetProperty("matchCount").GetInt32());
        Assert.Equal("Duel", lines[0].GetProperty("params").GetProperty("matchType").GetString());
        Assert.Equal("win", lines[1].GetProperty("params").GetProperty("result").GetString());
        int seconds = lines[1].GetProperty("params").GetProperty("time").GetInt32();
        // Whole seconds; the bounds are wide because the length depends on how the shots land.
        Assert.InRange(seconds, 8, 130);
    }

    [Fact]
    public void A_duel_lost_to_the_computer_pays_the_consolation_only()
    {
        using var w = new FightWorld(seed: 3);
        // From five stars on the computer deals full damage.
        SetCount(w.Inventory, Economy.Star, 5);
        SetCount(w.Inventory, Economy.SoftMoney, 10);
        // Nobody touches the pads from here on, so the player never fires and the computer has to
        // win.
        var m = w.StartDuel();
        var duel = w.Duel!;
        var botShots = new List<double>();
        duel.BattleSettings!.Players[1].Shooting += _ => botShots.Add(w.Host.Time.Elapsed);
        Assert.True(w.Host.RunUntil(() => !m.IsRunning, 240), "the computer never won");
        // At least three shots, so the loop below has two or more gaps to check.
        Assert.True(botShots.Count > 2);
        // Aiming half a second, then its weapon's rate of fire and up to one second more.
        float rate = duel.BattleSettings.Players[1].WeaponConfig.RateOfFire;
        // Pairs each shot with the next: shots at 1.0, 3.2 and 5.0 give gaps of 2.2 and 1.8. At a
        // rate of 1 the allowed range is 1.45 to 2.55, where the 0.05 leaves room for shots that
        // fall on whole frames.
        foreach (var gap in botShots.Zip(botShots.Skip(1), (a, b) => b - a))
            Assert.InRange(gap, rate + 0.5 - 0.05, rate + 1.5 + 0.05);
        Assert.Equal(0f, duel.BattleSettings.Players[0].Health.Value);
        Assert.True(duel.Result.Players[1].IsWin);
        Assert.False(duel.Result.Players[0].IsWin);
        // No star and 25 in money, which makes the 10 + 25 = 35 checked below.
        Assert.Equal(new[] { 0, 25 }, duel.Result.Players[0].Reward.Select(r => r.Count));
        Assert.Equal(0f, duel.Result.Players[0].CurrentHealth);
        // The controls go away at once when the player dies.
        Assert.False(m.Control!.Transform.SceneObject.ActiveSelf);

        Assert.True(w.Host.RunUntil(() => w.Journal.Contains("open ResultOfFight"), 3.5));
        Assert.Equal(5, w.Inventory.GetConsumableCount(Economy.Star));
        Assert.Equal(35, w.Inventory.GetConsumableCount(Economy.SoftMoney));
        Assert.Contains(w.Journal, l => l.StartsWith("level_finish", StringComparison.Ordinal) && l.Contains("result=loose"));
        w.Root.Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.ResultOfFight, WindowResult.Undefined));
        // No step runs between the message and this check, so the change to the menu must happen
        // within RaiseEvent.
        Assert.True(w.InMainMenu);
    }

    [Fact]
    public void The_same_seed_gives_the_same_duel()
    {
        // Describes what is drawn at the start of a duel: the place and the opponent's name, robot
        // and weapon. The world is disposed on return, so the two compared never exist together.
        string Describe(int seed)
        {
            using var w = new FightWorld(seed);
            w.StartDuel();
            var s = w.Duel!.BattleSettings!;
            return $"{s.LocationName} {s.Players[1].PlayerInfo.Name} {s.Players[1].PlayerInfo.RobotUid} {s.Players[1].PlayerInfo.WeaponUId}";
        }
        Assert.Equal(Describe(7), Describe(7));
    }
}
