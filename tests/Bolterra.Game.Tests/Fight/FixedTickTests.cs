using Bolterra.Engine.Hosting;
using Bolterra.Messages;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>A fight is its seed, its set-up and its commands: how the frames fall, and pauses, change nothing.</summary>
[Collection("Statics")]
public class FixedTickTests
{
    internal sealed record Run(List<(int Tick, ulong Hash)> Hashes, string Outcome, int EndTick, int Commands);

    /// <summary>The player's side in fight ticks: every 40 ticks it turns the gun to the opponent's chest and fires.</summary>
    internal static void AimAndFireOnTicks(GamePlayManager m)
    {
        m.Clock.Ticked += tick =>
        {
            if (tick % 40 != 0 || !m.IsRunning) return;
            var weapon = m.WeaponViews[0];
            var chest = m.CharacterViews[1].GetBodyParts().FirstOrDefault(b => b.BodyPartId == Bolterra.Engine.Ragdoll.BodyPartId.Chest);
            float aim = 0f;
            if (chest != null)
            {
                static float Elevation(System.Numerics.Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);
                aim = -2f * (Elevation(weapon.Direction) - Elevation(chest.Transform.Position - weapon.MuzzlePoint));
            }
            m.Command(aim, fire: true);
        };
    }

    /// <summary>Plays one duel of seed 3 to its end. <paramref name="frames"/> gives each window frame's length (null:
    /// the headless host's own frames); <paramref name="pauseAtTick"/> pauses there for three seconds of real time.</summary>
    internal static Run PlayDuel(Func<double>? frames, int pauseAtTick = -1, int seed = 3)
    {
        using var w = new FightWorld(seed);
        w.Root.Dispatcher.RaiseEvent(new SystemStartGameMessage(GameStates.GameDuel));
        // Up to here both ways run the same frames; the fight asks for fixed frames from its first moment on.
        Assert.True(w.Host.RunUntil(() => w.Manager != null, 5));
        var m = w.Manager!;
        var hashes = new List<(int, ulong)>();
        m.SecondHashed += (t, h) => hashes.Add((t, h));
        AimAndFireOnTicks(m);
        var loop = new FrameLoop();
        double pausedFor = -1;
        // The pause button, pressed on a given tick (a window frame may run several).
        m.Clock.Ticked += tick =>
        {
            if (tick != pauseAtTick) return;
            w.Root.Dispatcher.RaiseEvent(new SystemGamePausedMessage(true));
            pausedFor = 0;
        };
        for (int guard = 0; guard < 60 * 200 && !w.Host.HasQuit; guard++)
        {
            if (m.Recording.EndTick > 0 && m.Clock.Tick >= m.Recording.EndTick + 30) break;
            double dt = frames?.Invoke() ?? w.Host.FrameStep;
            if (frames == null) w.Host.Step();
            else loop.Run(w.Host, dt);
            if (pausedFor >= 0 && pausedFor < 3)
            {
                pausedFor += dt;
                if (pausedFor >= 3)
                {
                    Assert.Equal(pauseAtTick, m.Clock.Tick);
                    w.Root.Dispatcher.RaiseEvent(new SystemGamePausedMessage(false));
                    pausedFor = 99;
                }
            }
        }
        Assert.True(m.Recording.EndTick > 0, "the duel was not decided");
        // A window frame may run several ticks past the stop: only the ticks every run reaches are compared.
        hashes.RemoveAll(h => h.Item1 > m.Recording.EndTick + 30);
        return new Run(hashes, m.Recording.Outcome, m.Recording.EndTick, m.Recording.Commands.Count(c => c.Fires));
    }

    [Fact]
    public void Uneven_window_frames_and_a_pause_give_the_hashes_of_the_headless_fight_at_every_second()
    {
        var headless = PlayDuel(null);
        Assert.True(headless.Hashes.Count >= 5, $"only {headless.Hashes.Count} seconds");
        Assert.True(headless.Commands > 3);
        var random = new System.Random(11);
        var cases = new (string Name, Func<double>? Frames, int PauseAt)[]
        {
            // From 250 frames a second to 7: one window frame runs anything from no tick to the cap of six.
            ("uneven frames", () => random.Next(4, 140) / 1000.0, -1),
            ("paused and resumed", null, 200),
            ("uneven frames, paused", () => random.Next(4, 140) / 1000.0, 333),
        };
        foreach (var (name, frames, pauseAt) in cases)
        {
            var run = PlayDuel(frames, pauseAt);
            Assert.True(headless.Outcome == run.Outcome, $"{name}: outcome {run.Outcome}, headless {headless.Outcome}");
            Assert.True(headless.EndTick == run.EndTick, $"{name}: decided on tick {run.EndTick}, headless on {headless.EndTick}");
            Assert.Equal(headless.Hashes, run.Hashes);
        }
    }
}
