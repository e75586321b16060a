/*
 * Plays the same seeded fight twice, once normally and once with frames in which the time scale is
 * 0, and compares the recordings. Play starts a versus fight or a duel, hands the shooting to
 * commands that depend on the tick, and steps the host until shortly after the fight is decided.
 * The hashes, the outcome and the end tick must then agree. Since input follows ticks and not
 * frames, a difference points to something that moved while time stood still.
 */
using System.Numerics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Messages;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Frames in which game time does not move (a pause, a frame held while waiting) leave a fight as it stood:
/// a fight played with them is the fight played without, second by second.</summary>
[Collection("Statics")]
public class ZeroTimeFrameTests
{
    static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

    /// <summary>Both people of a versus fight: every tick each turns its gun toward the other's chest; each fires
    /// every 23 ticks, 7 ticks apart.</summary>
    sealed class BothOnTicks(GamePlayManager m) : IVersusCommands
    {
        FightCommand For(int side, int tick)
        {
            // Side 0 fires on ticks 0, 23, 46 and side 1 on 7, 30, 53.
            var c = new FightCommand { Tick = tick, Flags = tick % 23 == side * 7 ? FightCommand.Fire : (byte)0 };
            var chest = m.CharacterViews[1 - side].GetBodyParts().FirstOrDefault(b => b.BodyPartId == BodyPartId.Chest);
            if (chest == null) return c;
            var weapon = m.WeaponViews[side];
            // Turns against the error at twice its size, capped at 10: a gun 3 degrees too high
            // gets -6, one 8 degrees too low gets +10.
            c.Aim = Math.Clamp(-2f * (Elevation(weapon.Direction) - Elevation(chest.Transform.Position - weapon.MuzzlePoint)), -10f, 10f);
            return c;
        }

        /// <summary>
        /// Ignores the command made from real input, so both sides depend only on the tick and the
        /// state of the fight.
        /// </summary>
        public void CommandsFor(int tick, in FightCommand made, out FightCommand first, out FightCommand second)
        {
            first = For(0, tick);
            second = For(1, tick);
        }
    }

    sealed record Run(List<ulong> Hashes, string Outcome, int EndTick, int ZeroFrames);

    static Run Play(GameStates mode, bool zeroFrames)
    {
        using var w = new FightWorld(seed: 7);
        if (mode == GameStates.GameVersus)
        {
            Assert.True(w.Driver.WaitForButton("ButtonPlay"));
            w.Driver.Click("ButtonPlay");
            w.Driver.Click("ButtonVersus");
            Assert.True(w.Driver.WaitForButton("FightButton"));
            w.Driver.Click("FightButton");
        }
        else w.Root.Dispatcher.RaiseEvent(new SystemStartGameMessage(mode));
        // Waits only until the manager exists, not until the fight runs, so stalled frames can
        // fall into the countdown as well.
        Assert.True(w.Host.RunUntil(() => w.Manager != null, 10));
        var m = w.Manager!;
        if (mode == GameStates.GameVersus) m.SetVersusCommands(new BothOnTicks(m));
        else FixedTickTests.AimAndFireOnTicks(m);
        // Single frames and runs of them, from the fight's first frame on: the countdown, knock-downs, get-ups.
        var random = new System.Random(5);
        int zeros = 0, run = 0;
        // Allows 24000 frames, stalled ones included, so an undecided fight ends in the assertion
        // below.
        for (int guard = 0; guard < 60 * 400; guard++)
        {
            // Goes on for 30 ticks after the decision, so the recording is read a little after the
            // end. EndTick stays 0 until then.
            if (m.Recording.EndTick > 0 && m.Clock.Tick >= m.Recording.EndTick + 30) break;
            // Outside a run, one frame in three starts one; one run in eight lasts 5 to 39 frames,
            // the others a single frame. The generator has its own fixed seed, so the pattern
            // repeats.
            if (zeroFrames && run == 0 && random.Next(3) == 0) run = random.Next(8) == 0 ? random.Next(5, 40) : 1;
            bool zero = run > 0;
            if (zero) { run--; zeros++; }
            w.Host.Time.TimeScale = zero ? 0f : 1f;
            w.Host.Step();
        }
        w.Host.Time.TimeScale = 1f;
        Assert.True(m.Recording.EndTick > 0, $"{mode}: the fight was not decided");
        // The hashes are copied into a list of their own, because the world is disposed on return.
        return new Run(m.Recording.Hashes.ToList(), m.Recording.Outcome, m.Recording.EndTick, zeros);
    }

    [Fact]
    public void A_fight_played_with_frames_in_which_time_stands_is_the_fight_played_without()
    {
        foreach (var mode in new[] { GameStates.GameVersus, GameStates.GameDuel })
        {
            var plain = Play(mode, zeroFrames: false);
            var stalled = Play(mode, zeroFrames: true);
            // Guards against an empty proof: with few stalled frames, or few seconds to compare,
            // equal fights would show nothing.
            Assert.True(stalled.ZeroFrames > 300, $"{mode}: only {stalled.ZeroFrames} frames without time");
            Assert.True(plain.Hashes.Count >= 5, $"{mode}: only {plain.Hashes.Count} seconds");
            // Counts equal hashes from the start. Zip stops at the shorter list, so 10 equal
            // seconds out of 10 and 12 give 10, and the check against both counts still fails.
            int first = plain.Hashes.Zip(stalled.Hashes).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(first == plain.Hashes.Count && first == stalled.Hashes.Count,
                $"{mode}: the states part at second {first + 1} ({plain.Hashes.Count} and {stalled.Hashes.Count} seconds)");
            Assert.True(plain.Outcome == stalled.Outcome && plain.EndTick == stalled.EndTick,
                $"{mode}: {stalled.Outcome} on tick {stalled.EndTick} against {plain.Outcome} on tick {plain.EndTick}");
        }
    }
}
