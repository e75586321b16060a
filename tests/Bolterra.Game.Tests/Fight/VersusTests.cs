/*
 * Plays versus fights on a single keyboard, started through the real menu by StartFromTheMenu. One
 * test checks that each half of the keyboard moves and fires its own gun only. The other plays a
 * fight to its end by alternating AimWithKeys and Tap for both sides, then checks the result
 * window, two replays of the recording, and that inventory and career are unchanged.
 */
using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Ragdoll;
using Bolterra.Profile;
using Bolterra.UI.View;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Two people on one keyboard: the first with W/S and Space, the second with the arrows and Enter.</summary>
public class VersusTests
{
    /// <summary>
    /// Degrees above the horizon, ignoring heading: a level vector gives 0 and (0, 1, 1) gives 45.
    /// </summary>
    static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

    /// <summary>
    /// The last step runs with the key up, so two taps in a row count as two presses. A tap
    /// therefore takes heldFrames + 1 frames.
    /// </summary>
    static void Tap(FightWorld w, KeyCode key, int heldFrames = 1)
    {
        w.Host.Input.InjectKeyDown(key);
        for (int i = 0; i < heldFrames; i++) w.Host.Step();
        w.Host.Input.InjectKeyUp(key);
        w.Host.Step();
    }

    /// <summary>Holds one side's up or down key until its gun points at the other's chest (as close as a tick's turn allows).</summary>
    static void AimWithKeys(FightWorld w, int side, KeyCode up, KeyCode down)
    {
        var m = w.Manager!;
        // Measures again after each tap, since the target may have moved meanwhile. Eight rounds
        // at most, so a gun at its stop cannot trap the test.
        for (int i = 0; i < 8; i++)
        {
            var chest = m.CharacterViews[1 - side].GetBodyParts().FirstOrDefault(b => b.BodyPartId == BodyPartId.Chest);
            // With no chest to aim at, the caller shoots along the present aim.
            if (chest == null) return;
            var weapon = m.WeaponViews[side];
            float error = Elevation(weapon.Direction) - Elevation(chest.Transform.Position - weapon.MuzzlePoint);
            // An error of 9 degrees is 2.57 turns of 3.5 and becomes 3 ticks; below 1.75 degrees
            // it becomes 0 and the aim is good enough.
            int ticks = (int)MathF.Round(MathF.Abs(error) / 3.5f);
            if (ticks == 0) return;
            // Up raises the gun: it is the key for a gun that points too low.
            Tap(w, error < 0 ? up : down, ticks + (side == 0 ? 1 : 0));
        }
    }

