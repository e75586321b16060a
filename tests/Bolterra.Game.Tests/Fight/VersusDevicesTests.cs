/*
 * Plays versus fights with different mixes of gamepads and keys and checks that the window's
 * texts, the device assignment and the robots' movements agree. Tests plug in pads and change
 * settings first, then open the versus window, read what it shows and click to fight. Side hides
 * whether a player uses a pad or keys, so one aiming and shooting loop serves every row. Other
 * tests cover a player 2 with nothing to play with, and player 2's rebound keys.
 */
using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Ragdoll;
using Bolterra.Settings;
using Bolterra.UI.Controllers;
using Bolterra.UI.View;
using Bolterra.Versus;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Two people at one screen on gamepads and keyboard halves: who plays with what, what is missing, and
/// player 2's own keys.</summary>
public class VersusDevicesTests
{
    /// <summary>
    /// Angle above the horizon in degrees, whatever the heading: (0, 1, 1) gives 45, and a vector
    /// pointing down gives a negative angle.
    /// </summary>
    static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

    /// <summary>One side's controls as a test plays them: a gamepad slot, or the keys of a keyboard half.</summary>
    sealed record Side(int Pad, KeyCode Up, KeyCode Down, KeyCode Fire)
    {
        /// <summary>
        /// The keys are None because Press and Shoot never read them once Pad is 0 or more.
        /// </summary>
        public static Side OnPad(int pad) => new(pad, KeyCode.None, KeyCode.None, KeyCode.None);

        /// <summary>
        /// The up argument picks the direction and down says whether it is pressed or released. A
        /// caller must release with the same up value it pressed with, or the first button stays
        /// held.
        /// </summary>
        public void Press(FightWorld w, bool up, bool down)
        {
            if (Pad >= 0) w.Host.Input.InjectGamepadButton(Pad, up ? GamepadButton.DPadUp : GamepadButton.DPadDown, down);
            else if (down) w.Host.Input.InjectKeyDown(up ? Up : Down);
            else w.Host.Input.InjectKeyUp(up ? Up : Down);
        }

        public void Shoot(FightWorld w)
        {
            // The button is held for one frame and released for another, so the next call is a new
            // press.
            if (Pad >= 0) w.Host.Input.InjectGamepadButton(Pad, GamepadButton.South, true);
            else w.Host.Input.InjectKeyDown(Fire);
            w.Host.Step();
            if (Pad >= 0) w.Host.Input.InjectGamepadButton(Pad, GamepadButton.South, false);
            else w.Host.Input.InjectKeyUp(Fire);
            w.Host.Step();
        }

        /// <summary>Holds up or down until the gun points at the other robot's chest.</summary>
        public void AimAt(FightWorld w, int side)
        {
            var m = w.Manager!;
            // Turning is corrected in up to eight rounds, because the gun and the target both move
            // while a key is held. The bound keeps a target that cannot be reached from looping
            // for ever.
            for (int i = 0; i < 8; i++)
            {
                // Without a chest part there is nothing to aim at, and the gun stays where it is.
                var chest = m.CharacterViews[1 - side].GetBodyParts().FirstOrDefault(b => b.BodyPartId == BodyPartId.Chest);
                if (chest == null) return;
                var weapon = m.WeaponViews[side];
                // Positive when the gun points too high, negative when too low. The target
                // direction runs from the muzzle, where the bullet starts.
                float error = Elevation(weapon.Direction) - Elevation(chest.Transform.Position - weapon.MuzzlePoint);
                // Takes 3.5 degrees as one tick's turn. An error of -10 gives 2.86, rounded to 3
                // ticks; an error under 1.75 rounds to 0 and ends the aiming.
                int ticks = (int)MathF.Round(MathF.Abs(error) / 3.5f);
                if (ticks == 0) return;
                Press(w, error < 0, true);
                // For the same 3 ticks side 0 is held for 4 frames and side 1 for 3.
                for (int t = 0; t < ticks + (side == 0 ? 1 : 0); t++) w.Host.Step();
                Press(w, error < 0, false);
                w.Host.Step();
            }
        }
    }

