/*
 * Plays fights in a headless copy of the game and checks pausing, leaving, damage, rate of fire,
 * rewards and clean-up. Each test builds its own FightWorld, starts a fight with StartDuel or a
 * raised SystemStartGameMessage, and moves time on with Host.RunFor, RunUntil or Step. It then
 * acts through the message bus, the HUD buttons, or straight on the players and the fight manager.
 * Results are read from player health, the inventory, the analytics file and the world's Journal,
 * which lists window and level messages in order. Index 0 is the user's robot and index 1 the
 * computer's, in Players and CharacterViews alike.
 */
using Bolterra.Engine.Ragdoll;
using Bolterra.Messages;
using Bolterra.Profile;
using Common.UI.Model;
using FSM;
using GamePlay;
using UI.Messages;

namespace Bolterra.Game.Tests.Fight;

public class FightFlowTests
{
    [Fact]
    public void Pausing_freezes_the_fight_and_abandoning_it_while_paused_pays_nothing_and_restores_time()
    {
        using var w = new FightWorld(seed: 2);
        var m = w.StartDuel();
        var duel = w.Duel!;
        var players = duel.BattleSettings!.Players;
        var shots = new List<float>();
        players[1].Shooting += _ => shots.Add((float)w.Host.Time.UnscaledElapsed);
        // Start and shots are both stamped from the unscaled clock, so their difference is in real
        // simulated seconds.
        float started = (float)w.Host.Time.UnscaledElapsed;
        // The computer's first shot: 1.5 s pause and 0.5 s aiming after the countdown.
        Assert.True(w.Host.RunUntil(() => shots.Count > 0, 4));
        Assert.InRange(shots[0] - started, 1.9f, 2.2f);

        // The HUD's pause button pauses through the bus.
        w.Driver.Click("PauseButton");
        Assert.Equal(0f, w.Host.Time.TimeScale);
        Assert.False(m.Control!.Transform.SceneObject.ActiveSelf);
        var bot = m.CharacterViews[1].Transform.GetChild(0);
        var botPose = bot.Position;
        int shotsBefore = shots.Count;
        var health = (players[0].Health.Value, players[1].Health.Value);
        // Six seconds is longer than the four the computer was given for its first shot, so an
        // opponent that was not frozen would have fired by now.
        w.Host.RunFor(6);
        Assert.Equal(shotsBefore, shots.Count);
        Assert.Equal(botPose, bot.Position);
        Assert.Equal(health, (players[0].Health.Value, players[1].Health.Value));

        w.Driver.Click("ContinueButton");
        Assert.Equal(1f, w.Host.Time.TimeScale);
        Assert.True(m.Control.Transform.SceneObject.ActiveSelf);
        Assert.True(w.Host.RunUntil(() => shots.Count > shotsBefore, 4));

        // The fight is paused again so that leaving starts from a time scale of 0 and has to bring
        // it back to 1.
        w.Driver.Click("PauseButton");
        // Balances are read and the journal emptied just before leaving, so what follows can only
        // come from abandoning the fight. A lost fight would add coins, which the comparison of
        // the two counts would show.
        int money = w.Inventory.GetConsumableCount(Economy.SoftMoney), stars = w.Inventory.GetConsumableCount(Economy.Star);
        w.Journal.Clear();
        w.Root.Dispatcher.RaiseEvent(new SystemGameBackToMenuMessage());
        Assert.Equal(1f, w.Host.Time.TimeScale);
        Assert.True(w.InMainMenu);
        // The text comes from FightWorld's handler, which writes the window type and then its
        // result. Index 0 means that closing the HUD is the first thing recorded after the journal
        // was emptied.
        Assert.Equal("close Game Undefined", w.Journal[0]);
        Assert.DoesNotContain(w.Journal, l => l.StartsWith("level_finish", StringComparison.Ordinal) || l == "open ResultOfFight");
        Assert.Equal((money, stars), (w.Inventory.GetConsumableCount(Economy.SoftMoney), w.Inventory.GetConsumableCount(Economy.Star)));
        Assert.True(m.Control is MobileControlRig rig && rig.IsDestroyed);
        w.Host.RunFor(1);
        Assert.DoesNotContain(w.Host.Scenes.LoadedScenes, s => s.Name == duel.BattleSettings.LocationName);
        // The abandoned fight is over for good: a later back-to-menu reaches nothing of it.
        w.Root.Dispatcher.RaiseEvent(new SystemGameBackToMenuMessage());
        Assert.True(w.InMainMenu);
        // AnalyticsLines flushes the sink before reading, so nothing is still waiting in memory.
        // One line in total means that neither of the two exits added a record.
        Assert.Single(w.AnalyticsLines());
    }