    /// <summary>
    /// Returns once the fight is running, so callers can use the manager and the players at once.
    /// </summary>
    static VersusGameFSMObject StartFromTheMenu(FightWorld w)
    {
        Assert.True(w.Driver.WaitForButton("ButtonPlay"));
        w.Driver.Click("ButtonPlay");
        w.Driver.Click("ButtonVersus");
        Assert.True(w.Driver.WaitForButton("FightButton"), "the versus window never opened");
        var view = w.Host.FindObjectOfType<UIVersusView>()!;
        // Player 2 steps to another robot; what they see is what they get.
        var second = view.SecondRobot!;
        // The value is read after the step and before the click, so it is the robot on show when
        // the fight is ordered.
        second.Step(1);
        string robot = second.Value!;
        w.Driver.Click("FightButton");
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), "the versus fight never got going");
        var state = Assert.IsType<VersusGameFSMObject>(w.State);
        Assert.Equal(robot, state.BattleSettings!.Players[1].PlayerInfo.RobotUid);
        return state;
    }

    [Fact]
    public void Each_side_aims_and_fires_with_its_own_keys_only()
    {
        using var w = new FightWorld(seed: 3);
        var state = StartFromTheMenu(w);
        var players = state.BattleSettings!.Players;
        // Fixes the order the indexes rely on: player 1 is side 0, player 2 side 1.
        Assert.Equal(new[] { TypeOfPlayer.Self, TypeOfPlayer.Other }, players.Select(p => p.PlayerInfo.TypeOfPlayer));
        var m = w.Manager!;
        float Pitch(int side) => Elevation(m.WeaponViews[side].Direction);

        var (first, second) = (Pitch(0), Pitch(1));
        Tap(w, KeyCode.UpArrow, heldFrames: 6);
        // Two degrees either way allow for the idle sway; the gun whose key is held must move by
        // more than five.
        Assert.InRange(Pitch(0), first - 2f, first + 2f);
        Assert.True(Pitch(1) > second + 5f, $"the arrows raise player 2's gun: {second} -> {Pitch(1)}");

        (first, second) = (Pitch(0), Pitch(1));
        // Both the aiming pad and W are used here, and neither may turn player 2's gun.
        w.Aim(30f);
        Tap(w, KeyCode.W, heldFrames: 12);
        Assert.True(Pitch(0) > first + 5f, $"the aiming pad and W raise player 1's gun: {first} -> {Pitch(0)}");
        Assert.InRange(Pitch(1), second - 2f, second + 2f);

        // Shows that aiming alone fired nothing, so the bullets found below come from Enter.
        Assert.Empty(m.FlyingBullets);
        Tap(w, KeyCode.Return);
        Assert.NotEmpty(m.FlyingBullets);
        Assert.All(m.FlyingBullets, b => Assert.Same(m.CharacterViews[1], b.Owner));
    }

    [Fact]
    public void A_fight_played_by_two_keyboard_halves_ends_with_the_winner_named_and_nothing_paid()
    {
        using var w = new FightWorld(seed: 5);
        // Counted before the menu is touched, so anything charged for starting the fight would
        // show up as well.
        int coins = w.Inventory.GetConsumableCount(Economy.SoftMoney);
        int stars = w.Inventory.GetConsumableCount(Economy.Star);
        int matches = w.Inventory.GetConsumableCount(BaseGameFSMObject.MatchesCount);
        var state = StartFromTheMenu(w);
        var m = w.Manager!;
        var players = state.BattleSettings!.Players;
        // The 400 seconds are unscaled time and end the loop even if neither side ever wins.
        double until = w.Host.Time.UnscaledElapsed + 400;
        while (m.IsRunning && w.Host.Time.UnscaledElapsed < until)
        {
            AimWithKeys(w, 0, KeyCode.W, KeyCode.S);
            Tap(w, KeyCode.Space);
            AimWithKeys(w, 1, KeyCode.UpArrow, KeyCode.DownArrow);
            Tap(w, KeyCode.Return);
            // The longer of the two reload times is waited, so neither side's next tap comes too
            // early.
            w.Host.RunFor(Math.Max(players[0].WeaponConfig.RateOfFire, players[1].WeaponConfig.RateOfFire));
        }
        Assert.False(m.IsRunning, "nobody won in 400 s");
        Assert.True(w.Driver.WaitForButton("NextButton"), "no result window");
        var result = w.Host.FindObjectOfType<UIResultOfFightView>()!;
        // Throws if both robots or neither have health left, so the name below belongs to the only
        // survivor.
        var winner = players.Single(p => p.Health.Value > 0f);
        Assert.Equal($"{winner.PlayerInfo.Name.ToUpperInvariant()} WINS!", result._resultfight!.Value);
        Assert.False(result._rewardsRow!.ActiveSelf);

        // Both sides' commands were kept: WATCH AGAIN, and the file from the menu, play the same fight again.
        var live = state.LastRecording!;
        // Both lists must contain shots, or the replays below would prove little about the side
        // that never fired.
        Assert.True(live.Commands.Count(c => c.Fires) > 0 && live.SecondCommands.Count(c => c.Fires) > 0, $"a side's shots were not recorded: {live.Commands.Count} {live.SecondCommands.Count} {live.Commands.Count(c => c.Fires)} {live.SecondCommands.Count(c => c.Fires)} {live.Mode}");
        var (hashes, session) = ReplayTests.WatchAgain(w, state);
        ReplayTests.AssertSameFight(live, hashes, session);
        // Leaves the replay before Next is clicked, so the click goes to the finished fight's
        // result window.
        state.EndReplay();
        // Kept now, because the file is loaded after the fight has been left for the main menu.
        string file = state.LastReplayPath!;

        // Next counts once the result has been up for a moment.
        w.Host.RunFor(UIResultOfFightView.ContinueDelay + 0.2);
        w.Driver.Click("NextButton");
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, 10));
        (hashes, session) = ReplayTests.PlayBack(w, ReplayFile.Load(file, GamePlayManager.GameVersion));
        // The same live recording is the yardstick for both replays, so the one read back from the
        // file must match as closely as the one from memory.
        ReplayTests.AssertSameFight(live, hashes, session);
        ((ReplayFSMObject)w.State!).Leave();
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, 10));
        // Compared only after the fight and both replays, so a reward paid by watching would be
        // caught too.
        Assert.Equal(coins, w.Inventory.GetConsumableCount(Economy.SoftMoney));
        Assert.Equal(stars, w.Inventory.GetConsumableCount(Economy.Star));
        Assert.Equal(matches, w.Inventory.GetConsumableCount(BaseGameFSMObject.MatchesCount));
        Assert.DoesNotContain(w.Journal, l => l.StartsWith("level_", StringComparison.Ordinal));
        Assert.Equal(0, w.Root.UserProfile.Career.DuelsPlayed);
    }
}