    /// <summary>
    /// Goes from the main menu to the versus window without starting a fight. Pads and settings a
    /// test relies on are set before this call.
    /// </summary>
    static UIVersusView OpenVersus(FightWorld w)
    {
        Assert.True(w.Driver.WaitForButton("ButtonPlay"));
        w.Driver.Click("ButtonPlay");
        w.Driver.Click("ButtonVersus");
        Assert.True(w.Driver.WaitForButton("FightButton"), "the versus window never opened");
        return w.Host.FindObjectOfType<UIVersusView>()!;
    }

    /// <summary>
    /// Goes through the whole enum and unbinds what counts as player 2's, so player 1's keys stay
    /// bound.
    /// </summary>
    static void UnbindSecondKeys(FightWorld w)
    {
        var s = DesktopSettings.Of(w.Host);
        foreach (var a in Enum.GetValues<BindableAction>())
            if (DesktopSettings.IsSecondPlayer(a)) s.Unbind(a);
    }

    /// <summary>
    /// A Pad of -1 sends Press and Shoot down their keyboard branch.
    /// </summary>
    static readonly Side FirstKeys = new(-1, KeyCode.W, KeyCode.S, KeyCode.Space);
    static readonly Side SecondKeys = new(-1, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Return);

    /// <summary>
    /// The setting holds a slot number counted from 0, while the window counts from 1, so slot 0
    /// reads "gamepad 1". With -1 no slot is named: two pads then give player 2 the second one, and
    /// a single pad stays with player 1.
    /// </summary>
    [Theory]
    // pads plugged in, player 2's gamepad setting, player 2's keys unbound → what each side is shown to play with
    [InlineData("0,1", -1, true, "gamepad 1", "gamepad 2")]            // two pads: each side on its own
    [InlineData("0", -1, false, "gamepad 1", "↑ / ↓ aim")]             // one pad: player 1's, player 2 on the arrows
    [InlineData("0", 0, true, "mouse", "gamepad 1")]                   // the one pad given to player 2
    public void A_fight_at_one_screen_is_played_to_a_named_winner_with_the_devices_shown(string pads, int secondPad, bool unbindKeys, string firstShows, string secondShows)
    {
        using var w = new FightWorld(seed: 6);
        var plugged = pads.Split(',').Select(int.Parse).ToArray();
        foreach (var p in plugged) w.Host.Input.InjectGamepadConnected(p, true);
        if (unbindKeys) UnbindSecondKeys(w);
        DesktopSettings.Of(w.Host).SecondGamepad = secondPad;
        var view = OpenVersus(w);
        // A frame passes so that the window's texts are read after it has had an update.
        w.Host.Step();
        Assert.EndsWith(firstShows, view._firstKeys!.Value);
        Assert.StartsWith(secondShows, view._secondKeys!.Value);
        Assert.Equal("", view._status!.Value);
        w.Driver.Click("FightButton");
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), "the versus fight never got going");
        var state = Assert.IsType<VersusGameFSMObject>(w.State);
        var m = w.Manager!;
        var players = state.BattleSettings!.Players;

        // Asks for the assignment from the same settings and input as the fight, so the test
        // presses the devices the fight listens to.
        var devices = VersusDevices.Assign(DesktopSettings.Of(w.Host), w.Host.Input);
        var first = devices.FirstGamepad >= 0 ? Side.OnPad(devices.FirstGamepad) : FirstKeys;
        // Rows that unbind player 2's keys leave only a pad to play with; the other row plays on
        // the arrows.
        var second = unbindKeys ? Side.OnPad(devices.SecondGamepad) : SecondKeys;

        // Each side's controls turn its own gun's aim, and leave the other's exactly as it was.
        float AimOf(int side) => ((Bolterra.Engine.Scene.Behaviour)m.CharacterViews[side]).SceneObject.GetComponentInChildren<View.CharacterAimingHandler>()!.angleX;
        foreach (var (side, controls) in new[] { (0, first), (1, second) })
        {
            // Taken anew for each side, because the first pass has already turned side 0. The
            // handler's angle is compared instead of the gun's direction, which also moves with
            // the body's sway.
            var before = (AimOf(0), AimOf(1));
            controls.Press(w, true, true);
            for (int t = 0; t < 6; t++) w.Host.Step();
            controls.Press(w, true, false);
            w.Host.RunFor(0.3);
            Assert.NotEqual(side == 0 ? before.Item1 : before.Item2, AimOf(side));
            Assert.Equal(side == 0 ? before.Item2 : before.Item1, AimOf(1 - side));
        }

        // Limits the fight to 400 seconds of unscaled time, so a fight without a winner fails at
        // the assertion below instead of hanging.
        double until = w.Host.Time.UnscaledElapsed + 400;
        while (m.IsRunning && w.Host.Time.UnscaledElapsed < until)
        {
            first.AimAt(w, 0);
            first.Shoot(w);
            second.AimAt(w, 1);
            second.Shoot(w);
            // Waits out the slower weapon, so both sides can fire again in the next round.
            w.Host.RunFor(Math.Max(players[0].WeaponConfig.RateOfFire, players[1].WeaponConfig.RateOfFire));
        }
        Assert.False(m.IsRunning, "nobody won in 400 s");
        Assert.True(w.Driver.WaitForButton("NextButton"), "no result window");
        var live = state.LastRecording!;
        Assert.True(live.Commands.Count(c => c.Fires) > 0 && live.SecondCommands.Count(c => c.Fires) > 0, "a side never fired");
        // Single throws unless exactly one robot has health left, so a draw fails here too.
        var winner = players.Single(p => p.Health.Value > 0f);
        Assert.Equal($"{winner.PlayerInfo.Name.ToUpperInvariant()} WINS!", w.Host.FindObjectOfType<UIResultOfFightView>()!._resultfight!.Value);
    }

    [Theory]
    // pads plugged in → the hint in what is missing
    [InlineData("", "plug in a gamepad")]
    [InlineData("0", "plug in another, pick GAMEPAD 1 above")]
    public void Without_anything_for_player_2_the_window_says_what_is_missing_and_does_not_start(string pads, string hint)
    {
        using var w = new FightWorld(seed: 2);
        foreach (var p in pads.Split(',', StringSplitOptions.RemoveEmptyEntries)) w.Host.Input.InjectGamepadConnected(int.Parse(p), true);
        // The row without pads also reports slot 3 as disconnected, which must not count as having
        // a gamepad.
        if (pads == "") w.Host.Input.InjectGamepadConnected(3, false);
        UnbindSecondKeys(w);
        var view = OpenVersus(w);
        w.Host.Step();
        Assert.StartsWith("Player 2 has no keys or gamepad: ", view._status!.Value);
        Assert.Contains(hint, view._status.Value);
        Assert.Equal("Nothing to play with", view._secondKeys!.Value);
        w.Driver.Click("FightButton");
        // Gives a wrongly accepted click half a second to leave the main menu before the state is
        // checked.
        w.Host.RunFor(0.5);
        Assert.True(w.State is MainMenuFSMObject, "a fight started without controls for player 2");
        // Only the row with one pad goes on, since the rest needs a gamepad to hand over.
        if (pads == "") return;

        // Player 2 takes the one gamepad: the window agrees, and the fight starts with it.
        while (view.SecondDevice!.Value != "0") view.SecondDevice.Step(1);
        w.Host.Step();
        Assert.Equal("", view._status.Value);
        Assert.Equal("gamepad 1", view._secondKeys.Value);
        // Stepping the selector in the window has to reach the stored setting too, not just the
        // text.
        Assert.Equal(0, DesktopSettings.Of(w.Host).SecondGamepad);
        w.Driver.Click("FightButton");
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), "the versus fight never got going");
    }

    [Fact]
    public void Player_2s_rebound_keys_move_and_fire_player_2s_gun_and_the_arrows_go_back_to_player_1()
    {
        using var w = new FightWorld(seed: 3);
        var s = DesktopSettings.Of(w.Host);
        // Up, down, fire and both fine-aim keys are replaced. Pause is left alone, so Backspace
        // still works at the end.
        foreach (var (a, k) in new[] { (BindableAction.P2AimUp, KeyCode.I), (BindableAction.P2AimDown, KeyCode.K), (BindableAction.P2Fire, KeyCode.L),
                     (BindableAction.P2AimLeft, KeyCode.J), (BindableAction.P2AimRight, KeyCode.O) })
            Assert.True(s.TryBind(a, k, out var refusal), refusal);
        var view = OpenVersus(w);
        w.Host.Step();
        Assert.Equal("I / K aim · L fires", view._secondKeys!.Value);
        w.Driver.Click("FightButton");
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), "the versus fight never got going");
        var m = w.Manager!;
        float Pitch(int side) => Elevation(m.WeaponViews[side].Direction);
        // Holds a key for a number of frames, then waits 0.3 s so that pitches are read from a
        // settled arm.
        void Hold(KeyCode k, int frames)
        {
            w.Host.Input.InjectKeyDown(k);
            for (int i = 0; i < frames; i++) w.Host.Step();
            w.Host.Input.InjectKeyUp(k);
            w.Host.RunFor(0.3); // the arm comes to rest
        }

        var (first, second) = (Pitch(0), Pitch(1));
        Hold(KeyCode.I, 6);
        // The idle sway moves a gun by a degree or two.
        Assert.InRange(Pitch(0), first - 4f, first + 4f);
        Assert.True(Pitch(1) > second + 10f, $"I raises player 2's gun: {second} -> {Pitch(1)}");
        // The fine-aim keys turn it at a quarter of the pace (down here: up it is near its stop).
        float full = Pitch(1) - second;
        second = Pitch(1);
        Hold(KeyCode.J, 6);
        // Subtracted the other way round from the rise above, because J lowers the gun; a correct
        // turn comes out positive.
        float fine = second - Pitch(1);
        // A quarter is expected and anything from an eighth to a half is accepted, to leave room
        // for sway. If the full turn was 20 degrees, the fine one must lie between 2.5 and 10.
        Assert.True(fine > full / 8 && fine < full / 2, $"J lowers player 2's gun a little: {fine} against {full}");

        (first, second) = (Pitch(0), Pitch(1));
        Hold(KeyCode.UpArrow, 12);
        Assert.True(Pitch(0) > first + 10f, $"the arrows are player 1's again: {first} -> {Pitch(0)}");
        Assert.InRange(Pitch(1), second - 4f, second + 4f);

        Assert.Empty(m.FlyingBullets);
        // Enter was player 2's fire key before the rebinding, so it must no longer produce a
        // bullet.
        Hold(KeyCode.Return, 1);
        Assert.Empty(m.FlyingBullets);
        Hold(KeyCode.L, 1);
        Assert.NotEmpty(m.FlyingBullets);
        // Assert.All passes on an empty list, so the check that a bullet exists has to come first.
        Assert.All(m.FlyingBullets, b => Assert.Same(m.CharacterViews[1], b.Owner));

        // Player 2's pause key pauses the fight.
        var fight = w.Host.FindObjectOfType<UIGameView>()!;
        Assert.False(fight.IsPausePanelShown);
        Hold(KeyCode.Backspace, 1);
        Assert.True(fight.IsPausePanelShown, "Backspace did not pause");
    }
}