    [Fact]
    public void Leaving_during_the_countdown_starts_neither_the_controls_nor_the_computer()
    {
        using var w = new FightWorld(seed: 4);
        w.Root.Dispatcher.RaiseEvent(new SystemStartGameMessage(GameStates.GameDuel));
        // Waits for both robots to exist instead of for IsRunning, as StartDuel does, because the
        // fight must be left before it begins to run.
        Assert.True(w.Host.RunUntil(() => w.Manager?.CharacterViews.Count == 2, 5));
        var m = w.Manager!;
        var bot = w.Duel!.BattleSettings!.Players[1];
        int shots = 0;
        bot.Shooting += _ => shots++;
        var camera = (CameraController)m.Camera!;
        w.Host.RunFor(1);
        w.Root.Dispatcher.RaiseEvent(new SystemGameBackToMenuMessage());
        Assert.False(m.IsActive);
        Assert.False(camera.IsActive);
        // Time goes on after leaving so that a countdown or computer timer that was still alive
        // would show itself as a shot or a running fight.
        w.Host.RunFor(5);
        Assert.Equal(0, shots);
        Assert.False(m.IsRunning);
        Assert.True(w.InMainMenu);
    }

    [Fact]
    public void Hits_cost_weapon_damage_by_body_part_and_the_computer_spares_players_with_few_stars()
    {
        using var w = new FightWorld(seed: 5);
        var m = w.StartDuel();
        var players = w.Duel!.BattleSettings!.Players;
        var self = players[0];
        var bot = players[1];
        // Calls the manager's hit handler directly, so no bullet has to land, and returns the
        // health lost. OnHit takes the target before the damager. Health is not restored between
        // calls, so the losses of the whole test add up.
        float Hit(IPlayer target, IPlayer damager, BodyPartId part)
        {
            float before = target.Health.Value;
            m.OnHit(part, target.PlayerInfo, damager.PlayerInfo);
            return before - target.Health.Value;
        }
        // The player's own hits are never scaled.
        w.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(Economy.Star, 0) });
        // Both sides carry the factor 1.5, so this checks that a chest hit costs the plain weapon
        // damage.
        Assert.Equal(self.WeaponConfig.Damage * 1.5f, Hit(bot, self, BodyPartId.Chest) * 1.5f, 3);
        Assert.Equal(self.WeaponConfig.Damage * 0.6f, Hit(bot, self, BodyPartId.LeftShoulder), 3);
        // The factor is 0.5 plus 0.1 for each star, capped at 1 from five stars on. It multiplies
        // the head's 1.5: with 2 stars a head shot costs 1.5 * 0.7 = 1.05 times the weapon damage.
        // UpdateConsumables sets the count and does not add to it, so the stars do not pile up
        // over the loop.
        foreach (var (stars, factor) in new[] { (0, 0.5f), (2, 0.7f), (4, 0.9f), (5, 1f), (9, 1f) })
        {
            w.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(Economy.Star, stars) });
            Assert.Equal(bot.WeaponConfig.Damage * 1.5f * factor, Hit(self, bot, BodyPartId.Head), 3);
        }
        Assert.Equal(0f, Hit(self, bot, BodyPartId.None));
        // An invulnerable target takes nothing from bullets.
        bot.SetIsInvulbarable(true);
        Assert.Equal(0f, Hit(bot, self, BodyPartId.Chest));
    }

    [Fact]
    public void The_start_of_a_fight_reaches_the_analytics_file_when_the_application_pauses_and_resumes()
    {
        using var w = new FightWorld(seed: 9);
        w.StartDuel();
        var path = Path.Combine(w.DataFolder, Bolterra.Engine.Platform.AnalyticsSink.FileName);
        // The start of the fight has been raised by now but not written: the file appears only
        // once the application pauses.
        Assert.False(File.Exists(path));
        w.Host.SetPaused(true);
        w.Host.Step();
        Assert.Single(File.ReadAllLines(path), l => l.Contains("\"level_start\"") && l.Contains("\"matchType\":\"Duel\""));
        w.Host.SetPaused(false);
        w.Host.Step();
        // Still one line after resuming, so the event is not written a second time.
        Assert.Single(File.ReadAllLines(path));
    }

    [Fact]
    public void An_arena_volume_hurts_by_its_damage_even_the_invulnerable_survivor()
    {
        // The arena is drawn at random: take the first seed whose arena has damaging volumes (the foundry has two).
        for (int seed = 13; seed < 40; seed++)
        {
            // Declared inside the loop, so each world is disposed before the next seed is tried,
            // also when the arena is skipped.
            using var w = new FightWorld(seed);
            var m = w.StartDuel();
            if (m.DamageColliders.Count == 0) continue;
            var players = w.Duel!.BattleSettings!.Players;
            var volume = m.DamageColliders[0];
            var selfView = (View.CharacterView)m.CharacterViews[0];
            float before = players[0].Health.Value;
            // Raises the collision callback by hand, with no physical contact. The part is None,
            // which makes a bullet harmless, yet the volume takes its full damage.
            volume.OnCharacterCollide!(volume, selfView, BodyPartId.None);
            Assert.Equal(before - volume.Damage, players[0].Health.Value, 3);
            // Taking all the opponent's health ends the fight and leaves the player as the
            // invulnerable survivor. The next hit shows that bullets then cost nothing, and the
            // one after that that the volume still does.
            players[1].SetDamage(players[1].Health.Value, BodyPartId.Chest);
            Assert.True(players[0].Invulbarable);
            before = players[0].Health.Value;
            m.OnHit(BodyPartId.Chest, players[0].PlayerInfo, players[1].PlayerInfo);
            Assert.Equal(before, players[0].Health.Value);
            // A knee would scale a bullet's damage by 0.6; the volume's damage stays whole
            // whatever the part.
            volume.OnCharacterCollide!(volume, selfView, BodyPartId.LeftKnee);
            Assert.Equal(before - volume.Damage, players[0].Health.Value, 3);
            return;
        }
        Assert.Fail("no seed gave an arena with a damaging volume");
    }

    [Fact]
    public void Fire_asked_for_on_every_tick_shoots_once_just_past_each_rate_of_fire()
    {
        using var w = new FightWorld(seed: 2);
        var m = w.StartDuel();
        var players = w.Duel!.BattleSettings!.Players;
        // Neither robot can be shot down, so the fight lasts through all four seconds of firing.
        foreach (var p in players) p.SetIsInvulbarable(true);
        var shotTicks = new List<int>();
        players[0].Shooting += _ => shotTicks.Add(m.Clock.Tick);
        m.Clock.Ticked += _ => m.Command(0f, fire: true);
        w.Host.RunFor(4);

        float rate = players[0].WeaponConfig.RateOfFire;
        Assert.True(shotTicks.Count >= 3, $"{shotTicks.Count} shots in 4 s at a rate of {rate} s");
        // Pairs each shot with the next one: shots at ticks 10, 41 and 72 give the gaps 31 and 31.
        foreach (var gap in shotTicks.Zip(shotTicks.Skip(1), (a, b) => b - a))
        {
            // The two checks together pin the gap to the smallest whole number of ticks that is
            // longer than the rate. At 60 ticks a second and a rate of 0.5 s, 30 ticks are exactly
            // 0.5 s and too early, so only 31 passes both.
            Assert.True(gap / (float)FightClock.TicksPerSecond > rate, $"{gap} ticks apart at a rate of {rate} s");
            Assert.True((gap - 1) / (float)FightClock.TicksPerSecond <= rate, $"{gap} ticks apart: a tick later than it could");
        }
    }

    [Theory]
    [InlineData(GameStates.GameDuel)]
    [InlineData(GameStates.GameTournament)]
    public void Without_a_result_window_a_lost_fight_pays_and_goes_back_to_the_menu_at_once(GameStates mode)
    {
        using var w = new FightWorld(seed: 4);
        w.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(Economy.SoftMoney, 10) });
        // FightWorld makes sure this window is registered, so it has to be taken out for the end
        // of the fight to find none.
        w.Root.UIManager.RemoveWindow(LogicAtomWindow.ResultOfFight);
        // A tournament's stage then starts at once too.
        w.Root.UIManager.RemoveWindow(LogicAtomWindow.TournamentLobby);
        w.Root.Dispatcher.RaiseEvent(new SystemStartGameMessage(mode));
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), "the fight never got going");
        // Read through Fight, which covers both modes; Duel would be null in a tournament.
        var self = w.Fight!.BattleSettings!.Players[0];
        self.SetDamage(self.Health.Value, BodyPartId.Chest);
        // The half second on top of the end delay leaves no room for a further wait, so the return
        // has to follow the delay directly.
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, GamePlayManager.EndDelaySeconds + 0.5), "the fight never went back to the menu");
        Assert.Equal(10 + FightRules.LossReward, w.Inventory.GetConsumableCount(Economy.SoftMoney));
        Assert.Contains(w.Log.Messages, l => l.Contains("No window ResultOfFight", StringComparison.Ordinal));
        Assert.DoesNotContain("open ResultOfFight", w.Journal);
    }

    /// <summary>
    /// Torso hits count in full, head hits half as much again, arm and leg hits 0.6, and None
    /// nothing. A weapon with damage 10 would take 10, 15, 6 and 0.
    /// </summary>
    [Theory]
    [InlineData(BodyPartId.Spine, 1f)]
    [InlineData(BodyPartId.Chest, 1f)]
    [InlineData(BodyPartId.Head, 1.5f)]
    [InlineData(BodyPartId.LeftShoulder, 0.6f)]
    [InlineData(BodyPartId.RightElbow, 0.6f)]
    [InlineData(BodyPartId.LeftHip, 0.6f)]
    [InlineData(BodyPartId.RightKnee, 0.6f)]
    [InlineData(BodyPartId.None, 0f)]
    public void Body_part_factors(BodyPartId part, float factor) => Assert.Equal(factor, GamePlayManager.GetDamageByBodyPart(part));

    [Fact]
    public void Destroyed_opponent_parts_pay_25_each_but_the_weapon_arm_never_comes_off()
    {
        using var w = new FightWorld(seed: 6);
        var m = w.StartDuel();
        var duel = w.Duel!;
        var bot = duel.BattleSettings!.Players[1];
        var self = duel.BattleSettings.Players[0];
        // Kept as a live list: entry 0 counts stars and entry 1 coins, and later checks read the
        // new totals through the same variable.
        var reward = duel.Result.Players[0].Reward;
        // Each part is dealt exactly the health it has left. The head and the left shoulder pay 25
        // each, which makes 50; the right shoulder holds the weapon, stays on and adds nothing.
        foreach (var part in new[] { BodyPartId.Head, BodyPartId.LeftShoulder, BodyPartId.RightShoulder })
            bot.SetDamage(bot.PlayerInfo.BodyPartsHealthData[part].health, part);
        Assert.Equal(50, reward[1].Count);
        var parts = m.CharacterViews[1].GetBodyParts();
        Assert.False(parts.Single(p => p.BodyPartId == BodyPartId.Head).Collider!.Enabled);
        Assert.True(parts.Single(p => p.BodyPartId == BodyPartId.RightShoulder).Collider!.Enabled);
        // Parts of the player pay nothing.
        self.SetDamage(self.PlayerInfo.BodyPartsHealthData[BodyPartId.Head].health, BodyPartId.Head);
        Assert.Equal(50, reward[1].Count);
        // Both legs lost: the robot dies whatever its health.
        Assert.True(bot.Health.Value > 0);
        // A knee on one side and a hip on the other are enough: either joint counts as the loss of
        // its leg.
        bot.SetDamage(bot.PlayerInfo.BodyPartsHealthData[BodyPartId.LeftKnee].health, BodyPartId.LeftKnee);
        bot.SetDamage(bot.PlayerInfo.BodyPartsHealthData[BodyPartId.RightHip].health, BodyPartId.RightHip);
        Assert.Equal(0f, bot.Health.Value);
        Assert.False(m.IsRunning);
        // One star and 100 coins for the win, plus 4 * 25 coins for the head, the left shoulder,
        // the left knee and the right hip.
        Assert.Equal(new[] { 1, 100 + 100 }, reward.Select(r => r.Count));
        // The opponent wears down a record of its own.
        Assert.NotSame(self.PlayerInfo.BodyPartsHealthData, bot.PlayerInfo.BodyPartsHealthData);
        // The opponent's left knee was destroyed above, while the player's still has the full
        // health of its configuration, so the damage did not cross over.
        Assert.Equal(self.RobotConfig.GetData().First(kv => kv.Key == BodyPartId.LeftKnee).Value.health,
            self.PlayerInfo.BodyPartsHealthData[BodyPartId.LeftKnee].health);
    }

    [Fact]
    public void Duel_after_duel_leaves_nothing_behind()
    {
        using var w = new FightWorld(seed: 8);
        var counts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var m = w.StartDuel();
            var players = w.Duel!.BattleSettings!.Players;
            // Alternate the winner; the last one is abandoned through the menu.
            if (i == 3) w.Root.Dispatcher.RaiseEvent(new SystemGameBackToMenuMessage());
            else
            {
                // The player loses rounds 0 and 2 and the computer loses round 1, so both endings
                // are covered.
                var loser = players[i % 2];
                loser.SetDamage(loser.Health.Value, BodyPartId.Chest);
                Assert.True(w.Host.RunUntil(() => w.Journal.Contains("open ResultOfFight"), 4));
                w.Journal.Clear();
                // Takes the place of the user closing the result window, which is what leads back
                // to the menu.
                w.Root.Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.ResultOfFight, WindowResult.Undefined));
            }
            Assert.True(w.InMainMenu);
            w.Host.RunFor(4); // bullets in flight release themselves, effects fade
            counts.Add(w.LiveObjects());
            Assert.Equal(1f, w.Host.Time.TimeScale);
        }
        // The count after the first duel is the baseline, not the one before it, so objects made
        // once and kept do not fail the test. Growth from one duel to the next does.
        Assert.True(counts.Skip(1).All(c => c == counts[0]), string.Join(", ", counts));
        // Only the main menu's showcase robot is left.
        Assert.DoesNotContain(w.Host.FindObjectsOfType<View.CharacterView>(includeInactive: true), v => v.SceneObject.Name is "[Self]" or "[Bot]");
        Assert.Empty(w.Host.FindObjectsOfType<MobileControlRig>(includeInactive: true));
        Assert.Empty(w.Host.FindObjectsOfType<Bullet>(includeInactive: true));
    }
}
